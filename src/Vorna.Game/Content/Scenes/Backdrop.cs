using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Scenes;

/// <summary>Set-piece helpers shared by the scenes that are looked at rather than played.</summary>
public static class Backdrop
{
    /// <summary>A main camera at <paramref name="from"/> looking at <paramref name="at"/> (world metres).</summary>
    public static Camera View(World w, Vector3 from, Vector3 at, string name = "Main Camera")
    {
        var e = w.CreateEntity(name);
        e.Tag = Camera.MainCameraTag;
        e.Transform.Position = from;
        e.Transform.LookAt(at);
        return e.AddComponent<Camera>();
    }
}
