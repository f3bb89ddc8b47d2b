using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Tweening;

namespace Vorna.Game.Meta;

/// <summary>The main screen's entry: the centre panel settles from above, the start and exit buttons slide in from the sides.</summary>
public sealed class Ruk_MainAvter : Component
{
    public Rect? CenterUI;
    public Rect? StartBtn;
    public Rect? ExitBtn;

    protected override void OnStart()
    {
        if (CenterUI.Exists())
        {
            CenterUI.AnchoredPosition = CenterUI.AnchoredPosition with { Y = 350 };
            this.TweenMoveAxis(CenterUI.Transform, 1, 250, 1f, local: true);
        }
        SlideIn(StartBtn, -1000);
        SlideIn(ExitBtn, 1000);
    }

    private void SlideIn(Rect? button, float fromX)
    {
        if (!button.Exists()) return;
        var placed = button.AnchoredPosition.X;
        button.AnchoredPosition = button.AnchoredPosition with { X = fromX };
        this.TweenMoveAxis(button.Transform, 0, placed, 1f, local: true);
    }
}
