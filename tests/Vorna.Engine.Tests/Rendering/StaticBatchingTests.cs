/*
 * Checks how RenderSystem merges static renderers into a few world-space meshes and when it
 * rebuilds them. Tests add renderers through RenderFixture, call Frame to build the batches, often
 * change something and call Frame again, then compare draws, triangle counts or mesh versions.
 * Field supplies a large grid for the tests about scale and rebuilding; the others place a few
 * boxes by hand.
 */
using System.Numerics;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Tests.Rendering;

public sealed class StaticBatchingTests
{
    private static readonly Mesh Box = MeshGen.Box(Vector3.One);

    /// <summary>A 50 × 50 grid of static boxes, two materials, in front of the camera.</summary>
    private static (RenderFixture Fixture, List<MeshRenderer> Boxes) Field()
    {
        var f = new RenderFixture();
        // High up and tilted down, with a long Far and no fog, so that no box of the grid is
        // culled and triangle totals can be exact.
        f.Camera.Transform.SetPositionAndRotation(new Vector3(0, 80, -40), Vorna.Engine.Core.Rotations.Euler(-60f, 0f, 0f));
        f.Camera.Far = 1000f;
        f.Render.Settings.FogEnabled = false;
        var stone = new Material(Color.Gray, "stone");
        var wood = new Material(Color.Orange, "wood");
        var boxes = new List<MeshRenderer>();
        for (var x = 0; x < 50; x++)
            for (var z = 0; z < 50; z++)
                boxes.Add(f.Add(Box, (x + z) % 2 == 0 ? stone : wood, new Vector3(x * 2 - 50, 0, z * 2), isStatic: true));
        // The caller owns the fixture and has to dispose it.
        return (f, boxes);
    }

    [Fact]
    public void Thousands_of_static_renderers_become_a_handful_of_draws_with_every_triangle_kept()
    {
        var (f, boxes) = Field();
        using var _ = f;
        var draws = f.Frame();
        // At least 2, since the two materials cannot share a draw.
        Assert.InRange(draws.Count, 2, 16);
        Assert.Equal(boxes.Count * Box.TriangleCount, draws.Sum(d => d.Mesh.TriangleCount));
        // The vertices already hold world positions, so any other matrix would move them twice.
        Assert.All(draws, d => Assert.Equal(Matrix4x4.Identity, d.World));
        Assert.All(draws, d => Assert.InRange(d.Mesh.VertexCount, 1, MeshParts.MaxShortIndexedVertices));
    }

    [Fact]
    public void Destroying_or_changing_a_member_rebuilds_its_batch()
    {
        var (f, boxes) = Field();
        using var _ = f;
        // Builds the batches first, so that the changes below must make existing ones out of date.
        f.Frame();
        f.World.Destroy(boxes[0].Entity);
        var afterDestroy = f.Frame().Sum(d => d.Mesh.TriangleCount);
        Assert.Equal((boxes.Count - 1) * Box.TriangleCount, afterDestroy);

        boxes[1].Mesh = MeshGen.Sphere(0.5f);
        var afterSwap = f.Frame().Sum(d => d.Mesh.TriangleCount);
        // One box's triangles go and the sphere's come in; the other 2498 boxes stay as they were.
        Assert.Equal(afterDestroy - Box.TriangleCount + boxes[1].Mesh!.TriangleCount, afterSwap);
    }

    [Fact]
    public void Members_are_baked_in_world_space_with_front_faces_kept_under_a_mirror()
    {
        using var f = new RenderFixture();
        var r = f.Add(Box, new Material(Color.White), new Vector3(0, 0, 10), isStatic: true);
        // A negative scale on one axis mirrors the box and would turn its triangles inside out
        // unless the winding is reversed when baking. The doubled width gives the bounds from -1
        // to 1.
        r.Transform.LocalScale = new Vector3(-2f, 1f, 1f);
        var draw = Assert.Single(f.Frame());
        Assert.Equal(new Bounds(new Vector3(-1, -0.5f, 9.5f), new Vector3(1, 0.5f, 10.5f)), draw.Mesh.Bounds);
        var m = draw.Mesh;
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            var (a, b, c) = (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
            // The cross product follows the winding order, so a positive dot product means that
            // winding and normal agree.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), m.Normals[m.Indices[t]]) > 0, "triangle faces the way its normal points");
        }
    }

