using System.Numerics;
using Vorna.Engine.Hosting;
using Vorna.Game.Match;

namespace Vorna.Game.Tests.Match;

public sealed class SpawnPointTests
{
    private static PlayerManager Scene(Harness h, int markers)
    {
        PlayerManager? pm = null;
        h.World.Build(() =>
        {
            pm = h.World.CreateEntity("Players").AddComponent<PlayerManager>();
            for (var i = 0; i < markers; i++)
            {
                var m = h.World.CreateEntity("Spawn" + i);
                m.Transform.Position = new Vector3(i * 10, 0, 0);
                m.AddComponent<PlayerSpawner>();
            }
        });
        return pm!;
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(2, 20f)]
    public void An_index_of_a_marker_returns_that_marker(int index, float x)
    {
        using var h = new Harness();
        Assert.Equal(new Vector3(x, 0, 0), Scene(h, 3).FindASpawnPoint(index));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(3)]
    public void An_index_outside_the_markers_draws_every_marker_at_random(int index)
    {
        using var h = new Harness();
        var pm = Scene(h, 3);
        var seen = Enumerable.Range(0, 200).Select(_ => pm.FindASpawnPoint(index).X).ToHashSet();
        Assert.Equal(new HashSet<float> { 0, 10, 20 }, seen);
    }

    [Fact]
    public void No_markers_gives_the_origin()
    {
        using var h = new Harness();
        Assert.Equal(Vector3.Zero, Scene(h, 0).FindASpawnPoint(0));
    }
}
