using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Characters;

namespace Vorna.Game.Hud;

/// <summary>
/// Sits on a first-person weapon of the local character and tells the HUD which crosshair, scope overlay
/// and hit marker to show. <see cref="Hit"/> is called when a hit the local player dealt lands.
/// </summary>
public sealed class Crosshair : Component
{
    public FPSController? fpsController;
    /// <summary>The weapon's crosshair; none shows no crosshair.</summary>
    public Sprite? CrosshairImg;
    /// <summary>The scope overlay while aiming; none shows no scope.</summary>
    public Sprite? CrosshairZoomImg;
    public Sprite? CrosshairHit;
    public float HitDuration = 0.2f;
    /// <summary>Time of the last hit; below zero before any.</summary>
    public float timeTemp = float.NegativeInfinity;

    public void Hit() => timeTemp = Time.Time;

    /// <summary>
    /// Called for every hit a hit box takes: when the local player dealt it, the crosshair on his held
    /// first-person weapon flashes its hit marker.
    /// </summary>
    public static void OnHitDealt(int attackerId)
    {
        if (Vorna.gameManager is not { } game || game.PlayerNetID != attackerId) return;
        if (Vorna.playerManager?.PlayingCharacter is not { } character || !character.Exists()) return;
        if (character.GetComponent<Items.CharacterInventory>()?.FPSEquipment is { } held && held.Exists() && held.GetComponent<Crosshair>() is { } crosshair) crosshair.Hit();
    }

    protected override void OnStart() => fpsController = Entity.Root.GetComponent<FPSController>();

    protected override void OnLateUpdate()
    {
        if (!fpsController.Exists() || fpsController.character is not { } character || !character.Exists() || !character.IsMine) return;
        if (Vorna.Hud is not { } hud) return;
        Apply(hud.Crosshair, hud.CrosshairScope, hud.CrosshairHit, fpsController.zooming, Time.Time);
    }

    /// <summary>Sets the HUD's three images for the aiming state at time <paramref name="now"/>.</summary>
    public void Apply(Image? cross, Image? scope, Image? hitMarker, bool zooming, float now)
    {
        if (cross.Exists())
        {
            if (CrosshairImg is not null) cross.Sprite = CrosshairImg;
            cross.Entity.SetActive(CrosshairImg is not null && !(zooming && CrosshairZoomImg is not null));
        }
        if (scope.Exists())
        {
            if (CrosshairZoomImg is not null) scope.Sprite = CrosshairZoomImg;
            scope.Entity.SetActive(CrosshairZoomImg is not null && zooming);
        }
        if (!hitMarker.Exists()) return;
        var showing = now - timeTemp < HitDuration;
        if (showing) hitMarker.Sprite = CrosshairHit ?? hitMarker.Sprite;
        hitMarker.Entity.SetActive(showing);
    }
}
