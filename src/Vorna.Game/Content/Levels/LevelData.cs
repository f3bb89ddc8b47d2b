using System.Numerics;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// Everything a level is, as plain data made from a seed: terrain, solid and decorative blocks, props,
/// roads, settlements and markers. Built off the main thread; <see cref="LevelBuilder"/> turns it into
/// entities. Lists are in generation order, which is the same on every peer.
/// </summary>
public sealed class LevelData
{
    public LevelData(string name, ulong seed, Heightmap terrain)
    {
        Name = name;
        Seed = seed;
        Terrain = terrain;
    }

    public string Name { get; }
    public ulong Seed { get; }
    public Heightmap Terrain { get; }

    /// <summary>Height of the sea surface; 0 on every level.</summary>
    public float WaterLevel { get; init; }

    /// <summary>World size in metres the map picture covers, centred on the origin.</summary>
    public float MinimapSize { get; init; } = 1000f;

    /// <summary>Walls, floors, roofs, ramps, fences: drawn and colliding.</summary>
    public List<Block> Solids { get; } = new();

    /// <summary>Colliders with nothing drawn: the boards of fences whose posts and rails are decor.</summary>
    public List<Block> Barriers { get; } = new();

    /// <summary>Window frames, doors, steps over ramps, road lines: drawn only.</summary>
    public List<Block> Decor { get; } = new();

    public List<PropData> Props { get; } = new();
    public List<RoadData> Roads { get; } = new();
    public List<SettlementData> Settlements { get; } = new();
    public List<MarkerData> Markers { get; } = new();

    /// <summary>Building footprints on the ground plane (four corners each), for the map picture and placement tests.</summary>
    public List<Footprint> Footprints { get; } = new();

    /// <summary>Straight walks the walkable grid's cells are too coarse to see: through doorways and up stairwells, either way.</summary>
    public List<(Vector3 A, Vector3 B)> NavLinks { get; } = new();

    /// <summary>Farm fields on the ground plane; the terrain and the map colour them (the roof colour is the crop).</summary>
    public List<Footprint> Fields { get; } = new();

    public IEnumerable<MarkerData> MarkersOf(MarkerKind kind) => Markers.Where(m => m.Kind == kind);

    /// <summary>Every collider in a fixed order: the terrain, the solids, the barriers, then the props' solid parts.</summary>
    public List<ColliderSpec> Colliders()
    {
        var list = new List<ColliderSpec>(Solids.Count + Props.Count + 1)
        {
            new(ColliderShape.Terrain, Vector3.Zero, new Vector3(Terrain.Size * 0.5f, 0, Terrain.Size * 0.5f), Quaternion.Identity),
        };
        foreach (var b in Solids) list.Add(new ColliderSpec(ColliderShape.Box, b.Center, b.HalfSize, b.Rotation));
        foreach (var b in Barriers) list.Add(new ColliderSpec(ColliderShape.Box, b.Center, b.HalfSize, b.Rotation));
        foreach (var p in Props)
            if (PropShapes.Collider(p) is { } box)
                list.Add(new ColliderSpec(ColliderShape.Box, box.Center, box.HalfSize, box.Rotation));
        return list;
    }

    /// <summary>The colliders and markers as bytes, little-endian, for comparing two builds exactly.</summary>
    public byte[] Fingerprint()
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream))
        {
            foreach (var h in Terrain.Heights) w.Write(h);
            foreach (var c in Colliders())
            {
                w.Write((byte)c.Shape);
                Write(w, c.Center);
                Write(w, c.HalfSize);
                w.Write(c.Rotation.X);
                w.Write(c.Rotation.Y);
                w.Write(c.Rotation.Z);
                w.Write(c.Rotation.W);
            }
            foreach (var m in Markers)
            {
                w.Write((byte)m.Kind);
                Write(w, m.Position);
                w.Write(m.Yaw);
                w.Write(m.Scale);
                w.Write(m.Grade);
            }
        }
        return stream.ToArray();
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }
}
