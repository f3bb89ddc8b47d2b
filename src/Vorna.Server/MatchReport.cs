using System.Globalization;
using System.Text;
using Vorna.Game.Characters;

namespace Vorna.Server;

/// <summary>What one simulated battle royale came to: its winner, kills, deaths by cause, stage times and frame costs.</summary>
internal sealed class MatchReport
{
    public int Number { get; init; }
    /// <summary>The last one standing; null when the last ones died together or the match was cut off.</summary>
    public string? Winner { get; set; }
    public bool Ended { get; set; }
    /// <summary>Kills by shooter name, for every opponent (zero included).</summary>
    public Dictionary<string, int> Kills { get; } = new();
    public int ShotDeaths { get; set; }
    public int ZoneDeaths { get; set; }
    public int FallDeaths { get; set; }
    /// <summary>Deaths by cause in each zone stage, by stage index: when the match thins out, and how.</summary>
    public SortedDictionary<int, (int Shot, int Zone, int Fall)> StageDeaths { get; } = new();
    /// <summary>Distance from shooter to victim of every shot kill, metres.</summary>
    public List<float> KillDistances { get; } = new();
    /// <summary>Backpacks lying in the level at the end: every death drops one.</summary>
    public int Backpacks { get; set; }
    /// <summary>Simulated seconds from the level's start to take-off.</summary>
    public float TakeOff { get; set; }
    /// <summary>Simulated seconds after take-off at which each zone stage began (stage 0 at 0).</summary>
    public List<float> StageStarts { get; } = new();
    /// <summary>Characters alive as each zone stage began: how the fighting keeps pace with the zone.</summary>
    public List<int> StageAlive { get; } = new();
    /// <summary>Simulated seconds after take-off at which the match ended.</summary>
    public float End { get; set; }
    public FrameCostSample Frames { get; } = new();
    /// <summary>What became of the scripted player, when one played: "won", "died, rank N" or "alive at the end".</summary>
    public string? Player { get; set; }

    public int Deaths => ShotDeaths + ZoneDeaths + FallDeaths;

    /// <summary>Counts one death of <paramref name="cause"/> in <paramref name="stage"/>.</summary>
    public void CountDeath(int stage, DeathCause cause)
    {
        var (shot, zone, fall) = StageDeaths.GetValueOrDefault(stage);
        StageDeaths[stage] = cause switch
        {
            DeathCause.Shot => (shot + 1, zone, fall),
            DeathCause.Zone => (shot, zone + 1, fall),
            _ => (shot, zone, fall + 1),
        };
    }

    public string Format()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"match {Number}: ");
        text.Append(Ended ? $"winner {Winner ?? "none (the last ones fell together)"}" : "cut off before the end");
        text.Append(CultureInfo.InvariantCulture, $"; take-off {TakeOff:0} s, end {End:0} s after take-off\n");
        text.Append("  stages began at: ").Append(string.Join(", ", StageStarts.Select((t, i) => FormattableString.Invariant($"{i}:{t:0} s")))).Append('\n');
        text.Append("  alive as each stage began: ").Append(string.Join(", ", StageAlive)).Append('\n');
        if (Player is not null) text.Append("  player: ").Append(Player).Append('\n');
        text.Append(CultureInfo.InvariantCulture, $"  deaths: shot {ShotDeaths}, zone {ZoneDeaths}, fall {FallDeaths}; backpacks left {Backpacks}\n");
        text.Append("  deaths in each stage (shot/zone/fall): ").Append(string.Join(", ", StageDeaths.Select(static s => $"{s.Key}: {s.Value.Shot}/{s.Value.Zone}/{s.Value.Fall}"))).Append('\n');
        if (KillDistances.Count > 0) text.Append("  shot kills by distance: ").Append(DistanceBands(KillDistances)).Append('\n');
        text.Append("  kills: ").Append(string.Join(", ", Kills.OrderByDescending(static k => k.Value).ThenBy(static k => k.Key, StringComparer.Ordinal).Select(static k => $"{k.Key} {k.Value}"))).Append('\n');
        text.Append("  server frame: ").Append(Frames.Format());
        return text.ToString();
    }

    private static string DistanceBands(List<float> distances) => string.Create(CultureInfo.InvariantCulture,
        $"under 20 m {distances.Count(static d => d < 20)}, 20-50 m {distances.Count(static d => d is >= 20 and < 50)}, 50 m and more {distances.Count(static d => d >= 50)}; longest {distances.Max():0} m");

    /// <summary>The report over all matches.</summary>
    public static string Total(IReadOnlyList<MatchReport> matches)
    {
        var all = new FrameCostSample();
        foreach (var m in matches) all.Add(m.Frames);
        var ended = matches.Count(static m => m.Ended);
        var winners = matches.Count(static m => m.Winner is not null);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"total: {matches.Count} matches, {ended} ended, {winners} winners\n");
        text.Append(CultureInfo.InvariantCulture, $"  deaths: shot {matches.Sum(static m => m.ShotDeaths)}, zone {matches.Sum(static m => m.ZoneDeaths)}, fall {matches.Sum(static m => m.FallDeaths)}\n");
        var kills = matches.SelectMany(static m => m.Kills.Values).ToArray();
        if (kills.Length > 0) text.Append(CultureInfo.InvariantCulture, $"  kills per opponent: mean {kills.Average():0.00}, most {kills.Max()}\n");
        if (ended > 0)
        {
            var lengths = matches.Where(static m => m.Ended).Select(static m => m.End).Order().ToArray();
            text.Append(CultureInfo.InvariantCulture, $"  match length after take-off: mean {lengths.Average():0} s, median {lengths[lengths.Length / 2]:0} s, shortest {lengths[0]:0} s, longest {lengths[^1]:0} s\n");
            var last = matches.Where(static m => m.Ended).Max(static m => m.StageStarts.Count);
            text.Append("  matches reaching each stage: ").Append(string.Join(", ", Enumerable.Range(0, last).Select(k => $"{k}: {matches.Count(m => m.Ended && m.StageStarts.Count > k)}"))).Append('\n');
        }
        var distances = matches.SelectMany(static m => m.KillDistances).ToList();
        if (distances.Count > 0) text.Append("  shot kills by distance: ").Append(DistanceBands(distances)).Append('\n');
        text.Append("  server frame: ").Append(all.Format());
        return text.ToString();
    }
}
