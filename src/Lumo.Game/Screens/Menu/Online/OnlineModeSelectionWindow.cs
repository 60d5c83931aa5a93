using System.Numerics;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Menu.Seasons;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Storage;

namespace Lumo.Game.Screens.Menu.Online;

/// <summary>
/// The online mode window: a first page with the three duel classes and a second with the group
/// game, turned by a drag, the arrow buttons or the wheel (and by itself to the group card when the
/// player can pay for it). The coin counter stays in front while the window is open.
/// </summary>
public sealed class OnlineModeSelectionWindow : DialogWindow
{
    public const string DUELS_TITLE = "رقابت دو نفره";
    public const string WINDOW_NAME = "OnlineModeDialog";

    /// <summary>The duel classes in the order of their cards, top to bottom.</summary>
    public static readonly string[] GameClasses = ["A", "B", "C"];

    private const float CardHeight = 194;
    private const float CardSpacing = 10;
    private const float HeadingHeight = 36;

    private readonly List<OnlineModeUI> m_DuelCards = new();
    private bool m_CoinsShown;

    public OnlineModeSelectionWindow(MenuView menuView, OnlineGroupRulesDialog rulesDialog) : base(WINDOW_NAME, 510, 840, closeButton: true)
    {
        ArgumentNullException.ThrowIfNull(menuView);
        // Below the menu's coin counter, which stays in front while the window is open.
        Panel.Position = new Vector2(0, 44);
        RulesDialog = rulesDialog;
        Title = Texts.L("ONLINE_MODE");
        AutoScroll = Body.Add(new OnlineModeAutoScroll());
        AutoScroll.Stretch(0, 0, 0, 84);

        var duels = Pager.Content.Add(new View("DuelsPage"));
        var heading = duels.Add(Texts.Line("Heading", DUELS_TITLE, Theme.Ink, 24, FontWeight.Bold));
        heading.AnchorMin = new Vector2(0, 0);
        heading.AnchorMax = new Vector2(1, 0);
        heading.Pivot = new Vector2(0.5f, 0);
        heading.Size = new Vector2(0, HeadingHeight - 6);
        for (var i = 0; i < GameClasses.Length; i++)
        {
            var card = duels.Add(new OnlineModeUI(GameClasses[i], menuView));
            card.AnchorMin = new Vector2(0, 0);
            card.AnchorMax = new Vector2(1, 0);
            card.Pivot = new Vector2(0.5f, 0);
            card.Size = new Vector2(-16, CardHeight);
            card.Position = new Vector2(0, HeadingHeight + i * (CardHeight + CardSpacing));
            m_DuelCards.Add(card);
        }

        var group = Pager.Content.Add(new View("GroupPage"));
        GroupCard = group.Add(new OnlineModeUIGroup(menuView, rulesDialog));
        GroupCard.Stretch(8, 4, 8, 8);

        Dots = PageDots.AddControls(Body, Pager, 200);
        Closed += _ => OnClosed();
    }

    public OnlineModeAutoScroll AutoScroll { get; }
    public ScrollToChild Pager => AutoScroll.Pager;
    public IReadOnlyList<OnlineModeUI> DuelCards => m_DuelCards;
    public OnlineModeUIGroup GroupCard { get; }
    public OnlineGroupRulesDialog RulesDialog { get; }
    public PageDots Dots { get; }

    /// <summary>The duel card of <paramref name="gameClass"/>.</summary>
    public OnlineModeUI DuelCard(string gameClass) => m_DuelCards.First(c => c.GameClass == gameClass);

    public override void Open()
    {
        foreach (var card in m_DuelCards) card.EnsureShown();
        GroupCard.EnsureShown();
        base.Open();
        AutoScroll.OnShown();
        // After the window took its drawing order, so the counter comes in front of it; a window
        // opened again gives back its earlier request first.
        if (m_CoinsShown) PlayerResources.HideCoinText();
        m_CoinsShown = true;
        PlayerResources.ShowCoinText(true);
    }

    // Every way of closing (animated or not) ends here.
    private void OnClosed()
    {
        if (RulesDialog.IsOpen) RulesDialog.Close();
        if (!m_CoinsShown) return;
        m_CoinsShown = false;
        PlayerResources.HideCoinText();
    }
}
