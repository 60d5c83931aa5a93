/*
 * Stacks pages in one window body and shows one at a time by switching opacity and hit testing.
 * Opening the window runs the base opening, tells each page the animation starts, then selects
 * page 0; closing it also closes the current page. Page hooks run through Guard, so one that
 * throws is logged and the remaining pages still get their turn.
 */
using Lumo.Core;
using Lumo.Engine.UI;

namespace Lumo.Game.Screens.Windows;

/// <summary>One page of a tabbed window. Closed pages stay in the tree, transparent and letting touches through.</summary>
public class TabbedPanel : View
{
    public TabbedPanel(string? name = null) : base(name) => this.Stretch();

    /// <summary>The tab's highlight, shown while the page is open.</summary>
    public View? m_EnableGraphic { get; set; }

    public bool IsOpened { get; private set; }

    public void Open()
    {
        Opacity = 1;
        HitTestEnabled = true;
        IsOpened = true;
        if (m_EnableGraphic != null) m_EnableGraphic.Visible = true;
        Active = true;
        // Runs last, so the hook already sees the page visible and IsOpened true.
        Guard(OnOpen);
    }

    /// <summary>
    /// Does not check IsOpened, so OnClose also runs on a page that is already closed; overrides
    /// must tolerate repeats.
    /// </summary>
    public void Close()
    {
        Opacity = 0;
        HitTestEnabled = false;
        IsOpened = false;
        if (m_EnableGraphic != null) m_EnableGraphic.Visible = false;
        Guard(OnClose);
    }

    public virtual void OnOpen() { }
    public virtual void OnClose() { }
    public virtual void OnAnimStart() { }
    public virtual void OnAnimEnd() { }

    internal void Guard(Action hook)
    {
        try { hook(); }
        catch (Exception ex) { Log.Error($"[{Name}] tab page hook failed: {ex}"); }
    }
}

/// <summary>A window of tab pages; opening always shows the first page.</summary>
public class TabBasedWindow : DialogWindow
{
    public TabBasedWindow(string? name = null, float width = 500, float height = 760) : base(name, width, height, closeButton: true) { }

    public List<TabbedPanel> tabPanels { get; } = new();

    public int currentTabIndex { get; private set; }

    public TabbedPanel AddTab(TabbedPanel page)
    {
        Body.Add(page);
        tabPanels.Add(page);
        return page;
    }

    public override void Open()
    {
        base.Open();
        foreach (var page in tabPanels) page.Guard(page.OnAnimStart);
        ShowTabIndex(0);
    }

    /// <summary>
    /// An index out of range changes nothing. With three pages, index 1 closes 0 and 2, then opens
    /// 1.
    /// </summary>
    public void ShowTabIndex(int index)
    {
        if (index < 0 || index >= tabPanels.Count) return;
        for (var i = 0; i < tabPanels.Count; i++)
            if (i != index) tabPanels[i].Close();
        tabPanels[index].Open();
        // Set after the hooks, so during OnOpen this still holds the previous index.
        currentTabIndex = index;
    }

    public override void Close()
    {
        base.Close();
        // The range check covers a window without pages, where the index is 0 and the count is 0.
        if (currentTabIndex >= 0 && currentTabIndex < tabPanels.Count) tabPanels[currentTabIndex].Close();
    }

    public override void OnAnimEnded()
    {
        foreach (var page in tabPanels) page.Guard(page.OnAnimEnd);
    }
}
