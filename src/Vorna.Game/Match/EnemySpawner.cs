using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.AI;
using Vorna.Game.Characters;

namespace Vorna.Game.Match;

/// <summary>
/// Creates computer-controlled opponents on the server, by itself every <see cref="TimeSpawn"/> seconds
/// while a player is near, or on request. Each opponent appears at a random whole-metre offset inside the
/// spawner (or one of its sub-spawners) snapped to the ground; at most <see cref="MaxObject"/> of its own
/// exist at once, each character among them with a name of its own. It stays on the server.
/// </summary>
public sealed class EnemySpawner : NetBehaviour
{
    public bool AutoSpawn;
    public Template?[] ObjectSpawn = [];
    public Entity?[] SubSpawner = [];
    public float TimeSpawn = 3;
    private readonly List<Entity> _players = new();
    public int MaxObject = 10;
    public string PlayerTag = "Player";
    /// <summary>Active only while a tagged object is nearer than the spawner's x scale; false means always.</summary>
    public bool PlayerEnter = true;
    public float timetemp;
    public int indexSpawn;
    public readonly List<Entity> spawnList = new();
    public bool OnActive;

    protected override void OnCreate()
    {
        if (Identity is { } identity) identity.ServerOnly = true;
    }

    protected override void OnStart()
    {
        if (Identity is { } identity) identity.ServerOnly = true;
        timetemp = Time.Time;
    }

    protected override void OnUpdate()
    {
        OnActive = false;
        if (!IsServer) return;
        if (!PlayerEnter) OnActive = true;
        else
        {
            var reach = Transform.LocalScale.X;
            _players.Clear();
            World.FindAllWithTag(PlayerTag, _players);
            foreach (var p in _players)
                if (Vector3.Distance(p.Transform.Position, Transform.Position) < reach) OnActive = true;
            if (!OnActive) return;
        }
        if (AutoSpawn && Time.Time > timetemp + TimeSpawn)
        {
            Spawn();
            timetemp = Time.Time;
        }
    }

    /// <summary>Creates one opponent; none when the drawn template is empty or the limit is reached.</summary>
    public Entity? Spawn()
    {
        var alive = ObjectSpawnedCount();
        indexSpawn = World.Random.Range(0, ObjectSpawn.Length);
        if (ObjectSpawn.Length == 0 || ObjectSpawn[indexSpawn] is not { } template) return null;
        if (alive >= MaxObject) return null;
        var places = SubSpawner.Where(static s => s.Exists()).ToArray();
        var place = places.Length == 0 ? Transform : places[World.Random.Range(0, places.Length)]!.Transform;
        var hx = (int)(place.LocalScale.X / 2);
        var hz = (int)(place.LocalScale.Z / 2);
        var point = place.Position + new Vector3(World.Random.Range(-hx, hx), 0, World.Random.Range(-hz, hz));
        var created = Vorna.gameNetwork?.RequestSpawnObject(template, DetectGround(point), Quaternion.Identity);
        if (created is null) return null;
        spawnList.Add(created);
        if (created.GetComponent<CharacterSystem>() is { UserName.Length: 0 } character) character.UserName = OpponentNames.Pick(World);
        return created;
    }

    /// <summary><paramref name="number"/> entries, each the result of one <see cref="Spawn()"/>.</summary>
    public Entity?[] Spawn(int number)
    {
        var result = new Entity?[Math.Max(0, number)];
        for (var i = 0; i < result.Length; i++) result[i] = Spawn();
        return result;
    }

    public int ObjectSpawnedCount() => spawnList.Count(static e => e.Exists());

    /// <summary>The ground straight below <paramref name="position"/> within 1000 m, or the position itself.</summary>
    public static Vector3 DetectGround(Vector3 position) => Physics.GroundBelow(position, 1000f);
}
