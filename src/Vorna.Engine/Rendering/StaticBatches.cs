using System.Numerics;

namespace Vorna.Engine.Rendering;

/// <summary>
/// Static renderers merged into a few large meshes: one batch per material, layer, draw distance, shadow
/// casting and ground cell, its members baked into world space. A scene of thousands of static props
/// becomes a handful of draws, and the cells keep frustum culling useful. A member added, removed or given
/// another mesh, material, layer, draw distance or shadow flag rebuilds only the batches concerned, at the
/// next frame.
/// </summary>
internal sealed class StaticBatches
{
    /// <summary>Side of a ground cell in metres; renderers with a shorter draw distance use smaller cells.</summary>
    public const float CellSize = 128f;

    /// <summary>Members bigger than this are drawn alone: merging them saves no draw worth the copy.</summary>
    public const int MaxMemberVertices = 8192;

    public const int MaxBatchVertices = MeshParts.MaxShortIndexedVertices;

    internal readonly record struct Key(Material Material, int Layer, float DrawDistance, bool CastShadows, int CellX, int CellZ);

    internal sealed class Batch(Key key)
    {
        public Key Key { get; } = key;
        public List<MeshRenderer> Members { get; } = new();
        public List<Mesh> Meshes { get; } = new();
    }

    private readonly Dictionary<Key, Batch> _batches = new();
    private readonly HashSet<Batch> _dirty = new();

    public int BatchCount => _batches.Count;
    public IEnumerable<Batch> All => _batches.Values;

    /// <summary>Whether <paramref name="r"/> belongs in a batch: static, opaque, small, with mesh and material.</summary>
    public static bool Accepts(MeshRenderer r) =>
        r.Static && r.Mesh is { } m && r.Material is { } mat && !RenderSystem.IsTransparent(mat) && m.VertexCount <= MaxMemberVertices && m.VertexCount > 0;

    /// <summary>Brings <paramref name="r"/>'s membership up to date with its mesh, material and static flag.</summary>
    public void Sync(MeshRenderer r)
    {
        var joined = r.Batch;
        if (joined is not null && r.BatchedMesh == r.Mesh && r.BatchedMaterial == r.Material && r.BatchedVersion == r.Mesh!.Version
            && joined.Key.Layer == r.Entity.Layer && joined.Key.DrawDistance == r.DrawDistance && joined.Key.CastShadows == r.CastShadows && Accepts(r)) return;
        if (joined is not null) Remove(r);
        if (!Accepts(r)) return;
        var mesh = r.Mesh!;
        var world = r.Transform.LocalToWorld;
        var centre = mesh.Bounds.Transform(world).Center;
        var cell = r.DrawDistance > 0 ? Math.Clamp(r.DrawDistance * 0.5f, 32f, CellSize) : CellSize;
        var key = new Key(r.Material!, r.Entity.Layer, r.DrawDistance, r.CastShadows, (int)MathF.Floor(centre.X / cell), (int)MathF.Floor(centre.Z / cell));
        if (!_batches.TryGetValue(key, out var batch)) _batches[key] = batch = new Batch(key);
        batch.Members.Add(r);
        MarkDirty(batch);
        r.Batch = batch;
        r.BatchedMesh = mesh;
        r.BatchedMaterial = r.Material;
        r.BatchedVersion = mesh.Version;
    }

    public void Remove(MeshRenderer r)
    {
        if (r.Batch is not { } batch) return;
        batch.Members.Remove(r);
        MarkDirty(batch);
        r.Batch = null;
        r.BatchedMesh = null;
        r.BatchedMaterial = null;
    }

    private void MarkDirty(Batch b) => _dirty.Add(b);

    /// <summary>Rebuilds the batches that changed since the last frame.</summary>
    public void Rebuild()
    {
        foreach (var b in _dirty)
        {
            if (b.Members.Count == 0)
            {
                _batches.Remove(b.Key);
                continue;
            }
            Merge(b);
        }
        _dirty.Clear();
    }

    /// <summary>Bakes the members into world-space meshes of at most <see cref="MaxBatchVertices"/> vertices, reusing the batch's meshes.</summary>
    private static void Merge(Batch b)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Color>();
        var idx = new List<int>();
        var used = 0;
        foreach (var r in b.Members)
        {
            var m = r.Mesh!;
            if (pos.Count + m.VertexCount > MaxBatchVertices) Flush();
            var world = r.Transform.LocalToWorld;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            // A mirroring transform turns the winding round; put it back so front faces stay front.
            var mirrored = world.GetDeterminant() < 0;
            var baseIndex = pos.Count;
            var hasNormals = m.Normals.Length == m.VertexCount;
            var hasUvs = m.Uvs is { } u && u.Length == m.VertexCount;
            var hasColors = m.Colors is { } c && c.Length == m.VertexCount;
            for (var i = 0; i < m.VertexCount; i++)
            {
                pos.Add(Vector3.Transform(m.Positions[i], world));
                var n = hasNormals ? Vector3.TransformNormal(m.Normals[i], normalMatrix) : Vector3.UnitY;
                nrm.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
                uv.Add(hasUvs ? m.Uvs![i] : Vector2.Zero);
                col.Add(hasColors ? m.Colors![i] : Color.White);
            }
            var mi = m.Indices;
            for (var t = 0; t + 2 < mi.Length; t += 3)
            {
                idx.Add(baseIndex + mi[t]);
                idx.Add(baseIndex + (mirrored ? mi[t + 2] : mi[t + 1]));
                idx.Add(baseIndex + (mirrored ? mi[t + 1] : mi[t + 2]));
            }
        }
        Flush();
        b.Meshes.RemoveRange(used, b.Meshes.Count - used);

        void Flush()
        {
            if (pos.Count == 0) return;
            if (used == b.Meshes.Count) b.Meshes.Add(new Mesh($"static {b.Key.Material.Name}"));
            var mesh = b.Meshes[used++];
            mesh.Positions = pos.ToArray();
            mesh.Normals = nrm.ToArray();
            mesh.Uvs = uv.ToArray();
            mesh.Colors = col.ToArray();
            mesh.Indices = idx.ToArray();
            mesh.Commit();
            pos.Clear();
            nrm.Clear();
            uv.Clear();
            col.Clear();
            idx.Clear();
        }
    }
}
