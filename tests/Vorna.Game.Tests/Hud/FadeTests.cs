using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Engine.Rendering;
using Vorna.Game.Hud;
using Vorna.TestSupport;

namespace Vorna.Game.Tests.Hud;

public sealed class FadeTests
{
    /// <summary>
    /// The fade picture takes the fade's opacity and the loading picture is drawn once in that same colour,
    /// so both come out equally opaque; a fully faded-out screen leaves the loading picture opaque.
    /// </summary>
    [Theory]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 127)]
    [InlineData(0.2f, 51)]
    [InlineData(0f, null)]
    public void While_a_client_loads_the_loading_picture_is_drawn_in_the_fades_colour_once(float alpha, int? bgAlpha)
    {
        // A listener nobody serves: the client connects but is never sent its scene.
        var listener = MemoryTransport.Listen();
        Assert.True(listener.Start());
        using var h = new Harness("fade");
        var backend = new RecordingBackend(1280, 720);
        h.World.AddSystem(new RenderSystem(backend));
        h.World.AddSystem(new InterfaceSystem());
        var net = h.World.AddSystem(new NetSystem());
        var fade = h.World.CreateEntity("Fade").AddComponent<FadeComponent>();
        fade.BG = new Texture(4, 4, name: "bg");
        fade.LoadingBG = new Texture(4, 4, name: "loading");
        fade.Alpha = alpha;

        h.Step();
        Assert.DoesNotContain(backend.Calls, c => c.Text == "loading");

        Assert.True(net.StartClient(listener.Connect()));
        h.Step();
        backend.Calls.Clear();
        h.World.Render();
        var drawn = backend.Calls.Where(c => c.Kind == "texture").ToDictionary(c => c.Text!, c => c.Color);
        Assert.Equal(bgAlpha, drawn.TryGetValue("bg", out var bg) ? bg.A : (int?)null);
        Assert.Equal(new Color(255, 255, 255, (byte)(bgAlpha ?? 255)), drawn["loading"]);
        net.StopClient();
        listener.Shutdown();
    }
}
