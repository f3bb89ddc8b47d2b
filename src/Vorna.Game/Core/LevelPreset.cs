using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Core;

/// <summary>One entry of the level list. <see cref="GamePlayObject"/> is the match-rules template the server creates.</summary>
public sealed class LevelPreset
{
    public string LevelName = "";
    public string Detail = "";
    public string SceneName = "";
    public Texture? Icon;
    public Template? GamePlayObject;
    private Texture? _minimap;

    /// <summary>
    /// The level's map picture, <see cref="MinimapSize"/> metres across with the world origin at its centre,
    /// +X right and +Z up. Unset, it comes from <see cref="MinimapSource"/> on first read.
    /// </summary>
    public Texture? Minimap
    {
        get => _minimap ??= MinimapSource?.Invoke();
        set => _minimap = value;
    }

    /// <summary>Paints the map picture when it is first needed, so making the list costs no level generation.</summary>
    public Func<Texture>? MinimapSource;
    public float MinimapSize = 1000;
    public LevelType Type = LevelType.BattleRoyale;
    /// <summary>Players a match on this level holds unless the host sets its own limit.</summary>
    public int MaxPlayers = 32;
}
