using System.Diagnostics;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Navigation;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.AI;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Content.Items;
using Vorna.Game.Content.Levels;
using Vorna.Game.Core;
using Vorna.Game.Items;

namespace Vorna.Bench.AI;

/// <summary>
/// Computer opponents on the island: 30 armed opponents hunting one another around the main town, and
/// the time their brains alone take in a frame (decisions, sight rays, aim, bursts, turning, handing
/// destinations to the navigation agents), measured around each brain's step while the rest of the
/// server's frame runs untimed. Then all 30 re-plan at once to far points of the island, as when a zone
/// stage moves every wander point: the searches run whole, and under the level's frame budget.
/// </summary>
internal sealed class OpponentsBenchmark : IBenchmark
{
    private const float FrameTime = 1f / 60f;
    private const int Count = 30;

    public string Name => "opponents";

    public void Run(Report report)
    {
        using var harness = new Harness("bench-opponents", FrameTime);
        var w = harness.World;
        var net = w.AddSystem(new NetSystem());
        PhysicsSystem.Of(w);
        GameTemplates.Register(w.Templates);
        var brains = new List<AICharacterShooterNav>();
        using (w.Enter())
        {
            w.Build(() =>
            {
                LevelBuilder.Build(w, LevelScenes.Solids(LevelScenes.Island));
                var managers = w.CreateEntity("Managers");
                var game = managers.AddComponent<GameManager>();
                game.IsPlaying = true;
                game.IsBattleStart = true;
                var slots = Vorna.Game.Vorna.Of(w);
                slots.gameManager = game;
                slots.itemManager = managers.AddComponent(new ItemManager { ItemsList = ItemCatalogue.Definitions() });
                slots.aiManager = managers.AddComponent<AIManager>();
            });
        }
        net.StartServer(MemoryTransport.Listen());
        harness.Step(2);
        var centre = w.FindByName("CentreOfBattle")?.Transform.Position ?? Vector3.Zero;
        var rng = new Random(7);
        using (w.Enter())
        {
            for (var i = 0; i < Count; i++)
            {
                var angle = (float)rng.NextDouble() * MathF.Tau;
                var at = centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (20f + (float)rng.NextDouble() * 120f);
                var e = w.Instantiate(w.Templates.Get(OpponentTemplates.Name(CharacterSkin.All[i % CharacterSkin.All.Count]))!, Vorna.Engine.Physics.Physics.GroundBelow(at + Vector3.UnitY * 200f), Quaternion.Identity);
                net.Spawn(e);
                var brain = e.GetComponent<AICharacterShooterNav>()!;
                brain.PatrolRange = 40;
                brains.Add(brain);
            }
        }
        harness.Step(2);
        using (w.Enter())
            foreach (var b in brains)
            {
                b.GetComponent<CharacterInventory>()!.AddItemByItemData(ItemCatalogue.Get("rifle"), 1, -1, -1);
                // Too strong to die: the fight goes on through the whole measure.
                b.character!.HPmax = 255;
            }
        harness.Step(120);
        foreach (var b in brains) b.Enabled = false;

        var brainTime = new Stopwatch();
        var perFrame = new List<double>();
        var frameTime = Stopwatch.StartNew();
        const int frames = 60 * 30;
        var fighting = 0;
        for (var f = 0; f < frames; f++)
        {
            using (w.Enter())
            {
                var before = brainTime.Elapsed.TotalSeconds;
                brainTime.Start();
                foreach (var b in brains) b.Think();
                brainTime.Stop();
                perFrame.Add(brainTime.Elapsed.TotalSeconds - before);
                foreach (var b in brains) b.character!.HP = 255;
            }
            harness.Step();
            fighting += brains.Count(static b => b.ObjectTarget is not null);
        }
        frameTime.Stop();
        report.Cost($"brains of {Count} armed opponents in one frame (a target {100.0 * fighting / (frames * Count):F0}% of the time)", brainTime.Elapsed.TotalSeconds / frames, aim: 0.5 / 16.7);
        perFrame.Sort();
        report.Cost("the same brains in their 99th-percentile frame", perFrame[perFrame.Count * 99 / 100], aim: 0.5 / 16.7);
        report.Cost($"whole server frame with those {Count} opponents over the island", frameTime.Elapsed.TotalSeconds / frames);
        using (w.Enter()) Replanning(report, w, centre, brains.Select(static b => b.navAgent!).ToList());
        net.StopServer();
    }

    /// <summary>Every agent handed a far point inside a 380 m circle round the centre at once (points drawn as a wander point is).</summary>
    private static void Replanning(Report report, World w, Vector3 centre, List<NavAgent> agents)
    {
        var nav = NavigationSystem.Of(w);
        var grid = nav.Grid!;
        var rng = new Random(11);
        Vector3 FarPoint()
        {
            var angle = rng.NextDouble() * Math.Tau;
            var r = Math.Sqrt(rng.NextDouble()) * 380;
            return centre + new Vector3((float)(Math.Cos(angle) * r), 0f, (float)(Math.Sin(angle) * r));
        }
        void NewDestinations()
        {
            foreach (var a in agents) a.SetDestination(FarPoint());
        }

        var cells = 0L;
        var searches = 0;
        nav.SearchBudget = 0;
        var whole = Measure.PerCall(() =>
        {
            foreach (var a in agents)
            {
                a.SetDestination(FarPoint());
                cells += grid.LastExpansions;
                searches++;
            }
        }, callsPerRound: 3);
        report.Cost($"{agents.Count} agents re-planning at once across the island, each search whole (mean {cells / Math.Max(1, searches)} cells a search)", whole, aim: 0.5);

        // Under the budget: the asking frame and every frame after it until the last agent has its path, timed
        // alone; each round's costliest frame, the median round reported (one preempted frame does not decide).
        nav.SearchBudget = LevelNavigation.SearchBudget;
        var clock = new Stopwatch();
        var costliest = new List<double>();
        var spans = new List<int>();
        for (var round = 0; round < 13; round++)
        {
            clock.Restart();
            NewDestinations();
            var worst = clock.Elapsed.TotalSeconds;
            var span = 1;
            while (nav.PendingSearches > 0 && span < 60 * 60)
            {
                clock.Restart();
                nav.Update();
                worst = Math.Max(worst, clock.Elapsed.TotalSeconds);
                span++;
            }
            if (round < 2) continue;
            costliest.Add(worst);
            spans.Add(span);
        }
        costliest.Sort();
        spans.Sort();
        report.Cost($"the same under the level's budget of {LevelNavigation.SearchBudget} cells a frame, the costliest frame of the median round (of the worst: {costliest[^1] / Measure.Frame:0.000}; every agent had its path within {spans[spans.Count / 2]} frames in the median round, {spans[^1]} at most)", costliest[costliest.Count / 2], aim: 0.1);
    }
}
