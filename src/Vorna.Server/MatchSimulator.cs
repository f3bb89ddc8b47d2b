using System.Diagnostics;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Items;
using Vorna.Game.Match;
using Vorna.Game.Net;
using GameRegistry = Vorna.Game.Vorna;

namespace Vorna.Server;

/// <summary>
/// Runs battle royales on the dedicated server's own cycle with nobody connected: a fixed frame time and no
/// pacing, so simulated minutes pass in seconds. It watches each match from the server's side (take-off,
/// stages, kills, the last one standing) and times every frame of it. With a scripted player, a client
/// world joins through the menu as a player would and its autopilot plays the match.
/// </summary>
internal sealed class MatchSimulator
{
    private const string Tag = "Simulator";

    private readonly SimulationSettings _settings;
    private readonly List<MatchReport> _reports = new();
    private readonly Dictionary<DamageManager, string> _names = new();
    private MatchReport? _current;
    private BattleRoyaleGamePlay? _rules;
    private float _takeOffAt = float.NaN;
    private int _stageSeen = -1;
    private float _endedAt = float.NaN;
    private bool _named;

    public MatchSimulator(SimulationSettings settings) => _settings = settings;

    public IReadOnlyList<MatchReport> Reports => _reports;

    /// <summary>Lines the log received at error level during the run (exceptions included).</summary>
    public int Errors { get; private set; }

    /// <summary>Runs the matches and prints a report for each and one in total; false when a match did not end with a winner.</summary>
    public bool Run(TextWriter output)
    {
        using var world = new World("simulation", _settings.Seed);
        world.Application.DeviceId = "simulation";
        var listener = MemoryTransport.Listen();
        GameContent.Register(world, server => _settings.Apply(server, listener));
        using var pilot = _settings.Player ? Pilot(listener, _settings.Seed ^ 0x5EED) : null;
        void CountErrors(LogEntry e)
        {
            if (e.Level == LogLevel.Error && (e.World == world || (pilot is not null && e.World == pilot))) Errors++;
        }
        Log.Written += CountErrors;
        DeathWatch.Of(world).Died += Record;
        world.Profile.Enabled = _settings.Profile;
        world.Profile.SpikeSeconds = SpikeFrame;
        try
        {
            world.Scenes.Load(GameContent.DedicatedScene);
            var clock = Stopwatch.StartNew();
            var limit = _settings.MatchTimeLimit;
            while (_reports.Count(static r => r.Ended) < _settings.Matches)
            {
                var started = clock.Elapsed.TotalSeconds;
                world.Step(_settings.FrameTime);
                world.Render();
                var cost = clock.Elapsed.TotalSeconds - started;
                if (pilot is not null)
                {
                    pilot.Step(_settings.FrameTime);
                    pilot.Render();
                    WatchPilot(pilot);
                }
                Watch(world, cost, output);
                if (_current is { } open && world.Time.Time - _takeOffAt > limit)
                {
                    Log.Warn(Tag, $"match {open.Number} cut off after {limit:0} s");
                    Close(world, output, ended: false);
                    break;
                }
            }
            world.Quit();
        }
        finally
        {
            Log.Written -= CountErrors;
        }
        output.WriteLine(MatchReport.Total(_reports));
        output.WriteLine($"  errors in the log: {Errors}");
        if (_settings.Profile) WriteProfile(world.Profile, output);
        return _reports.Count == _settings.Matches && _reports.All(static r => r.Winner is not null) && Errors == 0;
    }

    /// <summary>A frame past this is over the server's budget: a tenth of a 60 Hz frame.</summary>
    private const double SpikeFrame = 0.1 / 60;

    private static void WriteProfile(FrameProfile profile, TextWriter output)
    {
        output.WriteLine("  where the server's frame goes, in 16.7 ms frames (mean over all frames; worst single frame):");
        foreach (var c in profile.Top(12))
            output.WriteLine(FormattableString.Invariant($"    {c.Name}: {c.MeanSeconds * 60:0.0000}; {c.MaxFrameSeconds * 60:0.000}"));
        output.WriteLine($"  and in the {profile.SpikeFrames} frames over 0.1 (mean of those frames):");
        foreach (var c in profile.Top(12, inSpikes: true))
            output.WriteLine(FormattableString.Invariant($"    {c.Name}: {c.SpikeMeanSeconds * 60:0.0000}"));
    }

