using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Meta;

/// <summary>
/// The seven-day sign-in window: one sign-in per calendar day moves the counter from 1 to 7 and grants
/// that day's reward; a new Monday-based week, or the day after the seventh sign-in, starts the count
/// again. A clock that reads earlier than the last sign-in grants nothing and keeps the count, so
/// setting the date back neither pays twice nor loses the week.
/// </summary>
public sealed class Ruk_LoginDayUI : Component
{
    public const string SignNumPrefs = "SignNum";
    public const string SignDataPrefs = "SignData";
    private const string TAG = "SevenDayLogon";

    /// <summary>Coins of days 1 to 6; day 7 gives character skin 0 instead.</summary>
    public static readonly int[] DayCoins = [30, 40, 50, 60, 70, 100];

    public Button? SignBtn;
    public Button? CloseBtn;
    public int signNum;
    public DateTime today;
    public DateTime beforDay = DateTime.MinValue;
    /// <summary>Developer switch: writes <see cref="TestDay"/> and <see cref="TestSignNum"/> at creation.</summary>
    public bool IsTest;
    public string TestDay = "";
    public int TestSignNum = -1;
    public Entity?[] signIma = [];

    /// <summary>The stored last sign-in lies after today: the clock was set back.</summary>
    public bool ClockBehind => beforDay.Date > today.Date;

    protected override void OnCreate()
    {
        SignBtn?.OnClick.AddListener(OnSignClick);
        if (!IsTest) return;
        World.Prefs.SetString(SignDataPrefs, TestDay);
        World.Prefs.SetInt(SignNumPrefs, TestSignNum);
    }

    protected override void OnStart()
    {
        var prefs = World.Prefs;
        today = MetaCalendar.Today;
        beforDay = DateTime.MinValue;
        if (prefs.HasKey(SignDataPrefs))
        {
            if (MetaCalendar.Parse(prefs.GetString(SignDataPrefs)) is { } stored) beforDay = stored;
            else Log.Warn(TAG, TAG + " stored sign-in date '" + prefs.GetString(SignDataPrefs) + "' is not a date; read as never signed");
        }
        Log.Info(TAG, TAG + " today is " + MetaCalendar.ToText(today) + " And beforDay is " + MetaCalendar.ToText(beforDay));
        if (!prefs.HasKey(SignNumPrefs)) prefs.SetInt(SignNumPrefs, 0);
        signNum = prefs.GetInt(SignNumPrefs);
        SignIsMax();
        if (ClockBehind)
        {
            Log.Warn(TAG, TAG + " the clock reads before the last sign-in; signing waits for that day to pass");
        }
        else if (NeedClean() || (!IsOneDay(beforDay, today) && signNum == 7))
        {
            prefs.DeleteKey(SignNumPrefs);
            prefs.DeleteKey(SignDataPrefs);
            signNum = 0;
        }
        RefreshView();
    }

    public void OnSignClick()
    {
        if (IsOneDay(beforDay, today) || ClockBehind || signNum >= 7) return;
        beforDay = today;
        signNum++;
        Log.Info(TAG, TAG + " OnSignClick and SignDay " + signNum);
        World.Prefs.Atomically(() =>
        {
            World.Prefs.SetString(SignDataPrefs, MetaCalendar.ToText(today));
            World.Prefs.SetInt(SignNumPrefs, signNum);
            UserGift();
        });
        RefreshView();
    }

    public void RefreshView()
    {
        for (var i = 0; i < signIma.Length; i++)
            if (signIma[i].Exists()) signIma[i]!.SetActive(i < signNum);
        if (SignBtn.Exists()) SignBtn.Interactable = !((IsOneDay(beforDay, today) && signNum >= 1) || ClockBehind);
    }

    public static bool IsOneDay(DateTime t1, DateTime t2) => t1.Year == t2.Year && t1.Month == t2.Month && t1.Day == t2.Day;

    public static DateTime GetMonday(DateTime t) =>
        t.DayOfWeek == DayOfWeek.Sunday ? t.AddDays(-6) : t.AddDays(1 - (int)t.DayOfWeek);

    public bool NeedClean() => !IsOneDay(GetMonday(today), GetMonday(beforDay));

    public void SignIsMax()
    {
        signNum = Math.Clamp(signNum, 0, 7);
        World.Prefs.SetInt(SignNumPrefs, signNum);
    }

    public void UserGift()
    {
        if (signNum is >= 1 and <= 6) Ruk_DataSave.AddGold(DayCoins[signNum - 1]);
        else if (signNum == 7) Ruk_DataSave.SetPropsBuy(PropsType.Skin, 0, 1);
    }

    /// <summary>Closing is wired to the close button by the window's builder; the window goes with it.</summary>
    public void Close() => World.Destroy(Entity);
}
