using System.Globalization;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Game.AI;
using Vorna.Game.Characters;
using Vorna.Game.Hud;
using Vorna.Game.Vehicles;

namespace Vorna.Game.Match;

/// <summary>
/// The battle-royale match rules: a countdown on the ground, the take-off of the transport plane with
/// every player seated in it, the opponents, a safe zone that shrinks stage by stage around a moving
/// centre with damage once a second outside the closing ring, supply planes on chosen stages, the alive
/// count and the win of the last one standing. The server decides everything; clients draw the
/// countdown, the count and the two zone markers from the replicated state and <see cref="RpcStartNewArea"/>.
/// Replicated after the base fields: <see cref="CountdownToPlaneSync"/> (bit 4, packed),
/// <see cref="CentreArea"/> (bit 5), <see cref="Radius"/> (bit 6), <see cref="LerpValue"/> (bit 7, hook
/// <see cref="onLerp"/>), sent at most once a second.
/// </summary>
public sealed partial class BattleRoyaleGamePlay : NetworkGameplayManager, IShrinkingZone
{
    private const string LogTag = "BattleRoyaleGamePlay";
    public const string CountdownBroadcast = "战斗即将开始，请准备";
    public const string CentreName = "CentreOfBattle";
    private const string PlayerTag = CharacterTemplates.PlayerTag;

    /// <summary>Level time (seconds since the level loaded) the match started; the countdown's origin.</summary>
    public float timeTmp;
    /// <summary>Seconds from the start to take-off.</summary>
    public float CountdownToPlane = 10;
    public Template? AirplaneObject;
    public DeadArea[] DeadAreas = [];
    /// <summary>Index of the current stage; clients learn it only from <see cref="RpcStartNewArea"/>.</summary>
    public int currentArea;
    /// <summary>Marker template drawn at the safe circle; its own y scale is the marker's height.</summary>
    public Template? SafeArea;
    /// <summary>Marker template drawn at the closing ring.</summary>
    public Template? DeadArea;
    /// <summary>Application time the current stage began (each peer measures its own).</summary>
    public float timeAreaTmp;
    public Entity? safeArea;
    /// <summary>This peer's closing ring.</summary>
    public Entity? lastDeadArea;
    /// <summary>Ring scale and position at the start of the current shrink.</summary>
    public Vector3 scaleTmp;
    public Vector3 positionTmp;
    public float timeEscapeTmp;
    public bool isEscape;
    public float broadcastTimpTmp;
    public Entity[] allPlayer = [];
    private readonly List<Entity> _players = new();
    private readonly NumberText _aliveText = new(" 存活");
    private readonly NumberText _countdownText = new();
    public byte currentAreaDamage;
    public float dmTimeTmp;
    public Entity?[] AIs = [];
    private EnemySpawner? _opponentSpawner;
    private Airplane? _transport;
    private int _opponentsMade;

    [Replicated(0, Packed = true, Check = nameof(WholeSeconds))]
    private int _countdownToPlaneSync;

    [Replicated(1)]
    private Vector3 _centreArea;

    [Replicated(2)]
    private float _radius;

    [Replicated(3, Hook = nameof(onLerp))]
    private float _lerpValue;

    private float _safeAreaHeight = 1;

    public BattleRoyaleGamePlay() => SendInterval = 1f;

    /// <summary>Whole seconds left until take-off.</summary>
    public int CountdownToPlaneSync { get => _countdownToPlaneSync; set => SetCountdownToPlaneSync(value); }
    /// <summary>Centre of the current stage's safe circle.</summary>
    public Vector3 CentreArea { get => _centreArea; set => SetCentreArea(value); }
    /// <summary>Radius of the current stage's safe circle.</summary>
    public float Radius { get => _radius; set => SetRadius(value); }
    /// <summary>Progress of the current shrink, 0..1 (read clamped).</summary>
    public float LerpValue { get => _lerpValue; set => SetLerpValue(value); }

    /// <summary>Stores a received (or set) shrink progress.</summary>
    public void onLerp(float lerp) => _lerpValue = lerp;

    /// <summary>Seconds until the current stage's shrink begins; 0 during stage 0 and once it has begun.</summary>
    public float GetTimeToNextArea =>
        currentArea < 1 || currentArea >= DeadAreas.Length ? 0 : Math.Max(0, DeadAreas[currentArea].Time - (Time.Time - timeAreaTmp));

    Entity? IShrinkingZone.safeArea => safeArea;
    Entity? IShrinkingZone.lastDeadArea => lastDeadArea;
    float IShrinkingZone.GetTimeToNextArea() => GetTimeToNextArea;

