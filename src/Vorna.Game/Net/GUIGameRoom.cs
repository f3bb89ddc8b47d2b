/*
 * Keeps the match it was last given, so that joining can pass that same snapshot to the network
 * before the menu enters the game.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Protocol;

namespace Vorna.Game.Net;

/// <summary>One row of the internet match list.</summary>
public sealed class GUIGameRoom : Component
{
    public Text? RoomName;
    public MatchInfoSnapshot? Match;

    public void Show(MatchInfoSnapshot match)
    {
        Match = match;
        if (RoomName.Exists()) RoomName.Value = Describe(match);
    }

    /// <summary>
    /// A private match "Dunes" with 3 of 16 players reads "Dunes Players 3/16 is Private".
    /// </summary>
    public static string Describe(MatchInfoSnapshot match) =>
        match.Name + " Players " + match.CurrentSize + "/" + match.MaxSize + (match.IsPrivate ? " is Private" : "");

    public void JoinRoom()
    {
        if (Match is null) return;
        Vorna.gameNetwork?.MatchSelect(Match);
        MainMenuManager.menu?.EnterGame(VornaGameType.Connect);
    }
}
