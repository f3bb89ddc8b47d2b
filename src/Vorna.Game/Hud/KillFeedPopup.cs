using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Hud;

/// <summary>The killer's own pop-up: his kill count and who he killed, for <see cref="Duration"/> seconds after each kill.</summary>
public sealed class KillFeedPopup : Component
{
    public Entity? Frame;
    public Text? KillCount;
    public Text? KillDetail;
    public float Duration = 3;
    public float timeTmp = float.NegativeInfinity;

    public void Kill(string victim, string killer, int killcount, string killtype)
    {
        if (KillCount.Exists()) KillCount.Value = "Kill " + killcount;
        if (KillDetail.Exists()) KillDetail.Value = killer + " " + killtype + " " + victim;
        timeTmp = Time.Time;
        if (Frame.Exists()) Frame.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (Frame.Exists() && Frame.ActiveSelf && Time.Time >= timeTmp + Duration) Frame.SetActive(false);
    }
}
