using Vorna.Engine.Core;

namespace Vorna.Engine.Tests.Core;

public sealed class CurrentWorldTests
{
    private sealed class Probe : Component
    {
        public World? AtCreate, AtStart, AtDestroy;
        protected internal override void OnCreate() => AtCreate = World.Current;
        protected internal override void OnStart() => AtStart = World.Current;
        protected internal override void OnDestroy() => AtDestroy = World.Current;
    }

    [Fact]
    public void Hooks_run_with_their_own_world_current_even_outside_its_step()
    {
        using var first = new World("first");
        using var second = new World("second");
        using var _ = first.Enter();

        Probe? probe = null;
        second.Scenes.Register("s", w => probe = w.CreateEntity("p").AddComponent<Probe>());
        second.Scenes.Load("s");
        second.Step(0.016f);
        second.Destroy(probe!.Entity);

        Assert.Same(second, probe.AtCreate);
        Assert.Same(second, probe.AtStart);
        Assert.Same(second, probe.AtDestroy);
        Assert.Same(first, World.Current);
    }
}
