using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>
/// Keeps every peer on the server's scene. The server numbers the networked objects a scene builds and
/// spawns them once it has loaded; a client loads the scene it is told to, switches those objects off until
/// the server sends them, and reports ready.
/// </summary>
internal sealed class SceneSync
{
    private readonly NetSystem _net;
    private readonly List<NetIdentity> _candidates = new();
    private readonly Dictionary<uint, NetIdentity> _clientSceneObjects = new();
    private bool _hooked;
    private bool _building;
    private string? _clientLoading;

    public SceneSync(NetSystem net) => _net = net;

    /// <summary>Server: a scene change is under way; objects it destroys are not sent as destroyed.</summary>
    public bool ServerChanging { get; private set; }

    public event Action<string>? ServerSceneChanged;
    public event Action<NetConnection>? ClientSceneChanged;

    private World World => _net.World;

    public void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        World.Scenes.SceneBuilding += _ =>
        {
            _candidates.Clear();
            _building = true;
        };
    }

    public void IdentityCreated(NetIdentity identity)
    {
        if (_building && identity.NetId == 0) _candidates.Add(identity);
    }

    public void IdentityDestroyed(NetIdentity identity) => _candidates.Remove(identity);

    public void ClientStopped()
    {
        _clientLoading = null;
        _clientSceneObjects.Clear();
    }

    /// <summary>Client: takes the waiting scene object the server numbered <paramref name="sceneId"/>.</summary>
    public NetIdentity? ClaimSceneObject(uint sceneId) =>
        _clientSceneObjects.Remove(sceneId, out var identity) && identity.Exists() ? identity : null;

    public bool ServerChangeScene(string sceneName)
    {
        if (!_net.IsServerActive)
        {
            Log.Error("NetSystem", "ServerChangeScene called without an active server.");
            return false;
        }
        if (!World.Scenes.Contains(sceneName))
        {
            Log.Error("NetSystem", $"Scene '{sceneName}' is not registered.");
            return false;
        }
        ServerChanging = true;
        foreach (var c in _net.Server.AllConnections)
        {
            c.IsReady = false;
            c.ReadyAfterScene = false;
            c.Joining = null;
            if (c.HandshakeDone && !c.IsLocal) c.Send(MessageIds.Scene, new TextMessage { Value = sceneName });
        }
        World.Scenes.Load(sceneName);
        return true;
    }

    /// <summary>Client: loads the server's scene, or leaves when this build does not have it.</summary>
    public void ClientLoad(string sceneName)
    {
        if (_net.IsServerActive) return;
        if (!World.Scenes.Contains(sceneName))
        {
            Log.Error("NetSystem", $"The server's scene '{sceneName}' is not registered here.");
            _net.ClientConnection?.Disconnect("unknown scene");
            return;
        }
        _net.Client.SpawnFinished = false;
        _clientLoading = sceneName;
        World.Scenes.Load(sceneName);
    }

    public void SceneLoaded(string sceneName)
    {
        _building = false;
        if (_net.IsServerActive) ServerSceneLoaded(sceneName);
        else if (_net.IsClientActive) ClientSceneLoaded(sceneName);
    }

    private void ServerSceneLoaded(string sceneName)
    {
        ServerChanging = false;
        uint sceneId = 0;
        foreach (var id in _candidates.ToArray())
        {
            if (!id.Exists() || id.IsSpawned) continue;
            // Clients drop server-only objects before numbering theirs, so those take no number here either.
            if (!id.ServerOnly) id.SceneId = ++sceneId;
            _net.Spawner.Spawn(id.Entity, null);
        }
        _candidates.Clear();
        ServerSceneChanged?.Invoke(sceneName);
        if (_net.LocalConnection is { HandshakeDone: true } local)
        {
            _net.Server.MarkReady(local);
            if (_net.ClientConnection is { } toServer) ClientSceneChanged?.Invoke(toServer);
        }
        _net.Server.MarkHeldReady();
    }

    private void ClientSceneLoaded(string sceneName)
    {
        _clientSceneObjects.Clear();
        foreach (var id in _candidates.ToArray())
        {
            if (!id.Exists()) continue;
            if (id.ServerOnly)
            {
                World.Destroy(id.Entity);
                continue;
            }
            // Networked scene objects wait, switched off, until the server sends them.
            id.SceneId = (uint)(_clientSceneObjects.Count + 1);
            _clientSceneObjects[id.SceneId] = id;
            id.Entity.SetActive(false);
        }
        _candidates.Clear();
        if (_clientLoading != sceneName || _net.ClientConnection is not { } conn) return;
        _clientLoading = null;
        _net.Client.ReportReady();
        ClientSceneChanged?.Invoke(conn);
    }
}
