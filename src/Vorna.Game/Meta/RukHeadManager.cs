using Vorna.Engine.Core;
using Vorna.Game.Characters;

namespace Vorna.Game.Meta;

/// <summary>The head-avatar catalogue, indexed by id: entry i has id i. Registered at start-up.</summary>
public sealed class RukHeadManager : Component
{
    public HeadPreset[] headPresets = [];

    /// <summary>The entry of <paramref name="id"/>, or none when the id is outside the catalogue.</summary>
    public HeadPreset? Get(int id) => id >= 0 && id < headPresets.Length ? headPresets[id] : null;
}
