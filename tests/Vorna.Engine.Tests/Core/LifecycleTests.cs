/*
 * Fixes the order and timing of component hooks and system phases, from creation through enabling,
 * frames and destruction to quitting. Recorder components write entries such as "a:Start" into one
 * shared journal, which the tests compare with exact lists, so a hook that moves, repeats or goes
 * missing shows up. Create and enable run inside the call that adds or activates a component,
 * while start waits for the next step. Tests that expect a fixed update in each frame set the
 * frame time to 0.02.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;

namespace Vorna.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the journal starts empty without
    /// any clearing.
    /// </summary>
    private readonly List<string> _journal = new();

    private Recorder Add(Entity e, string label)
    {
        // Journal and label are set before the hooks can run only when the component is made first.
        var r = new Recorder { Journal = _journal, Label = label };
        return e.AddComponent(r);
    }

    [Fact]
    public void Create_and_enable_at_once_start_before_the_first_fixed_update_and_update()
    {
        using var h = new Harness(frameTime: 0.02f);
        Add(h.World.CreateEntity("a"), "a");
        // Checked before any step, since both hooks must have run inside AddComponent.
        Assert.Equal(["a:Create", "a:Enable"], _journal);

        h.Step();
        Assert.Equal(["a:Create", "a:Enable", "a:Start", "a:Fixed", "a:Update", "a:Late", "a:Gui"], _journal);
        h.Step();
        Assert.Equal(1, _journal.Count(j => j == "a:Start"));
        Assert.Equal(2, _journal.Count(j => j == "a:Update"));
    }

    [Fact]
    public void Destroyed_entity_tests_as_absent_in_the_same_frame_and_gets_no_more_hooks()
    {
        using var h = new Harness();
        var victim = h.World.CreateEntity("victim");
        var child = h.World.CreateEntity("child", victim.Transform);
        var rec = Add(child, "c");
        // Starts as the victim so that the null expected later can only come from the lookup made
        // inside the hook.
        Entity? seenAfterDestroy = victim;
        var killer = Add(h.World.CreateEntity("killer"), "k");
        killer.OnUpdated = _ =>
        {
            h.World.Destroy(victim);
            seenAfterDestroy = h.World.FindByName("victim");
            Assert.False(victim.Exists());
            Assert.False(child.Exists());
            Assert.False(rec.Exists());
            Assert.Null(child.GetComponent<Recorder>());
        };
        h.Step();

        Assert.Null(seenAfterDestroy);
        // The first four entries of c come from its life before the kill; the next two must be
        // disable and then destroy, in that order, although only its parent was destroyed.
        Assert.Equal(["c:Disable", "c:Destroy"], _journal.Where(j => j.StartsWith("c:", StringComparison.Ordinal)).Skip(4).Take(2));
        var before = _journal.Count(j => j.StartsWith("c:", StringComparison.Ordinal));
        h.Step(3);
        Assert.Equal(before, _journal.Count(j => j.StartsWith("c:", StringComparison.Ordinal)));
        // Exists can be called on a null reference because it is an extension method; the cast
        // gives the compiler a type to find it by.
        Assert.False(((EngineObject?)null).Exists());
    }

    [Fact]
    public void Disabled_entity_or_component_gets_no_updates_and_every_change_calls_enable_or_disable()
    {
        using var h = new Harness(frameTime: 0.02f);
        var parent = h.World.CreateEntity("parent");
        var e = h.World.CreateEntity("e", parent.Transform);
        var r = Add(e, "r");
        h.Step();
        _journal.Clear();

        // Switching off the parent leaves the child's own flag alone and changes only its state in
        // the hierarchy. The child's component gets one disable, and three further frames add
        // nothing.
        parent.SetActive(false);
        Assert.False(e.ActiveInHierarchy);
        Assert.True(e.ActiveSelf);
        h.Step(3);
        Assert.Equal(["r:Disable"], _journal);

        parent.SetActive(true);
        h.Step();
        // No second start appears: enabling again brings back the frame hooks, but start belongs
        // to the first time only.
        Assert.Equal(["r:Disable", "r:Enable", "r:Fixed", "r:Update", "r:Late", "r:Gui"], _journal);

        _journal.Clear();
        r.Enabled = false;
        h.Step(2);
        r.Enabled = true;
        // The component is enabled here, so switching the entity off and on adds one pair, and
        // with the pair from Enabled that makes four entries. The last three changes have no step
        // between them, so the hooks must run at once.
        e.SetActive(false);
        e.SetActive(true);
        Assert.Equal(["r:Disable", "r:Enable", "r:Disable", "r:Enable"], _journal);
    }

    [Fact]
    public void Component_added_to_an_inactive_entity_is_created_when_the_entity_first_becomes_active()
    {
        using var h = new Harness();
        var e = h.World.CreateEntity("e");
        e.SetActive(false);
        Add(e, "r");
        h.Step(2);
        Assert.Empty(_journal);

        // Runs the create and enable that were held back; the step after it adds start.
        e.SetActive(true);
        h.Step();
        Assert.Equal(["r:Create", "r:Enable", "r:Start"], _journal.Take(3));
    }

    [Fact]
    public void Disabled_before_start_starts_only_once_enabled()
    {
        using var h = new Harness();
        var r = Add(h.World.CreateEntity("e"), "r");
        // Create and enable have already run in Add, so it is start that is held back here until
        // the component is enabled again.
        r.Enabled = false;
        h.Step(2);
        Assert.DoesNotContain("r:Start", _journal);
        r.Enabled = true;
        h.Step();
        // Start and the first update share the one frame after enabling, so each count is 1.
        Assert.Equal(1, r.Count("Start"));
        Assert.Equal(1, r.Count("Update"));
    }

    [Fact]
    public void Enabled_can_be_set_before_the_component_is_attached()
    {
        using var h = new Harness();
        var r = new Recorder { Journal = _journal, Label = "r", Enabled = false };
        h.World.CreateEntity("e").AddComponent(r);
        h.Step();
        // A component attached while disabled is still created, but gets neither enable nor start.
        Assert.Equal(["r:Create"], _journal);
    }

    [Fact]
    public void Template_components_are_created_after_the_whole_tree_is_built()
    {
        using var h = new Harness();
        var sawChildAtCreate = false;
        var sawSiblingComponent = false;
        var template = new Template("tank", root =>
        {
            var rootRec = Add(root, "root");
            // Setting this after Add works only because hooks wait until the builder returns; on
            // an ordinary active entity, create would have run already.
            rootRec.OnCreated = self =>
            {
                sawChildAtCreate = self.Transform.Find("turret") is not null;
                sawSiblingComponent = self.Transform.Find("turret")?.Entity.GetComponent<Recorder>() is not null;
            };
            Assert.Empty(_journal);
            var turret = h.World.CreateEntity("turret", root.Transform);
            Add(turret, "turret");
            Assert.Empty(_journal);
        });

        var tank = h.World.Instantiate(template, new Vector3(1, 2, 3), Rotations.Yaw(90));

        Assert.True(sawChildAtCreate);
        Assert.True(sawSiblingComponent);
        // Hooks go component by component, parent first: the root is created and enabled before
        // the turret is created.
        Assert.Equal(["root:Create", "root:Enable", "turret:Create", "turret:Enable"], _journal);
        Assert.Equal(new Vector3(1, 2, 3), tank.Transform.Position);
        Assert.Equal("tank", tank.Name);
    }

    [Fact]
    public void Failing_hook_is_logged_with_the_class_tag_and_the_rest_of_the_frame_runs()
    {
        using var h = new Harness();
        var bad = Add(h.World.CreateEntity("bad"), "bad");
        // Throws in both frames, yet the other component must still get its two updates. The log
        // entry is tagged with the class name, not the label.
        bad.OnUpdated = _ => throw new InvalidOperationException("boom");
        var good = Add(h.World.CreateEntity("good"), "good");
        h.Step(2);
        Assert.Equal(2, good.Count("Update"));
        Assert.Contains(h.Errors, l => l.Tag == nameof(Recorder) && l.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Quit_calls_application_quit_on_live_components_only()
    {
        using var h = new Harness();
        var live = Add(h.World.CreateEntity("live"), "live");
        var gone = Add(h.World.CreateEntity("gone"), "gone");
        h.Step();
        // Destroyed before the quit, so this component must not hear of it.
        gone.Entity.Destroy();
        h.World.Quit();
        Assert.Equal(1, live.Count("Quit"));
        Assert.Equal(0, gone.Count("Quit"));
    }

    [Fact]
    public void A_system_added_while_quitting_is_shut_down_too()
    {
        using var h = new Harness();
        var late = new CountingSystem();
        // The late system joins while Quit is shutting systems down, so the engine has to pick up
        // additions made during that pass and shut each one down once.
        h.World.AddSystem(new AddingSystem(late));
        h.World.Quit();
        Assert.Equal(1, late.Shutdowns);
    }

    private sealed class AddingSystem(WorldSystem late) : WorldSystem
    {
        public override void Shutdown() => World.AddSystem(late);
    }

    private sealed class CountingSystem : WorldSystem
    {
        public int Shutdowns { get; private set; }
        public override void Shutdown() => Shutdowns++;
    }

    /// <summary>
    /// Writes to the same journal as the components, so that one list shows how system phases and
    /// component hooks interleave.
    /// </summary>
    private sealed class PhaseSystem(List<string> journal) : WorldSystem
    {
        public override void Receive() => journal.Add("sys:Receive");
        public override void FixedStep(float dt) => journal.Add("sys:FixedStep");
        public override void Send() => journal.Add("sys:Send");
        public override void Render() => journal.Add("sys:Render");
        public override void RenderInterface() => journal.Add("sys:Interface");
    }

    private sealed class RoutineProbe : Component
    {
        public List<string> Journal { get; set; } = new();

        protected internal override void OnStart() => StartRoutine(Loop());

        private System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                // Yields before writing, so starting the routine records nothing and each later
                // resume adds one entry.
                yield return null;
                Journal.Add("routine");
            }
        }
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_engine_order()
    {
        using var h = new Harness(frameTime: 0.02f);
        h.World.AddSystem(new PhaseSystem(_journal));
        var e = h.World.CreateEntity("e");
        Add(e, "c");
        e.AddComponent(new RoutineProbe { Journal = _journal });
        // Two frames get create, enable, start and the routine's first run out of the way, so the
        // cleared journal then holds one ordinary frame.
        h.Step(2);
        _journal.Clear();
        h.Step();
        // Component hooks come before the system's phase in the fixed step but after it in the
        // interface pass, and routines resume between update and late update.
        Assert.Equal(
            ["sys:Receive", "c:Fixed", "sys:FixedStep", "c:Update", "routine", "c:Late", "sys:Send", "sys:Render", "sys:Interface", "c:Gui"],
            _journal);
    }

    /// <summary>Counts its enables and disables.</summary>
    private sealed class Limb : Component
    {
        public int Changes;

        protected internal override void OnEnable() => Changes++;

        protected internal override void OnDisable() => Changes++;
    }

    /// <summary>Adds a child entity the first time it is enabled: a hook that changes the tree being walked.</summary>
    private sealed class Sprouting : Component
    {
        public int Enables;

        protected internal override void OnEnable()
        {
            // The counter is raised on each enable but equals zero only once, so there is one
            // sprout however often the rider is toggled.
            if (Enables++ == 0) World.CreateEntity("Sprout", Transform).AddComponent<Limb>();
        }
    }

    [Fact]
    public void Moving_a_tree_between_parents_or_toggling_it_walks_it_without_garbage_while_hooks_change_it()
    {
        using var h = new Harness();
        var seats = new[] { h.World.CreateEntity("Seat A"), h.World.CreateEntity("Seat B") };
        var rider = h.World.CreateEntity("Rider");
        // The rider is active, so this call enables the component and creates the sprout; with the
        // three limbs below, that gives the four children checked later.
        var sprouting = rider.AddComponent<Sprouting>();
        var limbs = Enumerable.Range(0, 3).Select(_ => h.World.CreateEntity("Limb", rider.Transform).AddComponent<Limb>()).ToList();
        h.Step();
        void Ride(int times)
        {
            for (var i = 0; i < times; i++)
            {
                rider.Transform.SetParent(seats[i % 2].Transform);
                // Off at i = 0, 3, 6 and so on, and on again at the next i, so 300 rounds give 100
                // disables and 100 enables.
                rider.SetActive(i % 3 != 0);
            }
            rider.SetActive(true);
        }
        // A warm-up, so that buffers and other one-time allocations are in place before measuring
        // starts.
        Ride(30);
        Assert.Equal(4, rider.Transform.Children.Count);
        // Counts this thread only, so tests running in parallel cannot disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Ride(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Toggling alone gives 1 + 10 + 100 = 111 enables, and for each limb 1 + 20 + 200 = 221
        // changes, so a walk that skipped part of the tree would fall short.
        Assert.True(sprouting.Enables > 100);
        Assert.All(limbs, static l => Assert.True(l.Changes > 200));
        Assert.Equal(4, rider.Transform.Children.Count);
    }
}
