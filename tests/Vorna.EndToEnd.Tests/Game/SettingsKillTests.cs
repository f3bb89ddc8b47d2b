/*
 * Starts a helper process that changes settings in a database file, kills it with signal 9 once it
 * prints "changed", then opens the same file in the test process and reads the values back, so
 * they can only have come through the file.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Rendering;
using Vorna.Engine.Storage;
using Vorna.Game.Characters;
using Vorna.Game.Core;

namespace Vorna.EndToEnd.Tests.Game;

[Collection(ProcessSignals.Name)]
public sealed class SettingsKillTests
{
    [Fact]
    public void Settings_and_a_rebound_key_survive_a_sigkill_right_after_the_change()
    {
        var folder = Directory.CreateTempSubdirectory("vorna-settings");
        try
        {
            var db = Path.Combine(folder.FullName, "prefs.db");
            using (var tool = GameProcess.Tool("settings", ["settings-change", db]))
            {
                Assert.True(tool.WaitFor("changed", 30), tool.Output);
                tool.Signal(9);
                Assert.True(tool.WaitForExit(10));
                // 137 is 128 + 9, the exit code for a process ended by signal 9. A helper that
                // finished by itself before the signal would fail here.
                Assert.Equal(137, tool.ExitCode);
            }
            using var prefs = Prefs.Open(db);
            var s = PlayerSettings.Of(prefs);
            Assert.Equal((0.052f, true, 0.3f, new DisplaySize(1600, 900), 144, ShadowQuality.High),
                (s.MouseDegreesPerPixel, s.InvertY, s.MusicVolume, s.Resolution, s.FrameRateCap, s.Shadows));
            using var world = new World("reader") { Prefs = prefs };
            Assert.Equal(Key.G, PlayerKeys.Attach(world).KeyOf(PlayerKeys.Reload));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