    /// <summary>Where the closing ring is drawn now: centre and radius, as the markers show them.</summary>
    public (Vector3 Centre, float Radius) ClosingRing
    {
        get
        {
            var t = Math.Clamp(LerpValue, 0f, 1f);
            return (Vector3.Lerp(positionTmp, CentreArea, t), float.Lerp(scaleTmp.X, Radius * 2, t) / 2);
        }
    }

    /// <summary>
    /// Server: opponents of the take-off are still to be made (a few a frame, see
    /// <see cref="GameManager.OpponentsSpawnedPerFrame"/>); they count as alive and aboard already.
    /// </summary>
    public bool OpponentsBoarding => _opponentsMade < AIs.Length;

    /// <summary>Whether the zone markers are up (from stage 1 on, after take-off).</summary>
    public bool ZoneShown => IsBattleStart && currentArea > 0;

    protected override void OnStart()
    {
        var centre = World.FindByName(CentreName);
        if (centre is null) Log.Warn(LogTag, "There have no Centre of Battle object");
        // A client's copy keeps the replicated state it arrived with: one that joins late is mid-match.
        if (IsServer)
        {
            if (Vorna.gameManager is { StageTimeScale: not 1 and > 0 } game) ScaleTimes(game.StageTimeScale);
            if (centre is not null) CentreArea = centre.Transform.Position;
            IsBattleEnded = false;
            IsBattleStart = false;
        }
        timeTmp = Time.TimeSinceLevelLoad;
        base.OnStart();
    }

    protected override void OnUpdate()
    {
        if (Vorna.Hud is { AliveText: { } alive } && alive.Exists()) alive.Value = _aliveText.Of(PlayersAlive);
        if (IsServer) CountAlive();
        if (!IsBattleStart) BeforeTakeOff();
        else AfterTakeOff();
        base.OnUpdate();
    }

    /// <summary>A faster (or slower) match: the countdown and every stage's wait and shrink times <paramref name="scale"/>.</summary>
    private void ScaleTimes(float scale)
    {
        CountdownToPlane *= scale;
        DeadAreas = DeadAreas.Select(a => new DeadArea { Time = a.Time * scale, EscapeTime = a.EscapeTime * scale, Radius = a.Radius, Damage = a.Damage, AirDrop = a.AirDrop }).ToArray();
    }

    private bool SamePlayers()
    {
        if (_players.Count != allPlayer.Length) return false;
        for (var i = 0; i < allPlayer.Length; i++)
            if (!ReferenceEquals(_players[i], allPlayer[i])) return false;
        return true;
    }

    protected override void RecountPlayersAlive() => CountAlive();

    private void CountAlive()
    {
        _players.Clear();
        World.FindAllWithTag(PlayerTag, _players);
        // The array is only made anew when the players change, not every frame.
        if (!SamePlayers()) allPlayer = _players.ToArray();
        var count = 0;
        var last = -1;
        for (var i = 0; i < allPlayer.Length; i++)
        {
            if (allPlayer[i].GetComponent<CharacterSystem>() is not { IsAlive: true }) continue;
            count++;
            last = i;
        }
        // Opponents still to come at take-off are alive already: nobody has won while they board.
        count += AIs.Length - _opponentsMade;
        PlayersAlive = count;
        if (!IsBattleStart || count > 1 || IsBattleEnded) return;
        if (last >= 0 && allPlayer[last].GetComponent<CharacterSystem>() is { } winner && winner.NetID != -1) PlayerWin(winner.Identity?.Owner);
        IsBattleEnded = true;
    }

    private void BeforeTakeOff()
    {
        if (Vorna.Hud is { } hud)
        {
            if (hud.CountdownText.Exists()) ShowCountdown(hud);
            hud.BroadcastingText(CountdownBroadcast, 0.5f);
        }
        if (!IsServer) return;
        var left = timeTmp + CountdownToPlane - Time.TimeSinceLevelLoad;
        CountdownToPlaneSync = (int)left;
        if (left >= 0) return;
        SpawnPlane(false, Vector3.Zero);
        isEscape = false;
        timeAreaTmp = Time.Time;
        IsBattleStart = true;
        if (Vorna.gameManager is { } game) game.IsBattleStart = true;
        IsBattleEnded = false;
        Board();
    }

    private void ShowCountdown(PlayerHUDCanvas hud)
    {
        var value = CountdownToPlaneSync;
        hud.CountdownText!.Value = value <= 0 ? "" : _countdownText.Of(value);
        if (value <= 0) return;
        if (value >= 24) Show(hud.spr1, true);
        else if (value >= 18) Show(hud.spr2, true);
        else if (value >= 12) Show(hud.spr3, true);
        else if (value >= 6) Show(hud.spr4, true);
        else
        {
            Show(hud.spr1, false);
            Show(hud.spr2, false);
            Show(hud.spr3, false);
            Show(hud.spr4, false);
        }
    }