    [Fact]
    public void Moving_transparent_and_large_renderers_are_drawn_alone()
    {
        using var f = new RenderFixture();
        var plain = new Material(Color.White);
        f.Add(Box, plain, new Vector3(0, 0, 10));
        f.Add(Box, new Material(Color.White) { Transparent = true }, new Vector3(0, 0, 12), isStatic: true);
        var terrain = MeshGen.Plane(50f, 100);
        // Static and opaque like a batched box, so its size is what keeps it out.
        f.Add(terrain, plain, new Vector3(0, -1, 30), isStatic: true);
        var opaque = f.Frame();
        Assert.Equal(0, f.Render.StaticBatchCount);
        // Drawn with its own mesh instance, not a baked copy.
        Assert.Contains(opaque, d => d.Mesh == terrain);
        Assert.Single(f.Render.Transparent);
    }

    [Fact]
    public void A_static_renderer_given_its_mesh_after_creation_still_joins_a_batch()
    {
        using var f = new RenderFixture();
        var e = f.World.CreateEntity("Late");
        e.Transform.Position = new Vector3(0, 0, 10);
        var r = e.AddComponent<MeshRenderer>();
        r.Static = true;
        // The renderer goes through a whole frame without a mesh, so the later assignments must
        // bring it into a batch by themselves.
        Assert.Empty(f.Frame());
        r.Mesh = Box;
        r.Material = new Material(Color.White);
        Assert.Single(f.Frame());
        Assert.Equal(1, f.Render.StaticBatchCount);
    }

    [Fact]
    public void Shadow_casting_is_carried_to_the_draws_and_a_changed_flag_moves_the_member()
    {
        using var f = new RenderFixture();
        var stone = new Material(Color.Gray);
        var caster = f.Add(Box, stone, new Vector3(0, 0, 10), isStatic: true);
        var decal = f.Add(Box, stone, new Vector3(1, 0, 10), isStatic: true);
        var moving = f.Add(Box, stone, new Vector3(-1, 0, 10));
        decal.CastShadows = false;
        moving.CastShadows = false;
        var draws = f.Frame();
        // The caster's batch casts. The decal shares its material but needs a batch of its own
        // because of the flag, and the moving box is drawn alone, which makes two that do not
        // cast.
        Assert.Equal(1, draws.Count(d => d.CastsShadow));
        Assert.Equal(2, draws.Count(d => !d.CastsShadow));

        decal.CastShadows = true;
        draws = f.Frame();
        var merged = Assert.Single(draws, d => d.CastsShadow);
        Assert.Equal(2 * Box.TriangleCount, merged.Mesh.TriangleCount);
        // The batch the decal left is gone, not kept empty.
        Assert.Equal(1, f.Render.StaticBatchCount);
    }

    [Fact]
    public void An_unchanged_scene_keeps_its_batches_from_frame_to_frame()
    {
        var (f, _) = Field();
        using var _ = f;
        // ToList reads the versions now. Left lazy, the query would run after the second frame and
        // compare each version with itself.
        var first = f.Frame().Select(d => (d.Mesh, d.Mesh.Version)).ToList();
        // Only the view changes, which must not cause a rebuild.
        f.Camera.Transform.Rotation = Vorna.Engine.Core.Rotations.Euler(-70f, 5f, 0f);
        f.Frame();
        Assert.All(first, m => Assert.Equal(m.Version, m.Mesh.Version));
    }
}
