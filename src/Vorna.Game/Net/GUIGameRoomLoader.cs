using System.Collections;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Net;

/// <summary>The internet match list: asks the matchmaker, waits up to <see cref="TimeOut"/> seconds, then lists the answer.</summary>
public sealed class GUIGameRoomLoader : Component
{
    /// <summary>Builds a row carrying a <see cref="GUIGameRoom"/>.</summary>
    public Template? Template;
    public Rect? Canvas;
    /// <summary>The panel's status line: waiting, no matches, or why the list failed.</summary>
    public Text? Status;
    public float TimeOut = 10;
    public bool IsRefreshing = true;
    public float timeTemp;

    private readonly List<Entity> _rows = new();

    protected override void OnStart() => Refresh();

    protected override void OnEnable()
    {
        if (Started) Refresh();
    }

    private bool Started { get; set; }

    public void Refresh()
    {
        Started = true;
        Vorna.gameNetwork?.FindInternetMatch();
        IsRefreshing = true;
        timeTemp = Time.Time;
        Clear();
        StartRoutine(WaitForList());
    }

    private IEnumerator WaitForList()
    {
        while (IsRefreshing && Time.Time < timeTemp + TimeOut) yield return Wait.NextFrame;
        IsRefreshing = false;
        Draw();
    }

    protected override void OnUpdate()
    {
        if (IsRefreshing && Vorna.gameNetwork?.MatchListResponse is { Count: > 0 }) IsRefreshing = false;
        if (Status.Exists()) Status.Value = StatusText(Vorna.gameNetwork);
    }

    /// <summary>A list that failed, or that never came within the time-out, is said to have failed.</summary>
    private string StatusText(GameNetwork? net)
    {
        if (net is null) return "";
        if (net.MatchListError is { } error) return error;
        return net.MatchListResponse switch
        {
            { Count: 0 } => PlayerNotices.NoMatches,
            null => IsRefreshing ? PlayerNotices.ListingMatches : PlayerNotices.MatchListFailed,
            _ => "",
        };
    }

    private void Draw()
    {
        Clear();
        if (Template is null || !Canvas.Exists() || Vorna.gameNetwork?.MatchListResponse is not { } list) return;
        var height = 0f;
        for (var i = 0; i < list.Count; i++)
        {
            var row = World.Instantiate(Template, Vector3.Zero, Quaternion.Identity, Canvas.Transform);
            _rows.Add(row);
            if (row.GetComponent<Rect>() is { } rect)
            {
                height = rect.Height;
                rect.AnchoredPosition = new Vector2(5, -rect.Height * i);
            }
            row.GetComponent<GUIGameRoom>()?.Show(list[i]);
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, height * list.Count);
    }

    private void Clear()
    {
        foreach (var r in _rows) World.Destroy(r);
        _rows.Clear();
    }
}
