/*
 * Checks the online mode window from the settings a server delivers at login to the match request
 * a start button makes. OpenWindowAsync prepares each test: it starts the server, stores progress
 * and coins, logs the menu in and opens the window. The window turns to the group card by itself
 * about a second after its first opening, if the coins cover the fee, so the tests keep count of
 * the time they let pass. Start buttons are judged by the state the menu's controller ends in and
 * by the dialog on top. AssertRefused holds the checks shared by the refusals for want of a
 * configuration.
 */
using Lumo.Game.Common;
using Lumo.Game.Online;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Storage;
using Lumo.Game.Tests.Online;
using Lumo.Protocol;

namespace Lumo.Game.Tests.Screens.Menu;

/// <summary>
/// The online mode window on the real menu, opened through the online gate of a controller logged in
/// to our server: the cards show what the server's settings sent at login, the player presses their
/// buttons, and the window turns to the group card only when the player can pay for it.
/// </summary>
public sealed class OnlineModeSelectionTests : ServerMenuTestBase
{
    // Classes and the group game as the server is set up here; each figure differs from the shipped defaults.
    private static readonly Dictionary<string, string?> s_Settings = new()
    {
        ["Bots:Enabled"] = "false",
        ["Classes:A:EntranceCoins"] = "40", ["Classes:A:RewardCoins"] = "75", ["Classes:A:Trophy"] = "8", ["Classes:A:DurationS"] = "119", ["Classes:A:HintLimit"] = "0",
        ["Classes:B:EntranceCoins"] = "120", ["Classes:B:RewardCoins"] = "210", ["Classes:B:Trophy"] = "25", ["Classes:B:DurationS"] = "150", ["Classes:B:HintLimit"] = "3",
        ["Classes:C:EntranceCoins"] = "300", ["Classes:C:RewardCoins"] = "550", ["Classes:C:Trophy"] = "40", ["Classes:C:DurationS"] = "180", ["Classes:C:HintLimit"] = "1",
        ["Group:EntranceCoins"] = "70", ["Group:DurationS"] = "240", ["Group:HintLimit"] = "2",
        ["Group:Rewards:0:Coin"] = "100", ["Group:Rewards:0:Trophy"] = "30",
        ["Group:Rewards:1:Coin"] = "50", ["Group:Rewards:1:Trophy"] = "10",
        ["Group:Rewards:2:Coin"] = "0", ["Group:Rewards:2:Trophy"] = "0",
        ["Group:Rewards:3:Coin"] = "-20", ["Group:Rewards:3:Trophy"] = "-5",
    };

    /// <summary>
    /// Must equal Group:EntranceCoins in s_Settings. It is a constant so that InlineData can build
    /// the boundary cases 69 and 70 from it.
    /// </summary>
    private const int GroupFee = 70;

    /// <summary>
    /// Order matters here. The settings must reach the server before the login that delivers them,
    /// and the progress and coins must be stored before the window opens, since the gate checks the
    /// first and the automatic turn compares the second with the fee. The configuration can be
    /// erased only after the login, which would otherwise store it again.
    /// </summary>
    private async Task<MenuScene> OpenWindowAsync(int coins, bool forgetConfiguration = false)
    {
        await StartServerAsync(s_Settings);
        CompleteUpTo(0, 0, 6);
        PlayerResources.Coins = coins;
        var menu = OpenReadyMenu();
        // A login that never delivered a configuration.
        if (forgetConfiguration) OnlineConfigStorage.Save(null, null);
        menu.Tap(menu.UI.OnlineButton);
        // Kept well under the second after which the window turns by itself, so callers receive it
        // on the first page.
        Settle(0.3f);
        Assert.True(menu.View.m_OnlineMode.IsOpen);
        return menu;
    }

    /// <summary>
    /// Taps the next button only from the first page, because the window may already have turned by
    /// itself. The wait covers the glide, so that buttons on the group card are at rest when
    /// tapped.
    /// </summary>
    private void TurnToGroupCard(MenuScene menu)
    {
        var pager = menu.View.m_OnlineMode.Pager;
        if (pager.currentIndex == 0) menu.Tap(pager.m_NextButton!);
        Settle(1.2f);
        Assert.Equal(1, pager.currentIndex);
        Assert.False(pager.IsGliding);
    }

