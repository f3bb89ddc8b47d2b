using Vorna.Engine.Core;
using Vorna.Game.AI;
using Vorna.Game.Characters;
using Vorna.Game.Core;
using Vorna.Game.Match;

namespace Vorna.Game.Net;

/// <summary>
/// Plays the menu by itself as <see cref="Options"/> says: hosts, joins by address or by match name,
/// types the password, gets ready, and reports each milestone on the log ("Scripted: ..."), so tests and
/// headless clients drive the real screens. It lives across scene loads.
/// </summary>
public sealed class ScriptedPlay : Component
{
    private const string LogTag = "Scripted";
    /// <summary>Seconds between match-list requests while the wanted match is not listed.</summary>
    public const float ListInterval = 2f;

    /// <summary>Seconds in a level before its report is written.</summary>
    public const float ReportDelay = 2f;

    public PlayOptions Options = new();

    /// <summary>Joining by address is tried again this often while no server answers, at most <see cref="ConnectTries"/> times.</summary>
    public const float ConnectRetry = 2f;
    public const int ConnectTries = 30;

    private bool _entered;
    private int _connectTries;
    private bool _welcomed;
    private float _nextConnect;
    private bool _readied;
    private bool _started;
    private bool _typedPassword;
    private float _nextList;
    private string _reportedLevel = "";
    private Autopilot? _pilot;
    private string _countdownShown = "";
    private string _playersShown = "";

    protected override void OnCreate() => Entity.Persistent = true;

    /// <summary>Adds the script to <paramref name="world"/> unless <paramref name="options"/> ask for nothing.</summary>
    public static void Attach(World world, PlayOptions options)
    {
        if (options.IsEmpty) return;
        world.CreateEntity("ScriptedPlay").AddComponent(new ScriptedPlay { Options = options });
    }

    protected override void OnUpdate()
    {
        if (Vorna.gameNetwork is not { } net) return;
        if (Options.MatchmakerUrl is { } url) net.MatchmakerUrl = url;
        var menu = MainMenuManager.menu;
        if (menu is not null && !_entered) Enter(menu, net);
        else if (menu is not null && Options.Connect is not null) RetryConnect(menu, net);
        TypePassword();
        if (Options.Ready) GetReady(net);
        ReportCountdown();
        ReportPlayers();
        ReportLevel();
        if (Options.Autopilot && !_pilot.Exists()) _pilot = Entity.AddComponent<Autopilot>();
    }

    private void Enter(MainMenuManager menu, GameNetwork net)
    {
        if (Options.Name is { } name && Vorna.gameManager is { } game) game.UserName = name;
        if (Options.Panel is { } panel)
        {
            // A named panel asks for the match menu itself, so the meta-game's main screen steps aside.
            Vorna.mainUI?.OpenMatchMenu();
            menu.OpenPanelByName(panel);
            _entered = true;
        }
        if (Options.Port is { } hostPort) net.NetworkPort = hostPort;
        if (Options.Reconnect)
        {
            // The card appears once it has looked at the stored ticket; without one there is nothing to take.
            if (World.FindFirst<ReconnectOffer>() is not { Card: { ActiveSelf: true } } offer) return;
            Log.Info(LogTag, "taking the offered reconnect");
            offer.Accept();
            _entered = true;
        }
        else if (Options.HostLan)
        {
            Log.Info(LogTag, "hosting on the local network");
            menu.HostGame();
            _entered = true;
        }
        else if (Options.Connect is { } address)
        {
            if (!PlayOptions.TryParseAddress(address, out var host, out var port))
            {
                Log.Error(LogTag, $"'{address}' is not HOST:PORT");
                _entered = true;
                return;
            }
            net.NetworkAddress = host;
            net.NetworkPort = port;
            Log.Info(LogTag, $"joining {host}:{port}");
            menu.ConnectIP();
            _entered = true;
            _connectTries = 1;
            _nextConnect = Time.Time + ConnectRetry;
        }
        else if (Options.JoinMatch is { } wanted)
        {
            JoinByName(menu, net, wanted);
        }
        else
        {
            _entered = true;
        }
    }

    /// <summary>A server that was not up yet is asked again, until one answers or the tries run out.</summary>
    private void RetryConnect(MainMenuManager menu, GameNetwork net)
    {
        // No first try (the address was not HOST:PORT) means no retry either; nor does a server that
        // welcomed this client and then lost it (a kick as malformed, the server leaving).
        if (net.Net.IsClientConnected) _welcomed = true;
        if (_welcomed || _connectTries == 0 || _connectTries >= ConnectTries) return;
        if (net.Net.IsClientActive || net.Net.IsServerActive || !net.IsInLobbyScene() || Time.Time < _nextConnect) return;
        // A server that answered with a password question or a refusal is up; asking again changes nothing.
        if (_typedPassword || Popup.Pop is { } pop && (Shown(pop.PopupPasswordObject) || Shown(pop.PopupObject))) return;
        _connectTries++;
        _nextConnect = Time.Time + ConnectRetry;
        Log.Info(LogTag, "no server answered; joining again");
        menu.ConnectIP();
    }

