using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Hud;

/// <summary>Flashes a full-screen picture when the local character's health drops and fades it out; healing never flashes.</summary>
public sealed class ScreenDamage : Component
{
    public Image? DamageSprite;
    public float FadeSpeed = 15;
    public float alpha;
    /// <summary>Health seen last frame; 0 at first, so a freshly spawned character does not flash.</summary>
    public byte latestHP;

    public void GetHit(float duration) => alpha = duration;

    protected override void OnUpdate()
    {
        if (!DamageSprite.Exists() || Vorna.playerManager?.PlayingCharacter is not { } character || !character.Exists()) return;
        Step(character.HP, Time.DeltaTime);
        var c = DamageSprite.Color;
        DamageSprite.Color = c with { A = (byte)Math.Clamp(alpha * 255f, 0f, 255f) };
    }

    /// <summary>One frame of health <paramref name="hp"/> lasting <paramref name="deltaTime"/> seconds.</summary>
    public void Step(byte hp, float deltaTime)
    {
        if (hp != latestHP)
        {
            if (hp < latestHP) alpha = 1;
            latestHP = hp;
        }
        alpha += (0 - alpha) * Math.Clamp(FadeSpeed * deltaTime, 0f, 1f);
    }
}
