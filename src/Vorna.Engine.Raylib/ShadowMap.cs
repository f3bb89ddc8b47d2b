using System.Numerics;
using Raylib_cs;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;
using Material = Raylib_cs.Material;
using Rl = Raylib_cs.Raylib;

namespace Vorna.Engine.Raylib;

/// <summary>
/// The sun's shadow map: one depth picture of the shadow casters seen along the sunlight, covering a
/// square of <see cref="Reach"/> metres around the part of the scene in front of the camera. Small
/// enough for Mesa's software renderer; past its edge everything is sunlit.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int Size = 2048;

    /// <summary>Half the side of the shadowed square, metres.</summary>
    public const float Reach = 40f;

    /// <summary>Depth covered by the map, metres: casters up to a tree's height above and below the square.</summary>
    public const float DepthRange = 3f * Reach;

    /// <summary>World size of one texel of the map, metres.</summary>
    public const float Texel = 2f * Reach / Size;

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

    private readonly uint _framebuffer;
    private readonly Shader _depthShader;
    private Material _depthMaterial;

    private ShadowMap(uint framebuffer, Texture2D depth, Shader shader)
    {
        _framebuffer = framebuffer;
        Depth = depth;
        _depthShader = shader;
        _depthMaterial = Rl.LoadMaterialDefault();
        _depthMaterial.Shader = shader;
    }

    /// <summary>The depth texture the lit shader samples.</summary>
    public Texture2D Depth { get; }

    /// <summary>The light's view and projection in raylib's mirrored world, for the lit shader.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>A shadow map, or null (with a warning) where the driver cannot render depth to a texture.</summary>
    public static ShadowMap? TryCreate()
    {
        var fbo = Rlgl.LoadFramebuffer();
        var depthId = Rlgl.LoadTextureDepth(Size, Size, false);
        var depth = new Texture2D { Id = depthId, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        Rlgl.FramebufferAttach(fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = fbo != 0 && depthId != 0 && Rlgl.FramebufferComplete(fbo);
        var shader = Rl.LoadShaderFromMemory(DepthVertex, DepthFragment);
        if (!complete || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warn("ShadowMap", "Depth rendering is not available on this driver; drawing without shadows.");
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            if (depthId != 0) Rlgl.UnloadTexture(depthId);
            if (shader.Id != Rlgl.GetShaderIdDefault()) Rl.UnloadShader(shader);
            return null;
        }
        Rlgl.DisableFramebuffer();
        return new ShadowMap(fbo, depth, shader);
    }

    /// <summary>
    /// Draws the casters' depth. Leaves the framebuffer unbound: the caller binds its own target again
    /// and sets its viewport and matrices.
    /// </summary>
    public void Render(Vector3 sunDirection, in SceneView view, IReadOnlyList<DrawCommand> opaque, GpuCache gpu, RenderStats stats)
    {
        var dir = Vector3.Normalize(sunDirection);
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var centre = view.Position + forward * (Reach * 0.75f);
        var rotation = Rotations.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        // Move the square in whole texels of the light's view, so shadow edges do not crawl as the camera moves.
        var texel = Texel;
        var toLight = Quaternion.Inverse(rotation);
        var local = Vector3.Transform(centre, toLight);
        local = new Vector3(MathF.Floor(local.X / texel) * texel, MathF.Floor(local.Y / texel) * texel, local.Z);
        centre = Vector3.Transform(local, rotation);
        var depthRange = DepthRange;
        var eye = centre - dir * (depthRange * 0.5f);
        var viewMatrix = RaylibConvert.View(eye, rotation);
        var projection = Orthographic(Reach, 0.5f, depthRange);
        LightViewProjection = projection * viewMatrix;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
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
            if (!cmd.CastsShadow) continue;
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

    public void Dispose()
    {
        Rl.UnloadShader(_depthShader);
        Rl.MemFree(_depthMaterial.Maps);
        Rlgl.UnloadTexture(Depth.Id);
        Rlgl.UnloadFramebuffer(_framebuffer);
    }
}
