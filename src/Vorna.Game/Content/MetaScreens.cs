using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Game.Meta;

namespace Vorna.Game.Content;

/// <summary>
/// The game opened on one of the main screen's windows, for looking at them: the start-up scene loads as
/// usual and, once the main screen is up, the window opens. The welcome-back and daily gifts are marked as
/// taken in the profile first, so they do not cover the window.
/// </summary>
public static class MetaScreens
{
    [Screen("meta-main", "The main screen of a returning player, no window open")]
    public static void Main(World w) => Open(w, static _ => { });

    [Screen("meta-signin", "The main screen with the seven-day sign-in window open")]
    public static void SignIn(World w) => Open(w, static main => main.GetComponentInChildren<Ruk_UIManager>()!.ShowSevenLogn());

    [Screen("meta-heads", "The main screen with the head shop open")]
    public static void Heads(World w) => Open(w, static _ => Ruk_UIManager.ShowUI("HeadShop"));

    [Screen("meta-skins", "The character window: the skin strip with prices and the coin balance")]
    public static void Skins(World w) => Open(w, static main => main.ShowCharacter());

    [Screen("meta-advert", "The desktop's rewarded-advert stand-in, opened by the main screen's advert button")]
    public static void Advert(World w) => Open(w, static _ => Net.MainMenuManager.menu?.GiftClick());

    [Screen("meta-lottery", "The lottery window, its draw started")]
    public static void Lottery(World w) => Open(w, static main =>
    {
        main.GetComponentInChildren<Ruk_UIManager>()!.ShowLottery();
        main.World.FindFirst<Ruk_Lottery>()?.BeginLotteryBtnClick();
    });

    [Screen("meta-notice", "The main screen with a message pop-up")]
    public static void Notice(World w) => Open(w, static _ => Ora_Manager.ShowPop(Ruk_DataSave.NotEnoughGold));

    [Screen("meta-name", "The main screen with the name dialog open")]
    public static void Name(World w) => Open(w, static main => main.GetComponent<Ruk_Main>()?.ShowInputName());

    private static void Open(World w, Action<RukMainUI> open)
    {
        w.Prefs.SetString(RukPopManager.TakenPrefs, w.Application.Version);
        w.Prefs.SetString(Ruk_Vip.DayPrefs, MetaCalendar.ToText(MetaCalendar.Today));
        GameScreens.Game(w);
        var opener = w.CreateEntity("MetaScreen");
        opener.Persistent = true;
        opener.AddComponent(new WhenMainScreen { Open = open });
    }

    /// <summary>Runs its action once, a moment after the main screen has started.</summary>
    private sealed class WhenMainScreen : Component
    {
        public Action<RukMainUI>? Open;
        private float _seen = -1;

        protected override void OnUpdate()
        {
            if (Vorna.mainUI is not { } main) return;
            if (_seen < 0) _seen = Time.Time;
            if (Time.Time - _seen < 0.3f) return;
            Open?.Invoke(main);
            World.Destroy(Entity);
        }
    }
}
