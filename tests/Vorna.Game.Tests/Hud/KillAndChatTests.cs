/*
 * Plays a whole match between a host and two clients, from the lobby to the scoreboard. Match
 * brings all three peers to the same started state, then the test sends one chat line and one
 * deadly hit and looks for the results on each peer. Code that reads the static Vorna members runs
 * through p.In, so that it sees the state of the peer it asks about.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Hud;
using Vorna.Game.Match;
using Vorna.Game.Net;
using Vorna.Game.Tests.Net;

namespace Vorna.Game.Tests.Hud;

/// <summary>Three peers in a started match: A (the host) shoots B dead; C watches; B chats.</summary>
public sealed class KillAndChatTests
{
    /// <summary>
    /// The order matters: the clients report ready, the host sees it, and only then does it start
    /// the match. The caller owns the returned peers and disposes them.
    /// </summary>
    private static Peers Match()
    {
        var p = LobbyFlowTests.Lobby(2, "Anna", "Bob", "Cid");
        foreach (var c in p.Clients) p.In(c, () => GameLobby.instance!.GetReady());
        // An empty lobby slot is null and must not hold up the start.
        Assert.True(p.StepUntil(() => p.In(p.Host, () => Vorna.gameNetwork!.LobbySlots.All(s => s is null || s.ReadyToBegin))));
        p.In(p.Host, () => GameLobby.instance!.StartMatch());
        // Waits until each peer has the level, three characters and three players whose names have
        // arrived. Without this the test could look up a character or a name that a slower peer
        // does not have yet.
        Assert.True(p.StepUntil(() => p.All.All(h => h.World.Scenes.ActiveScene == LevelScenes.Sandbox
            && h.World.FindAll<CharacterSystem>().Count == 3
            && p.In(h, () => Vorna.NetworkGameplay?.playersManager?.PlayerList.Count(d => d.Name.Length > 0)) == 3), 600));
        p.In(p.Host, () => Vorna.gameManager!.IsBattleStart = true);
        return p;
    }

    private static CharacterSystem Own(Peers p, Harness h) => p.In(h, () => Vorna.playerManager!.PlayingCharacter!);

    private static List<string> KillRows(Peers p, Harness h) =>
        p.In(h, () => h.World.FindAll<GUIKillBadgeManager>().SelectMany(f => f.badgeList).Select(r => r.KillText!.Value).ToList());

    [Fact]
    public void A_chat_line_reaches_every_peer_once_and_a_kill_through_a_hit_box_is_scored_and_shown_everywhere()
    {
        using var p = Match();
        var (a, b, c) = (p.Host, p.Clients[0], p.Clients[1]);
        var shooter = Own(p, a);
        var victim = Own(p, b);
        // NetID is the same on all peers, so it finds the host's own copy of Bob's character; the
        // hit is applied to that copy.
        var victimOnServer = a.World.FindAll<CharacterSystem>().First(x => x.NetID == victim.NetID);
        var hitBox = victimOnServer.Entity.GetComponentsInChildren<HitMark>().First();

        p.In(b, () => victim.SendChat("大家好 <color=red>hi"));
        // A fixed wait instead of stopping at the first arrival gives a second copy of the line
        // time to show up, which Assert.Single would then catch.
        p.Step(30);
        foreach (var h in p.All)
            Assert.Single(p.In(h, () => Vorna.NetworkGameplay!.chatLog!.Lines.ToList()), l => l.Contains("hi", StringComparison.Ordinal));
        // The "<" Bob typed is stored as <lt>, so his tag is shown as text, while the yellow tag
        // around his name still works.
        Assert.Equal("<color=yellow>Bob : </color>大家好 <lt>color=red>hi", p.In(c, () => Vorna.NetworkGameplay!.chatLog!.Lines.Single()));

        p.In(a, () => hitBox.Entity.SendMessage("OnHit", new DamagePackage(hitBox.Transform.Position, Vector3.UnitZ, -Vector3.UnitZ, 255, shooter.NetID, 0, 0)));
        Assert.True(p.StepUntil(() => p.All.All(h => KillRows(p, h).Count == 1), 120), "a peer did not show the kill");

        foreach (var h in p.All)
            Assert.Equal("Anna(1) <color='#F0C200FF'>Kill</color> Bob", KillRows(p, h).Single());
        Assert.Equal("Kill 1", p.In(a, () => Vorna.Hud!.KillFeed!.KillCount!.Value));
        Assert.True(p.In(a, () => Vorna.Hud!.KillFeed!.Frame!.ActiveSelf));
        // The pop-up belongs to the killer alone; the victim only gets the row in the feed.
        Assert.False(p.In(b, () => Vorna.Hud!.KillFeed!.Frame!.ActiveSelf));

        // The score is read on the peer that took no part, so it must have come over the network.
        // The death is waited for before the board opens.
        Assert.True(p.StepUntil(() => p.In(c, () => Vorna.NetworkGameplay!.playersManager!.PlayerList.Any(d => d.Dead == 1))));
        p.In(c, () => Vorna.Hud!.OpenPanelByName("Scoreboard"));
        p.Step(2);
        var board = p.In(c, () => c.World.FindAll<GUIScoreBar>().ToDictionary(r => r.NameText!.Value, r => (r.Kills!.Value, r.Deads!.Value)));
        Assert.Equal(("1", "0"), board["Anna"]);
        Assert.Equal(("0", "1"), board["Bob"]);
        Assert.Equal(("0", "0"), board["Cid"]);

    }
}
