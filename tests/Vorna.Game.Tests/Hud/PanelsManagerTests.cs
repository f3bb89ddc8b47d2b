/*
 * Exercises page switching in a menu: one manager over a set of panels, driven through opening,
 * going back, toggling and closing by name. Each test builds its own harness and menu through
 * Make, issues calls on the manager, then reads which page entities are active and which panel is
 * current. Going back depends on a link stored on each page, so the order of opening calls decides
 * what a later back step does. Pages without an animator switch at once, while those with one need
 * frames stepped and a closing signal.
 */
using Vorna.Engine.Animation;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Game.Hud;

namespace Vorna.Game.Tests.Hud;

public sealed class PanelsManagerTests
{
    /// <summary>
    /// Pairs the manager with its pages by name. A page counts as open when its own entity is
    /// active, so the checks see the real effect on the scene and not only the manager's record of
    /// the current panel.
    /// </summary>
    private sealed class Menu
    {
        public required PanelsManager Manager;
        public required Dictionary<string, PanelInstance> Pages;
        public bool Open(string name) => Pages[name].Entity.ActiveSelf;
        public string[] OpenNames => Pages.Where(p => p.Value.Entity.ActiveSelf).Select(p => p.Key).ToArray();
    }

    /// <summary>
    /// Builds a root carrying the manager, with one child page per name. The page names are the
    /// entity names, which is what the by-name calls in the tests use.
    /// </summary>
    private static Menu Make(Harness h, params string[] names)
    {
        PanelsManager? manager = null;
        var pages = new Dictionary<string, PanelInstance>();
        h.World.Build(() =>
        {
            var root = h.World.CreateEntity("Menu");
            manager = root.AddComponent<PanelsManager>();
            foreach (var n in names)
            {
                var page = h.World.CreateEntity(n, root.Transform);
                pages[n] = page.AddComponent<PanelInstance>();
            }
            // Assigned last, inside the same build, because the manager needs the finished page
            // list and the pages need the root as parent.
            manager.Pages = pages.Values.ToArray();
        });
        return new Menu { Manager = manager!, Pages = pages };
    }

    /// <summary>
    /// FindGame is never opened here, yet the exact comparison of open names also proves that it is
    /// closed.
    /// </summary>
    [Fact]
    public void Opening_keeps_exactly_one_page_open_and_back_returns_along_the_chain()
    {
        using var h = new Harness();
        var m = Make(h, "Home", "Lobby", "FindGame");
        m.Manager.OpenPanelByName("Home");
        m.Manager.OpenPanelByName("Lobby");
        Assert.Equal(["Lobby"], m.OpenNames);

        m.Manager.OpenPreviousPanel();
        Assert.Equal(["Home"], m.OpenNames);
        Assert.Same(m.Pages["Home"], m.Manager.currentPanel);
    }

    /// <summary>
    /// Back normally follows the page's stored link, here Lobby to Home. A panel set by hand takes
    /// precedence and is cleared by the first use, so FindGame opens in place of Home.
    /// </summary>
    [Fact]
    public void A_chosen_previous_panel_is_used_once_then_the_chain_again()
    {
        using var h = new Harness();
        var m = Make(h, "Home", "Lobby", "FindGame");
        m.Manager.OpenPanelByName("Home");
        m.Manager.OpenPanelByName("Lobby");
        m.Manager.SetPreviousPanel(m.Pages["FindGame"]);

        m.Manager.OpenPreviousPanel();
        Assert.Equal(["FindGame"], m.OpenNames);
        Assert.Null(m.Manager.PreviousPanelTarget);

        // FindGame was opened without a chain entry, so nothing further happens.
        m.Manager.OpenPreviousPanel();
        Assert.Equal(["FindGame"], m.OpenNames);

        // A normal opening records the page being left, so Lobby now links to FindGame and back
        // works again.
        m.Manager.OpenPanelByName("Lobby");
        m.Manager.OpenPreviousPanel();
        Assert.Equal(["FindGame"], m.OpenNames);
    }

