using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Items;

/// <summary>Shows its entity's renderers for <see cref="Shown"/> seconds, then hides them (a flash outlives its light).</summary>
public sealed class BriefGlow : Component
{
    public float Shown = 0.05f;
    private float _until;

    protected override void OnStart() => _until = Time.Time + Shown;

    protected override void OnUpdate()
    {
        if (Time.Time < _until) return;
        foreach (var r in Entity.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        Enabled = false;
    }
}
