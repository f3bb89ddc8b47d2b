using System.Numerics;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// Puts up enterable buildings as blocks: a foundation down to the terrain, walls with doorways and
/// window openings, floors with stairwells, ramps under visible steps, and flat roofs with a parapet that
/// a crate can land on. A building's front (its door) faces its heading; loot places go on each floor
/// and on reachable roofs.
/// </summary>
public static class BuildingKit
{
    public const float StoreyHeight = 3.2f;
    public const float WallThickness = 0.3f;
    public const float SlabThickness = 0.25f;
    private const float RampRun = 4.8f;
    private const float Lane = 1.2f;

    /// <summary>Outline size (width along local x, depth along local z) of a style.</summary>
    public static Vector2 Size(BuildingStyle style) => style switch
    {
        BuildingStyle.House => new Vector2(8, 10),
        BuildingStyle.Shop => new Vector2(10, 8),
        BuildingStyle.Apartment => new Vector2(12, 10),
        BuildingStyle.Warehouse or BuildingStyle.Barn => new Vector2(18, 12),
        BuildingStyle.Barracks => new Vector2(16, 8),
        _ => new Vector2(8, 8),
    };

    /// <summary>
    /// Builds one building centred at <paramref name="centre"/> (ground plane) with its front facing
    /// <paramref name="yaw"/> degrees into <paramref name="level"/>. Returns the height of its ground floor.
    /// </summary>
    public static float Build(LevelData level, BuildingStyle style, Vector2 centre, float yaw, WorldRandom random, int grade)
    {
        var size = Size(style);
        var frame = new Frame(centre, yaw, 0f);
        Span<Vector2> corners = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            var sx = i is 1 or 2 ? 1f : -1f;
            var sz = i >= 2 ? 1f : -1f;
            corners[i] = frame.Ground(new Vector2(sx * (size.X * 0.5f + 0.5f), sz * (size.Y * 0.5f + 0.5f)));
        }
        var (low, high) = level.Terrain.RangeOver(corners);
        var floor = high + 0.25f;
        frame = new Frame(centre, yaw, floor);

        var b = new Builder(level, frame, random, grade);
        var walls = style switch
        {
            BuildingStyle.Barn => Palette.BarnRed,
            BuildingStyle.Warehouse => random.Chance(0.5f) ? Palette.Concrete : Palette.Walls[random.Range(0, Palette.Walls.Length)],
            BuildingStyle.Barracks => Palette.Olive,
            BuildingStyle.Apartment => random.Chance(0.4f) ? Palette.Brick : Palette.Walls[random.Range(0, Palette.Walls.Length)],
            _ => Palette.Walls[random.Range(0, Palette.Walls.Length)],
        };
        var roof = style is BuildingStyle.Barracks ? Palette.Roofs[2] : Palette.Roofs[random.Range(0, Palette.Roofs.Length)];
        var (storeys, height, roofAccess) = style switch
        {
            BuildingStyle.House => (2, StoreyHeight, false),
            BuildingStyle.Shop => (1, StoreyHeight, true),
            BuildingStyle.Apartment => (3, StoreyHeight, true),
            BuildingStyle.Warehouse or BuildingStyle.Barn => (1, 6f, false),
            _ => (1, StoreyHeight, true),
        };

        // Foundation: from below the lowest ground to the floor, so no slope shows under the walls.
        b.Solid(new Vector3(0, (low - 0.6f - floor) * 0.5f, 0), new Vector3(size.X * 0.5f + 0.1f, (floor - low + 0.6f) * 0.5f, size.Y * 0.5f + 0.1f), Palette.Foundation);
        var inner = size - new Vector2(WallThickness * 2, WallThickness * 2);
        b.Decor(new Vector3(0, 0.01f, 0), new Vector3(inner.X * 0.5f, 0.012f, inner.Y * 0.5f), style is BuildingStyle.Warehouse or BuildingStyle.Barn or BuildingStyle.Barracks ? Palette.Concrete : Palette.FloorWood);

