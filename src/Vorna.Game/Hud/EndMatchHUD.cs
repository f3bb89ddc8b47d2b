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
        var rules = Vorna.NetworkGameplay;
        var me = Vorna.gameManager is { } game && rules?.playersManager is { } players
            ? players.GetPlayerData(game.PlayerNetID)
            : new PlayerData(0, 0, "", 0, "");
        var rank = rules?.EndgameRanked ?? 0;
        if (PlayerName.Exists()) PlayerName.Value = RichText.Escape(GameManager.ShownName(me.Name));
        if (KillCount.Exists()) KillCount.Value = me.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Rank.Exists()) Rank.Value = rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Rank2.Exists()) Rank2.Value = "No." + rank;

        var coins = EndMatchCoins.For(rules?.PlayersAliveMax ?? 0, me.Score, rank);
        if (GetGoldText.Exists())
            GetGoldText.Value = coins.Earned + " VIP额外获得：" + coins.Extra.ToString(System.Globalization.CultureInfo.InvariantCulture);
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
