using System.Numerics;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// The standard views of a level, shared by the tour screen, screenshots and the benchmark: on the ground in
/// the central town, on the highest hilltop, and 300 m up over the coast (lower over small levels).
/// </summary>
public static class LevelViews
{
    public const string Town = "town";
    public const string Hilltop = "hilltop";
    public const string Aerial = "aerial";

    public static IReadOnlyList<LevelView> For(LevelData level)
    {
        var terrain = level.Terrain;
        var town = level.Settlements[0];
        var along = DetMath.Heading(town.Yaw);
        var street = town.Centre - along * (town.Radius * 0.55f);
        var eye = new Vector3(street.X, terrain.HeightAt(street.X, street.Y) + 1.7f, street.Y);

        // The highest ground within the map, looking back at the island's heart.
        var top = 0;
        for (var i = 0; i < terrain.Heights.Length; i++)
        {
            var v = terrain.Vertex(i % terrain.Samples, i / terrain.Samples);
            if (MathF.Abs(v.X) < level.MinimapSize * 0.45f && MathF.Abs(v.Z) < level.MinimapSize * 0.45f && terrain.Heights[i] > terrain.Heights[top]) top = i;
        }
        var summit = terrain.Vertex(top % terrain.Samples, top / terrain.Samples);
        // Stand a little way down the side facing the town, so the slope below does not hide it.
        var toTown = Vector2.Normalize(new Vector2(town.Centre.X - summit.X, town.Centre.Y - summit.Z));
        var stand = new Vector2(summit.X, summit.Z) + toTown * 30f;
        var peak = new Vector3(stand.X, terrain.HeightAt(stand.X, stand.Y) + 1.7f, stand.Y);

        // 300 m over the island; small levels are looked at from lower down.
        var height = MathF.Min(300f, level.MinimapSize * 0.4f);
        var back = level.MinimapSize * 0.5f;
        var aerial = new Vector3(-back * 0.55f, height, -back * 0.75f);
        var toCentre = new Vector2(-aerial.X, -aerial.Z);
        var pitch = -MathF.Atan2(height, toCentre.Length() * 0.9f) * (180f / MathF.PI);

        return
        [
            new LevelView(Town, eye, new Vector3(-2f, town.Yaw, 0)),
            new LevelView(Hilltop, peak, new Vector3(-12f, DetMath.HeadingOf(toTown), 0)),
            new LevelView(Aerial, aerial, new Vector3(pitch, DetMath.HeadingOf(toCentre), 0)),
        ];
    }
}
