using Vorna.Engine.Core;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// Tags a level's marker entity with what it stands for. The entity's position, heading and scale carry
/// the marker's data (scale x is the radius or square the reading component uses); match, spawning and
/// item components find markers with <c>World.FindAll&lt;LevelMarker&gt;()</c> or by entity name.
/// </summary>
public sealed class LevelMarker : Component
{
    public MarkerKind Kind { get; set; }

    /// <summary>Loot grade: 0 homes and fields, 1 towns' better buildings, 2 military.</summary>
    public int Grade { get; set; }
}
