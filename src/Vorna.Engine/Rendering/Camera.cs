using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Rendering;

public enum CameraClear
{
    /// <summary>The sky gradient of the scene's render settings.</summary>
    Sky,
    SolidColor,
    /// <summary>Keep the colour of cameras drawn before; clear depth only (overlays such as first-person arms).</summary>
    DepthOnly,
}

/// <summary>
/// A perspective camera looking along its entity's forward. Cameras draw in <see cref="Depth"/> order.
/// Screen points are pixels from the top left of the window (y down) with z the distance along the
/// camera's forward; viewport points are the same in [0, 1] of the camera's viewport.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1500f;
    public float Depth { get; set; }
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color ClearColor { get; set; } = new(40, 44, 52);

    /// <summary>Part of the window this camera fills, in [0, 1] from the top left.</summary>
    public RectF Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int CullingMask { get; set; } = -1;

    protected internal override void OnEnable() => World.GetSystem<RenderSystem>()?.Add(this);

    protected internal override void OnDisable() => World.GetSystem<RenderSystem>()?.Remove(this);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main(World world) => world.GetSystem<RenderSystem>()?.MainCamera;

    private Vector2 ScreenSize
    {
        get
        {
            var b = World.GetSystem<RenderSystem>()?.Backend;
            return b is null ? new Vector2(1280, 720) : new Vector2(b.Width, b.Height);
        }
    }

    /// <summary>The viewport in pixels.</summary>
    public RectF PixelRect
    {
        get
        {
            var s = ScreenSize;
            return new RectF(Viewport.X * s.X, Viewport.Y * s.Y, Viewport.Width * s.X, Viewport.Height * s.Y);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    private float TanHalfFov => MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);

    /// <summary>Viewport point of a world point: x, y in [0, 1] from the top left, z the distance along forward.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        var ndcX = local.X / (z * TanHalfFov * Aspect);
        var ndcY = local.Y / (z * TanHalfFov);
        return new Vector3((ndcX + 1f) * 0.5f, (1f - ndcY) * 0.5f, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z along forward.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ndcX = viewport.X * 2f - 1f;
        var ndcY = 1f - viewport.Y * 2f;
        var local = new Vector3(ndcX * TanHalfFov * Aspect * viewport.Z, ndcY * TanHalfFov * viewport.Z, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        var vx = r.Width > 0 ? (screen.X - r.X) / r.Width : 0f;
        var vy = r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    /// <summary>A ray from the camera through a screen point: origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        var origin = Transform.Position;
        return (origin, Vector3.Normalize(far - origin));
    }

    /// <summary>True when the sphere may be seen; cheap test against the six planes of the view.</summary>
    public bool MaySee(Vector3 center, float radius, float farLimit = 0f) => Volume.MaySee(center, radius, farLimit);

    /// <summary>The frustum as it is now; take it once per frame to test many objects.</summary>
    public ViewVolume Volume => new(Transform.Position, Transform.Rotation, FieldOfView, Aspect, Near, Far);

    public SceneView View => new(Transform.Position, Transform.Rotation, FieldOfView, Near, Far, PixelRect, Clear, ClearColor);
}
