using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Items;

/// <summary>Templates that draw an item's mesh: held or worn on an attachment point, or lying on the ground.</summary>
public static class ItemModels
{
    /// <summary>A model whose origin is the mesh's own: for attachment points and the first-person view.</summary>
    public static Template Held(string name, Mesh mesh) => new(name, e => Draw(e, mesh, castShadows: true));

    /// <summary>
    /// Builds the mesh as a child of <paramref name="root"/> turned by <paramref name="lying"/> and lifted so
    /// it rests on the root's origin; returns the bounds of the lying mesh in the root's space.
    /// </summary>
    public static Bounds Lay(Entity root, Mesh mesh, Quaternion lying)
    {
        var turned = mesh.Positions.Select(p => Vector3.Transform(p, lying)).ToArray();
        var bounds = Bounds.Of(turned);
        var model = root.World.CreateEntity("model", root.Transform);
        model.Transform.LocalRotation = lying;
        model.Transform.LocalPosition = new Vector3(0, -bounds.Min.Y + 0.005f, 0);
        Draw(model, mesh, castShadows: true);
        return new Bounds(bounds.Min + model.Transform.LocalPosition, bounds.Max + model.Transform.LocalPosition);
    }

    private static void Draw(Entity e, Mesh mesh, bool castShadows)
    {
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Look.Ground;
        r.CastShadows = castShadows;
        r.DrawDistance = 120f;
    }
}