    /// <summary>
    /// With no coins the window cannot turn by itself, so the duel cards are read undisturbed and
    /// the group card is reached by hand later.
    /// </summary>
    [Fact]
    public async Task The_cards_and_the_prize_table_show_the_figures_the_login_delivered()
    {
        var menu = await OpenWindowAsync(coins: 0);
        var window = menu.View.m_OnlineMode;

        // Durations are shown as whole minutes, rounded down: 119 seconds reads as 1 minute, 150
        // as 2 and 180 as 3. The 119 tells this apart from rounding to the nearest, which would
        // give 2.
        var expected = new[]
        {
            ("A", "40", "75", "8", "زمان بازی 1 دقیقه و تعداد راهنمای مجاز: 0"),
            ("B", "120", "210", "25", "زمان بازی 2 دقیقه و تعداد راهنمای مجاز: 3"),
            ("C", "300", "550", "40", "زمان بازی 3 دقیقه و تعداد راهنمای مجاز: 1"),
        };
        var shown = window.DuelCards.Select(c => (c.GameClass, c.m_EntranceText.Text, c.m_RewardCoinsText.Text, c.m_RewardTrophyText.Text, c.m_DescriptionText.Text));
        Assert.Equal(expected, shown);
        var group = window.GroupCard;
        Assert.Equal(("70", "یک رقابت 4 نفره پر از هیجان", "زمان بازی 4 دقیقه و تعداد راهنمای مجاز: 2"),
            (group.m_EntranceText.Text, group.m_UpperDescriptionText.Text, group.m_DescriptionText.Text));

        // The coin counter is in front of the window while it is open.
        var counter = menu.UI.FloatingCoinText;
        Assert.Equal(1, counter.Opacity);
        Assert.True(counter.OwnLayer && counter.LayerOrder > window.LayerOrder, "the coin counter is behind the window");

        TurnToGroupCard(menu);
        menu.Tap(group.InfoButton);
        Settle(0.5f);
        var rules = menu.View.m_GroupRulesDialog;
        Assert.True(rules.IsOpen);
        Assert.Equal(GameSoundEvent.Click, Sounds.Played[^1]);
        // Gains get a plus sign, zero becomes dashes and a loss keeps its own minus sign, in the
        // order of the places in the group's settings.
        Assert.Equal(new[] { "+100", "+50", "---", "-20" }, rules.m_CoinsText.Select(t => t.Text));
        Assert.Equal(new[] { "+30", "+10", "---", "-5" }, rules.m_TrophyText.Select(t => t.Text));
        // An equal size in all eight cells means that no figure was shrunk on its own to fit.
        Assert.All(rules.m_CoinsText.Concat(rules.m_TrophyText), t => Assert.Equal(70, t.FontSize));
        Shoot(menu, "online-group-rules");

        // Closing the window lets the counter go.
        menu.Tap(rules.CloseButton!);
        menu.Tap(window.CloseButton!);
        Settle(0.5f);
        Assert.False(window.IsOpen);
        Assert.Equal(0, counter.Opacity);
    }

    /// <summary>
    /// The two cases sit on either side of the boundary: 69 coins do not cover the fee of 70, while
    /// exactly 70 do.
    /// </summary>
    [Theory]
    [InlineData(GroupFee - 1, false)]
    [InlineData(GroupFee, true)]
    public async Task The_window_turns_to_the_group_card_after_a_second_only_when_the_fee_is_covered(int coins, bool turns)
    {
        var menu = await OpenWindowAsync(coins);
        var pager = menu.View.m_OnlineMode.Pager;
        // With the 0.3 seconds from OpenWindowAsync this makes 0.9 since the tap, just before the
        // turn is due. The next wait brings it to 2.4, enough for the turn and its glide to
        // finish.
        Settle(0.6f);
        Assert.Equal(0, pager.currentIndex);

        Settle(1.5f);
        Assert.Equal(turns ? 1 : 0, pager.currentIndex);
        Assert.False(pager.IsGliding);
        Assert.Equal(turns ? 1 : 0, pager.NormalizedPosition);
        Shoot(menu, turns ? "online-mode-group" : "online-mode");

        // Only the first showing turns by itself: back on the first page, closed and opened again, it stays.
        if (turns) menu.Tap(pager.m_PrevButton!);
        menu.View.m_OnlineMode.Close();
        Settle(0.5f);
        menu.Tap(menu.UI.OnlineButton);
        Settle(2f);
        // Two seconds would have been long enough for another automatic turn, and in the case of
        // 70 coins the fee is still covered, so staying on page 0 shows that the turn is not
        // repeated.
        Assert.Equal(0, pager.currentIndex);
    }

