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

    /// <summary>
    /// One frame of health <paramref name="hp"/> lasting <paramref name="deltaTime"/> seconds. The frame
    /// that sees the drop shows the flash whole and the fading starts with the next: at a slow frame rate
    /// (15 frames a second or fewer) the fade's factor reaches 1 and would clear the flash before it was
    /// ever drawn.
    /// </summary>
    public void Step(byte hp, float deltaTime)
    {
        var dropped = hp < latestHP;
        latestHP = hp;
        if (dropped)
        {
            alpha = 1;
            return;
        }
        alpha += (0 - alpha) * Math.Clamp(FadeSpeed * deltaTime, 0f, 1f);
    }
}
