using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Rendering;
using Vorna.Game.Hud;

namespace Vorna.Game.Tests.Hud;

/// <summary>A level's standby view gives way to the player's camera, so what the player sees is the main camera that tags and hints are placed by.</summary>
public sealed class StandbyCameraTests
{
    [Fact]
    public void The_level_view_shows_only_while_no_other_camera_does()
    {
        using var h = new Harness("standby");
        var w = h.World;
        w.AddSystem(new RenderSystem(new NullRenderBackend()));
        Camera? level = null, player = null;
        using (w.Enter())
            w.Build(() =>
            {
                var above = w.CreateEntity("Level Camera");
                above.Tag = Camera.MainCameraTag;
                above.Transform.Position = new Vector3(0, 60, -90);
                level = above.AddComponent<Camera>();
                above.AddComponent<StandbyCamera>();
                var eyes = w.CreateEntity("MainCamera");
                eyes.Tag = Camera.MainCameraTag;
                player = eyes.AddComponent<Camera>();
                player.Enabled = false;
            });
        h.Step(2);
        Assert.True(level!.Enabled);
        Assert.Same(level, Camera.Main(w));

        player!.Enabled = true;
        h.Step();
        Assert.False(level.Enabled);
        Assert.Same(player, Camera.Main(w));
        Assert.Single(w.GetSystem<RenderSystem>()!.Cameras);

        // The player's character dies and nobody is watched: the level shows again.
        player.Enabled = false;
        h.Step();
        Assert.True(level.Enabled);
    }
}
