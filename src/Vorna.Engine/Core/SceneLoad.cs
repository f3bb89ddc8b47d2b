namespace Vorna.Engine.Core;

/// <summary>
/// An asynchronous scene load. Progress climbs while the scene prepares and stops at 0.9 until
/// <see cref="AllowSceneActivation"/> is true; activation then builds the scene and progress becomes 1.
/// </summary>
public sealed class SceneLoad : IOperation
{
    internal SceneLoad(string sceneName, Task<object?>? preparation)
    {
        SceneName = sceneName;
        Preparation = preparation;
    }

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }

    /// <summary>Raised on the main thread once the scene is active.</summary>
    public event Action<SceneLoad>? Completed;

    internal Task<object?>? Preparation { get; }

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
