using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Hud;

/// <summary>
/// A level's own view (the level seen from above) that shows only while no other camera does: before the
/// local player has a character, at the team choice, after a death with nobody to watch. Left on, it would
/// draw the whole level a second time under the player's view every frame and, as the first main camera,
/// be the one that name tags and hints are placed by.
/// </summary>
public sealed class StandbyCamera : Component
{
    private Camera? _camera;

    protected override void OnStart() => _camera = GetComponent<Camera>();

    protected override void OnLateUpdate()
    {
        if (!_camera.Exists() || World.GetSystem<RenderSystem>() is not { } render) return;
        var other = false;
        foreach (var c in render.Cameras)
            if (c != _camera && c.IsActiveAndEnabled) other = true;
        if (_camera.Enabled == other) _camera.Enabled = !other;
    }
}
