using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;
using Vorna.Game.Core;

namespace Vorna.Game.Items;

/// <summary>
/// The effect of a fuel can: at its first frame the nearest thing within <see cref="MinDistance"/> other
/// than the user (a car, when one stands there) is sent "ApplyFuel" with <see cref="FuelPlus"/>, with no
/// receiver required; then the effect removes itself.
/// </summary>
public sealed class FuelApplying : Component
{
    public float FuelPlus = 100;
    /// <summary>Metres.</summary>
    public float MinDistance = 2;

    protected override void OnStart()
    {
        var here = Transform.Position;
        var user = Entity.Root;
        Entity? nearest = null;
        var best = MinDistance;
        foreach (var c in Physics.OverlapSphere(here, MinDistance))
        {
            var root = c.Entity.Root;
            if (root == user) continue;
            var d = Vector3.Distance(root.Transform.Position, here);
            if (d >= best) continue;
            best = d;
            nearest = root;
        }
        nearest?.SendMessage(MessageNames.ApplyFuel, FuelPlus);
        World.Destroy(Entity);
    }
}
