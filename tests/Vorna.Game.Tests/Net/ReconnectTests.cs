/*
 * Plays whole matches between a host and three clients over in-memory links, to check who gets
 * which character when a reconnect token is presented. The nested match drives the peers from menu
 * through lobby into play, in that order, because each stage waits for the one before it. Tests
 * then sever a link, or plant a token in the outsider's storage, and let the peers step until the
 * server has answered. Characters are judged on the host, where ownership is decided, while
 * tickets and held items are read in the client's own world.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Items;
using Vorna.Game.Net;

namespace Vorna.Game.Tests.Net;

/// <summary>A player whose link fails mid-match takes his own character back with his reconnect token; any other token gets a character of its own.</summary>
public sealed class ReconnectTests
{
    /// <summary>Host, the players "alice" and "bob" in a match, and "mallory" in the menu, who has not joined.</summary>
    private sealed class Match : IDisposable
    {
        /// <summary>
        /// The transport each client opened last. Every new connection overwrites the entry, so a
        /// link severed after a reconnect is the live one and not the dead one before it.
        /// </summary>
        private readonly Dictionary<Harness, MemoryTransport> _links = new();

        public Match()
        {
            P = new Peers(3, LobbyFlowTests.LightLevel);
            P.UseMemoryTransport();
            foreach (var c in P.Clients)
            {
                // Code that reads the Vorna statics has to run inside In, which makes them answer
                // for that peer.
                P.In(c, () =>
                {
                    var net = Vorna.gameNetwork!;
                    // The old factory is read into a local first: a lambda calling the property
                    // itself would call itself without end. The wrapping follows
                    // UseMemoryTransport, since the cast holds only for the transports that call
                    // puts in place.
                    var make = net.ClientTransport!;
                    net.ClientTransport = () => _links[c] = (MemoryTransport)make();
                });
            }
            P.LoadMenu();
            // Zip pairs by position, host first and then the clients in order. The ids built from
            // these names, such as "id-alice", are what the tests later look characters up by.
            string[] names = ["host", "alice", "bob", "mallory"];
            foreach (var (h, name) in P.All.Zip(names))
                P.In(h, () => (Vorna.gameManager!.UserName, Vorna.gameManager!.UserID) = (name, "id-" + name));
            // The host has to stand in its own lobby before anyone connects.
            P.In(P.Host, () => MainMenuManager.menu!.HostGame());
            Assert.True(P.StepUntil(() => P.In(P.Host, () => Vorna.gameNetwork!.LobbyPlayerCount == 1)));
            foreach (var c in new[] { Alice, Bob }) P.In(c, () => MainMenuManager.menu!.ConnectIP());
            // Waits until all three see three players, not the host alone: Alice and Bob need a
            // lobby of their own for the next call.
            Assert.True(P.StepUntil(() => new[] { P.Host, Alice, Bob }.All(h => P.In(h, () => GameLobby.instance?.players.Count == 3))));
            foreach (var c in new[] { Alice, Bob }) P.In(c, () => GameLobby.instance!.GetReady());
            // Empty slots count as ready, otherwise a lobby with room left would never start.
            Assert.True(P.StepUntil(() => P.In(P.Host, () => Vorna.gameNetwork!.LobbySlots.All(s => s is null || s.ReadyToBegin))));
            P.In(P.Host, () => GameLobby.instance!.StartMatch());
            // The tests read Alice's ticket without a null check, so the match counts as set up
            // only once she holds one as well as both characters.
            Assert.True(P.StepUntil(() => OwnCharacter(Alice) is not null && OwnCharacter(Bob) is not null && Ticket(Alice) is not null, 600));
        }

        public Peers P { get; }
        public Harness Alice => P.Clients[0];
        public Harness Bob => P.Clients[1];
        public Harness Mallory => P.Clients[2];

        /// <summary>The character the server has given the client's connection, if any.</summary>
        public CharacterSystem? OwnCharacter(Harness client)
        {
            // Goes from the client to the server by connection id: the client's own connection
            // gives the id, the server's table gives its end of that link, and the character is
            // the one owned by that end. Null before the handshake, after the server has dropped
            // the link, or while the link owns no character.
            if (Peers.Net(client).ClientConnection is not { HandshakeDone: true } conn) return null;
            var server = Peers.Net(P.Host);
            if (!server.Connections.TryGetValue(conn.ConnectionId, out var mine)) return null;
            return P.In(P.Host, () => P.Host.World.FindAll<CharacterSystem>().FirstOrDefault(c => c.Identity?.Owner == mine));
        }

        /// <summary>
        /// Looks by user id and not by connection, so it also finds a character that nobody owns at
        /// the moment.
        /// </summary>
        public CharacterSystem? ServerCharacterOf(string userId) =>
            P.In(P.Host, () => P.Host.World.FindAll<CharacterSystem>().FirstOrDefault(c => c.UserID == userId));

        public ReconnectTicket? Ticket(Harness client) => P.In(client, () => ReconnectTicket.Load(client.World));

        /// <summary>The client's link fails as a lost network makes it; the server finds out at once.</summary>
        public void Drop(Harness client)
        {
            // Waits for the client to fall back to the menu as well, because the tests go on from
            // there with a reconnect.
            _links[client].Sever();
            Assert.True(P.StepUntil(() => P.In(client, () => client.World.Scenes.ActiveScene == GameContent.MenuScene), 200));
        }

        public void Dispose() => P.Dispose();
    }

    [Fact]
    public void A_player_whose_link_failed_takes_back_his_character_with_its_place_health_and_items()
    {
        using var m = new Match();
        var p = m.P;
        var bandage = p.In(p.Host, () => Vorna.itemManager!.GetItemDataByName("绷带")!.ItemID);
        var rifle = p.In(p.Host, () => Vorna.itemManager!.GetItemDataByName("M416突击步枪")!.ItemID);
        var alice = m.OwnCharacter(m.Alice)!;
        p.In(p.Host, () =>
        {
            // The later checks rest on these figures: 30 rounds in the gun, 3 bandages, and health
            // lowered by the damage so that a fresh character would not match.
            alice.GiveItem(rifle, 30, 1);
            alice.GiveItem(bandage, -1, 3);
            alice.ApplyDamage(40, Vector3.UnitY, -1, 9);
        });
        // The link is cut only once the host's kept text names the bandage, so the items are on
        // record before their player goes.
        Assert.True(p.StepUntil(() => p.In(p.Host, () => alice.GetComponent<CharacterInventory>()!.KeptText.Contains(bandage, StringComparison.Ordinal)), 200));
        var (netId, hp, place) = p.In(p.Host, () => (alice.Identity!.NetId, alice.HP, alice.Transform.Position));
        // Taken before the drop, because the reconnect replaces the stored ticket.
        var firstToken = m.Ticket(m.Alice)!.Token;

        m.Drop(m.Alice);
        // The character stays in the match, nobody's, while its player is away; the others still see it.
        p.Step(30);
        // An owner of null, with the character still existing, is the state a returning player
        // takes over.
        Assert.True(p.In(p.Host, () => alice.Exists() && alice.Identity!.Owner is null));
        Assert.True(p.In(m.Bob, () => Peers.Net(m.Bob).FindSpawned(netId) is not null));
        Assert.NotNull(m.Ticket(m.Alice));

        p.In(m.Alice, () => Assert.True(Vorna.gameNetwork!.Reconnect()));
        // Compares the object itself: an equal copy spawned for Alice would fail. A timeout prints
        // the host's last 20 log lines.
        Assert.True(p.StepUntil(() => m.OwnCharacter(m.Alice) is { } back && back == alice, 600), string.Join("\n", p.Host.Logs.TakeLast(20).Select(l => l.Message)));
        Assert.Equal((netId, hp), p.In(p.Host, () => (alice.Identity!.NetId, alice.HP)));
        // The character may settle a little while its player is away, hence a tolerance and not
        // equality.
        Assert.True(Vector3.Distance(place, p.In(p.Host, () => alice.Transform.Position)) < 1f);
        Assert.True(p.StepUntil(() => p.In(m.Alice, () =>
            m.Alice.World.FindAll<CharacterInventory>().Any(i => i.OwnsItems && i.GetItemNum(Vorna.itemManager!.GetItemDataByID(bandage)) == 3)), 200));
        // The gun is back in hand, loaded as it was.
        Assert.True(p.StepUntil(() => p.In(m.Alice, () =>
            m.Alice.World.FindAll<CharacterInventory>().Any(i => i.OwnsItems && i.FPSEquipment is FPSWeaponEquipment { Ammo: 30 } gun && gun.ItemID == rifle)), 200));
        // The token was spent: the client holds a new one, and the old one is nobody's any more.
        Assert.True(p.StepUntil(() => m.Ticket(m.Alice) is { } t && !t.Token.SequenceEqual(firstToken), 100));
        // Any live connection will do as the claimant here, since a spent token must give null
        // whoever brings it.
        Assert.Null(p.In(p.Host, () => Vorna.gameNetwork!.Reconnects.Claim(firstToken, Peers.Net(p.Host).Connections.Values.First(), 0, out _)));
        // No peer wrote a token down.
        foreach (var h in p.All)
            Assert.DoesNotContain(h.Logs, l => l.Message.Contains(Convert.ToHexString(firstToken), StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// A token nobody was given, a real one whose owner is still connected, and a real one brought
    /// after its character was removed.
    /// </summary>
    public enum Theft { WrongToken, StolenWhileHisOwnerPlays, AfterTheWait }

    [Theory]
    [InlineData(Theft.WrongToken)]
    [InlineData(Theft.StolenWhileHisOwnerPlays)]
    [InlineData(Theft.AfterTheWait)]
    public void A_token_that_is_not_the_joiners_own_gets_him_a_character_of_his_own(Theft theft)
    {
        using var m = new Match();
        var p = m.P;
        var aliceTicket = m.Ticket(m.Alice)!;
        // The made-up token has the proper length, so only its value is wrong.
        var token = theft == Theft.WrongToken ? System.Security.Cryptography.RandomNumberGenerator.GetBytes(ReconnectDesk.TokenBytes) : aliceTicket.Token;
        if (theft == Theft.AfterTheWait)
        {
            m.Drop(m.Alice);
            // Longer frames pass the waiting time cheaply: 260 steps of 0.25 s are 65 s of game
            // time. The usual frame time comes back before Mallory joins.
            foreach (var h in p.All) h.FrameTime = 0.25f;
            p.Step(260);
            foreach (var h in p.All) h.FrameTime = 1f / 60f;
            Assert.Null(m.ServerCharacterOf("id-alice"));
        }
        // Saved with Alice's server address, so the ticket is meant for this host and the token
        // alone decides.
        p.In(m.Mallory, () => ReconnectTicket.Save(m.Mallory.World, aliceTicket.Server, token));

        p.In(m.Mallory, () => MainMenuManager.menu!.ConnectIP());
        Assert.True(p.StepUntil(() => m.OwnCharacter(m.Mallory) is not null, 600));
        p.Step(30);
        var mine = m.OwnCharacter(m.Mallory)!;
        Assert.Equal("id-mallory", p.In(p.Host, () => mine.UserID));
        // Shows that the host did handle a reconnect, and that Mallory did not simply join with no
        // token at all.
        Assert.True(p.Host.Logged("Reconnect of connection"));
        // After the wait Alice has neither link nor character, so only the other two cases can
        // check that she kept hers.
        if (theft != Theft.AfterTheWait) Assert.Equal(m.ServerCharacterOf("id-alice"), m.OwnCharacter(m.Alice));
    }
}
