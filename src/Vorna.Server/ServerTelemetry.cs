using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.AI;
using Vorna.Game.Characters;
using Vorna.Game.Net;
using Registry = Vorna.Game.Vorna;

namespace Vorna.Server;

/// <summary>
/// Feeds the server's metrics from the sources its load line reads: the frame costs every frame, and once a
/// second the players, opponents, match state, traffic and refusals.
/// </summary>
internal sealed class ServerTelemetry : Component
{
    private const double Interval = 1;

    public ServerMetrics? Metrics;

    private double _since;
    private long _sentSeen;
    private long _receivedSeen;
    private readonly List<Entity> _characters = new();

    protected override void OnStart() => _since = Time.RealtimeSinceStartup;

    protected override void OnUpdate()
    {
        if (Metrics is null) return;
        var frames = World.Application.FrameCosts;
        if (frames.Frames > 0) Metrics.Frame(frames.Last);
        var now = Time.RealtimeSinceStartup;
        var elapsed = now - _since;
        if (elapsed < Interval) return;
        var net = World.GetSystem<NetSystem>();
        var sent = net?.Statistics.TotalBytesSent ?? 0;
        var received = net?.Statistics.TotalBytesReceived ?? 0;
        Metrics.Publish(new ServerMetrics.Snapshot(ServerStatus.ConnectedPlayers(net), Opponents(), State(),
            Math.Max(0, received - _receivedSeen) / elapsed, Math.Max(0, sent - _sentSeen) / elapsed, net?.Statistics.Refused ?? 0));
        _since = now;
        _sentSeen = sent;
        _receivedSeen = received;
    }

    /// <summary>
    /// Opponents are characters, found by the characters' tag: the tag's own index, not a walk over every
    /// object of the level, which took a millisecond on the island.
    /// </summary>
    private int Opponents()
    {
        _characters.Clear();
        World.FindAllWithTag(CharacterTemplates.PlayerTag, _characters);
        var opponents = 0;
        foreach (var e in _characters)
            if (e.GetComponent<AICharacterShooterNav>() is not null) opponents++;
        _characters.Clear();
        return opponents;
    }

    private static string State()
    {
        var dedicated = Registry.dedicatedManager;
        if (dedicated is { isServerRestarting: true }) return "restarting";
        if (Registry.gameManager is not { IsPlaying: true }) return "lobby";
        return dedicated is { isGameEnded: true } ? "ended" : "playing";
    }
}
