using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Meta;

/// <summary>
/// The welcome-back gift window: opens on its gift panel and grants <c>Vorna.GetGold[3]</c> coins. It is
/// offered once per application version: taking it stores the version, and a window that finds its
/// version already taken closes at once, so restarting the game does not pay again.
/// </summary>
public sealed class RukPopManager : Component
{
    /// <summary>Stored application version whose gift has been taken.</summary>
    public const string TakenPrefs = "WelcomeGiftVersion";

    public Text? ContentText;
    public Image? TitleText;
    public Button? NextBtn;
    public Entity? PlaneLibao;
    public Button? GetBtn;
    public int index = -1;
    public Sprite?[] TitleSpr = new Sprite?[2];
    public string[] ContentStr = ["欢迎回来，我们优化了游戏！", "更新了一些内容，请领取礼包！"];

    private string Version => World.Application.Version;

    protected override void OnStart()
    {
        if (World.Prefs.GetString(TakenPrefs) == Version)
        {
            Close();
            return;
        }
        // One window at a time: the daily coin gift waits until this one is closed.
        if (Vorna.Hud is { Vip: { } daily } && daily.Exists()) daily.SetActive(false);
        NextBtn?.OnClick.AddListener(NextText);
        GetBtn?.OnClick.AddListener(GetGiftGold);
        Log.Info(nameof(RukPopManager), "isFirstOpenPop");
        if (ContentText.Exists()) ContentText.Entity.SetActive(true);
        if (NextBtn.Exists()) NextBtn.Entity.SetActive(true);
        if (PlaneLibao.Exists()) PlaneLibao.SetActive(false);
        if (ContentText.Exists() && ContentStr.Length > 0) ContentText.Value = ContentStr[0];
        SetTitle(0);
        index = 0;
        Log.Info(nameof(RukPopManager), "Not isFirstOpenPop");
        SetPop();
        index = ContentStr.Length;
    }

    public void SetPop()
    {
        Log.Info(nameof(RukPopManager), "this is SetPop");
        if (ContentText.Exists()) ContentText.Entity.SetActive(false);
        if (NextBtn.Exists()) NextBtn.Entity.SetActive(false);
        if (PlaneLibao.Exists()) PlaneLibao.SetActive(true);
        SetTitle(1);
    }

    public void NextText()
    {
        if (index == -1) return;
        index++;
        if (index < ContentStr.Length)
        {
            if (ContentText.Exists()) ContentText.Value = ContentStr[index];
        }
        else
        {
            SetPop();
        }
    }

    public void GetGiftGold()
    {
        World.Prefs.Atomically(() =>
        {
            World.Prefs.SetString(TakenPrefs, Version);
            Ruk_DataSave.AddGold(Vorna.GetGold[3]);
        });
        Close();
    }

    public void Close()
    {
        World.Destroy(Entity);
        if (Vorna.Hud is { Vip: { } daily } && daily.Exists()) daily.SetActive(!Ruk_Vip.IsOneDay(World.Prefs));
    }

    private void SetTitle(int i)
    {
        if (TitleText.Exists() && TitleSpr.ElementAtOrDefault(i) is { } sprite) TitleText.Sprite = sprite;
    }
}
