using System.Numerics;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// A building's outline on the ground plane: centre, half size along its own axes, heading in degrees, roof
/// and wall colours, the heights of its base and roof (what the map and the far model draw), and for a
/// building the middle of its front doorway at floor height and the doorway's width.
/// </summary>
public readonly record struct Footprint(Vector2 Centre, Vector2 HalfSize, float Yaw, Engine.Rendering.Color Roof, float RoofHeight, Engine.Rendering.Color Walls = default, float Base = 0f, Vector3? Door = null, float DoorWidth = 0f)
{
    /// <summary>True when a ground-plane point lies within the outline grown by <paramref name="margin"/>.</summary>
    public bool Contains(Vector2 p, float margin = 0f)
    {
        var d = p - Centre;
        var f = DetMath.Heading(Yaw);
        var r = new Vector2(f.Y, -f.X);
        return MathF.Abs(Vector2.Dot(d, r)) <= HalfSize.X + margin && MathF.Abs(Vector2.Dot(d, f)) <= HalfSize.Y + margin;
    }
}
