using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Core;
using Vorna.Game.Net;

namespace Vorna.Bench.Net;

/// <summary>
/// The flood: a real dedicated server process on loopback takes a million junk datagrams and ten thousand
/// malformed messages after real handshakes, half while its lobby waits and half during a match, while a
/// well-behaved game client plays on. Figures: whether the server survived, the updates a second the
/// client kept getting (worst second and median), and the lines the server wrote to its console.
/// </summary>
internal sealed class FloodBenchmark : IBenchmark
{
    public const long JunkDatagrams = 1_000_000;
    public const long MalformedMessages = 10_000;
    private const int Attackers = 24;

    public string Name => "flood";

    public void Run(Report report)
    {
        if (FindServer() is not { } dll)
        {
            report.Note("Vorna.Server is not built next to the bench (dotnet build Vorna.sln -c Release); skipped");
            return;
        }
        var port = FreeUdpPort();
        using var server = new ServerConsole(dll, port);
        if (!server.WaitFor("Starting new lobby", TimeSpan.FromSeconds(60)))
        {
            report.Note("the server did not host its lobby; skipped\n" + server.Tail(20));
            return;
        }
        using var clients = new GoodClients();
        var first = clients.Join("good-1", port);
        if (!clients.StepUntil(() => GoodClients.In(first, static () => GameLobby.instance?.currentPlayerLobby is not null), TimeSpan.FromSeconds(30)))
        {
            report.Note("the good client did not reach the lobby; skipped");
            return;
        }

        // The lobby waits for a second player, so it does not try to start while the first is flooded.
        var linesBefore = server.LineCount;
        var junk = new JunkFlood();
        var malformed = new MalformedFlood();
        report.Note($"lobby: {clients.WhileFlooding(junk, malformed, port, JunkDatagrams / 2, MalformedMessages / 2, Attackers)}");
        var lobbyLines = server.LineCount - linesBefore;

        var second = clients.Join("good-2", port);
        var inLobby = clients.StepUntil(() => GoodClients.In(second, static () => GameLobby.instance?.currentPlayerLobby is not null), TimeSpan.FromSeconds(30));
        foreach (var w in clients.Worlds) GoodClients.In(w, static () => { GameLobby.instance?.GetReady(); return true; });
        static bool Playing(World w) => GoodClients.In(w, () => w.Scenes.ActiveScene == LevelScenes.Sandbox && w.FindAll<CharacterSystem>().Any(static c => c.IsLocalPlayer));
        var matchLines = 0;
        if (!inLobby || !clients.StepUntil(() => clients.Worlds.All(Playing), TimeSpan.FromSeconds(60)))
        {
            report.Note("the good clients did not get into the match; match half skipped");
        }
        else
        {
            foreach (var w in clients.Worlds) GoodClients.In(w, () => w.FindAll<CharacterSystem>().First(static c => c.IsLocalPlayer).Entity.AddComponent<Autopilot>());
            var matchStart = server.LineCount;
            report.Note($"match: {clients.WhileFlooding(junk, malformed, port, JunkDatagrams / 2, MalformedMessages / 2, Attackers)}");
            matchLines = server.LineCount - matchStart;
        }

        var lines = lobbyLines + matchLines;
        report.Ratio("junk datagrams sent", junk.Sent, $"(aim >= {JunkDatagrams})");
        report.Ratio("malformed messages after a handshake, each answered by a close", malformed.ClosedAsMalformed, $"(aim >= {MalformedMessages}; {malformed.ClosedOtherwise} attack connections closed for other reasons)");
        report.Ratio("server crashed", server.HasExited ? 1 : 0, "(aim 0)");
        report.Ratio("good clients still connected", clients.AllConnected ? 1 : 0, "(aim 1)");
        report.Ratio("server console lines while flooded", lines, $"lines (aim < 100; lobby {lobbyLines}, match {matchLines})");
        report.Note("last server lines:\n" + server.Tail(12));
    }

    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>The dedicated server's program beside this build (bench/Vorna.Bench/bin/C/tfm → src/Vorna.Server/bin/C/tfm).</summary>
    private static string? FindServer()
    {
        var tfm = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = tfm.Parent!;
        var root = configuration.Parent!.Parent!.Parent!.Parent!;
        var dll = Path.Combine(root.FullName, "src", "Vorna.Server", "bin", configuration.Name, tfm.Name, "Vorna.Server.dll");
        return File.Exists(dll) ? dll : null;
    }
}
