namespace Vorna.Engine.Net;

/// <summary>What each class's part of an update carries as its mask.</summary>
public enum ReplicatedMaskScope
{
    /// <summary>The behaviour's whole dirty mask, the bits of every class counted from the root.</summary>
    Whole,

    /// <summary>Only the class's own bits, its first field at bit 0.</summary>
    OwnFields,
}
