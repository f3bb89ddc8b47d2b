using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Tweening;

namespace Vorna.Game.Meta;

/// <summary>
/// The main screen's scale against the 1920 × 1080 reference layout and its one-second slides: the name
/// window, the timed gift banner and the side panel. Moves to a screen x are in pixels, so they scale by
/// <see cref="WS"/>; the banner's move is relative to its parent in reference units, which the canvas
/// already scales, so it does not.
/// </summary>
public sealed class Ruk_Main : Component
{
    private const float Seconds = 1f;

    public Entity? InputName;
    public Rect? LimitUI;
    public Rect? LimitBtn;
    public Rect? LoginUI;
    public Rect? LoginBtn;
    public float W;
    public float H;
    public float WS;
    public float HS;

    protected override void OnStart()
    {
        if (InputName.Exists()) InputName.SetActive(false);
        var screen = World.FindFirst<Canvas>()?.ScreenSize ?? new System.Numerics.Vector2(1920, 1080);
        W = screen.X;
        H = screen.Y;
        WS = W / 1920f;
        HS = H / 1080f;
        Log.Info(nameof(Ruk_Main), WS + " W: " + W + HS + " h:" + H);
    }

    public void ShowInputName()
    {
        if (InputName.Exists()) InputName.SetActive(true);
    }

    public void ShowLimit()
    {
        if (LimitUI.Exists()) this.TweenMoveAxis(LimitUI.Transform, 0, -120, Seconds, local: true);
        ScreenX(LimitBtn, WS * -20);
    }

    public void HideLimit()
    {
        ScreenX(LimitBtn, 0);
        if (LimitUI.Exists()) this.TweenMoveAxis(LimitUI.Transform, 0, 0, Seconds, local: true);
    }

    public void ShowLogin()
    {
        ScreenX(LoginUI, WS * 1100);
        ScreenX(LoginBtn, WS * -40);
    }

    public void HideLogin()
    {
        ScreenX(LoginUI, 0);
        ScreenX(LoginBtn, 0);
    }

    /// <summary>Slides the element so its pivot ends at screen x <paramref name="x"/> (pixels), keeping its height.</summary>
    private void ScreenX(Rect? rect, float x)
    {
        if (!rect.Exists()) return;
        var from = rect.WorldPosition.X;
        this.TweenValue(from, x, Seconds, v =>
        {
            if (rect.Exists()) rect.WorldPosition = rect.WorldPosition with { X = v };
        });
    }
}
