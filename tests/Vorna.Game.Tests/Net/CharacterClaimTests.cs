using Vorna.Engine.Net;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Net;

namespace Vorna.Game.Tests.Net;

/// <summary>A client that names another player's user id, name or extra controllers gets its own character and nothing more.</summary>
public sealed class CharacterClaimTests
{
    private static List<CharacterSystem> OwnedBy(Peers p, NetConnection conn) =>
        p.In(p.Host, () => p.Host.World.FindAll<CharacterSystem>().Where(c => c.Identity?.Owner == conn).ToList());

    [Fact]
    public void A_takeover_attempt_gets_the_attacker_his_own_character_only()
    {
        using var p = LobbyFlowTests.Lobby(2, "host", "attacker", "victim");
        var (attacker, victim) = (p.Clients[0], p.Clients[1]);
        var victimId = p.In(victim, () => Vorna.gameManager!.UserID);
        var attackerId = p.In(attacker, () => Vorna.gameManager!.UserID);
        // Every user id is replicated to every client in the lobby; the attacker claims the victim's as the match starts.
        Assert.True(p.StepUntil(() => p.In(attacker, () => attacker.World.FindAll<PlayerLobby>().Any(l => l.PlayerID == victimId)), 60));
        p.In(attacker, () =>
        {
            Vorna.gameManager!.UserID = victimId;
            Vorna.gameManager!.UserName = "victim";
        });

        MatchFlowTests.ReadyAndStart(p);
        Assert.True(p.StepUntil(() => p.All.All(h => h.World.Scenes.ActiveScene == LevelScenes.Sandbox && h.World.FindAll<CharacterSystem>().Count == 3), 400));

        var server = Peers.Net(p.Host);
        var attackerConn = server.Connections[Peers.Net(attacker).ClientConnection!.ConnectionId];
        var victimConn = server.Connections[Peers.Net(victim).ClientConnection!.ConnectionId];
        Assert.True(p.StepUntil(() => OwnedBy(p, attackerConn).Count == 1 && OwnedBy(p, victimConn).Count == 1, 200));
        Assert.Equal(attackerId, Assert.Single(OwnedBy(p, attackerConn)).UserID);
        Assert.Equal(victimId, Assert.Single(OwnedBy(p, victimConn)).UserID);

        // A new character asked for with the victim's id and name carries the attacker's own.
        p.In(attacker, () => attacker.World.FindAll<PlayerConnector>().Single(c => c.IsLocalPlayer).RequestSpawnWithTeam(0, 0));
        // So do 31 more player controllers: none is made.
        p.In(attacker, () =>
        {
            for (short id = 1; id < 32; id++) Peers.Net(attacker).ClientAddPlayer(id);
        });
        p.Step(60);
        var mine = Assert.Single(OwnedBy(p, attackerConn));
        Assert.Equal((attackerId, "attacker"), (mine.UserID, mine.UserName));
        Assert.Equal(3, p.In(p.Host, () => p.Host.World.FindAll<CharacterSystem>().Count));
        Assert.Equal(victimId, Assert.Single(OwnedBy(p, victimConn)).UserID);
    }

    [Fact]
    public void A_name_of_20000_characters_is_cut_by_its_client_and_the_client_stays()
    {
        var huge = new string('名', 20_000);
        using var p = LobbyFlowTests.Lobby(1, "host", huge);
        p.Step(60);
        Assert.True(Peers.Net(p.Client).IsClientConnected);
        var shown = p.In(p.Host, () => p.Host.World.FindAll<PlayerLobby>().Single(l => !l.IsLocalPlayer).playerName);
        Assert.Equal(huge[..PlayerLobby.MaxTextLength], shown);
        Assert.False(p.Host.Logged("malformed"));
    }
}
