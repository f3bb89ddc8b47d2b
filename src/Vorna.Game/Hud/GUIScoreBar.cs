/*
 * Copies the stored player data into the row's texts each frame; GUIScoreBarLoader fills Player
 * when it makes the row and renews it by player ID in its own update.
 */
using System.Globalization;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Core;
using Vorna.Game.Match;

namespace Vorna.Game.Hud;

/// <summary>A player's row of the scoreboard: name, kills and deaths, refreshed every frame.</summary>
public sealed class GUIScoreBar : Component
{
    public Text? NameText;
    public Text? Kills;
    public Text? Deads;
    public PlayerData Player;

    protected override void OnUpdate()
    {
        // Escaped because player names are free text and could contain markup.
        if (NameText.Exists()) NameText.Value = RichText.Escape(GameManager.ShownName(Player.Name));
        if (Kills.Exists()) Kills.Value = Player.Score.ToString(CultureInfo.InvariantCulture);
        if (Deads.Exists()) Deads.Value = Player.Dead.ToString(CultureInfo.InvariantCulture);
    }
}
