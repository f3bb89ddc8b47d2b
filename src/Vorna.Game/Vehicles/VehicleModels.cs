/*
 * Builds each model by hanging coloured primitive parts under an entity the caller supplies, with
 * renderers but no colliders. A public builder calls Box, Cylinder or Sphere; these fetch a mesh
 * from a static cache and hand it to Part, which creates the child, places it and picks a cached
 * material. The builder then turns or scales the returned child where the shape needs it. Nothing
 * checks for earlier parts, so a second call on the same entity adds a second set. Cache entries
 * are never removed, and a change to a cached mesh or material shows on every part that uses it.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;
using Vorna.Game.Hud;

namespace Vorna.Game.Vehicles;

/// <summary>
/// The procedural models of the vehicles and the parachute: boxes, cylinders and spheres in flat colours,
/// the same style as the characters and buildings. Meshes and materials are shared by every copy.
/// </summary>
public static class VehicleModels
{
    public static readonly Color Tyre = new(34, 34, 38);
    public static readonly Color Rim = new(176, 178, 182);
    /// <summary>
    /// The alpha of 190 is what makes panes see-through: Part marks a material transparent when
    /// alpha is below 255.
    /// </summary>
    public static readonly Color Glass = new(58, 84, 106, 190);
    public static readonly Color Chrome = new(200, 202, 206);
    /// <summary>
    /// Inside this class the plain name Seat means this colour and hides the Seat component of the
    /// same namespace.
    /// </summary>
    public static readonly Color Seat = new(62, 54, 48);
    public static readonly Color Lamp = new(255, 244, 200);
    public static readonly Color TailLamp = new(200, 36, 30);

    /// <summary>
    /// Keyed by shape name and dimensions as text, without colour, so equal boxes in different
    /// paints share one mesh.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Mesh> Meshes = new();
    /// <summary>
    /// Keyed by colour and glow, because a glowing part needs an unlit material even when a plain
    /// part has the same colour.
    /// </summary>
    private static readonly ConcurrentDictionary<(Color, bool), Material> Materials = new();

    /// <summary>Colours of one car model: paint, trim, interior.</summary>
    public readonly record struct Paint(Color Body, Color Trim, Color Interior);

    /// <summary>An open two-seat buggy on a tube frame with a roll cage, nose towards +Z.</summary>
    public static void Buggy(Entity model, Paint paint)
    {
        Box(model, "floor", new Vector3(1.5f, 0.12f, 3.1f), paint.Trim, new Vector3(0, 0.5f, 0));
        Box(model, "nose", new Vector3(1.3f, 0.38f, 0.9f), paint.Body, new Vector3(0, 0.72f, 1.15f));
        Box(model, "tail", new Vector3(1.4f, 0.5f, 0.8f), paint.Body, new Vector3(0, 0.8f, -1.15f));
        Box(model, "engine", new Vector3(0.9f, 0.3f, 0.5f), Chrome, new Vector3(0, 1.12f, -1.2f));
        // Cushion and back use the same x, so each pair stays together; the steering wheel below
        // repeats -0.36 to sit before the seat on the -X side.
        foreach (var x in (ReadOnlySpan<float>)[-0.36f, 0.36f])
        {
            Box(model, "seat", new Vector3(0.5f, 0.12f, 0.5f), paint.Interior, new Vector3(x, 0.62f, -0.1f));
            Box(model, "seat back", new Vector3(0.5f, 0.6f, 0.12f), paint.Interior, new Vector3(x, 0.95f, -0.38f));
        }
        // Roll cage: two hoops joined over the seats.
        foreach (var z in (ReadOnlySpan<float>)[0.45f, -0.55f])
        {
            Box(model, "cage post", new Vector3(0.07f, 1.15f, 0.07f), paint.Trim, new Vector3(-0.68f, 1.1f, z));
            Box(model, "cage post", new Vector3(0.07f, 1.15f, 0.07f), paint.Trim, new Vector3(0.68f, 1.1f, z));
            // Post centres are 1.36 apart and posts 0.07 thick, so a width of 1.43 brings the bar
            // flush with their outer faces.
            Box(model, "cage bar", new Vector3(1.43f, 0.07f, 0.07f), paint.Trim, new Vector3(0, 1.68f, z));
        }
        // The hoops stand at z 0.45 and -0.55: their midpoint is -0.05, and the 1.0 gap plus one
        // 0.07 bar gives the length 1.07. Moving a hoop means changing both numbers.
        Box(model, "cage rail", new Vector3(0.07f, 0.07f, 1.07f), paint.Trim, new Vector3(-0.68f, 1.68f, -0.05f));
        Box(model, "cage rail", new Vector3(0.07f, 0.07f, 1.07f), paint.Trim, new Vector3(0.68f, 1.68f, -0.05f));
        Box(model, "steering", new Vector3(0.36f, 0.36f, 0.05f), Tyre, new Vector3(-0.36f, 1.05f, 0.32f)).Transform.LocalRotation = Rotations.Euler(-30f, 0f, 0f);
        Box(model, "bumper", new Vector3(1.5f, 0.12f, 0.12f), Chrome, new Vector3(0, 0.6f, 1.62f));
        // The nose ends at z 1.15 + 0.45 = 1.6 and the tail at -1.55, so lamps centred at 1.6 and
        // -1.56 stand slightly proud instead of being buried.
        Lamps(model, 0.45f, 0.82f, 1.6f, -1.56f, 0.86f);
    }

    /// <summary>A closed four-seat car: body, cabin with glass, lamps and bumpers, nose towards +Z.</summary>
    public static void Saloon(Entity model, Paint paint)
    {
        Box(model, "body", new Vector3(1.7f, 0.56f, 4.4f), paint.Body, new Vector3(0, 0.8f, 0));
        Box(model, "sill", new Vector3(1.74f, 0.1f, 1.6f), paint.Trim, new Vector3(0, 0.55f, 0));
        // Body top is 0.8 + 0.28 = 1.08, and the cabin's underside is 1.39 - 0.31 = 1.08, so the
        // two meet without a gap.
        Box(model, "cabin", new Vector3(1.6f, 0.62f, 2.3f), paint.Body, new Vector3(0, 1.39f, -0.25f));
        Box(model, "roof", new Vector3(1.58f, 0.06f, 2.0f), paint.Trim, new Vector3(0, 1.72f, -0.3f));
        // The cabin's front face is at z 0.9; a pane 0.04 thick centred at 0.91 shows 0.03 in
        // front of it. The rear window does the same behind -1.4.
        Box(model, "windscreen", new Vector3(1.44f, 0.48f, 0.04f), Glass, new Vector3(0, 1.41f, 0.91f));
        Box(model, "rear window", new Vector3(1.44f, 0.46f, 0.04f), Glass, new Vector3(0, 1.41f, -1.41f));
        foreach (var x in (ReadOnlySpan<float>)[-0.81f, 0.81f])
        {
            // The panes cover z -0.225 to 0.725 and -1.275 to -0.325, which leaves 0.1 of painted
            // cabin between them as a pillar.
            Box(model, "front window", new Vector3(0.06f, 0.44f, 0.95f), Glass, new Vector3(x, 1.42f, 0.25f));
            Box(model, "rear side window", new Vector3(0.06f, 0.44f, 0.95f), Glass, new Vector3(x, 1.42f, -0.8f));
            // Scaling x keeps its sign, so each mirror lands on its own side, at about 0.92,
            // outside the body's half width of 0.85.
            Box(model, "mirror", new Vector3(0.16f, 0.1f, 0.08f), paint.Trim, new Vector3(x * 1.14f, 1.16f, 0.78f));
        }
        Box(model, "grille", new Vector3(1.1f, 0.22f, 0.06f), paint.Trim, new Vector3(0, 0.76f, 2.2f));
        Box(model, "bumper", new Vector3(1.74f, 0.16f, 0.16f), Chrome, new Vector3(0, 0.56f, 2.22f));
        Box(model, "rear bumper", new Vector3(1.74f, 0.16f, 0.16f), Chrome, new Vector3(0, 0.56f, -2.22f));
        Box(model, "dashboard", new Vector3(1.6f, 0.2f, 0.3f), paint.Interior, new Vector3(0, 1.12f, 0.72f));
        Lamps(model, 0.62f, 0.9f, 2.21f, -2.21f, 0.92f);
    }

    /// <summary>The transport plane: fuselage along +Z, high wing with two engines, tail; no colliders.</summary>
    public static void Airplane(Entity model, Paint paint)
    {
        // A cylinder is made standing along Y; the quarter turn about X lays it along Z, with its
        // ends at -11 and 11.
        Cylinder(model, "fuselage", 2.1f, 22f, paint.Body, Vector3.Zero).Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        // Centred on the fuselage's front end with the same radius, so the joint is flush; the
        // stretch carries the tip to 11 + 2.1 * 1.4 = 13.94.
        Sphere(model, "nose", 2.1f, paint.Body, new Vector3(0, 0, 11f)).Transform.LocalScale = new Vector3(1f, 1f, 1.4f);
        Box(model, "cockpit glass", new Vector3(2.4f, 0.7f, 1.6f), Glass, new Vector3(0, 1.1f, 12.2f)).Transform.LocalRotation = Rotations.Euler(-18f, 0f, 0f);
        Box(model, "tail cone", new Vector3(2.6f, 2.2f, 5f), paint.Body, new Vector3(0, 0.7f, -13f)).Transform.LocalRotation = Rotations.Euler(-12f, 0f, 0f);
        Box(model, "wing", new Vector3(34f, 0.45f, 4.2f), paint.Trim, new Vector3(0, 2.05f, 1.5f));
        Box(model, "fin", new Vector3(0.35f, 5f, 3.4f), paint.Trim, new Vector3(0, 4f, -14.5f));
        Box(model, "tailplane", new Vector3(12f, 0.3f, 2.6f), paint.Trim, new Vector3(0, 1.6f, -14.8f));
        // At 4.28 wide against a fuselage diameter of 4.2, the box shows only as a thin band along
        // both sides.
        Box(model, "stripe", new Vector3(4.28f, 0.35f, 18f), paint.Interior, new Vector3(0, 0.3f, 0));
        foreach (var x in (ReadOnlySpan<float>)[-7f, 7f])
        {
            Cylinder(model, "engine", 0.9f, 4.2f, paint.Body, new Vector3(x, 1.3f, 3.2f)).Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
            Sphere(model, "spinner", 0.4f, Chrome, new Vector3(x, 1.3f, 5.4f));
            var propeller = Box(model, "propeller", new Vector3(0.25f, 4.2f, 0.08f), Tyre, new Vector3(x, 1.3f, 5.5f));
            // The axis has only a Z part, the direction the engine points, so the blade turns in
            // its own plane.
            propeller.AddComponent<Rotation>().Axis = new Vector3(0, 0, 1400f);
        }
        // The light goes on the model entity itself, not on a part, so it shines from the model's
        // origin.
        var light = model.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = TailLamp;
        light.Range = 12f;
    }

    /// <summary>The canopy and its lines, above a character standing at the origin.</summary>
    public static void Parachute(Entity model)
    {
        var canopy = Sphere(model, "canopy", 1f, new Color(232, 92, 52), new Vector3(0, 5.2f, 0));
        // The sphere has radius 1, so each scale value is directly the canopy's half size on that
        // axis.
        canopy.Transform.LocalScale = new Vector3(3.6f, 1.1f, 2.6f);
        Sphere(model, "canopy band", 1f, new Color(246, 236, 214), new Vector3(0, 5.05f, 0)).Transform.LocalScale = new Vector3(3.66f, 0.9f, 1.2f);
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-1, -1), (1, -1), (-1, 1), (1, 1)])
        {
            var top = new Vector3(x * 3.1f, 4.7f, z * 2f);
            var bottom = new Vector3(x * 0.2f, 1.5f, z * 0.1f);
            // The box is long on Z and centred halfway between both ends. All four corners differ
            // only in sign, so each length is about 4.72 and one mesh serves them all.
            var line = Box(model, "line", new Vector3(0.025f, 0.025f, Vector3.Distance(top, bottom)), Tyre, (top + bottom) * 0.5f);
            // Turns the box's Z axis along the line from bottom to top; without it all four would
            // lie level.
            line.Transform.LocalRotation = Rotations.LookRotation(top - bottom);
        }
    }

    /// <summary>A wheel with its axle along X, centred on the entity.</summary>
    public static void Wheel(Entity model, float radius, float width)
    {
        // The quarter turn about Z lays the upright cylinder along X, the axle. The parts are
        // children, so turning the model entity rolls them together.
        Cylinder(model, "tyre", radius, width, Tyre, Vector3.Zero).Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
        // Slightly wider than the tyre so its faces are not hidden inside; the spoke is wider
        // again. A width of 0.25 gives 0.25, 0.26 and 0.27.
        Cylinder(model, "rim", radius * 0.58f, width * 1.04f, Rim, Vector3.Zero).Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
        // A spoke shows the wheel turning.
        Box(model, "spoke", new Vector3(width * 1.08f, radius * 1.1f, radius * 0.16f), Chrome, Vector3.Zero);
    }

    /// <summary>
    /// Front and rear are z positions; y and tailY are the heights of headlights and tail lights,
    /// and x is mirrored to both sides.
    /// </summary>
    private static void Lamps(Entity model, float x, float y, float front, float rear, float tailY)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Box(model, "headlight", new Vector3(0.34f, 0.16f, 0.05f), Lamp, new Vector3(side * x, y, front), glow: true);
            Box(model, "tail light", new Vector3(0.3f, 0.12f, 0.05f), TailLamp, new Vector3(side * x, tailY, rear), glow: true);
            // The light needs its own entity because it hangs 2.5 ahead of the lens: a saloon's
            // lens at 2.21 puts it at 4.71. Tail lights only glow and get no light.
            var beam = model.World.CreateEntity("headlamp", model.Transform);
            beam.Transform.LocalPosition = new Vector3(side * x, y, front + 2.5f);
            var light = beam.AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Color = Lamp;
            light.Intensity = 1.4f;
            light.Range = 9f;
        }
    }

    /// <summary>
    /// The key must name everything that shapes the mesh, or a part would receive another part's
    /// geometry.
    /// </summary>
    private static Entity Box(Entity parent, string name, Vector3 size, Color color, Vector3 at, bool glow = false) =>
        Part(parent, name, Meshes.GetOrAdd($"box {size}", _ => MeshGen.Box(size)), color, at, glow);

    /// <summary>
    /// The 20 is fixed and so absent from the key; if it became a parameter, the key would have to
    /// include it.
    /// </summary>
    private static Entity Cylinder(Entity parent, string name, float radius, float height, Color color, Vector3 at) =>
        Part(parent, name, Meshes.GetOrAdd($"cylinder {radius} {height}", _ => MeshGen.Cylinder(radius, height, 20)), color, at, false);

    private static Entity Sphere(Entity parent, string name, float radius, Color color, Vector3 at) =>
        Part(parent, name, Meshes.GetOrAdd($"sphere {radius}", _ => MeshGen.Sphere(radius, 20, 12)), color, at, false);

    /// <summary>
    /// Turning or scaling the returned entity afterwards works about the part's own centre, so its
    /// position in the model stays as given.
    /// </summary>
    private static Entity Part(Entity parent, string name, Mesh mesh, Color color, Vector3 at, bool glow)
    {
        var e = parent.World.CreateEntity(name, parent.Transform);
        e.Transform.LocalPosition = at;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // The factory reads only the key, so the result depends on nothing else. Glow gives full
        // emission with lighting off, so lamps keep their colour in the dark.
        r.Material = Materials.GetOrAdd((color, glow), static k => new Material(k.Item1, "vehicle")
        {
            Transparent = k.Item1.A < 255,
            Emission = k.Item2 ? 1f : 0f,
            Lit = !k.Item2,
        });
        return e;
    }
}
