using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Ui;

/// <summary>The HUD's procedural pictures: crosshair, hit marker, scope, damage vignette and the map marker.</summary>
public static class HudArt
{
    private static Sprite? _crosshair, _hit, _scope, _damage, _arrow, _zone;

    /// <summary>Four short ticks around an open centre with a dot.</summary>
    public static Sprite Crosshair => _crosshair ??= new Sprite(ProceduralSprites.Paint(64, 64, (x, y) =>
    {
        float dx = MathF.Abs(x - 32), dy = MathF.Abs(y - 32);
        var tick = (dx < 2.2f && dy is > 8 and < 24) || (dy < 2.2f && dx is > 8 and < 24);
        var dot = dx * dx + dy * dy < 5;
        var edge = (dx < 4f && dy is > 6.5f and < 25.5f) || (dy < 4f && dx is > 6.5f and < 25.5f) || dx * dx + dy * dy < 12;
        return tick || dot ? new Color(255, 255, 255, 240) : edge ? new Color(0, 0, 0, 190) : Color.Clear;
    }, "hud-crosshair"));

    /// <summary>Four diagonal strokes, red, around the centre.</summary>
    public static Sprite HitMarker => _hit ??= new Sprite(ProceduralSprites.Paint(64, 64, (x, y) =>
    {
        float dx = x - 32, dy = y - 32;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        var diagonal = MathF.Abs(MathF.Abs(dx) - MathF.Abs(dy)) < 3f;
        return diagonal && r is > 9 and < 24 ? new Color(255, 70, 50, 255) : Color.Clear;
    }, "hud-hit"));

    /// <summary>Black all round a clear circle with a thin cross and mil ticks.</summary>
    public static Sprite Scope => _scope ??= new Sprite(ProceduralSprites.Paint(512, 512, (x, y) =>
    {
        float dx = x - 256, dy = y - 256;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 250) return new Color(0, 0, 0, 255);
        if (r > 244) return new Color(10, 10, 10, 255);
        var line = (MathF.Abs(dx) < 1f || MathF.Abs(dy) < 1f) && r > 6;
        return line ? new Color(0, 0, 0, 230) : Color.Clear;
    }, "hud-scope"));

    /// <summary>Red at the edges of the screen fading to clear in the middle.</summary>
    public static Sprite DamageVignette => _damage ??= new Sprite(ProceduralSprites.Paint(128, 72, (x, y) =>
    {
        float dx = (x - 64) / 64f, dy = (y - 36) / 36f;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        var a = Math.Clamp((d - 0.55f) / 0.6f, 0f, 1f);
        return new Color(190, 20, 20, (byte)(a * 200));
    }, "hud-damage"));

    /// <summary>An arrow pointing up, for the player's marker on the map.</summary>
    public static Texture Arrow => (_arrow ??= new Sprite(ProceduralSprites.Paint(48, 48, (x, y) =>
    {
        float u = (x - 24) / 24f, v = (y - 24) / 24f;
        var inside = v > -0.9f && v < 0.75f && MathF.Abs(u) < (v + 0.9f) * 0.55f && !(v > 0.35f && MathF.Abs(u) < (v - 0.35f) * 1.2f);
        var edge = v > -1f && v < 0.85f && MathF.Abs(u) < (v + 1f) * 0.6f;
        return inside ? new Color(255, 200, 60) : edge ? new Color(20, 20, 20, 220) : Color.Clear;
    }, "hud-arrow"))).Texture;

    /// <summary>A thin ring, tinted per zone.</summary>
    public static Sprite ZoneRing => _zone ??= ProceduralSprites.Ring(256, 5f);
}