    /// <summary>
    /// Closing by toggle does not fall back to Home: no page is left open. The return value is the
    /// page's new state, and an unknown name gives false without throwing.
    /// </summary>
    [Fact]
    public void Toggle_opens_a_closed_page_and_closes_an_open_one_leaving_no_current_panel()
    {
        using var h = new Harness();
        var m = Make(h, "Home", "InGameMenu");
        m.Manager.OpenPanelByName("Home");

        Assert.True(m.Manager.TogglePanelByName("InGameMenu"));
        Assert.Equal(["InGameMenu"], m.OpenNames);

        Assert.False(m.Manager.TogglePanelByName("InGameMenu"));
        Assert.Empty(m.OpenNames);
        Assert.Null(m.Manager.currentPanel);

        Assert.False(m.Manager.TogglePanelByName("Nowhere"));
        Assert.False(m.Manager.IsPanelOpened("Nowhere"));
    }

    /// <summary>
    /// A saving call would link Home to Lobby while Lobby already links to Home, and back would
    /// then swap between the two. The variant under test makes Home current but leaves both links
    /// as they were.
    /// </summary>
    [Fact]
    public void Opening_without_saving_keeps_the_page_chain()
    {
        using var h = new Harness();
        var m = Make(h, "Home", "Lobby");
        m.Manager.OpenPanelByName("Home");
        m.Manager.OpenPanelByName("Lobby");
        m.Manager.OpenPanelByNameNoPreviousSave("Home");
        Assert.Same(m.Pages["Home"], m.Manager.currentPanel);
        Assert.Null(m.Pages["Home"].PanelBefore);
        Assert.Same(m.Pages["Home"], m.Pages["Lobby"].PanelBefore);
    }

    /// <summary>
    /// Back is tried twice: before any page was opened, and from a first page that has no link. The
    /// second try must leave Home open and not close it.
    /// </summary>
    [Fact]
    public void Going_back_with_nothing_remembered_does_nothing()
    {
        using var h = new Harness();
        var m = Make(h, "Home");
        m.Manager.OpenPreviousPanel();
        m.Manager.OpenPanelByName("Home");
        m.Manager.OpenPreviousPanel();
        Assert.Equal(["Home"], m.OpenNames);
    }

    /// <summary>
    /// Follows one page through open, closing, closed and reopened. The animator is destroyed at
    /// the end of closing and replaced on the next opening, so code must not keep a reference to it
    /// across a close.
    /// </summary>
    [Fact]
    public void A_page_with_an_animator_stays_until_its_closing_animation_ends_and_reopens_with_a_fresh_one()
    {
        using var h = new Harness();
        var m = Make(h, "Home", "Lobby");
        var lobby = m.Pages["Lobby"];
        var controller = new AnimatorController();
        lobby.Entity.AddComponent<Animator>().Controller = controller;
        m.Manager.OpenPanelByName("Lobby");
        h.Step();
        var first = lobby.GetComponent<Animator>()!;
        Assert.True(first.GetBool("Open"));

        m.Manager.OpenPanelByName("Home");
        h.Step(5);
        // Five frames pass and the page is still active, with only its Open flag lowered.
        // Deactivating it earlier would cut off the closing animation.
        Assert.True(lobby.Entity.ActiveSelf);
        Assert.False(first.GetBool("Open"));
        // Home has no animator and closed at once when Lobby opened; Lobby waits for its animation.
        lobby.Closed();
        h.Step();
        Assert.False(lobby.Entity.ActiveSelf);
        Assert.False(first.Exists());

        m.Manager.OpenPanelByName("Lobby");
        // The controller is the part that survives: the new animator must carry the one assigned
        // before the first was destroyed.
        var second = lobby.GetComponent<Animator>();
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Same(controller, second.Controller);
    }

    /// <summary>
    /// No step is taken between closing and checking, so the deactivation has to happen inside the
    /// call itself.
    /// </summary>
    [Fact]
    public void A_page_without_an_animator_is_deactivated_in_the_frame_it_closes()
    {
        using var h = new Harness();
        var m = Make(h, "Home", "Lobby");
        m.Manager.OpenPanelByName("Lobby");
        m.Manager.ClosePanelByName("Lobby");
        Assert.False(m.Pages["Lobby"].Entity.ActiveSelf);
        Assert.Null(m.Manager.currentPanel);
    }
}
