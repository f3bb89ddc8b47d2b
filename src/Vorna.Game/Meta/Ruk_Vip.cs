using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Storage;

namespace Vorna.Game.Meta;

/// <summary>
/// The daily coin gift window: 100 coins once per calendar day. "day" holds the date of the last gift
/// taken; the window is offered while that date is before today, so neither a restart nor a clock set
/// back pays twice.
/// </summary>
public sealed class Ruk_Vip : Component
{
    public const string DayPrefs = "day";
    public const int Coins = 100;

    public Text? Content;
    public Button? GetGoldBtn;

    protected override void OnStart() => GetGoldBtn?.OnClick.AddListener(GetGold);

    /// <summary>Today's gift has been taken (or the clock reads before the day it was).</summary>
    public static bool IsOneDay(Prefs prefs) => MetaCalendar.Parse(prefs.GetString(DayPrefs)) is { } last && last >= MetaCalendar.Today;

    public void SetContentText(string str)
    {
        if (Content.Exists()) Content.Value = str;
    }

    public void GetGold()
    {
        if (!IsOneDay(World.Prefs))
        {
            World.Prefs.Atomically(() =>
            {
                World.Prefs.SetString(DayPrefs, MetaCalendar.ToText(MetaCalendar.Today));
                Ruk_DataSave.AddGold(Coins);
            });
        }
        World.Destroy(Entity);
    }
}
