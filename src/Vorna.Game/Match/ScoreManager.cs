using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Game.Hud;
using Vorna.Game.Meta;

namespace Vorna.Game.Match;

/// <summary>
/// The kill scoring of a match, on the match-rules object: the server counts a death for the victim and
/// the score for the killer in the player list, then tells every client, which shows the kill row and,
/// on the killer's device, his pop-up with his new total.
/// </summary>
public sealed class ScoreManager : NetBehaviour
{
    public const string KillType = "Kill";

    /// <summary>Flipped by Tab; the scoreboard panel itself opens with its own key.</summary>
    public bool Toggle;
    public GUIKillBadgeManager? guiBadgeManager;

    protected override void OnStart() => guiBadgeManager ??= World.FindFirst<GUIKillBadgeManager>();

    /// <summary>Server: scores a kill of <paramref name="victim"/> by <paramref name="killer"/> (−1 for a bot or the world).</summary>
    public void UpdateScore(int killer, int victim, int score)
    {
        if (IsServer) CmdScoreUpdate(killer, victim, score);
    }

    [ToServer]
    public void CmdScoreUpdate(int killer, int victim, int score)
    {
        var players = Vorna.NetworkGameplay?.playersManager;
        if (victim != -1)
        {
            players?.AddScore(victim, 0, 1);
            if (killer != -1) players?.AddScore(killer, score, 0);
        }
        var killerscore = players is null ? 0 : players.GetPlayerData(killer).Score;
        CallToClients(nameof(RpcScoreReceived), killer, victim, killerscore);
    }

    [ToClients]
    public void RpcScoreReceived(int killer, int victim, int score) => AddKillText(killer, victim, KillType, score);

    protected override void OnUpdate()
    {
        if (World.Input.GetKeyDown(Key.Tab) && Vorna.gameManager is not null) Toggle = !Toggle;
    }

    public void AddKillText(int killer, int victim, string killtype, int killerscore)
    {
        if (!guiBadgeManager.Exists()) guiBadgeManager = World.FindFirst<GUIKillBadgeManager>();
        if (Vorna.NetworkGameplay?.playersManager is not { } players) return;
        var killerName = NameOf(players, killer);
        var victimName = NameOf(players, victim);
        if (guiBadgeManager.Exists()) guiBadgeManager.PushKillText(killerName + "(" + killerscore + ")", victimName, killtype);
        if (Vorna.gameManager is { } game && game.PlayerNetID == killer && Vorna.Hud?.KillFeed is { } popup && popup.Exists())
            popup.Kill(victimName, killerName, killerscore, killtype);
    }

    private static string NameOf(PlayersManager players, int id)
    {
        var name = id == -1 ? RandomName.getRandomName() : players.GetPlayerData(id).Name;
        return name.Length == 0 ? "N/A" : RichText.Escape(name);
    }
}
