/*
 * Tests how PlayerSettings loads, checks and stores a player's choices in a Prefs profile.
 * Snapshot flattens a profile to one line that is compared with Defaults or Changed, and Change
 * makes the edits that lead from one to the other. A new setting therefore has to be added to
 * Snapshot, both constants and Change together, at the same position. The remaining tests feed bad
 * rows, bad setter values and integer rows.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;
using Vorna.Engine.Storage;
using Vorna.Game.Core;

namespace Vorna.Game.Tests.Core;

public sealed class PlayerSettingsTests
{
    /// <summary>Every setting as text, in one order, to compare a whole profile at once.</summary>
    internal static string Snapshot(PlayerSettings s) => string.Join(" ", new object?[]
    {
        s.MouseDegreesPerPixel, s.InvertY, s.FieldOfView, s.MasterVolume, s.MusicVolume, s.EffectsVolume,
        s.Resolution, s.Fullscreen, s.VSync, s.FrameRateCap, s.Shadows, s.AntiAliasing, s.DrawDistance,
    }.Select(v => v is null ? "-" : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)));

    internal const string Defaults = "0.038 False 60 1 0.8 1 - False True 60 Medium True 1";
    /// <summary>
    /// Each value differs from its default, so a setting that fails to persist shows up in the
    /// comparison. The resolution prints with ×, while stored rows use a plain x.
    /// </summary>
    internal const string Changed = "0.052 True 95 0.35 0.3 0.6 1600×900 True False 144 High False 1.5";

    internal static void Change(PlayerSettings s)
    {
        s.MouseDegreesPerPixel = 0.052f;
        s.InvertY = true;
        s.FieldOfView = 95;
        s.MasterVolume = 0.35f;
        s.MusicVolume = 0.3f;
        s.EffectsVolume = 0.6f;
        s.Resolution = new DisplaySize(1600, 900);
        s.Fullscreen = true;
        s.VSync = false;
        s.FrameRateCap = 144;
        s.Shadows = ShadowQuality.High;
        s.AntiAliasing = false;
        s.DrawDistance = 1.5f;
    }

    [Fact]
    public void Every_choice_survives_closing_and_reopening_the_profile()
    {
        var path = Path.Combine(Path.GetTempPath(), $"vorna-settings-{Guid.NewGuid():N}.db");
        try
        {
            using (var prefs = Prefs.Open(path))
            {
                var s = PlayerSettings.Of(prefs);
                Assert.Equal(Defaults, Snapshot(s));
                Change(s);
            }
            using (var prefs = Prefs.Open(path)) Assert.Equal(Changed, Snapshot(PlayerSettings.Of(prefs)));
        }
        finally
        {
            // File.Delete ignores a file that does not exist, so side files that were not created
            // do no harm.
            foreach (var suffix in new[] { "", "-wal", "-shm", ".lock" }) File.Delete(path + suffix);
        }
    }

    /// <summary>
    /// The rows mix text that is no number, numbers outside the range and values off a fixed list:
    /// 75 is a valid number, yet not an accepted frame rate cap.
    /// </summary>
    public static TheoryData<string, string> BadRows => new()
    {
        { PlayerSettings.SensitivityKey, "fast" },
        { PlayerSettings.SensitivityKey, "NaN" },
        { PlayerSettings.SensitivityKey, "-0.04" },
        { PlayerSettings.FieldOfViewKey, "170" },
        { PlayerSettings.FieldOfViewKey, "" },
        { PlayerSettings.MasterVolumeKey, "1,5" },
        { PlayerSettings.MusicVolumeKey, "-1" },
        { PlayerSettings.InvertYKey, "2" },
        { PlayerSettings.InvertYKey, "0.5" },
        { PlayerSettings.ResolutionKey, "big" },
        { PlayerSettings.ResolutionKey, "100x100" },
        { PlayerSettings.ResolutionKey, "1920x1080x2" },
        { PlayerSettings.FullscreenKey, "yes" },
        { PlayerSettings.FrameRateCapKey, "75" },
        { PlayerSettings.FrameRateCapKey, "60.5" },
        { PlayerSettings.ShadowQualityKey, "9" },
        { PlayerSettings.ShadowQualityKey, "High" },
        { PlayerSettings.DrawDistanceKey, "Infinity" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_garbage_or_out_of_range_row_loads_as_the_default_with_one_warning(string key, string stored)
    {
        using var prefs = Prefs.InMemory();
        prefs.SetString(key, stored);
        var warnings = new List<string>();
        void Listen(LogEntry e)
        {
            // Log.Written is static and may carry entries from tests running in parallel, so only
            // warnings that quote this key count, and the list is locked.
            if (e.Level == LogLevel.Warn && e.Message.Contains($"'{key}'", StringComparison.Ordinal)) lock (warnings) warnings.Add(e.Message);
        }
        Log.Written += Listen;
        try
        {
            var s = PlayerSettings.Of(prefs);
            Assert.Equal(Defaults, Snapshot(s));
            // Reading a second time must not warn again; the single warning asserted below depends
            // on it.
            Assert.Equal(Defaults, Snapshot(s));
            Assert.Same(s, PlayerSettings.Of(prefs));
        }
        finally
        {
            Log.Written -= Listen;
        }
        Assert.Single(warnings);
        // Falling back to the default must leave the stored row as it was.
        Assert.Equal(stored, prefs.GetString(key));
    }

    [Fact]
    public void Choices_off_their_list_are_ignored_by_the_setters()
    {
        using var prefs = Prefs.InMemory();
        var s = PlayerSettings.Of(prefs);
        s.FrameRateCap = 75;
        s.Shadows = (ShadowQuality)9;
        s.Resolution = new DisplaySize(10, 10);
        // Null is the default resolution, so setting it must not create a row either.
        s.Resolution = null;
        Assert.Equal(Defaults, Snapshot(s));
        Assert.False(prefs.HasKey(PlayerSettings.FrameRateCapKey) || prefs.HasKey(PlayerSettings.ResolutionKey));
    }

    [Fact]
    public void A_row_stored_as_an_integer_counts_by_its_number_and_setters_clamp_into_range()
    {
        using var prefs = Prefs.InMemory();
        prefs.SetInt(PlayerSettings.InvertYKey, 1);
        prefs.SetInt(PlayerSettings.FieldOfViewKey, 80);
        var s = PlayerSettings.Of(prefs);
        Assert.True(s.InvertY);
        Assert.Equal(80f, s.FieldOfView);

        s.FieldOfView = 500;
        // NaN fails every ordered comparison, so a plain range check would let it through. The
        // expected 1 is the default, which the volume also held before.
        s.MasterVolume = float.NaN;
        s.MouseDegreesPerPixel = 0;
        Assert.Equal((PlayerSettings.MaxFieldOfView, 1f, PlayerSettings.MinDegreesPerPixel), (s.FieldOfView, s.MasterVolume, s.MouseDegreesPerPixel));
    }
}