        var wide = style is BuildingStyle.Warehouse or BuildingStyle.Barn;
        var doorWidth = wide ? 4f : style == BuildingStyle.Shop ? 2.2f : 1.4f;
        var doorHeight = wide ? 4.5f : 2.3f;
        var top = storeys * height;
        var stairs = storeys > 1 || roofAccess;

        for (var k = 0; k < storeys; k++)
        {
            var y0 = k * height;
            var last = k == storeys - 1;
            var y1 = last ? top - SlabThickness : (k + 1) * height;
            var windowBottom = wide ? 3.6f : 1.0f;
            var windowTop = wide ? 5.0f : 2.2f;
            var windowWidth = style == BuildingStyle.Shop && k == 0 ? 2.4f : 1.2f;
            // Front wall (+z) with the door on the ground storey; shops get a wide shop window beside it.
            var front = new List<Opening>();
            if (k == 0) front.Add(new Opening(style == BuildingStyle.Shop ? -2f : 0f, doorWidth, 0f, doorHeight, true));
            AddWindows(front, size.X - WallThickness * 2, windowWidth, windowBottom, windowTop, wide ? 5f : 3f);
            b.Wall(new Vector2(-size.X * 0.5f, size.Y * 0.5f - WallThickness * 0.5f), new Vector2(size.X * 0.5f, size.Y * 0.5f - WallThickness * 0.5f), y0, y1, front, walls);
            var back = new List<Opening>();
            if (k == 0 && wide) back.Add(new Opening(0f, 1.4f, 0f, 2.3f, true));
            AddWindows(back, size.X - WallThickness * 2, 1.2f, windowBottom, windowTop, wide ? 5f : 3f);
            b.Wall(new Vector2(size.X * 0.5f, -size.Y * 0.5f + WallThickness * 0.5f), new Vector2(-size.X * 0.5f, -size.Y * 0.5f + WallThickness * 0.5f), y0, y1, back, walls);
            var side = new List<Opening>();
            AddWindows(side, size.Y - WallThickness * 2, 1.2f, windowBottom, windowTop, 3.4f);
            b.Wall(new Vector2(-size.X * 0.5f + WallThickness * 0.5f, -size.Y * 0.5f + WallThickness), new Vector2(-size.X * 0.5f + WallThickness * 0.5f, size.Y * 0.5f - WallThickness), y0, y1, side, walls);
            b.Wall(new Vector2(size.X * 0.5f - WallThickness * 0.5f, size.Y * 0.5f - WallThickness), new Vector2(size.X * 0.5f - WallThickness * 0.5f, -size.Y * 0.5f + WallThickness), y0, y1, side, walls);

            // Slab above this storey: the next floor inside the walls, or the roof over them.
            var hole = stairs && (!last || roofAccess) ? StairLane(size, k) : (RectangleF?)null;
            b.Slab((k + 1) * height - SlabThickness, last ? size : inner, last ? roof : Palette.FloorTile, hole);
            if (stairs && (!last || roofAccess)) b.Ramp(size, k, y0, height);

            // Loot on this floor, clear of the stair lanes at the back.
            b.Loot(new Vector3(-inner.X * 0.5f + 0.9f, y0 + 0.05f, inner.Y * 0.5f - 0.9f));
            b.Loot(new Vector3(inner.X * 0.5f - 0.9f, y0 + 0.05f, inner.Y * 0.5f - 0.9f));
            if (wide) b.Loot(new Vector3(0f, y0 + 0.05f, 0f));
        }

        var doorX = style == BuildingStyle.Shop ? -2f : 0f;
        Walks(level, frame, size, doorX, wide, stairs ? (roofAccess ? storeys : storeys - 1) : 0, height);

