using System.Net;
using System.Net.Sockets;

namespace Vorna.EndToEnd.Tests.Matchmaker;

/// <summary>HTTP clients whose requests leave from a chosen loopback address (127.x.y.z), so one test can be many addresses.</summary>
public static class LoopbackHttp
{
    public static HttpClient From(string source, string baseUrl) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(10) };
}
