/*
 * Tests what supply crates and treasure boxes leave behind and when supply planes are sent. The
 * crate and box tests spawn an object from its template on the host, let it settle for some
 * frames, open or destroy it, and then look at the spawned items in the host's world. The plane
 * test runs a battle royale through its stages and notes each supply plane when it first appears.
 * Chance is handled by a one-item list, a drop rate of 1 or many repeated rolls.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Items;
using Vorna.Game.Match;
using Vorna.Game.Net;
using Vorna.Game.Tests.Characters;
using Vorna.Game.Vehicles;
using static Vorna.Game.Tests.Match.BattleRoyaleRig;

namespace Vorna.Game.Tests.Match;

/// <summary>Supply crates, treasure boxes and the supply planes of the zone's stages, on a hosted match.</summary>
public sealed class AirDropTests
{
    /// <summary>
    /// Every test except the battle royale one starts here, so that Vorna.gameNetwork is set in the
    /// host's world before a crate or box is spawned.
    /// </summary>
    private static MatchRig Rig()
    {
        var rig = new MatchRig();
        rig.Host.Run(() => rig.Host.World.Build(() => Vorna.gameNetwork = rig.Host.World.CreateEntity("Network").AddComponent<GameNetwork>()));
        return rig;
    }

    /// <summary>
    /// Only the width and depth are scaled; the height stays 1. The prepare step runs before the
    /// network spawn, so its settings are in place from the crate's first frame.
    /// </summary>
    private static AirDrop SpawnCrate(MatchRig rig, Vector3 at, float scale = 1, Action<AirDrop>? prepare = null) => rig.Host.Run(() =>
    {
        var e = rig.Host.World.Instantiate(rig.Host.World.Templates.Get(MatchTemplates.AirDrop)!, at, Quaternion.Identity);
        e.Transform.LocalScale = new Vector3(scale, 1, scale);
        var crate = e.GetComponent<AirDrop>()!;
        prepare?.Invoke(crate);
        Assert.True(rig.Host.Net.Spawn(e));
        return crate;
    });

    /// <summary>
    /// Keeps only items spawned on the network; any other ItemData in the world would spoil the
    /// counts.
    /// </summary>
    private static List<ItemData> Items(MatchRig rig) => rig.Host.Run(() => rig.Host.World.FindAll<ItemData>().Where(i => i.Identity is { IsSpawned: true }).ToList());

    [Theory]
    [InlineData(1f, new[] { 0 })]
    [InlineData(3f, new[] { -1, 0 })]
    [InlineData(5f, new[] { -2, -1, 0, 1 })]
    public void The_contents_fall_at_whole_metre_offsets_within_half_the_crates_scale(float scale, int[] offsets)
    {
        using var rig = Rig();
        // With no items and no parachute, the settling frames can't leave anything that would mix
        // with the items measured below.
        var crate = SpawnCrate(rig, new Vector3(10, 0.6f, 10), scale, c => { c.ItemNum = 0; c.Parachute = null; });
        rig.Step(2);
        rig.Host.Run(() =>
        {
            // So many draws make it practically certain that each possible offset turns up.
            crate.ItemNum = 400;
            crate.Spawn();
        });
        // Subtracting the crate's X of 10 leaves the offset. At scale 3 half the width is 1.5, cut
        // to 1, giving -1 and 0; at scale 5 it is 2.5, cut to 2, giving -2 to 1. The upper end is
        // excluded.
        var seen = Items(rig).Select(i => (int)MathF.Round(i.Transform.Position.X - 10)).Distinct().Order();
        Assert.Equal(offsets, seen);
    }

    [Fact]
    public void Two_players_arriving_in_the_same_frame_open_it_once_and_one_listed_item_drops_three_times()
    {
        using var rig = Rig();
        var only = rig.Host.Run(() => Vorna.itemManager!.ItemsList[0]);
        var crate = SpawnCrate(rig, new Vector3(0, 0.6f, 40), prepare: c => c.Item = [only]);
        rig.StepSeconds(1);
        // With nobody near, a second on the ground must not open the crate.
        Assert.Empty(Items(rig));
        Assert.False(crate.unpackaged);

        // Both characters are spawned 1.5 m from the crate on opposite sides, with no step between
        // them, so they reach it together.
        var a = rig.SpawnCharacter(null, new Vector3(1.5f, 0, 40));
        var b = rig.SpawnCharacter(null, new Vector3(-1.5f, 0, 40));
        rig.StepSeconds(1);

        Assert.True(crate.unpackaged);
        var items = Items(rig);
        // Opening once gives 3 items; opening once for each player would give 6.
        Assert.Equal(3, items.Count);
        Assert.All(items, i => Assert.Equal(only.ItemID, i.ItemID));
        // Every peer sees them.
        Assert.Equal(3, rig.Peers[0].Run(() => rig.Peers[0].World.FindAll<ItemData>().Count(i => i.Identity is { IsSpawned: true })));
    }

    [Fact]
    public void A_crate_on_a_roof_drops_its_items_on_the_roof_and_loses_its_parachute_at_the_first_touch()
    {
        using var rig = Rig();
        rig.Host.Run(() => rig.Host.World.Build(() =>
        {
            var roof = rig.Host.World.CreateEntity("Roof");
            roof.Transform.Position = new Vector3(-30, 6, 0);
            roof.AddComponent<BoxCollider>().Size = new Vector3(10, 0.4f, 10);
        }));
        var crate = SpawnCrate(rig, new Vector3(-30, 40, 0));
        Assert.True(crate.Parachute!.ActiveSelf);
        // The limit is 3600 steps, or 60 seconds at 60 steps a second.
        var fell = rig.StepUntil(() => !crate.Parachute.ActiveSelf, 60 * 60);
        Assert.True(fell, $"still under its parachute at {crate.Transform.Position}");
        // Under the canopy it sank slowly: not the two and a half seconds of a free fall from 34 m.
        Assert.InRange(rig.Host.World.Time.Time, 4f, 60f);
        rig.StepSeconds(1);
        rig.Host.Run(crate.Spawn);

        // Where they were put: on the roof, or on the item put there just before.
        var items = Items(rig);
        Assert.Equal(3, items.Count);
        // The roof's top is at 6 + 0.4 / 2 = 6.2. At least one item has to rest there, while the
        // others may lie higher on top of it.
        Assert.InRange(items.Min(i => i.Transform.Position.Y), 6.2f, 6.4f);
        Assert.All(items, i => Assert.InRange(i.Transform.Position.Y, 6.2f, 7.5f));
    }

    [Theory]
    [InlineData(1f, 1.0, 0.0)]
    [InlineData(0.5f, 0.5, 0.04)]
    [InlineData(0f, 0.01, 0.008)]
    public void A_destroyed_box_leaves_an_item_at_its_drop_rate_and_a_rate_of_0_still_once_in_a_hundred(float rate, double expected, double slack)
    {
        using var rig = Rig();
        var box = rig.Host.Run(() =>
        {
            var e = rig.Host.World.Instantiate(rig.Host.World.Templates.Get(MatchTemplates.TreasureBox)!, new Vector3(0, 0, -20), Quaternion.Identity);
            Assert.True(rig.Host.Net.Spawn(e));
            var b = e.GetComponent<TreasureBox>()!;
            b.DropRate = rate;
            return b;
        });
        rig.Step(2);
        // With 2000 rolls, a rate of 0.5 may give 920 to 1080 drops and a rate of 0 from 4 to 36,
        // around an expected 20. A rate of 1 has no slack: a single null fails it.
        const int Rolls = 2000;
        var dropped = rig.Host.Run(() => Enumerable.Range(0, Rolls).Count(_ => box.Spawn() is not null));
        Assert.InRange(dropped / (double)Rolls, expected - slack, expected + slack);
    }

    [Fact]
    public void A_box_shot_to_pieces_leaves_its_item_on_the_ground_below_it_and_an_empty_list_leaves_nothing()
    {
        using var rig = Rig();
        // The boxes stand 5 m apart along X so that the position of the remaining item tells which
        // box it came from.
        var boxes = rig.Host.Run(() => new[] { new Vector3(0, 0, -20), new Vector3(5, 0, -20) }.Select(at =>
        {
            var e = rig.Host.World.Instantiate(rig.Host.World.Templates.Get(MatchTemplates.TreasureBox)!, at, Quaternion.Identity);
            Assert.True(rig.Host.Net.Spawn(e));
            return e.GetComponent<TreasureBox>()!;
        }).ToArray());
        rig.Host.Run(() => boxes[1].Item = []);
        rig.Step(2);
        foreach (var box in boxes)
            rig.Host.Run(() =>
            {
                // A rate of 1 takes chance out, so the second box can only stay without an item
                // because its list is empty.
                box.DropRate = 1;
                box.GetComponentInChildren<HitMark>()!.OnHit(new DamagePackage { Damage = 200, Direction = Vector3.UnitZ, ID = 3 });
            });
        rig.Step(5);

        // X near 0 means the item came from the first box, the one with its list intact.
        var item = Assert.Single(Items(rig));
        Assert.Equal(0f, item.Transform.Position.X, 0.01f);
        Assert.InRange(item.Transform.Position.Y, 0.05f, 0.2f);
        // The second box must be destroyed as well; had it survived, the missing item would prove
        // nothing.
        Assert.All(boxes, b => Assert.False(b.IsAlive));
    }

    [Fact]
    public void Each_stage_marked_for_an_air_drop_sends_one_supply_plane_towards_its_new_centre()
    {
        using var rig = new BattleRoyaleRig(0);
        // The second and fourth stages are marked, so planes are expected at stage indexes 1 and
        // 3.
        var rules = rig.Start([Stage(0, 0.05f, 300), Stage(1, 0.5f, 200, airDrop: true), Stage(1, 0.5f, 100), Stage(1000, 1, 50, airDrop: true)], countdown: 0);
        rig.UntilTakeOff();
        // Stage and centre are stored when a plane is first seen, because both change as later
        // stages begin.
        var planes = new Dictionary<Airplane, (int Stage, Vector3 Centre)>();
        for (var frame = 0; frame < 8 * 60; frame++)
        {
            rig.Match.Step();
            // Searched every frame to catch the stage in which a plane appears. The DropSupply
            // test leaves out the plane that carries the players.
            foreach (var plane in rig.Host.Run(() => rig.Host.World.FindAll<Airplane>()))
                if (plane.DropSupply && !planes.ContainsKey(plane)) planes[plane] = (rules.currentArea, rules.CentreArea);
        }
        Assert.Equal(3, rules.currentArea);
        Assert.Equal([1, 3], planes.Values.Select(p => p.Stage).Order());
        foreach (var (plane, (_, centre)) in planes)
        {
            Assert.Equal(new Vector3(centre.X, 0, centre.Z), plane.dropPos);
            var heading = plane.Transform.Forward;
            // The centre is taken at the plane's own height, so only the horizontal heading
            // counts. A dot product above 0.99 allows about 8 degrees of error.
            var towards = Vector3.Normalize(new Vector3(centre.X, plane.Transform.Position.Y, centre.Z) - plane.Transform.Position);
            Assert.True(Vector3.Dot(heading, towards) > 0.99f);
        }
    }
}
