/*
 * Keeps the graphics card's copies of engine meshes and textures in step with their owners. Each
 * Get looks at the upload stored in the owner's BackendData and reuses it while the version
 * matches; otherwise a mesh is uploaded afresh and a texture gets its pixels rewritten in place.
 * Each new upload is also listed beside a weak reference to its owner, so Sweep can later find the
 * ones nobody uses and Dispose can free the rest. These calls need the window's graphics context
 * to be open.
 */
using System.Numerics;
using Raylib_cs;
using Vorna.Engine.Rendering;
using Color = Vorna.Engine.Rendering.Color;
using Mesh = Vorna.Engine.Rendering.Mesh;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using Texture = Vorna.Engine.Rendering.Texture;

namespace Vorna.Engine.Raylib;

/// <summary>A mesh as uploaded: raylib indexes with 16 bits, so a large mesh becomes several parts.</summary>
internal sealed class GpuMesh
{
    public required int Version { get; init; }
    public required RlMesh[] Parts { get; init; }
}

internal sealed class GpuTexture
{
    /// <summary>
    /// Settable, unlike the mesh's version, because a changed texture keeps its handle and only its
    /// pixels are sent again.
    /// </summary>
    public required int Version { get; set; }
    public required Texture2D Texture { get; init; }
}

/// <summary>
/// Uploads meshes and textures when first drawn and again when their version changes, and frees the
/// copies of objects the game has dropped.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// The owner is held weakly so the cache doesn't keep it alive, but the upload is held
    /// strongly: its handles are still needed to free it once the owner is gone.
    /// </summary>
    private readonly List<(WeakReference<Mesh> Owner, GpuMesh Gpu)> _meshes = new();
    private readonly List<(WeakReference<Texture> Owner, GpuTexture Gpu)> _textures = new();

    public GpuMesh Get(Mesh mesh)
    {
        if (mesh.BackendData is GpuMesh g && g.Version == mesh.Version) return g;
        // The old upload is freed at once, yet its entry stays in the list until the next Sweep,
        // which sees that BackendData now points elsewhere.
        if (mesh.BackendData is GpuMesh stale) Release(stale);
        var parts = new List<RlMesh>();
        foreach (var (vertices, indices) in MeshParts.Split(mesh)) parts.Add(Upload(mesh, vertices, indices));
        var gpu = new GpuMesh { Version = mesh.Version, Parts = parts.ToArray() };
        mesh.BackendData = gpu;
        _meshes.Add((new WeakReference<Mesh>(mesh), gpu));
        return gpu;
    }

    public Texture2D Get(Texture texture)
    {
        if (texture.BackendData is GpuTexture g)
        {
            if (g.Version != texture.Version)
            {
                // Only pixels are replaced. Size, filter and wrap stay as they were at the first
                // upload, so Pixels must still fill the same width and height.
                fixed (byte* p = texture.Pixels) Rl.UpdateTexture(g.Texture, p);
                g.Version = texture.Version;
            }
            return g.Texture;
        }
        Texture2D tex;
        fixed (byte* p = texture.Pixels)
        {
            // The image borrows the pinned managed array, so the upload has to finish inside the
            // fixed block and the image must not be unloaded through raylib.
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Rl.LoadTextureFromImage(image);
        }
        Rl.SetTextureFilter(tex, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Rl.SetTextureWrap(tex, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        var gpu = new GpuTexture { Version = texture.Version, Texture = tex };
        texture.BackendData = gpu;
        _textures.Add((new WeakReference<Texture>(texture), gpu));
        return tex;
    }

    /// <summary>Frees uploads whose owners were collected or re-uploaded. Cheap enough to call every few seconds.</summary>
    public void Sweep()
    {
        _meshes.RemoveAll(e =>
        {
            // An entry stays only while its owner is alive and still uses this very upload; a
            // re-uploaded mesh fails the second test.
            if (e.Owner.TryGetTarget(out var m) && ReferenceEquals(m.BackendData, e.Gpu)) return false;
            Release(e.Gpu);
            return true;
        });
        _textures.RemoveAll(e =>
        {
            if (e.Owner.TryGetTarget(out var t) && ReferenceEquals(t.BackendData, e.Gpu)) return false;
            Rl.UnloadTexture(e.Gpu.Texture);
            return true;
        });
    }

    private static void Release(GpuMesh gpu)
    {
        for (var i = 0; i < gpu.Parts.Length; i++)
        {
            // Freed parts are zeroed below, so a second Release of the same upload, from Sweep or
            // Dispose after a re-upload, skips them instead of freeing twice.
            if (gpu.Parts[i].VaoId == 0) continue;
            Rl.UnloadMesh(gpu.Parts[i]);
            gpu.Parts[i] = default;
        }
    }

    /// <summary>
    /// Builds one part. Entries of vertices are positions in the source mesh's arrays, while
    /// indices count within this part: if vertices[0] is 70000, index 0 draws source vertex 70000.
    /// </summary>
    private static RlMesh Upload(Mesh source, int[] vertices, int[] indices)
    {
        var m = new RlMesh(vertices.Length, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nrm = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        // Normals, texture coordinates and colours are used only when there is one per position.
        // Otherwise the whole part gets upward normals, zero coordinates or white.
        var hasNormals = source.Normals.Length == source.Positions.Length;
        var hasUvs = source.Uvs is { } u && u.Length == source.Positions.Length;
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            pos[i] = source.Positions[v];
            nrm[i] = hasNormals ? source.Normals[v] : Vector3.UnitY;
            uv[i] = hasUvs ? source.Uvs![v] : Vector2.Zero;
        }
        // Always upload colours: a missing attribute would read GL's shared default value, which the
        // 2D batch overwrites.
        m.AllocColors();
        var c = m.ColorsAs<byte>();
        var colors = source.Colors is { } given && given.Length == source.Positions.Length ? given : null;
        for (var i = 0; i < vertices.Length; i++)
        {
            var col = colors is null ? Color.White : colors[vertices[i]];
            // Four bytes per vertex, so vertex 2 fills bytes 8 to 11.
            c[i * 4] = col.R;
            c[i * 4 + 1] = col.G;
            c[i * 4 + 2] = col.B;
            c[i * 4 + 3] = col.A;
        }
        var rlIndices = m.IndicesAs<ushort>();
        // The cast would silently wrap 65536 to 0, so this relies on MeshParts.Split keeping the
        // indices of each part within 16 bits.
        for (var i = 0; i < indices.Length; i++) rlIndices[i] = (ushort)indices[i];
        Rl.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in _meshes) Release(gpu);
        foreach (var (_, gpu) in _textures) Rl.UnloadTexture(gpu.Texture);
        _meshes.Clear();
        _textures.Clear();
    }
}
