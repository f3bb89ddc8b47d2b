namespace Vorna.Game.Hud;

/// <summary>Which HUD state a HUD screen stages.</summary>
internal enum HudStage
{
    Match,
    Hit,
    Kill,
    Scoreboard,
    Chat,
    Map,
    Inventory,
    Trade,
}
