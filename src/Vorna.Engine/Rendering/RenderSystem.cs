using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Rendering;

/// <summary>
/// Collects the world's renderers, cameras and lights, merges static renderers into batches, culls per
/// camera and hands the back end ordered draw lists. Culling rules: the camera's frustum and culling mask,
/// the renderer's <see cref="MeshRenderer.DrawDistance"/> measured to its bounds, and for fogged
/// materials the fog's end, where everything is fog colour anyway. Without a real device it skips the 3D
/// pass unless <see cref="DrawWithoutDevice"/> is set (benchmarks count draw calls with the null back end).
/// </summary>
public sealed class RenderSystem : WorldSystem
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<DrawCommand> _opaque = new();
    private readonly List<DrawCommand> _transparent = new();
    private readonly List<(Vector3, Color, float, float)> _points = new();
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly StaticBatches _static = new();

    public RenderSystem(IRenderBackend backend) => Backend = backend;

    public IRenderBackend Backend { get; set; }
    public RenderSettings Settings { get; set; } = new();
    public bool DrawWithoutDevice { get; set; }

    /// <summary>Multiplies every renderer's <see cref="MeshRenderer.DrawDistance"/> (the player's draw distance); 0.25 to 4.</summary>
    public float DrawDistanceScale
    {
        get => _drawDistanceScale;
        set => _drawDistanceScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : _drawDistanceScale;
    }

    private float _drawDistanceScale = 1f;

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>Merged static batches after the last frame (each may hold several meshes).</summary>
    public int StaticBatchCount => _static.BatchCount;

    /// <summary>The enabled cameras, in the order they draw (by <see cref="Camera.Depth"/>).</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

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
    internal void Remove(MeshRenderer r)
    {
        _renderers.Remove(r);
        _static.Remove(r);
    }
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
        Prepare();
        var lighting = Lighting();
        foreach (var cam in _cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            Collect(cam);
            Backend.DrawScene(cam.View, lighting, _opaque, _transparent);
        }
    }

    /// <summary>Sorts renderers into batched and drawn-alone, and rebuilds the batches that changed. Once per frame.</summary>
    internal void Prepare()
    {
        _dynamic.Clear();
        foreach (var r in _renderers)
        {
            _static.Sync(r);
            if (r.Batch is null && r.Mesh is not null && r.Material is not null) _dynamic.Add(r);
        }
        _static.Rebuild();
    }

    internal static bool IsTransparent(Material m) => m.Transparent || m.Color.A < 255;

    /// <summary>Fills the draw lists for one camera: culled by its view, mask, draw distances and fog.</summary>
    internal void Collect(Camera cam)
    {
        _opaque.Clear();
        _transparent.Clear();
        var volume = cam.Volume;
        var camPos = volume.Position;
        var fogEnd = Settings.FogEnabled && Settings.FogEnd > 0 ? Settings.FogEnd : 0f;
        foreach (var r in _dynamic)
        {
            if ((cam.CullingMask & (1 << r.Entity.Layer)) == 0) continue;
            var world = r.Transform.LocalToWorld;
            if (!Visible(volume, r.Mesh!.Bounds.Transform(world), r.Material!, r.DrawDistance, fogEnd)) continue;
            var cmd = new DrawCommand(r.Mesh, r.Material!, world, r.CastShadows);
            if (IsTransparent(r.Material!)) _transparent.Add(cmd);
            else _opaque.Add(cmd);
        }
        foreach (var b in _static.All)
        {
            if ((cam.CullingMask & (1 << b.Key.Layer)) == 0) continue;
            foreach (var mesh in b.Meshes)
            {
                if (Visible(volume, mesh.Bounds, b.Key.Material, b.Key.DrawDistance, fogEnd))
                    _opaque.Add(new DrawCommand(mesh, b.Key.Material, Matrix4x4.Identity, b.Key.CastShadows));
            }
        }
        if (_transparent.Count > 1)
            _transparent.Sort((a, b) => Vector3.DistanceSquared(b.World.Translation, camPos).CompareTo(Vector3.DistanceSquared(a.World.Translation, camPos)));
    }

    /// <summary>The draw lists of the last <see cref="Collect"/>, for tests and benchmarks.</summary>
    internal IReadOnlyList<DrawCommand> Opaque => _opaque;
    internal IReadOnlyList<DrawCommand> Transparent => _transparent;

    private bool Visible(in ViewVolume volume, Bounds worldBounds, Material material, float drawDistance, float fogEnd)
    {
        var radius = worldBounds.Extents.Length();
        var limit = drawDistance * _drawDistanceScale;
        if (material.Fogged && fogEnd > 0) limit = limit > 0 ? MathF.Min(limit, fogEnd) : fogEnd;
        var visible = (limit <= 0 || Vector3.Distance(volume.Position, worldBounds.Center) - radius <= limit) && volume.MaySee(worldBounds.Center, radius);
        if (!visible) Backend.Stats.Culled++;
        return visible;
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
