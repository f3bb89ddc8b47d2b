/*
 * Pins down how entities and components are looked up and how they are destroyed, using a Harness
 * that steps a world by hand. Lookups go by type, name or tag and return entities in creation
 * order, and a destroyed one drops out of them at once, without a step. A delayed destroy instead
 * counts game time, so those checks depend on the harness's frame time.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;

namespace Vorna.Engine.Tests.Core;

public sealed class FindAndDestroyTests
{
    private sealed class Spawn : Component;
    private sealed class Other : Component;

    /// <summary>Puts its children out before it goes, as a vehicle does with its passengers.</summary>
    private sealed class Unloads : Component
    {
        protected internal override void OnBeforeDestroy()
        {
            // SetParent removes the child from Children, so the loop walks a copy.
            foreach (var child in Transform.Children.ToArray()) child.SetParent(null);
        }
    }

    [Fact]
    public void Children_moved_out_before_the_destroy_outlive_their_parent_and_a_plain_subtree_goes_with_it()
    {
        using var h = new Harness();
        var w = h.World;
        var vehicle = w.CreateEntity("vehicle");
        vehicle.AddComponent<Unloads>();
        var rider = w.CreateEntity("rider", vehicle.Transform);
        var seat = w.CreateEntity("seat", vehicle.Transform);
        var cushion = w.CreateEntity("cushion", seat.Transform);
        h.Step();

        // The seat has no Unloads, so its cushion goes with it inside this call, while its sibling
        // the rider is untouched.
        seat.Destroy();
        Assert.False(cushion.Exists());
        Assert.Same(vehicle.Transform, rider.Transform.Parent);

        // OnBeforeDestroy runs before the subtree is taken down, which lets the rider become a
        // root and survive.
        vehicle.Destroy();
        Assert.False(vehicle.Exists());
        Assert.True(rider.Exists());
        Assert.Null(rider.Parent);
    }

    [Fact]
    public void Find_by_type_name_and_tag_sees_active_entities_in_creation_order()
    {
        using var h = new Harness();
        var w = h.World;
        var first = w.CreateEntity("spawn-1");
        first.AddComponent<Spawn>();
        var second = w.CreateEntity("spawn-2");
        var secondSpawn = second.AddComponent<Spawn>();
        var hidden = w.CreateEntity("spawn-3");
        hidden.AddComponent<Spawn>();
        // Leaves three active Spawn entities out of four once spawn-4 is added; the hidden one
        // turns up only with includeInactive, and not by name or tag.
        hidden.SetActive(false);
        first.Tag = "Player";
        second.Tag = "Player";
        hidden.Tag = "Player";
        var third = w.CreateEntity("spawn-4");
        third.AddComponent<Spawn>();

        Assert.Same(first, w.FindFirst<Spawn>()!.Entity);
        Assert.Equal(3, w.FindAll<Spawn>().Count);
        Assert.Equal(4, w.FindAll<Spawn>(includeInactive: true).Count);
        Assert.Null(w.FindFirst<Other>());
        Assert.Same(second, w.FindByName("spawn-2"));
        Assert.Null(w.FindByName("spawn-3"));
        Assert.Same(first, w.FindWithTag("Player"));
        Assert.Equal([first, second], w.FindAllWithTag("Player"));
        Assert.Null(w.FindWithTag("Finish"));

        // No step follows, so the lists must already have closed the gap, with the inactive
        // spawn-3 keeping its place.
        first.Destroy();
        Assert.Same(secondSpawn, w.FindFirst<Spawn>());
        Assert.Equal(["spawn-2", "spawn-3", "spawn-4"], w.FindAll<Spawn>(includeInactive: true).Select(s => s.Name));
        Assert.Equal(["spawn-2", "spawn-3", "spawn-4"], w.AllEntities.Select(e => e.Name));
    }

    [Fact]
    public void Finding_by_tag_keeps_creation_order_whenever_the_tags_were_given_and_follows_retags_and_destroys()
    {
        using var h = new Harness();
        var w = h.World;
        var older = w.CreateEntity("older");
        var newer = w.CreateEntity("newer");
        // The younger entity is tagged first, so results sorted by time of tagging would come out
        // reversed.
        newer.Tag = "Item";
        older.Tag = "Item";
        // The list starts with an entry to show that the search appends: two are found and
        // returned as the count, and the list grows from one to three.
        var into = new List<Entity> { newer };
        Assert.Equal(2, w.FindAllWithTag("Item", into));
        Assert.Equal([newer, older, newer], into);
        Assert.Same(older, w.FindWithTag("Item"));

        older.Tag = "Finish";
        Assert.Equal([newer], w.FindAllWithTag("Item"));
        Assert.Same(older, w.FindWithTag("Finish"));
        newer.Destroy();
        h.Step();
        Assert.Empty(w.FindAllWithTag("Item"));
        Assert.Null(w.FindWithTag(Entity.Untagged));
    }

    [Fact]
    public void Destroying_while_walking_a_copy_of_all_entities_is_safe()
    {
        using var h = new Harness();
        for (var i = 0; i < 10; i++) h.World.CreateEntity($"bot-{i}").AddComponent<Spawn>();
        // Destroy takes the entity out of AllEntities at once, so the walk needs its own copy.
        // Names run from bot-0 to bot-9; bot-3 and bot-7 go, leaving eight.
        foreach (var e in h.World.AllEntities.ToArray())
            if (e.Name.EndsWith('3') || e.Name.EndsWith('7')) e.Destroy();
        h.Step();
        Assert.Equal(8, h.World.EntityCount);
        Assert.Equal(8, h.World.AllEntities.Count);
    }

    [Fact]
    public void Destroy_after_a_delay_waits_for_game_time_and_the_target_tests_present_until_then()
    {
        // At 0.1 s a frame, the 0.3 s delay ends in the third step and the 0.5 s delay in the
        // fifth, so the checks sit one step either side of each.
        using var h = new Harness(frameTime: 0.1f);
        var e = h.World.CreateEntity("smoke");
        var c = h.World.CreateEntity("crate").AddComponent<Spawn>();
        h.World.Destroy(e, 0.5f);
        h.World.Destroy(c, 0.3f);
        // A null target is accepted even with a delay.
        h.World.Destroy(null, 1f);
        h.Step(2);
        Assert.True(c.Exists());
        h.Step();
        Assert.False(c.Exists());
        // Destroying a component leaves its entity alive, merely without that component.
        Assert.True(c.Entity.Exists());
        Assert.Null(c.Entity.GetComponent<Spawn>());
        h.Step();
        Assert.True(e.Exists());
        h.Step();
        Assert.False(e.Exists());
    }

    [Fact]
    public void Destroy_with_no_delay_is_immediate_and_twice_is_harmless()
    {
        using var h = new Harness();
        var e = h.World.CreateEntity("e");
        h.World.Destroy(e, 0f);
        Assert.False(e.Exists());
        // Both forms of the call must do nothing on an entity that is already gone, or the count
        // would be wrong or an exception would escape.
        h.World.Destroy(e);
        e.Destroy();
        Assert.Equal(0, h.World.EntityCount);
    }

    [Fact]
    public void Adding_to_a_destroyed_entity_is_refused()
    {
        using var h = new Harness();
        var e = h.World.CreateEntity("e");
        e.Destroy();
        Assert.Throws<InvalidOperationException>(() => e.AddComponent<Spawn>());
    }
}
