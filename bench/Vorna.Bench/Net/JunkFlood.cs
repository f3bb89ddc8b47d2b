using System.Net;
using System.Net.Sockets;

namespace Vorna.Bench.Net;

/// <summary>Random datagrams at a UDP port from several loopback addresses, on threads of their own, as fast as they go.</summary>
internal sealed class JunkFlood
{
    private long _sent;

    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Sends <paramref name="count"/> datagrams of 1 to 300 random bytes (every first byte, so every header kind); returns when all are sent.</summary>
    public void Send(int port, long count, int threads = 4)
    {
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var each = count / threads;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            using var socket = new UdpClient(new IPEndPoint(IPAddress.Parse($"127.0.9.{t + 1}"), 0));
            var random = new Random(t);
            var buffer = new byte[300];
            for (long i = 0; i < each; i++)
            {
                var length = random.Next(1, buffer.Length);
                random.NextBytes(buffer.AsSpan(0, length));
                try
                {
                    socket.Send(buffer, length, target);
                }
                catch (SocketException)
                {
                    // A full send buffer or an ICMP answer: the next datagram goes anyway.
                }
                Interlocked.Increment(ref _sent);
            }
        })
        { IsBackground = true, Name = "junk-" + t }).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
    }
}
