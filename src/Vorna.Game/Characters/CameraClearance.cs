using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;

namespace Vorna.Game.Characters;

/// <summary>
/// Keeps a camera that watches a character from a distance out of walls, roofs and the ground. A sphere a
/// little wider than the camera's near plane is swept from the character's head to the camera's wanted
/// place, through characters, triggers and query-only shapes; the camera stops <see cref="Margin"/> short
/// of the first solid thing. It comes in at once and goes back out at <see cref="ReturnSpeed"/>, so a wall
/// edge passing behind it does not make the view jump back and forth.
/// </summary>
public sealed class CameraClearance
{
    /// <summary>Metres: wider than the near plane's corners (0.05 m ahead at up to 100 degrees across).</summary>
    public const float Radius = 0.15f;
    public const float Margin = 0.05f;
    /// <summary>Metres a second the camera moves back out once the way is free.</summary>
    public float ReturnSpeed = 4f;

    private float _distance = -1f;

    public static int SolidLayers => LayerMask.All & ~(1 << CharacterTemplates.CharacterLayer) & ~(1 << CharacterTemplates.HitBoxLayer);

    /// <summary>Where the camera may stand this frame on the way from <paramref name="head"/> to <paramref name="wanted"/>.</summary>
    public Vector3 Place(Vector3 head, Vector3 wanted, Entity watched, float deltaTime)
    {
        var offset = wanted - head;
        var length = offset.Length();
        if (length < 1e-4f)
        {
            _distance = 0f;
            return wanted;
        }
        var direction = offset / length;
        var free = Physics.SphereCast(head, Radius, direction, length + Margin, SolidLayers, watched.Root, out var hit)
            ? MathF.Max(0f, MathF.Min(length, hit.Distance - Margin))
            : length;
        _distance = _distance < 0f || free <= _distance ? free : MathF.Min(free, _distance + ReturnSpeed * deltaTime);
        return head + direction * _distance;
    }

    /// <summary>Forgets the last distance (another target, another view): the next place is taken at once.</summary>
    public void Reset() => _distance = -1f;
}
