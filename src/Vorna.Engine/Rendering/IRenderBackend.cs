using System.Numerics;

namespace Vorna.Engine.Rendering;

/// <summary>One mesh to draw with its world matrix; <paramref name="CastsShadow"/> puts it into the sun's shadow map.</summary>
public readonly record struct DrawCommand(Mesh Mesh, Material Material, Matrix4x4 World, bool CastsShadow = true);

/// <summary>What a camera sees: pose, projection, the part of the screen it fills and how it clears.</summary>
public readonly record struct SceneView(
    Vector3 Position,
    System.Numerics.Quaternion Rotation,
    float FieldOfView,
    float Near,
    float Far,
    RectF Viewport,
    CameraClear Clear,
    Color ClearColor);

/// <summary>The sun, ambient and fog for a 3D pass.</summary>
public readonly record struct SceneLighting(
    Vector3 SunDirection,
    Color SunColor,
    float SunIntensity,
    bool SunShadows,
    RenderSettings Settings,
    IReadOnlyList<(Vector3 Position, Color Color, float Range, float Intensity)> PointLights);

/// <summary>
/// The graphics device. The engine decides what to draw (culling, batching, order); the back end turns
/// commands into pixels and text. All coordinates in the 2D calls are pixels from the top left.
/// </summary>
public interface IRenderBackend
{
    int Width { get; }
    int Height { get; }

    /// <summary>False when there is no device (headless runs); the engine then skips drawing work.</summary>
    bool IsReal { get; }

    /// <summary>How the sun's shadows are drawn; a back end without shadows ignores it.</summary>
    ShadowQuality ShadowQuality
    {
        get => ShadowQuality.Off;
        set { }
    }

    /// <summary>Smooths the jagged edges of the 3D picture (the interface drawn over it stays crisp); ignored where there is no picture.</summary>
    bool AntiAliasing
    {
        get => false;
        set { }
    }

    void BeginFrame();

    /// <summary>Draws opaque commands, then transparent ones in the given (back-to-front) order.</summary>
    void DrawScene(in SceneView view, in SceneLighting lighting, IReadOnlyList<DrawCommand> opaque, IReadOnlyList<DrawCommand> transparent);

    void DrawRect(RectF rect, Color color);

    void DrawRectOutline(RectF rect, float thickness, Color color);

    /// <summary>Draws part of a texture (<paramref name="source"/> in texels) into <paramref name="dest"/>, rotated about its centre.</summary>
    void DrawTexture(Texture texture, RectF source, RectF dest, Color tint, float rotationDegrees = 0f);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws one line of text with its top-left at <paramref name="position"/>, falling back to a CJK font for glyphs the Latin one lacks.</summary>
    void DrawText(string text, Vector2 position, float size, Color color, bool bold = false);

    /// <summary>Width and height in pixels of one line of text at <paramref name="size"/>.</summary>
    Vector2 MeasureText(string text, float size, bool bold = false);

    /// <summary>Restricts 2D drawing to <paramref name="rect"/> (intersected with any outer clip) until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);

    void PopClip();

    void EndFrame();

    /// <summary>Saves the last finished frame as a PNG; false when impossible.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Statistics of the last frame.</summary>
    RenderStats Stats { get; }
}

public sealed class RenderStats
{
    public int DrawCalls { get; set; }
    public int Triangles { get; set; }
    public int Culled { get; set; }

    public void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
        Culled = 0;
    }
}
