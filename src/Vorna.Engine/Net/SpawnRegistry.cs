using Vorna.Engine.Core;

namespace Vorna.Engine.Net;

/// <summary>The networked objects of one world by network id, as the server numbered them.</summary>
internal sealed class SpawnRegistry
{
    private readonly Dictionary<uint, NetIdentity> _spawned = new();
    private uint _nextNetId;

    public IReadOnlyDictionary<uint, NetIdentity> All => _spawned;

    public Dictionary<uint, NetIdentity>.ValueCollection Identities => _spawned.Values;

    public NetIdentity? Find(uint netId) => netId != 0 && _spawned.TryGetValue(netId, out var id) && id.Exists() ? id : null;

    /// <summary>Server: gives <paramref name="identity"/> the next network id.</summary>
    public void Number(NetIdentity identity)
    {
        identity.NetId = ++_nextNetId;
        _spawned[identity.NetId] = identity;
    }

    /// <summary>Client: records an object under the id its server gave it.</summary>
    public void Add(uint netId, NetIdentity identity) => _spawned[netId] = identity;

    /// <summary>Forgets a destroyed object; false when it was not this registry's.</summary>
    public bool Remove(NetIdentity identity)
    {
        if (identity.NetId == 0 || !_spawned.TryGetValue(identity.NetId, out var known) || known != identity) return false;
        _spawned.Remove(identity.NetId);
        return true;
    }

    /// <summary>Destroys every object built from a template; scene objects stay, no longer networked.</summary>
    public void DestroyAll(World world)
    {
        foreach (var id in _spawned.Values.ToArray())
        {
            if (!id.Exists()) continue;
            if (id.SceneId != 0) id.NetId = 0;
            else world.Destroy(id.Entity);
        }
        _spawned.Clear();
    }
}
