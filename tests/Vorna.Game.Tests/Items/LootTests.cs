/*
 * Checks that a LootSpawner lays repeatable loot from its seed, that higher grades are richer and
 * that late joiners receive what still lies there. Laid builds a host with rows of graded markers
 * and one spawner, steps it and returns both. The caller owns the returned rig and has to dispose
 * of it. Lying turns a world's items into sorted text, so two worlds can be compared.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Content.Levels;
using Vorna.Game.Items;
using Vorna.Game.Tests.Characters;

namespace Vorna.Game.Tests.Items;

/// <summary>Loot laid on the level's loot places by the server, from the match seed.</summary>
public sealed class LootTests
{
    /// <summary>A host with <paramref name="places"/> loot places of each grade in a row, and its loot laid from <paramref name="seed"/>.</summary>
    private static (MatchRig Rig, LootSpawner Loot) Laid(int seed, int places = 20)
    {
        var rig = new MatchRig();
        LootSpawner? loot = null;
        rig.Host.Run(() => rig.Host.World.Build(() =>
        {
            for (var grade = 0; grade < 3; grade++)
                for (var i = 0; i < places; i++)
                {
                    var e = rig.Host.World.CreateEntity("LootPlace");
                    // Places stand 3 m apart along X and each grade has its own row along Z, at 0,
                    // 3 and 6. The richness test reads an item's grade back from that Z.
                    e.Transform.Position = new Vector3(i * 3f, 0, grade * 3f);
                    var marker = e.AddComponent<LevelMarker>();
                    marker.Kind = MarkerKind.Loot;
                    marker.Grade = grade;
                }
            loot = rig.Host.World.CreateEntity("Loot").AddComponent(new LootSpawner { Grades = LootTables.Grades(), Seed = seed });
        }));
        // The spawner lays its loot while the rig steps, so items and the Laid count can be read
        // only after this.
        rig.Step(2);
        return (rig, loot!);
    }

    /// <summary>
    /// Sorting removes the order in which a world lists its items, and the invariant format with
    /// two decimals keeps culture and tiny position differences out of the comparison.
    /// </summary>
    private static List<string> Lying(World world) =>
        world.FindAll<ItemData>().Where(static d => d.Entity.Exists())
            .Select(static d => FormattableString.Invariant($"{d.ItemID} x{d.Quantity} tag {d.NumTag} at {d.Transform.Position.X:0.00},{d.Transform.Position.Z:0.00}"))
            .Order().ToList();

    [Fact]
    public void One_seed_lays_the_same_loot_and_another_seed_other_loot()
    {
        var (first, _) = Laid(42);
        var (again, _) = Laid(42);
        var (other, _) = Laid(43);
        using (first)
        using (again)
        using (other)
        {
            Assert.Equal(Lying(first.Host.World), Lying(again.Host.World));
            Assert.NotEqual(Lying(first.Host.World), Lying(other.Host.World));
        }
    }

    [Fact]
    public void Higher_grades_lie_richer_and_every_gun_lies_empty_beside_its_ammunition()
    {
        // 150 places in each grade keep chance from blurring the differences between them. The
        // divisor in Rich is the same number and must change with it.
        var (rig, loot) = Laid(7, places: 150);
        using var _ = rig;
        var items = rig.Host.World.FindAll<ItemData>();
        Assert.Equal(loot.Laid, items.Count);
        // Counts the rich items in one row per place. Grade 2, for example, takes items with Z
        // between 5 and 7. The "or" chain is a single pattern, so the row condition applies to all
        // six keys.
        double Rich(int grade) => items.Count(d => MathF.Abs(d.Transform.Position.Z - grade * 3f) < 1f && ItemCatalogue.All[d.ItemIndex].Key is "rifle" or "sniper" or "helmet2" or "vest2" or "helmet3" or "vest3") / 150.0;
        Assert.True(Rich(0) < Rich(1) && Rich(1) < Rich(2), $"{Rich(0)} {Rich(1)} {Rich(2)}");
        foreach (var gun in items.Where(static d => d.ItemFPS is FPSWeaponEquipment))
        {
            Assert.Equal(0, gun.NumTag);
            // The gun's own equipment names the ammunition it uses, and that very item must lie
            // within 0.5 m of the gun.
            var ammo = ((FPSWeaponEquipment)gun.ItemFPS!).ItemUsed!;
            Assert.Contains(items, d => d.ItemID == ammo.ItemID && Vector3.Distance(d.Transform.Position, gun.Transform.Position) < 0.5f);
        }
    }

    [Fact]
    public void A_late_joiner_is_sent_the_loot_still_lying_and_not_what_was_taken()
    {
        var (rig, loot) = Laid(11, places: 5);
        using var _ = rig;
        var first = rig.Join();
        var alice = rig.SpawnCharacter(first, new Vector3(0, 0, -1.2f));
        // Waits until the first client holds all the loot, so that its ray can find the item Alice
        // is about to take.
        Assert.True(rig.StepUntil(() => first.Copy<HumanCharacter>(alice.Entity) is not null && first.World.FindAll<ItemData>().Count == loot.Laid));
        rig.Step(3);
        // Alice stands 1.2 m from the place at the origin, so the item nearest to the origin is
        // within her reach.
        var target = rig.Host.World.FindAll<ItemData>().OrderBy(d => Vector3.Distance(d.Transform.Position, Vector3.Zero)).First();
        var mine = first.Copy<HumanCharacter>(alice.Entity)!;
        // The direction is the target less the eye point, aimed 8 cm above the item's own
        // position.
        first.Run(() => mine.Interact(mine.Transform.Position + new Vector3(0, 1.5f, 0), target.Transform.Position + new Vector3(0, 0.08f, 0) - (mine.Transform.Position + new Vector3(0, 1.5f, 0))));
        Assert.True(rig.StepUntil(() => !target.Exists()));

        var late = rig.Join();
        // No step follows Join, so this relies on the loot having arrived by the time Join
        // returns.
        Assert.Equal(Lying(rig.Host.World), Lying(late.World));
        // Laid still counts what was laid at the start, so the one item taken is subtracted.
        Assert.Equal(loot.Laid - 1, late.World.FindAll<ItemData>().Count);
    }
}
