using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Hud;

/// <summary>
/// The kill feed every player sees: rows stacked downwards from the anchor, newest last, each gone after
/// <see cref="LifeTime"/> seconds; past <see cref="ShowLimit"/> rows the oldest goes at the next frame.
/// </summary>
public sealed class GUIKillBadgeManager : Component
{
    public const string KillTypeColor = "#F0C200FF";

    /// <summary>Makes a row under the given parent; the feed's look lives with the HUD layout.</summary>
    public Func<Transform, GUIKillBadge>? killBadge;
    public Vector2 RowSize = new(560, 40);
    public float LifeTime = 5;
    public int ShowLimit = 4;
    public readonly List<GUIKillBadge> badgeList = new();

    public void PushKillText(string killer, string victim, string killtype) =>
        PushText(killer + " <color='" + KillTypeColor + "'>" + killtype + "</color> " + victim);

    public void PushText(string text)
    {
        if (killBadge is null) return;
        var row = killBadge(Transform);
        if (row.KillText.Exists()) row.KillText.Value = text;
        row.timeTemp = Time.Time;
        badgeList.Add(row);
        if (badgeList.Count > ShowLimit) badgeList[0].timeTemp = float.NegativeInfinity;
    }

    protected override void OnUpdate()
    {
        for (var i = 0; i < badgeList.Count; i++)
        {
            var row = badgeList[i];
            if (!row.Exists() || Time.Time - row.timeTemp > LifeTime)
            {
                if (row.Exists()) World.Destroy(row.Entity);
                badgeList.RemoveAt(i--);
                continue;
            }
            if (row.GetComponent<Rect>() is { } rect) rect.AnchoredPosition = new Vector2(-RowSize.X / 2, -(RowSize.Y * i + RowSize.Y / 2));
        }
    }
}