    private static void Show(Entity? picture, bool shown)
    {
        if (picture.Exists()) picture.SetActive(shown);
    }

    /// <summary>
    /// Seats every tagged object in the plane in tagged order, then makes the opponents, each seated as it is
    /// made: the order the seats are taken in is that of the tagged objects had they all existed at once.
    /// </summary>
    private void Board()
    {
        _transport = World.FindFirst<Airplane>();
        _opponentSpawner = World.FindFirst<EnemySpawner>();
        _opponentsMade = 0;
        AIs = [];
        if (_opponentSpawner is not null && Vorna.gameManager is { } game)
        {
            _opponentSpawner.MaxObject = game.BotNumber;
            AIs = new Entity?[Math.Max(0, game.BotNumber)];
        }
        if (_transport is not null)
        {
            var players = World.FindAllWithTag(PlayerTag);
            PlayersAliveMax = players.Count + AIs.Length;
            foreach (var player in players) Seat(player);
        }
        // Made over the next frames (the take-off frame has paid for the plane), or all now.
        if (Vorna.gameManager is not { OpponentsSpawnedPerFrame: > 0 } || !OpponentsBoarding) MakeOpponents(AIs.Length);
    }

    private void MakeOpponents(int count)
    {
        for (var i = 0; i < count && OpponentsBoarding; i++)
        {
            var ai = _opponentSpawner.Exists() ? _opponentSpawner.Spawn() : null;
            AIs[_opponentsMade++] = ai;
            if (!ai.Exists()) continue;
            if (ai.GetComponent<AICharacterShooterNav>() is { } brain) brain.Fighting = false;
            if (ai.CompareTag(PlayerTag)) Seat(ai);
        }
        if (OpponentsBoarding) return;
        // Those the spawner could not make are not counted among the players.
        if (_transport is not null) PlayersAliveMax = World.FindAllWithTag(PlayerTag).Count;
        Log.Info(LogTag, $"Take-off: {PlayersAliveMax} aboard, {AIs.Count(static a => a.Exists())} opponents.");
    }

    private void Seat(Entity player)
    {
        if (!_transport.Exists() || _transport.ejected) return;
        var seat = _transport.FindOpenSeatID();
        if (seat < 0 || player.GetComponent<CharacterDriver>() is not { } driver) return;
        _transport.GetInTheVehicle(driver, seat);
    }

    private void AfterTakeOff()
    {
        if (!safeArea.Exists() && SafeArea is not null)
        {
            safeArea = World.Instantiate(SafeArea, Vector3.Zero, Quaternion.Identity);
            _safeAreaHeight = safeArea.Transform.LocalScale.Y;
        }
        if (!lastDeadArea.Exists() && DeadArea is not null) lastDeadArea = World.Instantiate(DeadArea, Vector3.Zero, Quaternion.Identity);
        if (lastDeadArea.Exists()) lastDeadArea.SetActive(currentArea > 0);
        if (safeArea.Exists()) safeArea.SetActive(currentArea > 0);
        if (IsServer)
        {
            if (OpponentsBoarding && Vorna.gameManager is { } game) MakeOpponents(game.OpponentsSpawnedPerFrame);
            ZoneStep();
            DamageTick();
        }
        if (!safeArea.Exists() || !lastDeadArea.Exists()) return;
        safeArea.Transform.Position = CentreArea;
        safeArea.Transform.LocalScale = CircleScale();
        var t = Math.Clamp(LerpValue, 0f, 1f);
        lastDeadArea.Transform.Position = Vector3.Lerp(positionTmp, safeArea.Transform.Position, t);
        lastDeadArea.Transform.LocalScale = Vector3.Lerp(scaleTmp, safeArea.Transform.LocalScale, t);
    }

    /// <summary>The marker scale of the current safe circle: twice the radius across, twice the safe template's own height up.</summary>
    private Vector3 CircleScale() => new Vector3(Radius, _safeAreaHeight, Radius) * 2;

