using System.Globalization;
using System.Runtime.CompilerServices;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Storage;

namespace Vorna.Game.Core;

/// <summary>
/// The player's look and sound choices, kept in the profile's prefs. Each value is read once when the store
/// is first asked for; a stored value that is garbage or out of range loads as its default with one warning.
/// Setters write through at once, and readers (the look, the mixer) pick the new value up on their next frame.
/// </summary>
public sealed class PlayerSettings
{
    private const string Tag = "Settings";
    public const string SensitivityKey = "Settings.MouseDegreesPerPixel";
    public const string InvertYKey = "Settings.InvertY";
    public const string FieldOfViewKey = "Settings.FieldOfView";
    public const string MasterVolumeKey = "Settings.MasterVolume";

    /// <summary>
    /// About 30 cm of travel for a full turn on an 800 dpi mouse: 30 / 2.54 × 800 ≈ 9450 px, 360 / 9450 ≈ 0.038° a pixel.
    /// </summary>
    public const float DefaultDegreesPerPixel = 0.038f;
    public const float MinDegreesPerPixel = 0.005f, MaxDegreesPerPixel = 1.5f;
    public const float DefaultFieldOfView = 60f, MinFieldOfView = 50f, MaxFieldOfView = 110f;
    public const float DefaultMasterVolume = 1f;

    private const string NotText = "\0";
    private static readonly ConditionalWeakTable<Prefs, PlayerSettings> Loaded = new();
    private readonly Prefs _prefs;
    private float _degreesPerPixel;
    private bool _invertY;
    private float _fieldOfView;
    private float _masterVolume;

    private PlayerSettings(Prefs prefs)
    {
        _prefs = prefs;
        _degreesPerPixel = ReadNumber(SensitivityKey, DefaultDegreesPerPixel, MinDegreesPerPixel, MaxDegreesPerPixel);
        _invertY = ReadNumber(InvertYKey, 0, 0, 1) is 1f;
        _fieldOfView = ReadNumber(FieldOfViewKey, DefaultFieldOfView, MinFieldOfView, MaxFieldOfView);
        _masterVolume = ReadNumber(MasterVolumeKey, DefaultMasterVolume, 0f, 1f);
    }

    /// <summary>The settings of this prefs store, loaded on the first call and shared afterwards.</summary>
    public static PlayerSettings Of(Prefs prefs) => Loaded.GetValue(prefs, static p => new PlayerSettings(p));

    /// <summary>The settings of the world's profile, with the master volume handed to its mixer.</summary>
    public static PlayerSettings Of(World world)
    {
        var settings = Of(world.Prefs);
        AudioSystem.Of(world).Volume = settings.MasterVolume;
        return settings;
    }

    /// <summary>Degrees of turn per pixel of mouse travel.</summary>
    public float MouseDegreesPerPixel
    {
        get => _degreesPerPixel;
        set => _degreesPerPixel = Store(SensitivityKey, _degreesPerPixel, value, MinDegreesPerPixel, MaxDegreesPerPixel);
    }

    /// <summary>Moving the mouse forward tilts the view down instead of up.</summary>
    public bool InvertY
    {
        get => _invertY;
        set => _invertY = Store(InvertYKey, 0, value ? 1 : 0, 0, 1) is 1f;
    }

    /// <summary>Vertical field of view of the first-person camera, degrees, when not zoomed.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Store(FieldOfViewKey, _fieldOfView, value, MinFieldOfView, MaxFieldOfView);
    }

    /// <summary>Level of every sound, 0..1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Store(MasterVolumeKey, _masterVolume, value, 0f, 1f);
    }

    private float Store(string key, float current, float value, float min, float max)
    {
        // A slider never sends a non-number; should one come, the stored choice stays as it was.
        if (!float.IsFinite(value)) return current;
        var kept = Math.Clamp(value, min, max);
        _prefs.SetString(key, kept.ToString("R", CultureInfo.InvariantCulture));
        return kept;
    }

    private float ReadNumber(string key, float fallback, float min, float max)
    {
        if (!_prefs.HasKey(key)) return fallback;
        // A row written as an integer (by hand, or an older build) counts by its number.
        var text = _prefs.GetString(key, NotText) is var t && t != NotText ? t : _prefs.GetInt(key).ToString(CultureInfo.InvariantCulture);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) && value >= min && value <= max)
            return value;
        var inv = CultureInfo.InvariantCulture;
        Log.Warn(Tag, $"Setting '{key}' holds '{text}', not a number from {min.ToString(inv)} to {max.ToString(inv)}; using the default {fallback.ToString(inv)}.");
        return fallback;
    }
}
