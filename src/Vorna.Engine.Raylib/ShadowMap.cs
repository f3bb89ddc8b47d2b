using System.Numerics;
using Raylib_cs;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;
using Material = Raylib_cs.Material;
using Rl = Raylib_cs.Raylib;

namespace Vorna.Engine.Raylib;

/// <summary>
/// The sun's shadow maps: depth pictures of the shadow casters seen along the sunlight, each covering a
/// square around the part of the scene in front of the camera. With two cascades a small sharp square
/// sits inside the wide one; past the wide square's edge everything is sunlit.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>Half the side of the widest square, metres.</summary>
    public const float FarReach = 40f;

    /// <summary>Depth covered by every map, metres: casters up to a tree's height above and below the square.</summary>
    public const float DepthRange = 3f * FarReach;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly Cascade[] _cascades;
    private readonly Shader _depthShader;
    private Material _depthMaterial;

    /// <summary>One square of the map: its framebuffer, depth texture and the light's matrix this frame.</summary>
    public sealed class Cascade(uint framebuffer, Texture2D depth, float reach)
    {
        public uint Framebuffer { get; } = framebuffer;
        public Texture2D Depth { get; } = depth;

        /// <summary>Half the square's side, metres.</summary>
        public float Reach { get; } = reach;

        /// <summary>World size of one texel, metres.</summary>
        public float Texel => 2f * Reach / Depth.Width;

        /// <summary>The light's view and projection in raylib's mirrored world, for the lit shader.</summary>
        public Matrix4x4 LightViewProjection { get; set; }
    }

    private ShadowMap(ShadowQuality quality, Cascade[] cascades, Shader shader)
    {
        Quality = quality;
        _cascades = cascades;
        _depthShader = shader;
        _depthMaterial = Rl.LoadMaterialDefault();
        _depthMaterial.Shader = shader;
    }

    public ShadowQuality Quality { get; }

    /// <summary>Near cascade first; one entry at low quality.</summary>
    public IReadOnlyList<Cascade> Cascades => _cascades;

    /// <summary>Edges filtered over 3×3 texels (else four hard taps).</summary>
    public bool Filtered => Quality >= ShadowQuality.Medium;

    /// <summary>Map size and the cascades' reaches of a quality.</summary>
    private static (int Size, float[] Reaches) Layout(ShadowQuality quality) => quality switch
    {
        ShadowQuality.High => (3072, [8f, FarReach]),
        ShadowQuality.Medium => (2048, [10f, FarReach]),
        _ => (2048, [FarReach]),
    };

    /// <summary>Shadow maps of a quality above off, or null (with a warning) where the driver cannot render depth to a texture.</summary>
    public static ShadowMap? TryCreate(ShadowQuality quality)
    {
        var (size, reaches) = Layout(quality);
        var made = new List<Cascade>();
        var shader = Rl.LoadShaderFromMemory(DepthVertex, DepthFragment);
        var ok = shader.Id != Rlgl.GetShaderIdDefault();
        foreach (var reach in reaches)
        {
            if (!ok) break;
            var fbo = Rlgl.LoadFramebuffer();
            var depthId = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            ok = fbo != 0 && depthId != 0 && Rlgl.FramebufferComplete(fbo);
            var depth = new Texture2D { Id = depthId, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
            made.Add(new Cascade(fbo, depth, reach));
        }
        Rlgl.DisableFramebuffer();
        if (ok) return new ShadowMap(quality, made.ToArray(), shader);
        Log.Warn("ShadowMap", "Depth rendering is not available on this driver; drawing without shadows.");
        foreach (var c in made) Free(c);
        if (shader.Id != Rlgl.GetShaderIdDefault()) Rl.UnloadShader(shader);
        return null;
    }

    /// <summary>
    /// Draws the casters' depth into every cascade. Leaves the framebuffer unbound: the caller binds its own
    /// target again and sets its viewport and matrices.
    /// </summary>
    public void Render(Vector3 sunDirection, in SceneView view, IReadOnlyList<DrawCommand> opaque, GpuCache gpu, RenderStats stats)
    {
        var dir = Vector3.Normalize(sunDirection);
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var rotation = Rotations.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var toLight = Quaternion.Inverse(rotation);
        Rlgl.DrawRenderBatchActive();
        foreach (var cascade in _cascades)
        {
            var reach = cascade.Reach;
            var centre = view.Position + forward * (reach * 0.75f);
            // Move the square in whole texels of the light's view, so shadow edges do not crawl as the camera moves.
            var texel = cascade.Texel;
            var local = Vector3.Transform(centre, toLight);
            local = new Vector3(MathF.Floor(local.X / texel) * texel, MathF.Floor(local.Y / texel) * texel, local.Z);
            centre = Vector3.Transform(local, rotation);
            var eye = centre - dir * (DepthRange * 0.5f);
            var viewMatrix = RaylibConvert.View(eye, rotation);
            var projection = Orthographic(reach, 0.5f, DepthRange);
            cascade.LightViewProjection = projection * viewMatrix;
            DrawDepth(cascade, projection, viewMatrix, local, toLight, opaque, gpu, stats);
        }
    }

    private void DrawDepth(Cascade cascade, Matrix4x4 projection, Matrix4x4 viewMatrix, Vector3 centreInLight, Quaternion toLight,
        IReadOnlyList<DrawCommand> opaque, GpuCache gpu, RenderStats stats)
    {
        var size = cascade.Depth.Width;
        Rlgl.EnableFramebuffer(cascade.Framebuffer);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(viewMatrix);
        Rlgl.EnableDepthTest();
        // Only faces turned away from the sun go into the map, which keeps lit faces from shadowing themselves.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(RaylibConvert.CullBack);
        foreach (var cmd in opaque)
        {
            if (!cmd.CastsShadow || !Covers(cascade.Reach, centreInLight, toLight, cmd)) continue;
            var model = RaylibConvert.Model(cmd.World);
            foreach (var part in gpu.Get(cmd.Mesh).Parts)
            {
                Rl.DrawMesh(part, _depthMaterial, model);
                stats.DrawCalls++;
            }
        }
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Whether a caster's bounds reach into the cascade's square, seen along the sunlight.</summary>
    private static bool Covers(float reach, Vector3 centreInLight, Quaternion toLight, in DrawCommand cmd)
    {
        if (reach >= FarReach) return true;
        var bounds = cmd.Mesh.Bounds.Transform(cmd.World);
        var at = Vector3.Transform(bounds.Center, toLight) - centreInLight;
        var radius = bounds.Extents.Length();
        return MathF.Abs(at.X) - radius <= reach && MathF.Abs(at.Y) - radius <= reach;
    }

    /// <summary>OpenGL orthographic projection of a square of half side <paramref name="half"/>, for raylib.</summary>
    private static Matrix4x4 Orthographic(float half, float near, float far)
    {
        var p = new Matrix4x4(
            1f / half, 0, 0, 0,
            0, 1f / half, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        return Matrix4x4.Transpose(p);
    }

    private static void Free(Cascade c)
    {
        if (c.Depth.Id != 0) Rlgl.UnloadTexture(c.Depth.Id);
        if (c.Framebuffer != 0) Rlgl.UnloadFramebuffer(c.Framebuffer);
    }

    public void Dispose()
    {
        Rl.UnloadShader(_depthShader);
        Rl.MemFree(_depthMaterial.Maps);
        foreach (var c in _cascades) Free(c);
    }
}
