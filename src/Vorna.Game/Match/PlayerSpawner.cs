using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Game.Match;

/// <summary>Scene marker: its position is a player spawn point.</summary>
public sealed class PlayerSpawner : Component
{
    /// <summary>Kept for scene data; the spawn lookup uses the marker's own position.</summary>
    public Vector3 Offset = new(0, 1, 0);
}
