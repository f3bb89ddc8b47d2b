/*
 * Turns the lifecycle of a component into a list of strings. Recorders given the same Journal and
 * different labels show how their hooks interleave; without that, each keeps a list of its own.
 */
using Vorna.Engine.Core;

namespace Vorna.Engine.Tests.Core;

/// <summary>Writes "label:Hook" into a shared journal for every lifecycle hook, so tests can assert the order.</summary>
internal sealed class Recorder : Component
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "r";
    /// <summary>
    /// The callbacks run after the hook's own note, so whatever they set off is recorded behind it.
    /// </summary>
    public Action<Recorder>? OnCreated { get; set; }
    public Action<Recorder>? OnUpdated { get; set; }

    private void Note(string hook) => Journal.Add($"{Label}:{hook}");

    protected internal override void OnCreate() { Note("Create"); OnCreated?.Invoke(this); }
    protected internal override void OnEnable() => Note("Enable");
    protected internal override void OnStart() => Note("Start");
    protected internal override void OnUpdate() { Note("Update"); OnUpdated?.Invoke(this); }
    protected internal override void OnFixedUpdate() => Note("Fixed");
    protected internal override void OnLateUpdate() => Note("Late");
    protected internal override void OnGui() => Note("Gui");
    protected internal override void OnDisable() => Note("Disable");
    protected internal override void OnDestroy() => Note("Destroy");
    protected internal override void OnApplicationQuit() => Note("Quit");

    /// <summary>
    /// Matches the whole string, so recorders sharing both journal and label are counted together.
    /// </summary>
    public int Count(string hook) => Journal.Count(j => j == $"{Label}:{hook}");
}