    /// <summary>
    /// A null class stands for the group card, which belongs to no duel class. 100000 coins cover
    /// each entrance fee, so the coin question cannot get in the way.
    /// </summary>
    [Theory]
    [InlineData("A", OnlineGameMode.Normal)]
    [InlineData("B", OnlineGameMode.Normal)]
    [InlineData("C", OnlineGameMode.Normal)]
    [InlineData(null, OnlineGameMode.FourUser)]
    public async Task A_start_button_asks_for_a_match_of_its_card(string? gameClass, OnlineGameMode mode)
    {
        var menu = await OpenWindowAsync(coins: 100000);
        var window = menu.View.m_OnlineMode;
        // Before the window turns to the group card by itself.
        if (gameClass == null) TurnToGroupCard(menu);
        menu.Tap(gameClass == null ? window.GroupCard.StartButton : window.DuelCard(gameClass).StartButton);

        var state = Assert.IsType<MenuController.MatchmakingState>(ControllerOf(menu).CurrentState);
        // The group request still carries a class, and it is A; the mode is what sets it apart
        // from a duel of class A.
        Assert.Equal((gameClass ?? "A", mode), (state.GameClass, state.Mode));
        Assert.True(menu.View.inMatchMaking);
        Assert.True(menu.View.m_LoadingDialog.IsOpen);
        Assert.Equal(MenuView.SEARCHING_MESSAGE, menu.View.m_LoadingDialog.MessageText.Text);
        Assert.Contains(GameSoundEvent.Click, Sounds.Played);
        // Searching for a match takes no coins yet, so the full amount must still be there.
        Assert.Equal(100000, (int)PlayerResources.Coins);
    }

    /// <summary>
    /// 119 is one coin short of class B's entrance of 120. It does cover the group fee of 70, so
    /// the tap has to come before the window turns away from the duel cards, and OpenWindowAsync
    /// returns in time for that.
    /// </summary>
    [Fact]
    public async Task Too_few_coins_for_a_card_shows_the_coin_question_and_sends_nothing()
    {
        var menu = await OpenWindowAsync(coins: 119);
        menu.Tap(menu.View.m_OnlineMode.DuelCard("B").StartButton);

        Assert.IsType<MenuController.IdleReadyState>(ControllerOf(menu).CurrentState);
        Assert.False(menu.View.inMatchMaking);
        Assert.True(menu.View.m_NotEnoughCoinsDialog.IsOpen);
        // The coin counter shows in front of the question.
        Host.RunFor(0.2f);
        Assert.Equal(1, menu.UI.FloatingCoinText.Opacity);
        Assert.True(menu.UI.FloatingCoinText.LayerOrder > menu.View.m_NotEnoughCoinsDialog.LayerOrder);
    }

    /// <summary>
    /// The player has plenty of coins, so a refusal can only come from the missing configuration.
    /// Duel and group buttons must both refuse, and the texts must be empty instead of falling back
    /// to default figures.
    /// </summary>
    [Fact]
    public async Task Without_a_stored_configuration_the_cards_are_empty_and_no_match_is_asked_for()
    {
        var menu = await OpenWindowAsync(coins: 100000, forgetConfiguration: true);
        var window = menu.View.m_OnlineMode;
        Assert.All(window.DuelCards, c => Assert.Equal(("", "", "", ""), (c.m_EntranceText.Text, c.m_RewardCoinsText.Text, c.m_RewardTrophyText.Text, c.m_DescriptionText.Text)));
        Assert.Equal(("", "", ""), (window.GroupCard.m_EntranceText.Text, window.GroupCard.m_UpperDescriptionText.Text, window.GroupCard.m_DescriptionText.Text));

        Shoot(menu, "online-mode-empty");
        menu.Tap(window.DuelCard("A").StartButton);
        AssertRefused(menu);
        menu.Tap(menu.View.m_OkDialog.OKButton);
        Settle(0.5f);

        // No turn to the group card without its fee to compare with; the player turns by hand.
        Settle(1.5f);
        // About 2.3 seconds have passed since the window opened, beyond the moment at which a
        // covered fee would have turned it.
        Assert.Equal(0, window.Pager.currentIndex);
        TurnToGroupCard(menu);
        menu.Tap(window.GroupCard.StartButton);
        AssertRefused(menu);
        menu.Tap(menu.View.m_OkDialog.OKButton);
        Settle(0.5f);
        menu.Tap(window.GroupCard.InfoButton);
        Settle(0.5f);
        Assert.True(menu.View.m_GroupRulesDialog.IsOpen);
        // The rules still open without a configuration, with no prize rows to show.
        Assert.Empty(menu.View.m_GroupRulesDialog.m_CoinsText);
        Shoot(menu, "online-group-rules-empty");
    }

    /// <summary>
    /// Beyond the message itself, this makes sure that the controller stayed idle and that the coin
    /// question did not appear in its place.
    /// </summary>
    private static void AssertRefused(MenuScene menu)
    {
        Assert.IsType<MenuController.IdleReadyState>(ControllerOf(menu).CurrentState);
        Assert.False(menu.View.inMatchMaking);
        Assert.False(menu.View.m_NotEnoughCoinsDialog.IsOpen);
        Assert.True(menu.View.m_OkDialog.IsOpen);
        Assert.Equal(MenuView.NO_ONLINE_CONFIG_MESSAGE, menu.View.m_OkDialog.ContentText.Text);
    }
}
