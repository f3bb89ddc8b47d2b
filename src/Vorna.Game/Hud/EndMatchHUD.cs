using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Bridges;
using Vorna.Game.Core;
using Vorna.Game.Match;
using Vorna.Game.Meta;

namespace Vorna.Game.Hud;

/// <summary>The end-of-match screen: name, kills, rank and the coins earned, granted once per result however often it is shown.</summary>
public sealed class EndMatchHUD : Component
{
    private const string LogTag = "EndMatchHUD";

    public Text? PlayerName;
    public Text? KillCount;
    public Text? Rank;
    public Text? Rank2;
    public Text? GetGoldText;
    public bool islose;

    protected override void OnEnable()
    {
        if (!islose)
        {
            Log.Info(LogTag, "winlose");
            AdMander.CallActivity("ShowWin");
            islose = true;
        }
        ShowResult();
    }

    // The local respawn loop opens the panel as soon as the character is dead, often a frame before the
    // server's result arrives: the panel then shows the result when it comes.
    protected override void OnUpdate()
    {
        if (Vorna.NetworkGameplay is { } rules && rules.ResultCount != _shownResult) ShowResult();
    }

    private int _shownResult = -1;

    private void ShowResult()
    {
        var rules = Vorna.NetworkGameplay;
        _shownResult = rules?.ResultCount ?? 0;
        var me = Vorna.gameManager is { } game && rules?.playersManager is { } players
            ? players.GetPlayerData(game.PlayerNetID)
            : new PlayerData(0, 0, "", 0, "");
        var rank = rules?.EndgameRanked ?? 0;
        if (PlayerName.Exists()) PlayerName.Value = RichText.Escape(GameManager.ShownName(me.Name));
        if (KillCount.Exists()) KillCount.Value = me.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Until the first result arrives there is no rank to show, nor coins worked out from one.
        var known = rules is { ResultCount: > 0 };
        if (Rank.Exists()) Rank.Value = known ? rank.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        if (Rank2.Exists()) Rank2.Value = known ? "No." + rank : "";

        var coins = EndMatchCoins.For(rules?.PlayersAliveMax ?? 0, me.Score, rank);
        if (GetGoldText.Exists())
            GetGoldText.Value = known ? coins.Earned + " VIP额外获得：" + coins.Extra.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        // The panel opens again for the same result (the death notice and the local respawn loop both open it).
        if (rules is null || rules.RewardedResults >= rules.ResultCount) return;
        rules.RewardedResults = rules.ResultCount;
        AdMander.BtnClick("GetGold");
        Log.Info(LogTag, "this is EndMatchHUD: rank is" + coins.RankTerm + "  killCount is" + coins.KillTerm);
        Ruk_DataSave.AddGold(coins.Granted);
    }

    /// <summary>Closes the screen (its HUD panel when it sits on one) and leaves the match.</summary>
    public void QutGame()
    {
        if (GetComponentInParent<PanelInstance>() is { } page && Vorna.Hud is { } hud) hud.ClosePanel(page);
        else Entity.SetActive(false);
        Vorna.gameManager?.QuitGame();
    }

    public void EnableSpectre(bool on) => Vorna.playerManager?.SpectreMode(on);
}
