/*
 * Starts all the background tweens once in OnStart, with no per-frame code of its own. Lights, fog
 * and gift go through Forever and swing back and forth without end, while the remaining moves play
 * once and stay at their targets.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Engine.Tweening;

namespace Vorna.Game.Meta;

/// <summary>The main screen's background life: blinking lights and flares, drifting fog, a bobbing gift, and the plane, the jumpers and the runner coming in once.</summary>
public sealed class Ruk_MainBG : Component
{
    private static readonly Color Faded = new(255, 255, 255, 0);

    public Graphic? CarLight;
    public Graphic? Air;
    public Graphic? JumpPeople1;
    public Graphic? JumpPeople2;
    public Graphic? FloclerY;
    public Graphic? FloclerB;
    public Graphic? People;
    public Graphic? Fog1;
    public Graphic? Fog2;
    public Graphic? Gift;

    protected override void OnStart()
    {
        // The differing durations (3, 3.5 and 2.5 seconds a leg) keep the three fades from running
        // in step.
        Forever(this.TweenColor(CarLight, Faded, 3f));
        Forever(this.TweenColor(FloclerY, Faded, 3.5f));
        Forever(this.TweenColor(FloclerB, Faded, 2.5f));
        // Axis 0 is x and -1300 is an end position, not a distance; linear easing holds the drift
        // at constant speed.
        Forever(this.TweenMoveAxis(Fog1?.Transform, 0, -1300, 10f, local: true).SetEase(Ease.Linear));
        Forever(this.TweenMoveAxis(Fog2?.Transform, 0, 1300, 15f, local: true).SetEase(Ease.Linear));
        // Moves by an offset, so the gift bobs 40 units from wherever the scene placed it.
        Forever(this.TweenMoveBy(Gift?.Transform, new Vector3(0, 40, 0), 3f, local: true).SetEase(Ease.OutBack));
        this.TweenMove(Air?.Transform, Vector3.Zero, 1f, local: true);
        this.TweenMove(JumpPeople1?.Transform, new Vector3(-50, 200, 0), 4f, local: true);
        this.TweenMoveAxis(JumpPeople2?.Transform, 1, 120, 5f, local: true);
        this.TweenMoveAxis(People?.Transform, 0, 400, 3f, local: true);
    }

    private static void Forever(Tween tween) => tween.SetLoops(-1, LoopType.PingPong);
}
