using Vorna.Engine.Core;

namespace Vorna.Engine.Navigation;

/// <summary>
/// The world's navigation: the walkable grid of the current level, the agents on it and their path
/// searches. A level sets <see cref="Grid"/> after baking; without a grid agents walk straight at their
/// destinations. Searches share <see cref="SearchBudget"/> cells a frame: one that does not fit goes on in
/// the next frames, first come first served, while its agent keeps the path it had. <see cref="Of"/> adds
/// the system on first use.
/// </summary>
public sealed class NavigationSystem : WorldSystem
{
    private readonly List<NavAgent> _agents = new();
    private readonly Queue<NavAgent> _waiting = new();
    private NavAgent? _searching;
    private NavGrid? _searchGrid;
    private int _searchNumber;
    private bool _running;
    private int _budgetLeft = int.MaxValue;
    private int _budget;

    public static NavigationSystem Of(World world) => world.GetSystem<NavigationSystem>() ?? world.AddSystem(new NavigationSystem());

    /// <summary>The walkable grid agents plan on; none walks agents in straight lines.</summary>
    public NavGrid? Grid { get; set; }

    public ListView<NavAgent> Agents => new(_agents);

    /// <summary>Path searches begun since the world started (for tuning).</summary>
    public int SearchCount { get; internal set; }

    /// <summary>
    /// Cells all path searches together may expand in one frame; 0 or less for no limit (every search ends
    /// in the call that asks for it). Bounds the frame a crowd of agents re-planning at once would cost.
    /// </summary>
    public int SearchBudget
    {
        get => _budget;
        set
        {
            _budget = value;
            _budgetLeft = value > 0 ? value : int.MaxValue;
        }
    }

    /// <summary>Cells path searches have expanded in this frame so far.</summary>
    public int FrameExpansions { get; private set; }

    /// <summary>Agents whose search waits its turn or is under way.</summary>
    public int PendingSearches => _waiting.Count + (_searching is null ? 0 : 1);

    internal void Add(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Remove(NavAgent agent)
    {
        _agents.Remove(agent);
        Cancel(agent);
    }

    /// <summary>Drops the agent's search, waiting or under way (a waiting one is passed over when its turn comes).</summary>
    internal void Cancel(NavAgent agent)
    {
        if (_searching == agent) _searching = null;
        agent.SearchPending = false;
    }

    /// <summary>
    /// Searches a path for <paramref name="agent"/> to its destination: at once while the frame's budget lasts
    /// and nobody waits, else in turn. False when a search run at once found no way.
    /// </summary>
    internal bool RequestPath(NavAgent agent, NavGrid grid)
    {
        if (agent.SearchPending) return true;
        agent.SearchPending = true;
        // Asked again as a search ends (its destination moved meanwhile): in turn, after those waiting.
        if (_running || _searching is not null || _waiting.Count > 0 || _budgetLeft <= 0)
        {
            _waiting.Enqueue(agent);
            return true;
        }
        Begin(agent, grid);
        Run(grid);
        return agent.SearchPending || agent.HasPath;
    }

    public override void Update()
    {
        _budgetLeft = _budget > 0 ? _budget : int.MaxValue;
        FrameExpansions = 0;
        if (Grid is { } grid) Run(grid);
    }

    private void Run(NavGrid grid)
    {
        _running = true;
        RunSearches(grid);
        _running = false;
    }

    private void RunSearches(NavGrid grid)
    {
        while (_budgetLeft > 0)
        {
            if (_searching is not { } agent)
            {
                if (!Next(grid)) return;
                continue;
            }
            // A search someone else began on the grid, or a new grid, cut this one short: it starts again.
            if (_searchGrid != grid || grid.SearchNumber != _searchNumber)
            {
                Begin(agent, grid);
                continue;
            }
            var before = _budgetLeft;
            var ended = grid.ContinuePath(ref _budgetLeft);
            FrameExpansions += before - _budgetLeft;
            if (!ended) return;
            _searching = null;
            agent.TakePath(grid);
        }
    }

    /// <summary>Begins the search of the next waiting agent still enabled and waiting; false when none is left.</summary>
    private bool Next(NavGrid grid)
    {
        _searching = null;
        while (_waiting.TryDequeue(out var agent))
        {
            if (!agent.IsActiveAndEnabled) agent.SearchPending = false;
            if (!agent.SearchPending) continue;
            Begin(agent, grid);
            return true;
        }
        return false;
    }

    private void Begin(NavAgent agent, NavGrid grid)
    {
        SearchCount++;
        _searchGrid = grid;
        agent.SearchStarted();
        if (grid.BeginPath(agent.Transform.Position, agent.Destination))
        {
            _searchNumber = grid.SearchNumber;
            _searching = agent;
            return;
        }
        _searching = null;
        agent.TakePath(grid);
    }

    public override void SceneLoaded(string sceneName)
    {
        // A grid belongs to the level it was baked for.
        Grid = null;
        _searching = null;
        foreach (var agent in _waiting) agent.SearchPending = false;
        _waiting.Clear();
    }
}
