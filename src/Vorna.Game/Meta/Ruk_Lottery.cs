using System.Collections;
using System.Globalization;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Meta;

/// <summary>
/// The lottery window: a draw flickers the prize picture through random prizes, fast, then slower, then
/// draws one prize with the odds the window lists and announces it. The prize is paid in coins; the draw
/// is free once per calendar day (a clock set back does not give another).
/// </summary>
public sealed class Ruk_Lottery : Component
{
    private const string TAG = "Ruk_Lottery: ";
    /// <summary>Stored date of the last draw.</summary>
    public const string LastDrawPrefs = "LotteryDay";

    public Button? LotteryBtn;
    public Button? GetSkinBtn;
    public Image? ItemIma;
    public Text? ExplainText;
    public Button? BackBtn;
    public Entity? HintUI;
    public Button? HintBtn;
    public Text? HintText;
    /// <summary>The published odds, one line per prize, shown before any draw.</summary>
    public Text? OddsText;
    public Sprite?[] ItemSprite = [];
    /// <summary>Coins each prize id pays.</summary>
    public int[] PrizeCoins = [];
    /// <summary>Relative weight of each prize id; what the odds list shows and the draw uses.</summary>
    public int[] PrizeWeights = [];
    public string ExplainStr = "";
    public string HintStr = "";
    public float ChangeAllTime = 3f;
    public float[] showItem = [0.05f, 0.1f, 0.3f];
    public bool isBegin;
    public float nowTime;
    public int GetItemId;

    public LotteryOdds Odds => new(Enumerable.Range(0, ItemSprite.Length).Select(i => i < PrizeWeights.Length ? PrizeWeights[i] : 0).ToArray());

    /// <summary>Today's free draw has been used.</summary>
    public bool DrawnToday => MetaCalendar.Parse(World.Prefs.GetString(LastDrawPrefs)) is { } last && last >= MetaCalendar.Today;

    protected override void OnStart()
    {
        LotteryBtn?.OnClick.AddListener(BeginLotteryBtnClick);
        BackBtn?.OnClick.AddListener(Close);
        HintBtn?.OnClick.AddListener(() =>
        {
            GetItem();
            Close();
        });
        if (HintUI.Exists()) HintUI.SetActive(false);
        if (GetSkinBtn.Exists()) GetSkinBtn.Entity.SetActive(false);
        if (ExplainText.Exists()) ExplainText.Value = ExplainStr;
        if (OddsText.Exists()) OddsText.Value = OddsLines();
        RefreshButton();
    }

    /// <summary>"prize — chance" per line, in prize order.</summary>
    public string OddsLines()
    {
        var odds = Odds;
        return string.Join('\n', Enumerable.Range(0, odds.Count).Select(i => PrizeName(i) + "  " + odds.Percent(i)));
    }

    public string PrizeName(int id) => id >= 0 && id < PrizeCoins.Length ? PrizeCoins[id].ToString(CultureInfo.InvariantCulture) + " 金币" : "";

    public void BeginLotteryBtnClick()
    {
        if (isBegin || ItemSprite.Length == 0 || DrawnToday) return;
        isBegin = true;
        StartRoutine(ShowItem());
    }

    private IEnumerator ShowItem()
    {
        Log.Info(TAG, TAG + " ShowItem Begin " + ChangeAllTime);
        RefreshButton();
        do
        {
            nowTime += Time.DeltaTime;
            if (ItemIma.Exists()) ItemIma.Sprite = ItemSprite[World.Random.Range(0, ItemSprite.Length)];
            var wait = nowTime > ChangeAllTime / 5 * 3 ? showItem[2] : nowTime > ChangeAllTime / 3 ? showItem[1] : showItem[0];
            yield return Wait.Seconds(wait);
        }
        while (nowTime < ChangeAllTime);

        isBegin = false;
        GetItemId = Odds.Draw(World.Random);
        if (ItemIma.Exists()) ItemIma.Sprite = ItemSprite[GetItemId];
        World.Prefs.Atomically(() =>
        {
            World.Prefs.SetString(LastDrawPrefs, MetaCalendar.ToText(MetaCalendar.Today));
            if (GetItemId < PrizeCoins.Length) Ruk_DataSave.AddGold(PrizeCoins[GetItemId]);
        });
        if (HintUI.Exists()) HintUI.SetActive(true);
        if (HintText.Exists()) HintText.Value = HintStr + " " + PrizeName(GetItemId);
        RefreshButton();
    }

    public void GetItem() => Log.Info(TAG, TAG + " 获得物品ID：" + GetItemId);

    public void Close()
    {
        if (isBegin) return;
        Log.Info(TAG, TAG + " Close");
        World.Destroy(Entity);
    }

    private void RefreshButton()
    {
        if (!LotteryBtn.Exists()) return;
        LotteryBtn.Interactable = !isBegin && !DrawnToday;
        if (LotteryBtn.GetComponentInChildren<Text>() is { } caption) caption.Value = isBegin ? "抽奖中…" : DrawnToday ? "明天再来" : "免费抽奖";
    }
}
