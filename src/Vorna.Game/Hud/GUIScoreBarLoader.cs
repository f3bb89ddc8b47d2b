using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Match;

namespace Vorna.Game.Hud;

/// <summary>
/// The scoreboard: for each named team a team row, then its players with kills and deaths; players
/// without a team (every player of a free-for-all) come last under <see cref="SoloTeam"/>; players of a
/// team missing from the list are left off. Redrawn each time it is shown, the numbers kept fresh while open.
/// </summary>
public sealed class GUIScoreBarLoader : Component
{
    public Rect? Canvas;
    /// <summary>Makes a player row under the given parent; the look lives with the HUD layout.</summary>
    public Func<Transform, GUIScoreBar>? PlayerRow;
    /// <summary>Makes a team row showing the given name.</summary>
    public Func<Transform, string, Rect>? TeamRow;
    public float RowHeight = 48;
    /// <summary>The heading of the players who play for no team.</summary>
    public string SoloTeam = "个人";

    private readonly List<(GUIScoreBar Row, int Id)> _players = new();

    protected override void OnEnable() => DrawScoreboard();

    public void DrawScoreboard()
    {
        if (Vorna.NetworkGameplay?.playersManager is not { } players || !Canvas.Exists() || PlayerRow is null || TeamRow is null) return;
        foreach (var child in Canvas.Transform.Children.ToList()) World.Destroy(child.Entity);
        _players.Clear();
        var n = 0;
        foreach (var team in players.TeamsList.Where(static t => t.Length > 0).Append(""))
        {
            var members = players.PlayerList.Where(p => p.Team == team).ToList();
            if (team.Length == 0 && members.Count == 0) continue;
            Place(TeamRow(Canvas.Transform, team.Length == 0 ? SoloTeam : RichText.Escape(team)), n++);
            foreach (var p in members)
            {
                var row = PlayerRow(Canvas.Transform);
                row.Player = p;
                _players.Add((row, p.ID));
                Place(row.GetComponent<Rect>(), n++);
            }
        }
        Canvas.SizeDelta = Canvas.SizeDelta with { Y = RowHeight * n };
    }

    protected override void OnUpdate()
    {
        if (Vorna.NetworkGameplay?.playersManager is not { } players) return;
        foreach (var (row, id) in _players)
            if (row.Exists()) row.Player = players.GetPlayerData(id);
    }

    private void Place(Rect? row, int n)
    {
        if (row.Exists()) row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, -RowHeight * n);
    }
}
