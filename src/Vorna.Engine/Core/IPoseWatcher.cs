namespace Vorna.Engine.Core;

/// <summary>
/// Told when the world pose of a transform it watches changes (its own pose or an ancestor's was set); after a
/// read of that pose, the next change tells it again. A cache over many still objects then visits only the
/// moved ones instead of asking every object at every step.
/// </summary>
internal interface IPoseWatcher
{
    /// <summary>The next watcher of the same transform.</summary>
    IPoseWatcher? NextWatcher { get; set; }

    void PoseChanged();
}
