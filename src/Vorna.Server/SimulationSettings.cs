using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Core;
using Vorna.Game.Net;

namespace Vorna.Server;

/// <summary>
/// What <c>--simulate</c> runs: how many battle royales, with how many opponents, from which seed, how fast,
/// whether one scripted player joins, and whether the server's frame is broken down by where its time goes.
/// </summary>
internal sealed record SimulationSettings(int Matches, int Bots, int Seed, float FrameTime, float StageTimeScale, bool Player, bool Profile = false)
{
    /// <summary>The island's battle royale: the first level of the list.</summary>
    private const int Level = 0;

    /// <summary>
    /// Simulated seconds after take-off a match may last before it is cut off: the island's stages take
    /// about 14 minutes, and the final ring closes on whoever is left within a minute more.
    /// </summary>
    public float MatchTimeLimit => 1800 * StageTimeScale;

    public string? Validate()
    {
        if (Matches is < 1 or > 1000) return "--simulate must be 1 to 1000 matches.";
        if (Bots is < 2 or > 100) return "--bots must be 2 to 100 for a simulation (someone must be left standing).";
        if (FrameTime is < 0.005f or > 0.1f) return "--frame-time must be 0.005 to 0.1 s.";
        if (StageTimeScale is < 0.01f or > 1f) return "--stage-time-scale must be 0.01 to 1.";
        if (Player && Matches != 1) return "--player plays one match: use it with --simulate 1.";
        return null;
    }

    /// <summary>The dedicated manager hosts on <paramref name="listener"/> and starts each match with nobody but itself (or with the scripted player).</summary>
    public void Apply(Entity server, MemoryTransport listener)
    {
        if (server.GetComponent<DedicatedManager>() is { } dedicated)
        {
            dedicated.Online = false;
            dedicated.ServerName = "simulation";
            dedicated.SceneStartIndex = Level;
            dedicated.MinimumPlayer = Player ? 1 : 0;
            dedicated.BotNumber = Bots;
            dedicated.AutoRestart = true;
        }
        if (server.GetComponentInParent<GameNetwork>() is { } net) net.HostTransport = () => listener;
        if (server.GetComponentInParent<GameManager>() is { } game) game.StageTimeScale = StageTimeScale;
    }
}
