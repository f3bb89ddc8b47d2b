using Vorna.Engine.Core;
using Vorna.Engine.Storage;
using Vorna.Game.Core;

namespace Vorna.Game.Tests.Core;

public sealed class PlayerSettingsTests
{
    [Fact]
    public void Every_choice_survives_closing_and_reopening_the_profile()
    {
        var path = Path.Combine(Path.GetTempPath(), $"vorna-settings-{Guid.NewGuid():N}.db");
        try
        {
            using (var prefs = Prefs.Open(path))
            {
                var s = PlayerSettings.Of(prefs);
                Assert.Equal((PlayerSettings.DefaultDegreesPerPixel, false, 60f, 1f), (s.MouseDegreesPerPixel, s.InvertY, s.FieldOfView, s.MasterVolume));
                s.MouseDegreesPerPixel = 0.052f;
                s.InvertY = true;
                s.FieldOfView = 95;
                s.MasterVolume = 0.35f;
            }
            using (var prefs = Prefs.Open(path))
            {
                var s = PlayerSettings.Of(prefs);
                Assert.Equal((0.052f, true, 95f, 0.35f), (s.MouseDegreesPerPixel, s.InvertY, s.FieldOfView, s.MasterVolume));
            }
        }
        finally
        {
            foreach (var suffix in new[] { "", "-wal", "-shm", ".lock" }) File.Delete(path + suffix);
        }
    }

    public static TheoryData<string, string, float> BadRows => new()
    {
        { PlayerSettings.SensitivityKey, "fast", PlayerSettings.DefaultDegreesPerPixel },
        { PlayerSettings.SensitivityKey, "NaN", PlayerSettings.DefaultDegreesPerPixel },
        { PlayerSettings.SensitivityKey, "-0.04", PlayerSettings.DefaultDegreesPerPixel },
        { PlayerSettings.FieldOfViewKey, "170", PlayerSettings.DefaultFieldOfView },
        { PlayerSettings.FieldOfViewKey, "", PlayerSettings.DefaultFieldOfView },
        { PlayerSettings.MasterVolumeKey, "1,5", PlayerSettings.DefaultMasterVolume },
        { PlayerSettings.InvertYKey, "2", 0f },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_garbage_or_out_of_range_row_loads_as_the_default_with_one_warning(string key, string stored, float expected)
    {
        using var prefs = Prefs.InMemory();
        prefs.SetString(key, stored);
        var warnings = new List<string>();
        void Listen(LogEntry e)
        {
            if (e.Level == LogLevel.Warn && e.Message.Contains($"'{key}'", StringComparison.Ordinal)) lock (warnings) warnings.Add(e.Message);
        }
        Log.Written += Listen;
        try
        {
            var s = PlayerSettings.Of(prefs);
            float Read() => key switch
            {
                PlayerSettings.SensitivityKey => s.MouseDegreesPerPixel,
                PlayerSettings.FieldOfViewKey => s.FieldOfView,
                PlayerSettings.MasterVolumeKey => s.MasterVolume,
                _ => s.InvertY ? 1f : 0f,
            };
            Assert.Equal(expected, Read());
            Assert.Equal(expected, Read());
            Assert.Same(s, PlayerSettings.Of(prefs));
        }
        finally
        {
            Log.Written -= Listen;
        }
        Assert.Single(warnings);
        Assert.Equal(stored, prefs.GetString(key));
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
        s.MasterVolume = float.NaN;
        s.MouseDegreesPerPixel = 0;
        Assert.Equal((PlayerSettings.MaxFieldOfView, 1f, PlayerSettings.MinDegreesPerPixel), (s.FieldOfView, s.MasterVolume, s.MouseDegreesPerPixel));
    }
}
