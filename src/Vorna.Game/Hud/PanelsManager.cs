using System.Collections;
using Vorna.Engine.Core;

namespace Vorna.Game.Hud;

/// <summary>
/// Named panels of which one is open at a time, with the panel that was open before each and an
/// explicitly chosen target for the next "back". Base of the main menu and the HUD.
/// </summary>
public class PanelsManager : Component
{
    public PanelInstance?[] Pages = [];
    public PanelInstance? currentPanel;
    private PanelInstance? _setPreviousPanel;

    public void OpenPanel(PanelInstance? page)
    {
        if (!page.Exists()) return;
        page.PanelBefore = currentPanel;
        Show(page);
    }

    public void OpenPanelByName(string name) => OpenPanel(Find(name));

    public void OpenPanelByNameNoPreviousSave(string name)
    {
        if (Find(name) is { } page) Show(page);
    }

    /// <summary>Opens the named page when it is inactive (true), closes it when active (false); false when none has the name.</summary>
    public bool TogglePanelByName(string name)
    {
        if (Find(name) is not { } page) return false;
        if (page.Entity.ActiveSelf)
        {
            ClosePanel(page);
            return false;
        }
        OpenPanel(page);
        return true;
    }

    public void ClosePanel(PanelInstance? page)
    {
        if (!page.Exists()) return;
        currentPanel = null;
        page.OpenPanel(false);
        DisableLater(page);
    }

    public void ClosePanelByName(string name) => ClosePanel(Find(name));

    public void CloseAllPanels()
    {
        foreach (var page in Pages)
        {
            if (!page.Exists()) continue;
            page.OpenPanel(false);
            if (page.IsActiveAndEnabled) DisableLater(page);
        }
    }

    public void DisableAllPanels()
    {
        foreach (var page in Pages)
            if (page.Exists()) page.Entity.SetActive(false);
    }

    public void CloseAllPanelsInTheScene()
    {
        foreach (var manager in World.FindAll<PanelsManager>()) manager.CloseAllPanels();
    }

    public bool IsPanelOpened(string name) => Find(name) is { } page && page.Entity.ActiveSelf;

    /// <summary>The panel the next <see cref="OpenPreviousPanel"/> goes to, once.</summary>
    public PanelInstance? PreviousPanelTarget => _setPreviousPanel;

    public void SetPreviousPanel(PanelInstance? panel) => _setPreviousPanel = panel;

    public void OpenPreviousPanel()
    {
        var target = _setPreviousPanel.Exists() ? _setPreviousPanel : currentPanel.Exists() ? currentPanel.PanelBefore : null;
        if (!target.Exists()) return;
        _setPreviousPanel = null;
        CloseAllPanels();
        target.OpenPanel(true);
        currentPanel = target;
    }

    public PanelInstance? Find(string name)
    {
        foreach (var page in Pages)
            if (page.Exists() && page.Entity.Name == name) return page;
        return null;
    }

    private void Show(PanelInstance page)
    {
        currentPanel = page;
        CloseAllPanels();
        page.OpenPanel(true);
    }

    private void DisableLater(PanelInstance page)
    {
        if (!page.AnimatesClosing)
        {
            page.Entity.SetActive(false);
            return;
        }
        page.isClosed = false;
        StartRoutine(WaitClosed(page));
    }

    private static IEnumerator WaitClosed(PanelInstance page)
    {
        while (page.Exists() && !page.isClosed) yield return Wait.NextFrame;
        if (page.Exists()) page.Entity.SetActive(false);
    }
}