        // Parapet around the roof and a little roof clutter.
        var parapet = 0.8f;
        b.Solid(new Vector3(0, top + parapet * 0.5f, size.Y * 0.5f - 0.1f), new Vector3(size.X * 0.5f, parapet * 0.5f, 0.1f), Palette.Trim);
        b.Solid(new Vector3(0, top + parapet * 0.5f, -size.Y * 0.5f + 0.1f), new Vector3(size.X * 0.5f, parapet * 0.5f, 0.1f), Palette.Trim);
        b.Solid(new Vector3(size.X * 0.5f - 0.1f, top + parapet * 0.5f, 0), new Vector3(0.1f, parapet * 0.5f, size.Y * 0.5f - 0.2f), Palette.Trim);
        b.Solid(new Vector3(-size.X * 0.5f + 0.1f, top + parapet * 0.5f, 0), new Vector3(0.1f, parapet * 0.5f, size.Y * 0.5f - 0.2f), Palette.Trim);
        if (random.Chance(0.6f))
            b.Solid(new Vector3(size.X * 0.25f, top + 0.5f, size.Y * 0.15f), new Vector3(0.7f, 0.5f, 0.5f), Palette.FenceMetal);
        if (roofAccess) b.Loot(new Vector3(-size.X * 0.25f, top + 0.05f, size.Y * 0.25f));

        // A step up to the door when the floor stands proud of the ground.
        var doorStep = frame.Ground(new Vector2(0, size.Y * 0.5f + 0.8f));
        var frontGround = level.Terrain.HeightAt(doorStep.X, doorStep.Y) - floor;
        if (frontGround < -0.3f)
        {
            // Top halfway between ground and floor, bottom below the ground.
            var stepTop = frontGround * 0.5f;
            var stepBottom = frontGround - 0.4f;
            b.Solid(new Vector3(style == BuildingStyle.Shop ? -2f : 0f, (stepTop + stepBottom) * 0.5f, size.Y * 0.5f + 0.6f),
                new Vector3(doorWidth * 0.5f + 0.3f, (stepTop - stepBottom) * 0.5f, 0.6f), Palette.Steps);
        }

