using System.Numerics;
using Raylib_cs;
using Vorna.Engine.Core;
using Vorna.Engine.Fonts;
using Vorna.Engine.Rendering;
using Color = Vorna.Engine.Rendering.Color;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Texture = Vorna.Engine.Rendering.Texture;

namespace Vorna.Engine.Raylib;

/// <summary>
/// The render back end of the desktop window. A frame is drawn into an off-screen target and then
/// copied to the window, so the last finished frame can be saved at any time. Needs an open
/// <see cref="RaylibWindow"/>; all calls on the main thread between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const string Tag = "RaylibRenderBackend";

    private readonly GpuCache _gpu = new();
    private readonly SceneShader _shader;
    private readonly RaylibText _text;
    private readonly Stack<RectF> _clips = new();
    private readonly Texture2D _white;
    private RenderTexture2D _target;
    private ShadowMap? _shadows;
    private EdgeSmoothing? _smoothing;
    private bool _sceneUnsmoothed;
    private bool _shadowsUnavailable;
    private bool _hasFrame;
    private long _frames;

    /// <summary>Opens the back end on the current window with the fonts found on the system.</summary>
    public RaylibRenderBackend(FontSet fonts)
    {
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("Open the window first.");
        _shader = new SceneShader();
        _text = new RaylibText(fonts);
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Fonts = fonts;
    }

    public FontSet Fonts { get; }

    /// <summary>Whether a sun that casts shadows may get them at all (the host's switch, over <see cref="ShadowQuality"/>).</summary>
    public bool Shadows { get; set; } = true;

    public ShadowQuality ShadowQuality { get; set; } = ShadowQuality.Medium;

    public bool AntiAliasing { get; set; } = true;
    public int Width => Rl.GetScreenWidth();
    public int Height => Rl.GetScreenHeight();
    public bool IsReal => true;
    public RenderStats Stats { get; } = new();

    /// <summary>Glyphs rasterised so far and atlas pages holding them, for the debug view and tests.</summary>
    public (int Glyphs, int Pages) TextCache => (_text.CachedGlyphs, _text.PageCount);

    public void BeginFrame()
    {
        Stats.Reset();
        var w = Math.Max(1, Width);
        var h = Math.Max(1, Height);
        if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_target.Id != 0) Rl.UnloadRenderTexture(_target);
            _target = Rl.LoadRenderTexture(w, h);
            Rl.SetTextureFilter(_target.Texture, TextureFilter.Point);
            _hasFrame = false;
        }
        Rl.BeginDrawing();
        Rl.BeginTextureMode(_target);
        Rl.ClearBackground(RlColor.Black);
    }

    public void EndFrame()
    {
        while (_clips.Count > 0) PopClip();
        Smooth();
        Rl.EndTextureMode();
        Rl.ClearBackground(RlColor.Black);
        var tex = _target.Texture;
        // Render targets are stored bottom row first: a negative source height draws them upright. The
        // target's alpha is not coverage (blending lowers it), so the copy ignores it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rl.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rl.EndDrawing();
        _hasFrame = true;
        if (++_frames % 600 == 0) _gpu.Sweep();
    }

    public void DrawScene(in SceneView view, in SceneLighting lighting, IReadOnlyList<DrawCommand> opaque, IReadOnlyList<DrawCommand> transparent)
    {
        var vp = view.Viewport.Intersect(new RectF(0, 0, _target.Texture.Width, _target.Texture.Height));
        if (vp.Width < 1 || vp.Height < 1) return;
        var fboHeight = _target.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        var shadows = ShadowsFor(lighting);
        if (shadows is not null)
        {
            shadows.Render(lighting.SunDirection, view, opaque, _gpu, Stats);
            Rlgl.EnableFramebuffer(_target.Id);
            Rlgl.Viewport(0, 0, _target.Texture.Width, fboHeight);
        }
        Rl.BeginScissorMode((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height);
        ClearView(view, lighting.Settings, vp);
        Rlgl.DrawRenderBatchActive();

        Rlgl.Viewport((int)vp.X, fboHeight - (int)(vp.Y + vp.Height), (int)vp.Width, (int)vp.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(RaylibConvert.Projection(view.FieldOfView, vp.Width / vp.Height, view.Near, view.Far));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(RaylibConvert.View(view.Position, view.Rotation));
        Rlgl.EnableDepthTest();
        // The mirror keeps the picture as the engine sees it, so front faces stay clockwise on screen
        // while OpenGL takes counter-clockwise as front: cull the "front" ones.
        Rlgl.SetCullFace(RaylibConvert.CullFront);
        _shader.SetLighting(lighting, view.Position);
        _shader.SetShadows(shadows);

        foreach (var cmd in opaque) Draw(cmd);
        Rlgl.DisableDepthMask();
        foreach (var cmd in transparent) Draw(cmd);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(RaylibConvert.CullBack);

        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, _target.Texture.Width, fboHeight);
        Rl.EndScissorMode();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        _sceneUnsmoothed = true;
    }

    /// <summary>Anti-aliases what the 3D passes drew, once, before the first 2D call after them.</summary>
    private void Smooth()
    {
        if (!_sceneUnsmoothed) return;
        _sceneUnsmoothed = false;
        if (!AntiAliasing) return;
        _smoothing ??= new EdgeSmoothing();
        if (!_smoothing.Works) return;
        Rlgl.DrawRenderBatchActive();
        Rl.EndScissorMode();
        _target = _smoothing.Apply(_target);
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
    }

    /// <summary>The shadow maps when the sun casts shadows, made on first use and again when the quality changes; null where the driver cannot.</summary>
    private ShadowMap? ShadowsFor(in SceneLighting lighting)
    {
        if (!Shadows || ShadowQuality == ShadowQuality.Off || !lighting.SunShadows || lighting.SunIntensity <= 0f || _shadowsUnavailable) return null;
        if (_shadows is { } old && old.Quality != ShadowQuality)
        {
            old.Dispose();
            _shadows = null;
        }
        _shadows ??= ShadowMap.TryCreate(ShadowQuality);
        _shadowsUnavailable = _shadows is null;
        return _shadows;
    }

    /// <summary>Clears colour and depth inside the viewport (depth only for overlay cameras), then paints the sky.</summary>
    private static void ClearView(in SceneView view, RenderSettings settings, RectF vp)
    {
        if (view.Clear == CameraClear.DepthOnly)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            return;
        }
        var clear = view.Clear == CameraClear.Sky ? settings.SkyHorizon : view.ClearColor;
        Rlgl.ClearColor(clear.R, clear.G, clear.B, 255);
        Rlgl.ClearScreenBuffers();
        if (view.Clear == CameraClear.Sky) DrawSky(view, settings, vp);
    }

    /// <summary>
    /// A vertical gradient from the horizon up to the top colour, placed by the camera's pitch: the sky
    /// reaches its top colour 45 degrees above the horizon; below the horizon it stays the horizon colour.
    /// </summary>
    private static void DrawSky(in SceneView view, RenderSettings s, RectF vp)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        var tanHalf = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        float ScreenY(float elevation)
        {
            var ndc = MathF.Tan(Math.Clamp(elevation - pitch, -1.5f, 1.5f)) / tanHalf;
            return vp.Y + (1f - ndc) * 0.5f * vp.Height;
        }
        var horizonY = ScreenY(0f);
        var topY = ScreenY(MathF.PI / 4f);
        if (horizonY <= vp.Y) return;
        var bottom = MathF.Min(horizonY, vp.YMax);
        // The colour at the viewport's top edge, interpolated when the gradient's top is off-screen.
        var startY = MathF.Max(topY, vp.Y);
        var t0 = horizonY > topY ? Math.Clamp((horizonY - startY) / (horizonY - topY), 0f, 1f) : 1f;
        var tb = horizonY > topY ? Math.Clamp((horizonY - bottom) / (horizonY - topY), 0f, 1f) : 0f;
        if (startY > vp.Y) Rl.DrawRectangle((int)vp.X, (int)vp.Y, (int)vp.Width, (int)MathF.Ceiling(startY - vp.Y), s.SkyTop.ToRl());
        Rl.DrawRectangleGradientV((int)vp.X, (int)startY, (int)vp.Width, (int)MathF.Ceiling(bottom - startY),
            Color.Lerp(s.SkyHorizon, s.SkyTop, t0).ToRl(), Color.Lerp(s.SkyHorizon, s.SkyTop, tb).ToRl());
    }

    private void Draw(in DrawCommand cmd)
    {
        var gpu = _gpu.Get(cmd.Mesh);
        var m = cmd.Material;
        _shader.Material.Maps[(int)MaterialMapIndex.Albedo].Color = m.Color.ToRl();
        _shader.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture is null ? _white : _gpu.Get(m.Texture);
        _shader.SetSurface(m);
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
        var model = RaylibConvert.Model(cmd.World);
        foreach (var part in gpu.Parts)
        {
            Rl.DrawMesh(part, _shader.Material, model);
            Stats.DrawCalls++;
            Stats.Triangles += part.TriangleCount;
        }
    }

    public void DrawRect(RectF rect, Color color)
    {
        Smooth();
        Rl.DrawRectangleRec(rect.ToRl(), color.ToRl());
    }

    public void DrawRectOutline(RectF rect, float thickness, Color color)
    {
        Smooth();
        Rl.DrawRectangleLinesEx(rect.ToRl(), thickness, color.ToRl());
    }

    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint, float rotationDegrees = 0f)
    {
        Smooth();
        var tex = _gpu.Get(texture);
        var half = new Vector2(dest.Width * 0.5f, dest.Height * 0.5f);
        var centred = new Rectangle(dest.X + half.X, dest.Y + half.Y, dest.Width, dest.Height);
        Rl.DrawTexturePro(tex, source.ToRl(), centred, half, rotationDegrees, tint.ToRl());
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        Smooth();
        Rl.DrawLineEx(from, to, thickness, color.ToRl());
    }

    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false)
    {
        Smooth();
        _text.Draw(text, position, size, color, bold);
    }

    public Vector2 MeasureText(string text, float size, bool bold = false) => _text.Measure(text, size, bold);

    public void PushClip(RectF rect)
    {
        Smooth();
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else Rl.EndScissorMode();
    }

    private static void ApplyClip(RectF r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        Rl.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
    }

    public bool SaveScreenshot(string path)
    {
        if (!_hasFrame)
        {
            Log.Warn(Tag, "No finished frame to save yet.");
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(Tag, $"Cannot create the folder of '{path}': {ex.Message}");
            return false;
        }
        var image = Rl.LoadImageFromTexture(_target.Texture);
        Rl.ImageFlipVertical(ref image);
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var ok = Rl.ExportImage(image, path);
        Rl.UnloadImage(image);
        if (ok) Log.Info(Tag, $"Screenshot saved to {path}");
        else Log.Error(Tag, $"Could not save the screenshot to '{path}'.");
        return ok;
    }

    public void Dispose()
    {
        _text.Dispose();
        _gpu.Dispose();
        _shader.Dispose();
        _shadows?.Dispose();
        _smoothing?.Dispose();
        if (_target.Id != 0) Rl.UnloadRenderTexture(_target);
        _target = default;
    }
}
