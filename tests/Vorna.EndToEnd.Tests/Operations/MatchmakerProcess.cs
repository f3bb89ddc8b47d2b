using System.Net;
using System.Net.Sockets;

namespace Vorna.EndToEnd.Tests.Operations;

public static class MatchmakerProcess
{
    /// <summary>A TCP port free on loopback right now.</summary>
    public static int FreeTcpPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
