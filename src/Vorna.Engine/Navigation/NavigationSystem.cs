using Vorna.Engine.Core;

namespace Vorna.Engine.Navigation;

/// <summary>
/// The world's navigation: the walkable grid of the current level and the agents on it. A level sets
/// <see cref="Grid"/> after baking; without a grid agents walk straight at their destinations.
/// <see cref="Of"/> adds the system on first use.
/// </summary>
public sealed class NavigationSystem : WorldSystem
{
    private readonly List<NavAgent> _agents = new();

    public static NavigationSystem Of(World world) => world.GetSystem<NavigationSystem>() ?? world.AddSystem(new NavigationSystem());

    /// <summary>The walkable grid agents plan on; none walks agents in straight lines.</summary>
    public NavGrid? Grid { get; set; }

    public IReadOnlyList<NavAgent> Agents => _agents;

    /// <summary>Path searches run since the world started (for tuning).</summary>
    public int SearchCount { get; internal set; }

    internal void Add(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Remove(NavAgent agent) => _agents.Remove(agent);

    public override void SceneLoaded(string sceneName)
    {
        // A grid belongs to the level it was baked for.
        Grid = null;
    }
}
