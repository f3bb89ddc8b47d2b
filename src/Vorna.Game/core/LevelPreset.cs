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
    public Texture? Minimap;
    public float MinimapSize = 1000;
    public LevelType Type = LevelType.BattleRoyale;
}
