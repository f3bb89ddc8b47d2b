namespace Vorna.Engine.Animation;

/// <summary>The states an <see cref="Animator"/> plays; shared by every animator built from the same template.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();

    public AnimatorController(string name = "controller") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    public AnimatorController Add(AnimatorState state)
    {
        _states.Add(state);
        return this;
    }

    public AnimatorState? Find(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }
}
