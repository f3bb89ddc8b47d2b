/*
 * Counts a gift banner down and destroys its entity when time runs out. OnStart wires the buttons,
 * hides the gift panel and turns the three duration fields into seconds in m_Timer; OnUpdate then
 * spends that total frame by frame.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Meta;

/// <summary>The timed gift banner: a countdown in hh:mm:ss and a panel listing the gift; gone at zero.</summary>
public sealed class Ruk_LimitTime : Component
{
    public Text? m_ClockText;
    public Text? GiftListText;
    public Button? GiftBtn;
    public Button? XBtn;
    public Button? WBtn;
    public Entity? ShowGiftUI;
    public string GiftListStr = "";
    public float HourTimer;
    public float MinuteTimer;
    public float SecondTimer;
    public bool isOpenWClick;
    public int m_Hour;
    public int m_Minute;
    public int m_Second;
    public float m_Timer;

    protected override void OnStart()
    {
        GiftBtn?.OnClick.AddListener(ShowGift);
        XBtn?.OnClick.AddListener(HideGift);
        // Read once here, so changing isOpenWClick after start neither adds nor removes this
        // listener.
        if (!isOpenWClick) WBtn?.OnClick.AddListener(HideGift);
        if (GiftListText.Exists()) GiftListText.Value = GiftListStr;
        HideGift();
        m_Timer = HourTimer * 3600 + MinuteTimer * 60 + SecondTimer;
    }

    protected override void OnUpdate()
    {
        // Tested before subtracting, so the entity goes on the update after the one that used up
        // the time; a zero duration goes on the first.
        if (m_Timer <= 0) World.Destroy(Entity);
        else TimeCountDown();
    }

    public void TimeCountDown()
    {
        m_Timer -= Time.DeltaTime;
        // Casts drop the fraction: 3725.5 seconds gives minute 62 % 60 = 2, second 5, hour 1,
        // shown as 01:02:05.
        m_Minute = (int)(m_Timer / 60) % 60;
        m_Second = (int)(m_Timer % 60) % 60;
        m_Hour = (int)(m_Timer / 3600);
        if (m_ClockText.Exists()) m_ClockText.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:d2}:{1:d2}:{2:d2}", m_Hour, m_Minute, m_Second);
    }

    public void ShowGift()
    {
        if (ShowGiftUI.Exists()) ShowGiftUI.SetActive(true);
    }

    public void HideGift()
    {
        if (ShowGiftUI.Exists()) ShowGiftUI.SetActive(false);
    }

    public void GetGift() => World.Destroy(Entity);
}
