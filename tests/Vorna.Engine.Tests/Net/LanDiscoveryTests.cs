/*
 * Runs discovery between real sockets on loopback, with everything pumped by hand from the test's
 * own thread through a polling helper. Some tests use the real host transport and check what it
 * answers and how often. Others put a plain LiteNetLib peer in the host's place, which returns a
 * prepared reply to the finder's probe, so that malformed answers can be tried one at a time. The
 * last covers only the parsing of target texts.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

/// <summary>Local-network discovery over real UDP on loopback only: requests, answers, and answers that are not to be believed.</summary>
public sealed class LanDiscoveryTests
{
    /// <summary>
    /// Polling the host transport requires a sink, but these tests look only at connectionless
    /// messages, so link events are dropped.
    /// </summary>
    private sealed class NoSink : ITransportSink
    {
        public void LinkUp(TransportLink link) { }
        public void Received(TransportLink link, ReadOnlySpan<byte> datagram) { }
        public void LinkDown(TransportLink link, string reason, bool isError) { }
    }

    private static readonly LanGameInfo Island = new("落日群岛", "海岛大逃杀", 3, 8, true);

    /// <summary>Polls until <paramref name="done"/> holds or <paramref name="seconds"/> of wall time have passed.</summary>
    private static bool Until(Func<bool> done, double seconds, params Action[] polls)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            foreach (var p in polls) p();
            if (done()) return true;
            Thread.Sleep(5);
        }
        // Asked once more after time runs out, so a result from the last poll or sleep still
        // counts. A condition that is always false turns the helper into plain pumping for a fixed
        // time.
        return done();
    }

    [Fact]
    public void A_host_on_its_own_port_is_found_through_a_loopback_target_within_three_seconds_with_what_it_said()
    {
        using var host = UdpTransport.Listen(0, "127.0.0.1");
        host.LanAnswer = () => Island;
        Assert.True(host.Start());
        using var finder = new LanDiscovery();
        // The text names no port, so the fallback range is used; with both ends set to the host's
        // port it yields that one target. The port must be read after the start, since the
        // transport was asked for port 0 and the system picks one.
        Assert.True(LanDiscovery.TryParseTarget("127.0.0.1", (host.LocalPort, host.LocalPort), out var targets, out _));

        var sink = new NoSink();
        finder.Probe(targets);
        Assert.True(Until(() => finder.Games.Count == 1, 3, () => host.Poll(sink), finder.Poll));
        var game = finder.Games.Single();
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, host.LocalPort), game.EndPoint);
        Assert.Equal(Island, game.Info);
        Assert.InRange(game.RoundTripMs, 0, 3000);
    }

    /// <summary>A fake host on loopback (LiteNetLib as it comes) that answers each request with the reply this builds from its nonce.</summary>
    private static (LanGame? Found, int Port) AnswerWith(Func<uint, byte[]> reply)
    {
        var listener = new LiteNetLib.EventBasedNetListener();
        var fake = new LiteNetLib.NetManager(listener) { UnconnectedMessagesEnabled = true };
        listener.NetworkReceiveUnconnectedEvent += (from, reader, _) =>
        {
            // Anything that does not read as a request gives null and goes unanswered. The nonce
            // is handed to the reply builder so that a row can echo it or spoil it.
            if (LanDiscoveryWire.ReadRequest(reader.GetRemainingBytesSpan()) is { } nonce) fake.SendUnconnectedMessage(reply(nonce), from);
            reader.Recycle();
        };
        Assert.True(fake.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
        try
        {
            using var finder = new LanDiscovery();
            // The port in the text wins over the fallback range of 1 to 1, so only the fake host
            // is probed.
            Assert.True(LanDiscovery.TryParseTarget($"127.0.0.1:{fake.LocalPort}", (1, 1), out var targets, out _));
            finder.Probe(targets);
            // The outcome is ignored on purpose: a sound reply ends the wait early, while a
            // refused one uses the whole half second and leaves the list empty.
            Until(() => finder.Games.Count > 0, 0.5, fake.PollEvents, finder.Poll);
            return (finder.Games.SingleOrDefault(), fake.LocalPort);
        }
        finally
        {
            fake.Stop();
        }
    }

    /// <summary>
    /// Each row begins with the nonce of the actual request and, apart from the last, spoils a
    /// sound reply in one respect, so a refusal can be put down to that respect. For the overlong
    /// name, the 4 in front of "aaaa" becomes 0x7f, which claims 127 bytes where far fewer follow.
    /// </summary>
    public static TheoryData<string, Func<uint, byte[]>> Refused => new()
    {
        { "another nonce", n => LanDiscoveryWire.Reply(n + 1, Island) },
        { "cut short", n => LanDiscoveryWire.Reply(n, Island)[..^2] },
        { "a byte too many", n => [.. LanDiscoveryWire.Reply(n, Island), 0] },
        { "longer than a request", n => [.. LanDiscoveryWire.Reply(n, Island), .. new byte[LanDiscoveryWire.RequestBytes]] },
        { "more players than places", n => LanDiscoveryWire.Reply(n, Island with { Players = 9, MaxPlayers = 8 }) },
        { "no name", n => LanDiscoveryWire.Reply(n, Island with { Name = "\u200b" }) },
        { "a name that is not UTF-8", n => Patched(LanDiscoveryWire.Reply(n, Island with { Name = "aaaa" }), "aaaa"u8, [0xff, 0xfe, 0xff, 0xfe]) },
        { "a name longer than the datagram", n => Patched(LanDiscoveryWire.Reply(n, Island with { Name = "aaaa" }), [4, .. "aaaa"u8], [0x7f, .. "aaaa"u8]) },
        { "another protocol", n => Patched(LanDiscoveryWire.Reply(n, Island), BitConverter.GetBytes(MessageIds.ProtocolVersion), [0xff, 0xff]) },
        { "random bytes", _ => Encoding.ASCII.GetBytes("VRLA\u0001 definitely not a reply") },
    };

    /// <summary>
    /// Overwrites the first match in place and returns the same array, so the datagram keeps its
    /// length. The assertion stops a row whose pattern is missing from going out unspoilt.
    /// </summary>
    private static byte[] Patched(byte[] datagram, ReadOnlySpan<byte> find, ReadOnlySpan<byte> with)
    {
        var at = datagram.AsSpan().IndexOf(find);
        Assert.True(at >= 0);
        with.CopyTo(datagram.AsSpan(at));
        return datagram;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_reply_that_is_not_a_sound_answer_to_our_request_lists_nothing(string why, Func<uint, byte[]> reply)
    {
        var (found, _) = AnswerWith(reply);
        Assert.True(found is null, why);
    }

    [Fact]
    public void A_sound_reply_is_listed_with_its_texts_cleaned()
    {
        // The name carries a right-to-left override and a bell character; both must be gone from
        // the listed text, with the letters around them kept.
        var (found, port) = AnswerWith(n => LanDiscoveryWire.Reply(n, Island with { Name = "\u202e落日\u0007群岛" }));
        Assert.NotNull(found);
        Assert.Equal(port, found!.EndPoint.Port);
        Assert.Equal("落日群岛", found.Info.Name);
    }

    [Fact]
    public void A_host_answers_full_requests_only_and_no_more_than_its_rate_however_many_come()
    {
        using var host = UdpTransport.Listen(0, "127.0.0.1");
        host.LanAnswer = () => Island;
        Assert.True(host.Start());
        var listener = new LiteNetLib.EventBasedNetListener();
        var answers = 0;
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) =>
        {
            // An answer may not be larger than the request that caused it, so a host cannot be
            // used to multiply traffic towards someone else.
            Assert.True(reader.AvailableBytes <= LanDiscoveryWire.RequestBytes);
            answers++;
            reader.Recycle();
        };
        var asker = new LiteNetLib.NetManager(listener) { UnconnectedMessagesEnabled = true };
        Assert.True(asker.Start());
        try
        {
            var to = new IPEndPoint(IPAddress.Loopback, host.LocalPort);
            var sink = new NoSink();
            // A request cut to its first 16 bytes must get no answer. This goes first, while the
            // count is still zero, and is pumped for a fixed time because silence cannot be waited
            // for.
            asker.SendUnconnectedMessage(LanDiscoveryWire.Request(7)[..16], to);
            Until(() => false, 0.3, () => host.Poll(sink), asker.PollEvents);
            Assert.Equal(0, answers);

            for (var i = 0; i < 100; i++) asker.SendUnconnectedMessage(LanDiscoveryWire.Request((uint)i), to);
            Until(() => false, 0.6, () => host.Poll(sink), asker.PollEvents);
            // One second's worth, or two when the burst straddles a second.
            Assert.InRange(answers, 1, UdpTransport.MaxAnswersPerSecond * 2);
        }
        finally
        {
            asker.Stop();
        }
    }

    /// <summary>
    /// Without a port the fallback range of 7777 to 7786 applies. Refused are a range of 101 ports,
    /// one that runs backwards, port 0, a host name, an IPv6 address and an empty text.
    /// </summary>
    [Theory]
    [InlineData("255.255.255.255", true, 7777, 7786)]
    [InlineData("127.0.0.1:40000", true, 40000, 40000)]
    [InlineData("127.0.0.2:40000-40003", true, 40000, 40003)]
    [InlineData("127.0.0.1:40000-40100", false, 0, 0)]
    [InlineData("127.0.0.1:9-3", false, 0, 0)]
    [InlineData("127.0.0.1:0", false, 0, 0)]
    [InlineData("localhost:7777", false, 0, 0)]
    [InlineData("::1", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    public void Targets_are_an_address_with_a_port_or_a_short_range(string text, bool ok, int first, int last)
    {
        Assert.Equal(ok, LanDiscovery.TryParseTarget(text, (7777, 7786), out var targets, out var problem));
        if (!ok)
        {
            Assert.NotEqual("", problem);
            return;
        }
        // Both ends are included: 40000 to 40003 gives 40003 - 40000 + 1 = 4 targets, in rising
        // order.
        Assert.Equal(Enumerable.Range(first, last - first + 1), targets.Select(t => t.Port));
    }
}
