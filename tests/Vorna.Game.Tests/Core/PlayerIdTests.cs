/*
 * Tests the player id: the text format made by PlayerSave.NewPlayerId, and when an id is
 * generated, stored or left alone. Start builds the managers over a given profile and runs one
 * frame, so two calls over the same database file act as two launches of the game.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Storage;
using Vorna.Game.Core;
using Vorna.Game.Meta;

namespace Vorna.Game.Tests.Core;

public sealed class PlayerIdTests
{
    [Fact]
    public void The_id_is_three_upper_case_hex_numbers_from_the_epoch_the_application_clock_and_a_draw()
    {
        // The id counts its seconds from 08:00 UTC on 1 January 1970. 255.6 seconds round to 256,
        // which is 100 in hex; cutting the fraction off would give FF. The clock's 1.0 second
        // appears as 1,000,000, or F4240.
        var now = new DateTimeOffset(1970, 1, 1, 8, 0, 0, TimeSpan.Zero).AddSeconds(255.6);
        Assert.Equal("100-F4240-3B9AC9FF", PlayerSave.NewPlayerId(now, 1.0, 999_999_999));
        Assert.Equal("0-0-0", PlayerSave.NewPlayerId(now.AddSeconds(-255.6), 0, 0));
    }

    /// <summary>
    /// The profile is put in place before the entities are built, so they start with it. The caller
    /// owns the returned harness and must dispose of it.
    /// </summary>
    private static (GameManager Game, Harness H) Start(Prefs prefs, string userId = "")
    {
        var h = new Harness();
        h.World.Prefs = prefs;
        GameManager? gm = null;
        h.World.Build(() =>
        {
            var m = h.World.CreateEntity("Managers");
            gm = m.AddComponent(new GameManager { UserID = userId });
            m.AddComponent<PlayerSave>();
            h.World.CreateEntity("Vorna").AddComponent<VornaManager>();
        });
        h.Step();
        return (gm!, h);
    }

    [Fact]
    public void A_new_id_is_stored_once_and_reused_by_the_next_start()
    {
        var path = Path.Combine(Path.GetTempPath(), $"vorna-uid-{Guid.NewGuid():N}.db");
        try
        {
            string first;
            using (var prefs = Prefs.Open(path))
            {
                var (game, h) = Start(prefs);
                using (h)
                {
                    first = game.UserID;
                    Assert.Matches("^[0-9A-F]+-[0-9A-F]+-[0-9A-F]+$", first);
                    Assert.True(h.Logged("UID is generated " + first));
                }
            }
            // Opening the file afresh proves that the id was read back from disk and not from the
            // first run's objects.
            using (var prefs = Prefs.Open(path))
            {
                var (game, h) = Start(prefs);
                using (h)
                {
                    Assert.Equal(first, game.UserID);
                    Assert.True(h.Logged("UID is " + first));
                    Assert.False(h.Logged("UID is generated"));
                }
            }
        }
        finally
        {
            // Pooled connections can keep the database file open after the profile is closed,
            // which would make the delete fail on Windows. The wildcard also catches side files
            // that share the name.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(path) + "*")) File.Delete(f);
        }
    }

    [Fact]
    public void An_id_already_assigned_is_kept_and_not_stored()
    {
        var prefs = Prefs.InMemory();
        // "ABC" lacks the three-part form of a generated id and is kept all the same.
        var (game, h) = Start(prefs, "ABC");
        using (h)
        {
            Assert.Equal("ABC", game.UserID);
            Assert.False(prefs.HasKey("UID"));
            Assert.False(h.Logged("UID is not assigned"));
        }
    }
}
