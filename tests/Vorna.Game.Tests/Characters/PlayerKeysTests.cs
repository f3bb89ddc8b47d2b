/*
 * Checks the key table and how bindings are kept in the preferences. PlayerKeys.Attach reads the
 * stored rows of a world and returns its bindings; later changes are written back as they happen.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Input;
using Vorna.Game.Characters;

namespace Vorna.Game.Tests.Characters;

public sealed class PlayerKeysTests
{
    [Fact]
    public void Every_action_of_the_key_table_starts_on_its_own_key()
    {
        using var h = new Harness();
        var b = PlayerKeys.Attach(h.World);
        // Order matters here: the expected keys below are listed in the order of the table.
        Assert.Equal(PlayerKeys.All.Select(a => a.Name), b.Actions);
        Assert.All(b.Actions, a => Assert.Empty(b.ConflictsWith(a)));
        Assert.Equal([Key.Escape, Key.N, Key.C, Key.F, Key.LeftShift, Key.V, Key.B, Key.R, Key.Tab, Key.E, Key.M, Key.F3], b.Actions.Select(b.KeyOf));
    }

    /// <summary>
    /// "103" is refused although enum parsing accepts plain numbers, and "None" is refused although
    /// it is a valid name, because neither names a key.
    /// </summary>
    [Theory]
    [InlineData("G", Key.G, 0)]
    [InlineData("Banana", Key.R, 1)]
    [InlineData("", Key.R, 1)]
    [InlineData("103", Key.R, 1)]
    [InlineData("None", Key.R, 1)]
    public void A_stored_key_row_loads_and_one_naming_no_key_loads_as_the_default_with_one_warning(string stored, Key expected, int warnings)
    {
        using var h = new Harness();
        h.World.Prefs.SetString(PlayerKeys.KeyPrefix + PlayerKeys.Reload, stored);
        var b = PlayerKeys.Attach(h.World);
        Assert.Equal(expected, b.KeyOf(PlayerKeys.Reload));
        Assert.Equal(warnings, h.Logs.Count(l => l.Level == LogLevel.Warn && l.Message.Contains("Keys.Reload", StringComparison.Ordinal)));
        // Attaching again returns the same bindings without reading the rows anew, so the warning
        // is not repeated.
        Assert.Same(b, PlayerKeys.Attach(h.World));
        Assert.Equal(warnings, h.Logs.Count(l => l.Level == LogLevel.Warn));
    }

    [Fact]
    public void A_rebinding_is_stored_at_once_by_the_keys_name()
    {
        using var h = new Harness();
        var b = PlayerKeys.Attach(h.World);
        b.Bind(PlayerKeys.Sprint, Key.LeftControl);
        Assert.Equal("LeftControl", h.World.Prefs.GetString(PlayerKeys.KeyPrefix + PlayerKeys.Sprint));
        // Resetting writes the default key's name into the row, replacing LeftControl, so the
        // stored value matches the binding in use.
        b.ResetToDefaults();
        Assert.Equal("LeftShift", h.World.Prefs.GetString(PlayerKeys.KeyPrefix + PlayerKeys.Sprint));
    }
}
