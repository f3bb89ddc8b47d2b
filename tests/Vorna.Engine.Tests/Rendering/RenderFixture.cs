using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Tests.Rendering;

/// <summary>A world with a render system on the null back end that still builds its draw lists, and a camera at the origin looking along +Z.</summary>
internal sealed class RenderFixture : IDisposable
{
    public RenderFixture()
    {
        Harness = new Harness();
        Render = World.AddSystem(new RenderSystem(Backend) { DrawWithoutDevice = true });
        var cam = World.CreateEntity("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        Camera = cam.AddComponent<Camera>();
    }

    public Harness Harness { get; }
    public World World => Harness.World;
    public NullRenderBackend Backend { get; } = new();
    public RenderSystem Render { get; }
    public Camera Camera { get; }

    public MeshRenderer Add(Mesh mesh, Material material, Vector3 position, bool isStatic = false, int layer = 0)
    {
        var e = World.CreateEntity("Shape");
        e.Layer = layer;
        e.Transform.Position = position;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = isStatic;
        return r;
    }

    /// <summary>Runs one frame and collects the main camera's draw lists.</summary>
    public IReadOnlyList<DrawCommand> Frame()
    {
        Backend.BeginFrame();
        Harness.Step();
        Render.Collect(Camera);
        return Render.Opaque;
    }

    public void Dispose() => Harness.Dispose();
}
