using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Navigation;

namespace Vorna.Game.Characters;

/// <summary>
/// The autopilot's way to a goal over the level's walkable grid: a path planned again when the goal moves or
/// every few seconds, its corners followed in turn; straight at the goal without a grid or a path. It also
/// tells when the walker has been getting nowhere, so that it jumps and plans afresh.
/// </summary>
internal sealed class AutopilotRoute
{
    private const float ReplanSeconds = 4f;
    private const float CornerReach = 1.2f;

    private readonly List<Vector3> _corners = new();
    private int _next;
    private Vector3 _goal = new(float.NaN);
    private float _plannedAt = float.NegativeInfinity;
    private readonly WalkProgress _progress = new();

    /// <summary>The flat unit direction to walk in from <paramref name="here"/> towards <paramref name="goal"/>; zero on arrival.</summary>
    public Vector3 Towards(World world, Vector3 here, Vector3 goal)
    {
        var now = world.Time.Time;
        if (!(Flat(goal - _goal).LengthSquared() < 4f) || now - _plannedAt > ReplanSeconds)
        {
            _goal = goal;
            _plannedAt = now;
            _next = 0;
            if (world.GetSystem<NavigationSystem>()?.Grid is not { } grid || !grid.FindPath(here, goal, _corners)) _corners.Clear();
        }
        while (_next < _corners.Count && Flat(_corners[_next] - here).Length() < CornerReach) _next++;
        var to = Flat((_next < _corners.Count ? _corners[_next] : goal) - here);
        return to.LengthSquared() > 1e-4f ? Vector3.Normalize(to) : Vector3.Zero;
    }

    /// <summary>True, for one frame, when the walker has wanted to walk for 1.5 s without getting half a metre on: time to jump; the next step plans afresh.</summary>
    public bool Stuck(float now, Vector3 here, bool walking)
    {
        if (!_progress.Check(now, here, walking) || _progress.StuckFor < 1.5f) return false;
        _plannedAt = float.NegativeInfinity;
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
