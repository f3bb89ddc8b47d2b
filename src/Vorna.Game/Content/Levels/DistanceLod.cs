using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// Swaps a cell's detailed renderers for its cheap ones when the main camera is farther than
/// <see cref="SwitchDistance"/> from <see cref="Centre"/> (with a little slack so it does not flicker at the line).
/// </summary>
public sealed class DistanceLod : Component
{
    private bool _near = true;

    public Vector3 Centre { get; set; }
    public float SwitchDistance { get; set; } = 250f;
    public List<MeshRenderer> Near { get; } = new();
    public List<MeshRenderer> Far { get; } = new();

    /// <summary>True while the detailed renderers are the ones drawn.</summary>
    public bool ShowsNear => _near;

    protected override void OnStart() => Apply(true);

    protected override void OnLateUpdate()
    {
        var camera = Camera.Main(World);
        if (camera is null) return;
        var d = Vector3.Distance(camera.Transform.Position, Centre);
        var slack = SwitchDistance * 0.05f;
        if (_near && d > SwitchDistance + slack) Apply(false);
        else if (!_near && d < SwitchDistance - slack) Apply(true);
    }

    /// <summary>Chooses near or far at once from the camera's current place (used after teleporting the camera).</summary>
    public void Refresh()
    {
        var camera = Camera.Main(World);
        if (camera is not null) Apply(Vector3.Distance(camera.Transform.Position, Centre) <= SwitchDistance);
    }

    private void Apply(bool near)
    {
        _near = near;
        foreach (var r in Near) r.Enabled = near;
        foreach (var r in Far) r.Enabled = !near;
    }
}
