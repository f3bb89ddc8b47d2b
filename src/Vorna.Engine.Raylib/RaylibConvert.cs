using System.Numerics;
using Vorna.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Vorna.Engine.Raylib;

/// <summary>
/// Conversions between the engine's left-handed world and raylib's right-handed one. The whole back end
/// mirrors X: world point (x, y, z) is drawn at (-x, y, z) and the view mirrors back, so the picture is
/// the one the engine means (+X on the right) and its clockwise front faces stay clockwise on screen.
/// </summary>
internal static class RaylibConvert
{
    /// <summary>Arguments of rlSetCullFace.</summary>
    public const int CullFront = 0;
    public const int CullBack = 1;

    /// <summary>The mirror applied after every world matrix (row-vector convention of System.Numerics).</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static RlColor ToRl(this Color c) => new(c.R, c.G, c.B, c.A);

    public static RlRectangle ToRl(this RectF r) => new(r.X, r.Y, r.Width, r.Height);

    public static Vector3 MirrorPoint(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>Model matrix for raylib (its layout is the transpose of System.Numerics').</summary>
    public static Matrix4x4 Model(Matrix4x4 world) => Matrix4x4.Transpose(world * Mirror);

    /// <summary>
    /// The view for raylib: undo the mirror, go into the camera's frame (x right, y up, z forward), then
    /// turn forward into OpenGL's -z.
    /// </summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return Matrix4x4.Transpose(Mirror * worldToCamera * FlipZ);
    }

    /// <summary>OpenGL perspective (depth -1..1), vertical field of view in degrees, for raylib.</summary>
    public static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        var p = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
        return Matrix4x4.Transpose(p);
    }
}
