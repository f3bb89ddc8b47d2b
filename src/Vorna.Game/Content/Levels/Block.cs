using System.Numerics;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// A box of the level: centre and half size in metres, world rotation, colour. Solid blocks are drawn and
/// collide; decor blocks (window frames, road lines, steps over a ramp) are only drawn.
/// </summary>
public readonly record struct Block(Vector3 Center, Vector3 HalfSize, Quaternion Rotation, Color Color)
{
    /// <summary>The eight corners in world space.</summary>
    public void Corners(Span<Vector3> into)
    {
        var i = 0;
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sy = -1; sy <= 1; sy += 2)
                for (var sz = -1; sz <= 1; sz += 2)
                    into[i++] = Center + Vector3.Transform(HalfSize * new Vector3(sx, sy, sz), Rotation);
    }

    /// <summary>True when <paramref name="point"/> is inside the box grown by <paramref name="margin"/>.</summary>
    public bool Contains(Vector3 point, float margin = 0f)
    {
        var local = Vector3.Transform(point - Center, Quaternion.Inverse(Rotation));
        return MathF.Abs(local.X) <= HalfSize.X + margin
            && MathF.Abs(local.Y) <= HalfSize.Y + margin
            && MathF.Abs(local.Z) <= HalfSize.Z + margin;
    }

    /// <summary>Height of the top face's highest corner.</summary>
    public float Top
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[8];
            Corners(c);
            var top = float.MinValue;
            foreach (var p in c) top = MathF.Max(top, p.Y);
            return top;
        }
    }
}
