/*
 * Checks which renderers reach the camera's draw lists and in what order. Each test builds a
 * RenderFixture, adds boxes and calls Frame, which steps the world, collects for the camera and
 * returns the opaque list; transparent draws are read from Render.Transparent afterwards. The
 * frustum test skips the lists and compares Camera.MaySee with the camera's own projection.
 */
using System.Numerics;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Tests.Rendering;

public sealed class CullingTests
{
    private static readonly Mesh Unit = MeshGen.Box(Vector3.One);

    /// <summary>
    /// A draw distance of 0 sets no limit of its own. Otherwise the scale multiplies it: 50 * 1.5 =
    /// 75 keeps a box at 60, while 50 * 0.5 = 25 drops one at 45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0f, true, true)]       // straight ahead
    [InlineData(0f, 0f, -10f, 0f, true, false)]     // behind the camera
    [InlineData(40f, 0f, 10f, 0f, true, false)]     // far off to the right
    [InlineData(0f, 0f, 60f, 50f, true, false)]     // past its draw distance
    [InlineData(0f, 0f, 45f, 50f, true, true)]      // inside it
    [InlineData(0f, 0f, 60f, 50f, true, true, 1.5f)]   // inside it at the player's far draw distance
    [InlineData(0f, 0f, 45f, 50f, true, false, 0.5f)]  // past it at the near one
    [InlineData(0f, 0f, 400f, 0f, true, false)]     // past the fog's end
    [InlineData(0f, 0f, 400f, 0f, false, true)]     // unfogged material ignores fog
    public void Renderers_are_drawn_only_where_the_camera_can_see_them(float x, float y, float z, float drawDistance, bool fogged, bool drawn, float scale = 1f)
    {
        using var f = new RenderFixture();
        // Fixed here because the rows at 400 depend on lying past it.
        f.Render.Settings.FogEnd = 300f;
        f.Render.DrawDistanceScale = scale;
        var r = f.Add(Unit, new Material(Color.White) { Fogged = fogged }, new Vector3(x, y, z));
        r.DrawDistance = drawDistance;
        Assert.Equal(drawn ? 1 : 0, f.Frame().Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Culling_mask_hides_layers_the_camera_does_not_draw(bool isStatic)
    {
        using var f = new RenderFixture();
        // Clears bit 5 only, so layer 5 is hidden and layer 0 still drawn. The static run sends
        // both boxes through batching, where the layer must still count.
        f.Camera.CullingMask = ~(1 << 5);
        f.Add(Unit, new Material(Color.White), new Vector3(0, 0, 10), isStatic, layer: 5);
        f.Add(Unit, new Material(Color.White), new Vector3(1, 0, 10), isStatic, layer: 0);
        Assert.Single(f.Frame());
    }

    [Fact]
    public void Frustum_test_agrees_with_the_camera_projection()
    {
        using var f = new RenderFixture();
        f.Camera.Transform.SetPositionAndRotation(new Vector3(3, 2, -4), Vorna.Engine.Core.Rotations.Euler(-10f, 35f, 0f));
        f.Harness.Step();
        // A fixed seed gives the same points on each run, so a failure can be repeated.
        var rng = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            var p = new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 200 - 100, rng.NextSingle() * 200 - 100);
            var v = f.Camera.WorldToViewportPoint(p);
            // Points within a hair of a plane may go either way.
            var margin = 1e-3f;
            var inside = v.Z > f.Camera.Near + margin && v.Z < f.Camera.Far && v.X > margin && v.X < 1 - margin && v.Y > margin && v.Y < 1 - margin;
            // A point may be neither inside nor outside: those near a plane, and those beyond Far
            // that are within the view sideways, are not asserted.
            var outside = v.Z < f.Camera.Near - margin || v.X < -margin || v.X > 1 + margin || v.Y < -margin || v.Y > 1 + margin;
            if (inside) Assert.True(f.Camera.MaySee(p, 0f), $"{p} is in view at {v}");
            if (outside) Assert.False(f.Camera.MaySee(p, 0f), $"{p} is out of view at {v}");
        }
    }

    [Fact]
    public void Transparent_renderers_come_back_to_front()
    {
        using var f = new RenderFixture();
        // The Transparent flag is not set; the alpha of 128 is enough to put these boxes in the
        // transparent list.
        var glass = new Material(Color.White.WithAlpha((byte)128));
        foreach (var z in new[] { 20f, 5f, 40f, 10f }) f.Add(Unit, glass, new Vector3(0, 0, z));
        // The returned opaque list is not needed; the call is made to fill Render.Transparent.
        f.Frame();
        // Farthest first, because blending needs what lies behind to be drawn already.
        Assert.Equal([40f, 20f, 10f, 5f], f.Render.Transparent.Select(c => c.World.Translation.Z));
    }
}
