/*
 * Covers the list of kill rows and the killer's pop-up, each built by hand in a bare Harness.
 * Pushing a kill adds to the feed at once, while dropping surplus or old rows and hiding the
 * pop-up happen as frames are stepped. The tests therefore push first, step the harness for a
 * chosen time and then look.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Game.Hud;

namespace Vorna.Game.Tests.Hud;

public sealed class KillFeedTests
{
    /// <summary>
    /// The feed has no layout of its own here, so killBadge supplies each row: a Rect, which the
    /// feed places, and a Text, which it fills.
    /// </summary>
    private static GUIKillBadgeManager Feed(Harness h)
    {
        var feed = h.World.CreateEntity("Feed").AddComponent<GUIKillBadgeManager>();
        feed.killBadge = parent =>
        {
            var row = h.World.CreateEntity("Row", parent);
            row.AddComponent<Rect>();
            var badge = row.AddComponent<GUIKillBadge>();
            badge.KillText = h.World.CreateEntity("Text", row.Transform).AddComponent<Text>();
            return badge;
        };
        return feed;
    }

    [Fact]
    public void A_fifth_kill_within_the_lifetime_drops_the_oldest_row_at_the_next_frame_and_rows_stack_downwards()
    {
        using var h = new Harness("feed");
        var feed = Feed(h);
        // All five arrive before a frame is stepped, so none is old enough to expire and only the
        // limit of four can remove one.
        for (var i = 1; i <= 5; i++) feed.PushKillText("A(" + i + ")", "B" + i, "Kill");
        h.Step();

        // The last two characters of a row are the victim's name, such as "B2".
        Assert.Equal(["B2", "B3", "B4", "B5"], feed.badgeList.Select(b => b.KillText!.Value[^2..]));
        var y = feed.badgeList.Select(b => b.GetComponent<Rect>()!.AnchoredPosition.Y).ToList();
        // A larger Y is higher up, so Y falling along the list means newer rows lie below older
        // ones.
        Assert.Equal(y.OrderByDescending(v => v), y);
        Assert.Equal("A(2) <color='#F0C200FF'>Kill</color> B2", feed.badgeList[0].KillText!.Value);
    }

    [Fact]
    public void Rows_go_after_five_seconds()
    {
        using var h = new Harness("feed");
        var feed = Feed(h);
        feed.PushText("someone left");
        h.StepSeconds(4.5f);
        Assert.Single(feed.badgeList);
        h.StepSeconds(1f);
        Assert.Empty(feed.badgeList);
        // The rows' components must leave the world too, not just the list.
        Assert.Empty(h.World.FindAll<GUIKillBadge>());
    }

    [Fact]
    public void The_killers_pop_up_shows_his_count_and_hides_three_seconds_after_the_last_kill()
    {
        using var h = new Harness("popup");
        var popup = h.World.CreateEntity("Popup").AddComponent<KillFeedPopup>();
        popup.Frame = h.World.CreateEntity("Frame");
        popup.KillCount = h.World.CreateEntity("Count").AddComponent<Text>();
        popup.KillDetail = h.World.CreateEntity("Detail").AddComponent<Text>();
        popup.Frame.SetActive(false);

        popup.Kill("Bob", "Anna", 3, "Kill");
        Assert.Equal("Kill 3", popup.KillCount.Value);
        Assert.Equal("Anna Kill Bob", popup.KillDetail.Value);
        h.StepSeconds(2f);
        // This kill comes at 2 s and restarts the three seconds. At 4 s the frame is still up,
        // though the first kill alone would have ended at 3 s; at 5.5 s it is 3.5 s since the last
        // kill and the frame is hidden.
        popup.Kill("Cid", "Anna", 4, "Kill");
        h.StepSeconds(2f);
        Assert.True(popup.Frame.ActiveSelf);
        h.StepSeconds(1.5f);
        Assert.False(popup.Frame.ActiveSelf);
    }
}
