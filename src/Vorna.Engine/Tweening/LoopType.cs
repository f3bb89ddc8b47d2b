namespace Vorna.Engine.Tweening;

/// <summary>What a looping tween does at the end of each run.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start and runs again.</summary>
    Restart,
    /// <summary>Runs back to the start, then forwards again ("back and forth").</summary>
    PingPong,
    /// <summary>Runs again from where it ended (a move by a step keeps stepping).</summary>
    Incremental,
}
