using System.Runtime.CompilerServices;
using Vorna.Engine.Storage;

namespace Vorna.Game.Core;

/// <summary>
/// The player's look, sound and picture choices, kept in the profile's prefs. Each value is read once when the
/// store is first asked for; a stored value that is garbage or out of range loads as its default with one warning.
/// Setters write through at once; readers (the look, the mixer, <see cref="SettingsKeeper"/>) pick the new value
/// up on their next frame.
/// </summary>
public sealed partial class PlayerSettings
{
    public const string SensitivityKey = "Settings.MouseDegreesPerPixel";
    public const string InvertYKey = "Settings.InvertY";
    public const string FieldOfViewKey = "Settings.FieldOfView";
    public const string MasterVolumeKey = "Settings.MasterVolume";
    public const string MusicVolumeKey = "Settings.MusicVolume";
    public const string EffectsVolumeKey = "Settings.EffectsVolume";

    /// <summary>
    /// About 30 cm of travel for a full turn on an 800 dpi mouse: 30 / 2.54 × 800 ≈ 9450 px, 360 / 9450 ≈ 0.038° a pixel.
    /// </summary>
    public const float DefaultDegreesPerPixel = 0.038f;
    public const float MinDegreesPerPixel = 0.005f, MaxDegreesPerPixel = 1.5f;
    public const float DefaultFieldOfView = 60f, MinFieldOfView = 50f, MaxFieldOfView = 110f;
    public const float DefaultMasterVolume = 1f;
    public const float DefaultMusicVolume = 0.8f;
    public const float DefaultEffectsVolume = 1f;

    private static readonly ConditionalWeakTable<Prefs, PlayerSettings> Loaded = new();
    private readonly Prefs _prefs;
    private float _degreesPerPixel;
    private bool _invertY;
    private float _fieldOfView;
    private float _masterVolume;
    private float _musicVolume;
    private float _effectsVolume;

    private PlayerSettings(Prefs prefs)
    {
        _prefs = prefs;
        _degreesPerPixel = SettingRows.Number(prefs, SensitivityKey, DefaultDegreesPerPixel, MinDegreesPerPixel, MaxDegreesPerPixel);
        _invertY = SettingRows.Flag(prefs, InvertYKey, false);
        _fieldOfView = SettingRows.Number(prefs, FieldOfViewKey, DefaultFieldOfView, MinFieldOfView, MaxFieldOfView);
        _masterVolume = SettingRows.Number(prefs, MasterVolumeKey, DefaultMasterVolume, 0f, 1f);
        _musicVolume = SettingRows.Number(prefs, MusicVolumeKey, DefaultMusicVolume, 0f, 1f);
        _effectsVolume = SettingRows.Number(prefs, EffectsVolumeKey, DefaultEffectsVolume, 0f, 1f);
        LoadGraphics();
    }

    /// <summary>The settings of this prefs store, loaded on the first call and shared afterwards.</summary>
    public static PlayerSettings Of(Prefs prefs) => Loaded.GetValue(prefs, static p => new PlayerSettings(p));

    /// <summary>Degrees of turn per pixel of mouse travel.</summary>
    public float MouseDegreesPerPixel
    {
        get => _degreesPerPixel;
        set => _degreesPerPixel = SettingRows.Store(_prefs, SensitivityKey, _degreesPerPixel, value, MinDegreesPerPixel, MaxDegreesPerPixel);
    }

    /// <summary>Moving the mouse forward tilts the view down instead of up.</summary>
    public bool InvertY
    {
        get => _invertY;
        set => _invertY = SettingRows.Store(_prefs, InvertYKey, value);
    }

    /// <summary>Vertical field of view of the first-person camera, degrees, when not zoomed.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = SettingRows.Store(_prefs, FieldOfViewKey, _fieldOfView, value, MinFieldOfView, MaxFieldOfView);
    }

    /// <summary>Level of every sound, 0..1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = SettingRows.Store(_prefs, MasterVolumeKey, _masterVolume, value, 0f, 1f);
    }

    /// <summary>Level of the background music under the master volume, 0..1.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = SettingRows.Store(_prefs, MusicVolumeKey, _musicVolume, value, 0f, 1f);
    }

    /// <summary>Level of every other sound (shots, steps, engines, clicks) under the master volume, 0..1.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = SettingRows.Store(_prefs, EffectsVolumeKey, _effectsVolume, value, 0f, 1f);
    }
}