    /// <summary>A headless player's world that joins the server through the menu, gets ready and plays by its autopilot.</summary>
    private static World Pilot(MemoryTransport listener, int seed)
    {
        var pilot = new World("pilot", seed);
        pilot.AddSystem(new RenderSystem(new NullRenderBackend()));
        pilot.AddSystem(new InterfaceSystem());
        GameContent.Register(pilot);
        using (pilot.Enter())
        {
            pilot.Scenes.Load(GameContent.StartupScene);
            if (GameRegistry.Of(pilot).gameNetwork is { } net) net.ClientTransport = listener.Connect;
            ScriptedPlay.Attach(pilot, new PlayOptions { Connect = "127.0.0.1:7777", Ready = true, Autopilot = true, Name = "pilot" });
        }
        return pilot;
    }

    private void WatchPilot(World pilot)
    {
        if (_current is not { } report || GameRegistry.Of(pilot).NetworkGameplay is not { } rules || !rules.Exists()) return;
        report.Player = rules.ResultCount == 0 ? "alive at the end" : rules.EndgameRanked == 1 ? "won" : $"died, rank {rules.EndgameRanked}";
    }

    private void Watch(World world, double cost, TextWriter output)
    {
        var rules = GameRegistry.Of(world).NetworkGameplay as BattleRoyaleGamePlay;
        if (rules is null || !rules.Exists()) return;
        if (rules != _rules)
        {
            _rules = rules;
            _current = new MatchReport { Number = _reports.Count + 1 };
            _names.Clear();
            _takeOffAt = float.NaN;
            _named = false;
            _endedAt = float.NaN;
            _stageSeen = -1;
            // The frame that loaded the level is the load's cost, not the match's.
            return;
        }
        if (_current is not { } report) return;
        report.Frames.Record(cost);
        if (!rules.IsBattleStart) return;
        if (float.IsNaN(_takeOffAt))
        {
            _takeOffAt = world.Time.Time;
            report.TakeOff = world.Time.TimeSinceLevelLoad;
        }
        // The opponents are made a few a frame after take-off; the match is watched once they all are.
        if (rules.OpponentsBoarding) return;
        if (!_named)
        {
            _named = true;
            NameOpponents(rules, report);
        }
        if (rules.currentArea != _stageSeen)
        {
            _stageSeen = rules.currentArea;
            report.StageStarts.Add(world.Time.Time - _takeOffAt);
            // Counted here: at take-off the rules counted before the opponents were made.
            report.StageAlive.Add(world.FindAllWithTag(CharacterTemplates.PlayerTag).Count(static p => p.GetComponent<CharacterSystem>() is { IsAlive: true }));
        }
        // The players' results reach their screens a frame or two after the end: the report waits a second for them.
        if (rules.IsBattleEnded && float.IsNaN(_endedAt))
        {
            _endedAt = world.Time.Time;
            foreach (var player in world.FindAllWithTag(CharacterTemplates.PlayerTag))
                if (player.GetComponent<CharacterSystem>() is { IsAlive: true } alive) report.Winner = NameOf(alive);
        }
        if (!float.IsNaN(_endedAt) && world.Time.Time - _endedAt >= 1f) Close(world, output, ended: true);
    }

    private void NameOpponents(BattleRoyaleGamePlay rules, MatchReport report)
    {
        var i = 0;
        foreach (var ai in rules.AIs)
        {
            i++;
            if (!ai.Exists() || ai.GetComponent<CharacterSystem>() is not { } character) continue;
            var name = "bot" + i;
            _names[character] = name;
            report.Kills[name] = 0;
        }
    }

    private string NameOf(DamageManager character) =>
        _names.TryGetValue(character, out var name) ? name : character.UserName is { Length: > 0 } user ? user : character.Entity.Name;

    private void Record(Death death)
    {
        // Once the winner is decided the match is over, whatever the zone still does.
        if (_current is not { } report || death.Victim is not CharacterSystem victim || !float.IsNaN(_endedAt)) return;
        report.CountDeath(Math.Max(_stageSeen, 0), death.Cause);
        switch (death.Cause)
        {
            case DeathCause.Shot:
                report.ShotDeaths++;
                if (death.Shooter is { } shooter)
                {
                    report.Kills[NameOf(shooter)] = report.Kills.GetValueOrDefault(NameOf(shooter)) + 1;
                    report.KillDistances.Add(Vector3.Distance(shooter.Transform.Position, victim.Transform.Position));
                }
                break;
            case DeathCause.Zone:
                report.ZoneDeaths++;
                break;
            default:
                report.FallDeaths++;
                break;
        }
    }

    private void Close(World world, TextWriter output, bool ended)
    {
        if (_current is not { } report) return;
        report.Ended = ended;
        report.End = (float.IsNaN(_endedAt) ? world.Time.Time : _endedAt) - _takeOffAt;
        report.Backpacks = world.FindAll<ItemBackpack>().Count;
        _reports.Add(report);
        output.WriteLine(report.Format());
        output.Flush();
        _current = null;
    }
}
