using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Rendering;

/// <summary>
/// Collects the world's renderers, cameras and lights, culls per camera and hands the back end ordered
/// draw lists. Without a real device it skips the 3D pass unless <see cref="DrawWithoutDevice"/> is set
/// (benchmarks count draw calls with the null back end).
/// </summary>
public sealed class RenderSystem : WorldSystem
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<DrawCommand> _opaque = new();
    private readonly List<DrawCommand> _transparent = new();
    private readonly List<(Vector3, Color, float, float)> _points = new();

    public RenderSystem(IRenderBackend backend) => Backend = backend;

    public IRenderBackend Backend { get; set; }
    public RenderSettings Settings { get; set; } = new();
    public bool DrawWithoutDevice { get; set; }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public Camera? MainCamera
    {
        get
        {
            Camera? any = null;
            foreach (var c in _cameras)
            {
                if (c.Entity.Tag == Camera.MainCameraTag) return c;
                any ??= c;
            }
            return any;
        }
    }

    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(Camera c)
    {
        _cameras.Add(c);
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) => _lights.Add(l);
    internal void Remove(Light l) => _lights.Remove(l);

    /// <summary>Each scene starts from the default look; its builder then sets its own.</summary>
    public override void SceneLoading(string sceneName) => Settings = new RenderSettings();

    public override void Render()
    {
        if (!Backend.IsReal && !DrawWithoutDevice) return;
        var lighting = Lighting();
        foreach (var cam in _cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            Collect(cam);
            Backend.DrawScene(cam.View, lighting, _opaque, _transparent);
        }
    }

    /// <summary>Fills the draw lists for one camera: culled by its view, mask and draw distances.</summary>
    private void Collect(Camera cam)
    {
        _opaque.Clear();
        _transparent.Clear();
        var camPos = cam.Transform.Position;
        foreach (var r in _renderers)
        {
            if (r.Mesh is null || r.Material is null || (cam.CullingMask & (1 << r.Entity.Layer)) == 0) continue;
            var world = r.Transform.LocalToWorld;
            var b = r.Mesh.Bounds.Transform(world);
            var radius = b.Extents.Length();
            if (!cam.MaySee(b.Center, radius, r.DrawDistance))
            {
                Backend.Stats.Culled++;
                continue;
            }
            var cmd = new DrawCommand(r.Mesh, r.Material, world);
            if (r.Material.Transparent || r.Material.Color.A < 255) _transparent.Add(cmd);
            else _opaque.Add(cmd);
        }
        if (_transparent.Count > 1)
            _transparent.Sort((a, b) => Vector3.DistanceSquared(b.World.Translation, camPos).CompareTo(Vector3.DistanceSquared(a.World.Translation, camPos)));
    }

    private SceneLighting Lighting()
    {
        Light? sun = null;
        _points.Clear();
        foreach (var l in _lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            if (l.Kind == LightKind.Directional) sun ??= l;
            else _points.Add((l.Transform.Position, l.Color, l.Range, l.Intensity));
        }
        var dir = sun is null ? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)) : sun.Transform.Forward;
        return new SceneLighting(dir, sun?.Color ?? Color.White, sun?.Intensity ?? 0.8f, sun?.Shadows ?? false, Settings, _points);
    }
}
