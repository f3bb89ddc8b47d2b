using Vorna.Engine.Core;

namespace Vorna.Game.Items;

/// <summary>A surface that accepts placed items whose keys pair with its own.</summary>
public sealed class PlacingArea : Component
{
    /// <summary>Placed objects snap onto this area's object.</summary>
    public bool Snap;
    /// <summary>The keys accepted; left empty, one empty key (which only an item with an empty key fits).</summary>
    public string[] KeyPair = [""];

    protected override void OnStart()
    {
        if (KeyPair.Length == 0) KeyPair = [""];
    }

    /// <summary>Accepts when both lists are empty, or when any of <paramref name="keys"/> equals any of <see cref="KeyPair"/>.</summary>
    public bool KeyPairChecker(string[] keys)
    {
        if (keys.Length == 0 && KeyPair.Length == 0) return true;
        foreach (var k in keys)
            if (Array.IndexOf(KeyPair, k) >= 0) return true;
        return false;
    }
}