    private static bool Shown(Component? dialog) => dialog.Exists() && dialog.Entity.ActiveInHierarchy;

    private void JoinByName(MainMenuManager menu, GameNetwork net, string wanted)
    {
        var match = net.MatchListResponse?.FirstOrDefault(m => m.Name.Contains(wanted, StringComparison.Ordinal));
        if (match is not null)
        {
            Log.Info(LogTag, $"joining match '{match.Name}'");
            net.MatchSelect(match);
            menu.EnterGame(VornaGameType.Connect);
            _entered = true;
            return;
        }
        if (Time.Time < _nextList) return;
        _nextList = Time.Time + ListInterval;
        net.HostNameFillter = wanted;
        net.FindInternetMatch();
    }

    private void TypePassword()
    {
        if (_typedPassword || Options.JoinPassword is not { } password) return;
        if (Popup.Pop?.PopupPasswordObject is not { } dialog || !dialog.Entity.ActiveInHierarchy) return;
        _typedPassword = true;
        dialog.SetPassword(password);
        dialog.Ok();
    }

    private void GetReady(GameNetwork net)
    {
        if (GameLobby.instance is not { currentPlayerLobby: { } me } lobby || !net.IsInLobbyScene()) return;
        if (!me.IsServer)
        {
            if (_readied) return;
            _readied = true;
            Log.Info(LogTag, "ready");
            lobby.GetReady();
            return;
        }
        if (_started || net.LobbyPlayerCount < 2 || net.LobbySlots.Any(s => s.Exists() && !s.ReadyToBegin)) return;
        _started = true;
        Log.Info(LogTag, "everyone is ready: starting");
        lobby.StartMatch();
    }

    /// <summary>Each number the lobby countdown shows.</summary>
    private void ReportCountdown()
    {
        var shown = Vorna.Hud?.CountdownText is { } text && text.Exists() && text.Entity.ActiveInHierarchy ? text.Value : "";
        if (shown == _countdownShown) return;
        _countdownShown = shown;
        if (shown.Length > 0 && Vorna.gameNetwork is { } net && net.IsInLobbyScene()) Log.Info(LogTag, "countdown shows " + shown);
    }

    /// <summary>The match's player list by name, each time it changes.</summary>
    private void ReportPlayers()
    {
        var names = Vorna.NetworkGameplay?.playersManager?.PlayerList.Select(static d => d.Name).Order(StringComparer.Ordinal).ToArray() ?? [];
        var list = string.Join(",", names);
        if (list == _playersShown) return;
        _playersShown = list;
        if (names.Length > 0) Log.Info(LogTag, $"player list: {list}");
    }

    private void ReportLevel()
    {
        var scene = World.Scenes.ActiveScene;
        // Give late arrivals a moment, so the report counts every player's character.
        if (scene == _reportedLevel || Vorna.NetworkGameplay is null || Time.TimeSinceLevelLoad < ReportDelay) return;
        // Players' characters only: the sandbox's computer opponents come and go.
        var characters = World.FindAll<CharacterSystem>().Where(static c => c.GetComponent<AICharacterShooterNav>() is null).ToList();
        var mine = characters.FirstOrDefault(static c => c.IsLocalPlayer);
        if (characters.Count == 0 || (mine is null && !(Vorna.gameNetwork?.IsDedicatedServer ?? false))) return;
        _reportedLevel = scene;
        var marker = World.FindAll<PlayerSpawner>().FirstOrDefault();
        Log.Info(LogTag, $"in level {scene}: rules {World.FindAll<NetworkGameplayManager>().Count}, characters {characters.Count}, " +
            $"own at {(mine is null ? "none" : Format(mine.Transform.Position))}, first marker at {(marker is null ? "none" : Format(marker.Transform.Position))}, " +
            $"nearest other {(mine is null ? "none" : NearestOther(mine, characters))}, busy box {(Vorna.Hud?.ProcessPopup is { } busy && busy.ActiveInHierarchy ? "shown" : "hidden")}");
        // Each other player's look as this peer built it, and the name its tag carries.
        Log.Info(LogTag, "others: " + string.Join(", ", characters.Where(c => c != mine).Select(static c => $"{GameManager.ShownName(c.UserName)} as {c.Entity.Name}")));
    }

    /// <summary>Horizontal metres from the own character to the nearest other one.</summary>
    private static string NearestOther(CharacterSystem mine, IReadOnlyList<CharacterSystem> characters)
    {
        var p = mine.Transform.Position;
        var nearest = characters.Where(c => c != mine)
            .Select(c => new System.Numerics.Vector2(c.Transform.Position.X - p.X, c.Transform.Position.Z - p.Z).Length())
            .DefaultIfEmpty(float.PositiveInfinity).Min();
        return float.IsPositiveInfinity(nearest) ? "none" : FormattableString.Invariant($"{nearest:0.00} m");
    }

    private static string Format(System.Numerics.Vector3 v) => FormattableString.Invariant($"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");
}
