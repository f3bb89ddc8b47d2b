using Vorna.Engine.Core;

namespace Vorna.Game.Core;

/// <summary>Moves straight on to <see cref="SceneName"/> before the first frame.</summary>
public sealed class NextScene : Component
{
    public string SceneName = "mainmenu";

    protected override void OnStart() => World.Scenes.Load(SceneName);
}
