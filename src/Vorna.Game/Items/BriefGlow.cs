using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Items;

/// <summary>
/// Shows its entity's renderers for <see cref="Shown"/> seconds, then hides them (a flash outlives its
/// light); meanwhile the entity swells by <see cref="Grow"/> times its size a second (a fireball, smoke).
/// </summary>
public sealed class BriefGlow : Component
{
    public float Shown = 0.05f;
    public float Grow;
    private float _until;
    private Vector3 _scale;

    protected override void OnStart()
    {
        _until = Time.Time + Shown;
        _scale = Transform.LocalScale;
    }

    protected override void OnUpdate()
    {
        if (Grow > 0) Transform.LocalScale = _scale * (1f + Grow * (Time.Time - (_until - Shown)));
        if (Time.Time < _until) return;
        foreach (var r in Entity.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        Enabled = false;
    }
}
