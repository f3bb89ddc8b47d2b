/*
 * Holds the picture choices in fields that mirror rows of the prefs store. The constructor calls
 * LoadGraphics once to fill them through SettingRows, and getters then read only the fields.
 * Setters check or clamp a value, write its row and keep the result, so field and row stay in
 * step. Nothing here touches the window or the renderer: SettingsKeeper reads these properties on
 * each update and applies them.
 */
using System.Globalization;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Core;

/// <summary>The picture: window size and mode, pacing, shadows, anti-aliasing and draw distance.</summary>
public sealed partial class PlayerSettings
{
    public const string ResolutionKey = "Settings.Resolution";
    public const string FullscreenKey = "Settings.Fullscreen";
    public const string VSyncKey = "Settings.VSync";
    public const string FrameRateCapKey = "Settings.FrameRateCap";
    public const string ShadowQualityKey = "Settings.ShadowQuality";
    public const string AntiAliasingKey = "Settings.AntiAliasing";
    public const string DrawDistanceKey = "Settings.DrawDistance";

    /// <summary>Frame-rate caps on offer; 0 is no cap.</summary>
    public static readonly IReadOnlyList<int> FrameRateCaps = [30, 60, 120, 144, 240, 0];
    public const int DefaultFrameRateCap = 60;
    public const ShadowQuality DefaultShadowQuality = ShadowQuality.Medium;
    public const float DefaultDrawDistance = 1f, MinDrawDistance = 0.5f, MaxDrawDistance = 2f;

    /// <summary>
    /// SettingRows.Choice compares whole numbers, so the enum's values are listed as ints; a stored
    /// number outside the enum loads as the default.
    /// </summary>
    private static readonly IReadOnlyList<int> ShadowLevels = Enum.GetValues<ShadowQuality>().Select(static q => (int)q).ToArray();

    private DisplaySize? _resolution;
    private bool _fullscreen;
    private bool _vsync;
    private int _frameRateCap;
    private ShadowQuality _shadows;
    private bool _antiAliasing;
    private float _drawDistance;

    /// <summary>
    /// Assigns the fields rather than the properties, so loading writes nothing back and a refused
    /// row stays in the prefs as it was.
    /// </summary>
    private void LoadGraphics()
    {
        // Parsed needs a non-null fallback, so 0x0 stands for "no choice". ParseSize accepts
        // nothing below 320x240, so a stored row can't produce it.
        var noSize = new DisplaySize(0, 0);
        var size = SettingRows.Parsed(_prefs, ResolutionKey, noSize, ParseSize, "not a size like 1920x1080 from 320x240 to 7680x4320");
        _resolution = size == noSize ? null : size;
        _fullscreen = SettingRows.Flag(_prefs, FullscreenKey, false);
        _vsync = SettingRows.Flag(_prefs, VSyncKey, true);
        _frameRateCap = SettingRows.Choice(_prefs, FrameRateCapKey, DefaultFrameRateCap, FrameRateCaps);
        _shadows = (ShadowQuality)SettingRows.Choice(_prefs, ShadowQualityKey, (int)DefaultShadowQuality, ShadowLevels);
        _antiAliasing = SettingRows.Flag(_prefs, AntiAliasingKey, true);
        _drawDistance = SettingRows.Number(_prefs, DrawDistanceKey, DefaultDrawDistance, MinDrawDistance, MaxDrawDistance);
    }

    /// <summary>The chosen window size; none until the player picks one (the window keeps the size it opened with).</summary>
    public DisplaySize? Resolution
    {
        get => _resolution;
        set
        {
            // Formatting and parsing the size back applies the same limits as loading, so a size
            // that would be refused at the next start is never stored. Null is ignored too, so a
            // choice can be replaced but not cleared.
            if (value is not { } size || ParseSize(Format(size)) is null) return;
            SettingRows.Store(_prefs, ResolutionKey, Format(size));
            _resolution = size;
        }
    }

    public bool Fullscreen
    {
        get => _fullscreen;
        set => _fullscreen = SettingRows.Store(_prefs, FullscreenKey, value);
    }

    public bool VSync
    {
        get => _vsync;
        set => _vsync = SettingRows.Store(_prefs, VSyncKey, value);
    }

    /// <summary>Frames per second at most, one of <see cref="FrameRateCaps"/> (0: no cap); another value is ignored.</summary>
    public int FrameRateCap
    {
        get => _frameRateCap;
        set
        {
            if (FrameRateCaps.Contains(value)) _frameRateCap = SettingRows.Store(_prefs, FrameRateCapKey, value);
        }
    }

    public ShadowQuality Shadows
    {
        get => _shadows;
        set
        {
            if (Enum.IsDefined(value)) _shadows = (ShadowQuality)SettingRows.Store(_prefs, ShadowQualityKey, (int)value);
        }
    }

    public bool AntiAliasing
    {
        get => _antiAliasing;
        set => _antiAliasing = SettingRows.Store(_prefs, AntiAliasingKey, value);
    }

    /// <summary>Scale of every object's draw distance, 0.5 to 2.</summary>
    public float DrawDistance
    {
        get => _drawDistance;
        // Out-of-range values are clamped, so 3 is stored as 2; NaN or infinity keeps the current
        // scale and writes nothing.
        set => _drawDistance = SettingRows.Store(_prefs, DrawDistanceKey, _drawDistance, value, MinDrawDistance, MaxDrawDistance);
    }

    private static string Format(DisplaySize size) => string.Create(CultureInfo.InvariantCulture, $"{size.Width}x{size.Height}");

    /// <summary>
    /// Reads what Format writes; null means refused. The split is case-sensitive, so "1920X1080"
    /// gives one piece and fails.
    /// </summary>
    private static DisplaySize? ParseSize(string text)
    {
        var parts = text.Split('x');
        if (parts.Length != 2) return null;
        var inv = CultureInfo.InvariantCulture;
        // NumberStyles.None allows digits only: "+1920x1080" and "1920 x 1080" are both refused.
        if (!int.TryParse(parts[0], NumberStyles.None, inv, out var w) || !int.TryParse(parts[1], NumberStyles.None, inv, out var h)) return null;
        return w is >= 320 and <= 7680 && h is >= 240 and <= 4320 ? new DisplaySize(w, h) : null;
    }
}