        var door = frame.World(new Vector3(style == BuildingStyle.Shop ? -2f : 0f, 0f, size.Y * 0.5f - WallThickness * 0.5f));
        level.Footprints.Add(new Footprint(centre, size * 0.5f, yaw, roof, floor + top, walls, low, door, doorWidth));
        return floor;
    }

    /// <summary>Spreads window openings along a wall of inner length <paramref name="length"/>, keeping clear of openings already there.</summary>
    private static void AddWindows(List<Opening> openings, float length, float width, float bottom, float top, float spacing)
    {
        var count = (int)((length - 1.2f) / spacing);
        for (var i = 0; i < count; i++)
        {
            var x = -length * 0.5f + (i + 0.5f) * length / count;
            if (openings.Any(o => MathF.Abs(o.Centre - x) < (o.Width + width) * 0.5f + 0.5f)) continue;
            openings.Add(new Opening(x, width, bottom, top, false));
        }
    }

    /// <summary>How far from a doorway's wall, inside and out, its walk begins: beyond a cell's half, so each end lies over its own side's floor.</summary>
    private const float DoorWalk = 2.2f;

    /// <summary>
    /// The walks through the doorways (front, and back for wide buildings) and up each of <paramref name="flights"/>
    /// ramps, from the floor before its foot to the floor beyond its head.
    /// </summary>
    private static void Walks(LevelData level, Frame frame, Vector2 size, float doorX, bool wide, int flights, float height)
    {
        var front = size.Y * 0.5f;
        level.NavLinks.Add((frame.World(new Vector3(doorX, 0f, front + DoorWalk)), frame.World(new Vector3(doorX, 0f, front - DoorWalk))));
        if (wide) level.NavLinks.Add((frame.World(new Vector3(0f, 0f, -front - DoorWalk)), frame.World(new Vector3(0f, 0f, -front + DoorWalk))));
        for (var k = 0; k < flights; k++)
        {
            var lane = StairLane(size, k);
            var z = lane.Z + lane.Depth * 0.5f;
            var (foot, head) = k % 2 == 0 ? (lane.X - 0.8f, lane.XMax + 0.8f) : (lane.XMax + 0.8f, lane.X - 0.8f);
            level.NavLinks.Add((frame.World(new Vector3(foot, k * height, z)), frame.World(new Vector3(head, (k + 1) * height, z))));
        }
    }

    /// <summary>Footprint of the ramp leading up from storey <paramref name="k"/>; lanes alternate at the back wall.</summary>
    private static RectangleF StairLane(Vector2 size, int k)
    {
        var innerBack = -size.Y * 0.5f + WallThickness;
        var z0 = innerBack + (k % 2) * Lane;
        var x0 = -RampRun * 0.5f;
        return new RectangleF(x0, z0, RampRun, Lane);
    }

    private readonly record struct Opening(float Centre, float Width, float Bottom, float Top, bool IsDoor);

    private readonly record struct RectangleF(float X, float Z, float Width, float Depth)
    {
        public float XMax => X + Width;
        public float ZMax => Z + Depth;
    }

    /// <summary>Local building space: x right, z towards the front, y up from the floor.</summary>
    private readonly struct Frame
    {
        private readonly Vector2 _centre;
        private readonly Quaternion _rotation;
        private readonly float _floor;
        private readonly Vector2 _right;
        private readonly Vector2 _forward;

        public Frame(Vector2 centre, float yaw, float floor)
        {
            _centre = centre;
            _rotation = DetMath.Yaw(yaw);
            _floor = floor;
            _forward = DetMath.Heading(yaw);
            _right = new Vector2(_forward.Y, -_forward.X);
        }

        public Quaternion Rotation => _rotation;

        public Vector2 Ground(Vector2 local) => _centre + _right * local.X + _forward * local.Y;

        public Vector3 World(Vector3 local)
        {
            var g = Ground(new Vector2(local.X, local.Z));
            return new Vector3(g.X, _floor + local.Y, g.Y);
        }
    }

    private sealed class Builder
    {
        private readonly LevelData _level;
        private readonly Frame _frame;
        private readonly WorldRandom _random;
        private readonly int _grade;

        public Builder(LevelData level, Frame frame, WorldRandom random, int grade)
        {
            _level = level;
            _frame = frame;
            _random = random;
            _grade = grade;
        }

        public void Solid(Vector3 centre, Vector3 half, Color color) =>
            _level.Solids.Add(new Block(_frame.World(centre), half, _frame.Rotation, color));

        public void Decor(Vector3 centre, Vector3 half, Color color) =>
            _level.Decor.Add(new Block(_frame.World(centre), half, _frame.Rotation, color));

        public void Loot(Vector3 local)
        {
            if (_random.Chance(0.8f)) _level.Markers.Add(new MarkerData(MarkerKind.Loot, _frame.World(local), 0f, 1f, _grade));
        }

        /// <summary>A wall from <paramref name="a"/> to <paramref name="b"/> (ground plane, local), cut by openings measured from its middle.</summary>
        public void Wall(Vector2 a, Vector2 b, float y0, float y1, List<Opening> openings, Color color)
        {
            var length = Vector2.Distance(a, b);
            var dir = (b - a) / length;
            var mid = (a + b) * 0.5f;
            var alongX = MathF.Abs(dir.X) > 0.5f;
            void Piece(float from, float to, float bottom, float top)
            {
                if (to - from < 0.01f || top - bottom < 0.01f) return;
                var c = mid + dir * ((from + to) * 0.5f);
                var halfLen = (to - from) * 0.5f;
                var half = alongX ? new Vector3(halfLen, (top - bottom) * 0.5f, WallThickness * 0.5f) : new Vector3(WallThickness * 0.5f, (top - bottom) * 0.5f, halfLen);
                Solid(new Vector3(c.X, y0 + (bottom + top) * 0.5f, c.Y), half, color);
            }
            var sorted = openings.OrderBy(static o => o.Centre).ToList();
            var cursor = -length * 0.5f;
            var h = y1 - y0;
            foreach (var o in sorted)
            {
                var from = o.Centre - o.Width * 0.5f;
                var to = o.Centre + o.Width * 0.5f;
                Piece(cursor, from, 0f, h);
                Piece(from, to, 0f, o.Bottom);
                Piece(from, to, o.Top, h);
                Frame(mid + dir * o.Centre, dir, o, y0, alongX);
                cursor = to;
            }
            Piece(cursor, length * 0.5f, 0f, h);
        }

        /// <summary>Trim round an opening: a sill under windows and a lintel over both, standing proud of the wall.</summary>
        private void Frame(Vector2 at, Vector2 dir, Opening o, float y0, bool alongX)
        {
            var half = alongX ? new Vector3(o.Width * 0.5f + 0.12f, 0.07f, WallThickness * 0.5f + 0.05f) : new Vector3(WallThickness * 0.5f + 0.05f, 0.07f, o.Width * 0.5f + 0.12f);
            Decor(new Vector3(at.X, y0 + o.Top + 0.07f, at.Y), half, Palette.Trim);
            if (!o.IsDoor) Decor(new Vector3(at.X, y0 + o.Bottom - 0.07f, at.Y), half, Palette.Trim);
        }

        /// <summary>A floor slab whose top is at <paramref name="bottom"/> + <see cref="SlabThickness"/>, covering <paramref name="size"/> minus an optional hole.</summary>
        public void Slab(float bottom, Vector2 size, Color color, RectangleF? hole)
        {
            var y = bottom + SlabThickness * 0.5f;
            var x0 = -size.X * 0.5f;
            var x1 = size.X * 0.5f;
            var z0 = -size.Y * 0.5f;
            var z1 = size.Y * 0.5f;
            void Part(float ax, float bx, float az, float bz)
            {
                if (bx - ax < 0.01f || bz - az < 0.01f) return;
                Solid(new Vector3((ax + bx) * 0.5f, y, (az + bz) * 0.5f), new Vector3((bx - ax) * 0.5f, SlabThickness * 0.5f, (bz - az) * 0.5f), color);
            }
            if (hole is not { } h)
            {
                Part(x0, x1, z0, z1);
                return;
            }
            Part(x0, x1, h.ZMax, z1);
            Part(x0, x1, z0, h.Z);
            Part(x0, h.X, h.Z, h.ZMax);
            Part(h.XMax, x1, h.Z, h.ZMax);
        }

        /// <summary>The ramp up from storey <paramref name="k"/> (collider) with steps drawn over it; even storeys climb towards +x, odd ones towards -x.</summary>
        public void Ramp(Vector2 size, int k, float y0, float height)
        {
            var lane = StairLane(size, k);
            var up = k % 2 == 0 ? 1f : -1f;
            var length = MathF.Sqrt(height * height + RampRun * RampRun);
            var centre = new Vector3(lane.X + lane.Width * 0.5f, y0 + height * 0.5f, lane.Z + lane.Depth * 0.5f);
            // Tilt about local z so the top surface runs from floor to floor (half-angle form: no trigonometry); the box sits under that surface.
            var cos = RampRun / length;
            var tilt = new Quaternion(0f, 0f, up * MathF.Sqrt((1f - cos) * 0.5f), MathF.Sqrt((1f + cos) * 0.5f));
            var normal = Vector3.Transform(Vector3.UnitY, tilt);
            var rampCentre = centre - normal * 0.1f;
            _level.Solids.Add(new Block(_frame.World(rampCentre), new Vector3(length * 0.5f, 0.1f, lane.Depth * 0.5f), _frame.Rotation * tilt, Palette.Steps));
            const int steps = 16;
            for (var i = 0; i < steps; i++)
            {
                var t = (i + 0.5f) / steps;
                var x = lane.X + lane.Width * (up > 0 ? t : 1f - t);
                var topY = y0 + height * (i + 1f) / steps;
                Decor(new Vector3(x, topY - 0.1f, centre.Z), new Vector3(RampRun / steps * 0.5f, 0.1f, lane.Depth * 0.5f - 0.02f), Palette.Steps);
            }
        }
    }
}
