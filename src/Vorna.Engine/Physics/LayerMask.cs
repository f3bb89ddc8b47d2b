namespace Vorna.Engine.Physics;

/// <summary>Bit masks of entity layers (0..31) for queries and the collision matrix.</summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int All = ~0;

    /// <summary>The mask holding exactly the given layers; layers outside 0..31 are ignored.</summary>
    public static int Of(params int[] layers)
    {
        var mask = 0;
        foreach (var l in layers)
            if (l is >= 0 and < 32) mask |= 1 << l;
        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
