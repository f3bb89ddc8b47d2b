using System.Diagnostics;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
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
/// server's frame runs untimed.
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
        var frameTime = Stopwatch.StartNew();
        const int frames = 60 * 30;
        var fighting = 0;
        for (var f = 0; f < frames; f++)
        {
            using (w.Enter())
            {
                brainTime.Start();
                foreach (var b in brains) b.Think();
                brainTime.Stop();
                foreach (var b in brains) b.character!.HP = 255;
            }
            harness.Step();
            fighting += brains.Count(static b => b.ObjectTarget is not null);
        }
        frameTime.Stop();
        report.Cost($"brains of {Count} armed opponents in one frame (a target {100.0 * fighting / (frames * Count):F0}% of the time)", brainTime.Elapsed.TotalSeconds / frames, aim: 0.5 / 16.7);
        report.Cost($"whole server frame with those {Count} opponents over the island", frameTime.Elapsed.TotalSeconds / frames);
        net.StopServer();
    }
}
