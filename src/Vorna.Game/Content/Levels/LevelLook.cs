using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Levels;

/// <summary>Applies the level's sky, ambient and fog when the level starts (after the renderer has reset its settings for the new scene).</summary>
public sealed class LevelLook : Component
{
    public RenderSettings Settings { get; set; } = Look.Outdoor();

    protected override void OnStart()
    {
        var render = World.GetSystem<RenderSystem>();
        if (render is not null) render.Settings = Settings;
    }
}