    private void ZoneStep()
    {
        if (currentArea >= DeadAreas.Length) return;
        var stage = DeadAreas[currentArea];
        var now = Time.Time;
        LerpValue = 0;
        currentAreaDamage = stage.Damage;
        Radius = stage.Radius;
        if (now < timeAreaTmp + stage.Time)
        {
            var remaining = timeAreaTmp + stage.Time - now;
            if (remaining < 60 && now >= broadcastTimpTmp + 10)
            {
                Broadcast("下一次缩圈将于 " + Math.Ceiling(remaining).ToString(CultureInfo.InvariantCulture) + " 秒后开始", 3);
                broadcastTimpTmp = now;
            }
            return;
        }
        if (!isEscape)
        {
            timeEscapeTmp = now;
            isEscape = true;
        }
        // Held at 1 once the shrink is over: the ring looks the same, and the final ring sends nothing more.
        if (currentArea >= 1) LerpValue = Math.Min(1f, 1 - (stage.EscapeTime + timeEscapeTmp - now) / stage.EscapeTime);
        if (!(now > stage.EscapeTime + timeEscapeTmp)) return;
        if (lastDeadArea.Exists())
        {
            positionTmp = CentreArea;
            scaleTmp = CircleScale();
        }
        // After the last stage the ring closes to nothing over that stage's own times and with its damage:
        // whoever is left cannot hold out for ever in a circle they share, so every match comes to an end.
        if (currentArea == DeadAreas.Length - 1)
        {
            if (stage.Radius <= 0) return;
            DeadAreas = [.. DeadAreas, new DeadArea { Time = stage.Time, EscapeTime = stage.EscapeTime, Radius = 0, Damage = stage.Damage }];
        }
        isEscape = false;
        currentArea++;
        timeAreaTmp = now;
        var next = DeadAreas[currentArea];
        CentreArea = GetArea(CentreArea, Radius - next.Radius);
        Log.Info(LogTag, FormattableString.Invariant($"Zone stage {currentArea}: a circle of {next.Radius:0} m, closing in {next.Time:0} s."));
        CallToClients(nameof(RpcStartNewArea), positionTmp, scaleTmp, currentArea);
        if (next.AirDrop) SpawnPlane(true, CentreArea);
    }

    private void DamageTick()
    {
        var now = Time.Time;
        if (now < dmTimeTmp + 1) return;
        using var dealing = DeathWatch.Of(World).Dealing(DeathCause.Zone);
        foreach (var player in allPlayer)
        {
            if (!player.Exists() || player.GetComponent<CharacterSystem>() is not { } character) continue;
            if (!lastDeadArea.Exists() || !lastDeadArea.ActiveInHierarchy) break;
            if (Vector3.Distance(character.Transform.Position, lastDeadArea.Transform.Position) > lastDeadArea.Transform.LocalScale.X / 2)
                character.ApplyDamage(currentAreaDamage, Vector3.UnitY, -1, 0);
        }
        dmTimeTmp = now;
    }

    /// <summary>Every client: a new stage begins with the ring starting at <paramref name="position"/> and <paramref name="scale"/>.</summary>
    [ToClients]
    public void RpcStartNewArea(Vector3 position, Vector3 scale, int index)
    {
        timeAreaTmp = Time.Time;
        scaleTmp = scale;
        positionTmp = position;
        currentArea = index;
        if (!lastDeadArea.Exists()) return;
        lastDeadArea.Transform.Position = position;
        lastDeadArea.Transform.LocalScale = scale;
    }

    [ToServer]
    public void CmdStartNewArea(Vector3 position, Vector3 scale, int index) => CallToClients(nameof(RpcStartNewArea), position, scale, index);

    /// <summary>
    /// Server: an airplane from the scene's airplane spawner flying level towards <paramref name="passingTo"/>;
    /// with <paramref name="drop"/> it drops its crate over that point. Returns the plane, none without template or spawner.
    /// </summary>
    public Airplane? SpawnPlane(bool drop, Vector3 passingTo)
    {
        if (AirplaneObject is null || World.FindFirst<AirplaneSpawner>() is not { } spawner) return null;
        var start = spawner.SpawnPoint();
        var heading = new Vector3(passingTo.X, start.Y, passingTo.Z) - start;
        // Turned before it is spawned, so every client's copy starts with the same heading.
        var rotation = heading.LengthSquared() > 1e-6f ? Rotations.LookRotation(Vector3.Normalize(heading)) : Quaternion.Identity;
        if (Vorna.gameNetwork?.RequestSpawnObject(AirplaneObject, start, rotation)?.GetComponent<Airplane>() is not { } plane) return null;
        Log.Info(LogTag, "Spawn plane");
        plane.DropSupply = drop;
        plane.SetDrop(passingTo);
        return plane;
    }

    /// <summary><paramref name="pos"/> plus a point drawn uniformly in the horizontal disc of <paramref name="radius"/>.</summary>
    public Vector3 GetArea(Vector3 pos, float radius)
    {
        Vector2 u;
        do u = new Vector2(World.Random.Range(-1f, 1f), World.Random.Range(-1f, 1f));
        while (u.LengthSquared() > 1f);
        return pos + new Vector3(u.X * radius, 0, u.Y * radius);
    }

    private static int WholeSeconds(int read) => read < 0 ? 0 : read;
}
