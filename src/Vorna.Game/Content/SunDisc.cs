using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content;

/// <summary>Keeps the drawn sun (a bright disc and its haze) at a fixed distance from the main camera, where the light comes from.</summary>
public sealed class SunDisc : Component
{
    /// <summary>Distance from the camera in metres: inside the far plane, beyond everything on the level.</summary>
    public float Distance { get; set; } = 1150f;

    protected override void OnLateUpdate()
    {
        var camera = Camera.Main(World);
        if (camera is not null) Transform.Position = camera.Transform.Position - Look.SunDirection * Distance;
    }
}
