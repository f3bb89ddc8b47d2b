using System.Numerics;

namespace Vorna.Engine.Rendering;

/// <summary>
/// A camera's view as the six planes of its frustum, worked out once so that testing thousands of
/// spheres per frame costs a few multiplications each.
/// </summary>
public readonly struct ViewVolume
{
    private readonly Vector3 _position;
    private readonly Quaternion _toLocal;
    private readonly float _near, _far, _tanX, _tanY, _normX, _normY;

    public ViewVolume(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float near, float far)
    {
        _position = position;
        _toLocal = Quaternion.Inverse(rotation);
        _near = near;
        _far = far;
        _tanY = MathF.Tan(fieldOfView * 0.5f * Core.MathX.Deg2Rad);
        _tanX = _tanY * aspect;
        // Side planes pass through the eye with normal (1, 0, -tan) in view space; these normalise them.
        _normX = 1f / MathF.Sqrt(1f + _tanX * _tanX);
        _normY = 1f / MathF.Sqrt(1f + _tanY * _tanY);
    }

    public Vector3 Position => _position;

    /// <summary>True when the sphere may be seen: not wholly behind the near plane, past <paramref name="farLimit"/> (or the far plane) or beside the view.</summary>
    public bool MaySee(Vector3 center, float radius, float farLimit = 0f)
    {
        var local = Vector3.Transform(center - _position, _toLocal);
        var far = farLimit > 0 ? MathF.Min(farLimit, _far) : _far;
        if (local.Z < _near - radius || local.Z > far + radius) return false;
        if ((MathF.Abs(local.X) - local.Z * _tanX) * _normX > radius) return false;
        if ((MathF.Abs(local.Y) - local.Z * _tanY) * _normY > radius) return false;
        return true;
    }
}
