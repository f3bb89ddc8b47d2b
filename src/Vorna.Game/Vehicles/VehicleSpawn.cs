using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Game.Vehicles;

/// <summary>
/// A parking place of the island: the server puts one car here when the level starts. Which car is
/// fixed by the place, so every run of a level parks the same cars in the same spots.
/// </summary>
public sealed class VehicleSpawn : Component
{
    /// <summary>Cars appear this far above the marker and settle onto their wheels.</summary>
    public static readonly Vector3 Lift = new(0, 0.4f, 0);

    /// <summary>The car templates to choose from; empty uses <see cref="VehicleTemplates.Cars"/>.</summary>
    public string[] Templates = [];
    public Entity? Spawned;
    /// <summary>Frames the server waits after the level starts before it parks the car (a level's cars come a few a frame).</summary>
    public int FrameDelay;

    private bool _done;

    protected override void OnUpdate()
    {
        if (_done || World.GetSystem<NetSystem>() is not { IsServerActive: true } net) return;
        if (FrameDelay > 0)
        {
            FrameDelay--;
            return;
        }
        _done = true;
        var names = Templates.Length > 0 ? Templates : VehicleTemplates.Cars;
        var p = Transform.Position;
        var index = (int)(MathF.Abs(MathF.Floor(p.X)) + MathF.Abs(MathF.Floor(p.Z))) % names.Length;
        if (World.Templates.Get(names[index]) is not { } template) return;
        var car = World.Instantiate(template, p + Lift, Transform.Rotation);
        if (net.Spawn(car)) Spawned = car;
        else World.Destroy(car);
    }
}
