using System.Numerics;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles for the low-poly look and cuts them into meshes small
/// enough for 16-bit indices. Every face gets its own vertices so lighting shows the facets.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>Vertices per mesh; back ends with 16-bit indices cannot address more.</summary>
    public const int MaxVertices = 60000;

    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Mesh> _done = new();
    private readonly string _name;

    public MeshBuilder(string name) => _name = name;

    public int TriangleCount => _positions.Count / 3 + _done.Sum(static m => m.TriangleCount);

    /// <summary>Triangles collected since the last mesh was cut.</summary>
    public int OpenTriangles => _positions.Count / 3;
    public bool IsEmpty => _positions.Count == 0 && _done.Count == 0;

    /// <summary>One triangle; its winding is chosen so the face points the way of <paramref name="outward"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        if (len < 1e-8f) return;
        n /= len;
        if (Vector3.Dot(n, outward) < 0)
        {
            (b, c) = (c, b);
            n = -n;
        }
        if (_positions.Count + 3 > MaxVertices) Flush();
        _positions.Add(a);
        _positions.Add(b);
        _positions.Add(c);
        _normals.Add(n);
        _normals.Add(n);
        _normals.Add(n);
        var shaded = Shade(color, a + b + c);
        _colors.Add(shaded);
        _colors.Add(shaded);
        _colors.Add(shaded);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        Triangle(a, b, c, color, outward);
        Triangle(a, c, d, color, outward);
    }

    /// <summary>A box; <paramref name="bottom"/> false leaves out the face nobody sees on things standing on the ground.</summary>
    public void Box(in Block block, bool bottom = true)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        block.Corners(c);
        // Corner index bits: x (4), y (2), z (1).
        var centre = block.Center;
        Face(c[0], c[1], c[3], c[2], block.Color, centre); // -x
        Face(c[4], c[5], c[7], c[6], block.Color, centre); // +x
        Face(c[2], c[3], c[7], c[6], block.Color, centre); // +y
        if (bottom) Face(c[0], c[1], c[5], c[4], block.Color, centre); // -y
        Face(c[0], c[2], c[6], c[4], block.Color, centre); // -z
        Face(c[1], c[3], c[7], c[5], block.Color, centre); // +z
    }

    /// <summary>An upright prism with <paramref name="sides"/> faces from <paramref name="base"/>, narrowing to <paramref name="topRadius"/> (0 makes a cone).</summary>
    public void Prism(Vector3 @base, float radius, float topRadius, float height, int sides, float yaw, Color color, Color? topColor = null)
    {
        var top = @base + new Vector3(0, height, 0);
        var axis = @base + new Vector3(0, height * 0.5f, 0);
        Span<Vector3> low = stackalloc Vector3[sides];
        Span<Vector3> high = stackalloc Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = yaw + DetMath.Tau * i / sides;
            var dir = new Vector3(DetMath.Sin(a), 0, DetMath.Cos(a));
            low[i] = @base + dir * radius;
            high[i] = top + dir * topRadius;
        }
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            if (topRadius <= 0f) Triangle(low[i], low[j], top, color, (low[i] + low[j]) * 0.5f - axis);
            else Quad(low[i], low[j], high[j], high[i], color, (low[i] + low[j]) * 0.5f - axis);
        }
        if (topRadius > 0f)
            for (var i = 1; i + 1 < sides; i++) Triangle(high[0], high[i], high[i + 1], topColor ?? color, Vector3.UnitY);
    }

    /// <summary>A rough faceted lump (crowns, bushes, rocks): an octahedron-like shell of 8 × 3 faces, squashed by <paramref name="scale"/>.</summary>
    public void Lump(Vector3 centre, Vector3 scale, float yaw, Color color, WorldRandom random, float roughness = 0.18f)
    {
        const int around = 6;
        Span<Vector3> ring = stackalloc Vector3[around];
        var up = centre + new Vector3(0, scale.Y * (1f + random.Range(-roughness, roughness)), 0);
        var down = centre - new Vector3(0, scale.Y * 0.7f, 0);
        for (var i = 0; i < around; i++)
        {
            var a = yaw + DetMath.Tau * i / around;
            var r = 1f + random.Range(-roughness, roughness);
            ring[i] = centre + new Vector3(DetMath.Sin(a) * scale.X * r, random.Range(-roughness, roughness) * scale.Y, DetMath.Cos(a) * scale.Z * r);
        }
        for (var i = 0; i < around; i++)
        {
            var j = (i + 1) % around;
            Triangle(ring[i], ring[j], up, color, (ring[i] + ring[j] + up) / 3f - centre);
            Triangle(ring[i], ring[j], down, color.Scale(0.85f), (ring[i] + ring[j] + down) / 3f - centre);
        }
    }

    /// <summary>Ends the current mesh here: what follows starts a new one.</summary>
    public void Cut() => Flush();

    /// <summary>The meshes built so far; the builder is empty afterwards.</summary>
    public List<Mesh> Build()
    {
        Flush();
        var result = new List<Mesh>(_done);
        _done.Clear();
        return result;
    }

    private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 centre) =>
        Quad(a, b, c, d, color, (a + b + c + d) * 0.25f - centre);

    private void Flush()
    {
        if (_positions.Count == 0) return;
        var count = _positions.Count;
        var indices = new int[count];
        for (var i = 0; i < count; i++) indices[i] = i;
        var mesh = new Mesh(_done.Count == 0 ? _name : $"{_name} {_done.Count}")
        {
            Positions = _positions.ToArray(),
            Normals = _normals.ToArray(),
            Colors = _colors.ToArray(),
            Indices = indices,
        };
        _done.Add(mesh.Commit());
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
    }

    /// <summary>A slight, position-seeded brightness change per face, so large flat areas do not look printed.</summary>
    private static Color Shade(Color c, Vector3 sum)
    {
        var h = (uint)(int)MathF.Floor(sum.X * 7.1f) * 0x9E3779B1u ^ (uint)(int)MathF.Floor(sum.Z * 5.3f) * 0x85EBCA77u ^ (uint)(int)MathF.Floor(sum.Y * 3.7f);
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        var k = 0.96f + ((h >> 8) & 0xFF) / 255f * 0.08f;
        return c.Scale(k);
    }
}
