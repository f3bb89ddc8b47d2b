using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Hud;

/// <summary>A full-screen fade, and the loading picture while a client is still loading its scene.</summary>
public sealed class FadeComponent : Component
{
    public Texture? BG;
    public Texture? LoadingBG;
    public float Alpha;
    public float alphaTarget;
    /// <summary>Fade rate: the share of the remaining distance covered per second.</summary>
    public float Delay = 0.5f;

    protected override void OnStart() => alphaTarget = Alpha;

    public void Fade(float start, float end, float delay)
    {
        Alpha = start;
        alphaTarget = end;
        Delay = delay;
    }

    public void Fade(float start, float end) => Fade(start, end, 1);

    protected override void OnUpdate() => Alpha += (alphaTarget - Alpha) * Math.Clamp(Delay * Time.DeltaTime, 0f, 1f);

    protected override void OnGui()
    {
        if (BG is null) return;
        Gui.Depth = 1;
        var screen = new RectF(0, 0, Gui.ScreenSize.X, Gui.ScreenSize.Y);
        if (Alpha > 0.01f)
        {
            Gui.Color = new Color(255, 255, 255, (byte)Math.Clamp(Alpha * 255, 0, 255));
            Gui.DrawTexture(screen, BG);
        }
        if (LoadingBG is not null && World.GetSystem<NetSystem>() is { IsClientActive: true } net && !net.ClientSpawnFinished)
            Gui.DrawTexture(screen, LoadingBG); // the current drawing colour applies by itself
        Gui.Depth = 0;
    }
}
