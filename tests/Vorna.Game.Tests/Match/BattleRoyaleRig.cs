using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Content.Scenes;
using Vorna.Game.Hud;
using Vorna.Game.Match;
using Vorna.Game.Net;
using Vorna.Game.Tests.Characters;
using Vorna.Game.Vehicles;

namespace Vorna.Game.Tests.Match;

/// <summary>
/// A battle royale in one process: the host and its clients (each with the real HUD), "CentreOfBattle"
/// at <see cref="Centre"/>, an airplane start 300 m west at 120 m, and the real match-rules template with
/// the stages and countdown of the test. Nothing starts until <see cref="Start"/>.
/// </summary>
internal sealed class BattleRoyaleRig : IDisposable
{
    public MatchRig Match { get; }
    public BattleRoyaleGamePlay? Rules { get; private set; }
    public Vector3 Centre { get; private set; }

    public BattleRoyaleRig(int clients)
    {
        Match = new MatchRig(battleStarted: false);
        for (var i = 0; i < clients; i++) Match.Join();
        foreach (var peer in Match.Peers)
            peer.Run(() => peer.World.Build(() =>
            {
                peer.World.AddSystem(new InterfaceSystem());
                var ground = peer.World.CreateEntity("Wide ground");
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(3000, 1, 3000);
                HudBuilder.Build(peer.World, peer.World.CreateEntity("Hud root").Transform);
                var start = peer.World.CreateEntity("AirplaneSpawner");
                start.Transform.Position = new Vector3(-300, 120, 0);
                start.AddComponent<AirplaneSpawner>();
                if (peer == Match.Host) Vorna.gameNetwork = peer.World.CreateEntity("Network").AddComponent<GameNetwork>();
            }));
    }

    public MatchRig.Peer Host => Match.Host;

    /// <summary>Puts "CentreOfBattle" at <paramref name="centre"/> and spawns the rules with these stages and countdown.</summary>
    public BattleRoyaleGamePlay Start(DeadArea[] stages, float countdown = 10, Vector3? centre = null, Action<BattleRoyaleGamePlay>? prepare = null)
    {
        Centre = centre ?? Vector3.Zero;
        foreach (var peer in Match.Peers)
            peer.Run(() => peer.World.Build(() => peer.World.CreateEntity(BattleRoyaleGamePlay.CentreName).Transform.Position = Centre));
        Rules = Host.Run(() =>
        {
            var e = Host.World.Instantiate(Host.World.Templates.Get(MatchTemplates.BattleRoyaleRules)!, Vector3.Zero, Quaternion.Identity);
            var rules = e.GetComponent<BattleRoyaleGamePlay>()!;
            rules.DeadAreas = stages;
            rules.CountdownToPlane = countdown;
            prepare?.Invoke(rules);
            Assert.True(Host.Net.Spawn(e));
            return rules;
        });
        return Rules;
    }

    /// <summary>This peer's copy of the rules.</summary>
    public BattleRoyaleGamePlay? RulesOn(MatchRig.Peer peer) => peer.Run(() => Vorna.NetworkGameplay as BattleRoyaleGamePlay);

    public PlayerHUDCanvas Hud(MatchRig.Peer peer) => peer.Run(() => Vorna.Hud!);

    /// <summary>Steps until the plane has taken off on the server.</summary>
    public void UntilTakeOff() => Assert.True(Match.StepUntil(() => Rules!.IsBattleStart, 40 * 60), "no take-off");

    /// <summary>The server's characters, in the tagged-object order the rules count them in.</summary>
    public List<CharacterSystem> Players() => Host.Run(() =>
        Host.World.FindAllWithTag(CharacterTemplates.PlayerTag).Select(e => e.GetComponent<CharacterSystem>()!).ToList());

    public static DeadArea Stage(float time, float escape, float radius, byte damage = 0, bool airDrop = false) =>
        new() { Time = time, EscapeTime = escape, Radius = radius, Damage = damage, AirDrop = airDrop };

    public void Dispose() => Match.Dispose();
}
