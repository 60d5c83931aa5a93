/*
 * Follows a reward from its arrival at the menu to the coins it pays, and checks what the reward
 * window draws for it. A reward arrives through the menu context or the view's list; showing it
 * pays nothing, and leaving the window by the continue button or the back key grants it. Grants
 * are remembered by reward_id, so a second reward with the same id is ignored.
 * RewardDialogContentTests covers the medal caption and its place under the coins.
 */
using Lumo.Game.Common;
using Lumo.Game.Economy;
using Lumo.Game.Storage;
using Lumo.Protocol;

namespace Lumo.Game.Tests.Screens.Menu;

public sealed class RewardFlowTests : MenuTestBase
{
    /// <summary>
    /// Builds a new object on each call but keeps the id, so a repeated hand-over can be recognised
    /// only by reward_id and not by reference.
    /// </summary>
    private static Models.Reward SeasonReward(int coins) => new() { reward_id = "Season_0", coins = coins, offline = true, text = "پایان فصل" };

    /// <summary>
    /// A negative amount takes the same path as a gain: -40 is shown, waits for the button and then
    /// lowers the balance by 40.
    /// </summary>
    [Theory]
    [InlineData(300)]
    [InlineData(-40)]
    public void A_handed_over_reward_is_granted_once_by_its_continue_button(int coins)
    {
        int before = PlayerResources.Coins;
        var menu = OpenMenu(new MenuContext(SeasonReward(coins), openSeasonSelectionPanel: true));
        Settle();
        var dialog = menu.View.m_RewardDialog;
        Assert.True(dialog.IsOpen);
        Assert.Same(dialog, menu.TopWindow);
        Assert.Equal(before, (int)PlayerResources.Coins);

        menu.Tap(dialog.ContinueButton);
        Settle();
        Assert.False(dialog.IsOpen);
        Assert.Equal(before + coins, (int)PlayerResources.Coins);
        Assert.True(RewardsStorage.HaveConsumed("Season_0"));

        // The same reward handed over again (a second arrival, a replayed context) shows nothing and pays nothing.
        menu.View.ShowOnlyReward(SeasonReward(coins));
        Settle();
        Assert.False(dialog.IsOpen);
        // Goes past the dialog to the grant itself, which has to refuse a consumed id on its own.
        menu.View.ConsumeReward("Season_0");
        Assert.Equal(before + coins, (int)PlayerResources.Coins);
    }

    /// <summary>
    /// Granting r1 brings up r2 in the same dialog, so it is open again after the back key. Only 10
    /// coins are paid at that point, and 30 after both.
    /// </summary>
    [Fact]
    public void The_back_key_on_a_reward_grants_it_like_continue_and_the_next_one_follows()
    {
        int before = PlayerResources.Coins;
        var menu = OpenMenu();
        menu.View.m_Rewards.Add(new Models.Reward { reward_id = "r1", coins = 10 });
        menu.View.m_Rewards.Add(new Models.Reward { reward_id = "r2", coins = 20 });
        menu.View.ShowUncounsumedReward();
        Settle();
        var dialog = menu.View.m_RewardDialog;
        Assert.Equal("r1", dialog.m_Reward!.reward_id);

        menu.PressKey(Lumo.Engine.Input.Key.Escape);
        Settle();
        Assert.True(dialog.IsOpen);
        Assert.Equal("r2", dialog.m_Reward!.reward_id);
        Assert.Equal(before + 10, (int)PlayerResources.Coins);

        menu.Tap(dialog.ContinueButton);
        Settle();
        Assert.False(dialog.IsOpen);
        Assert.Equal(before + 30, (int)PlayerResources.Coins);
    }
}

/// <summary>What the reward window shows of a reward's medal place and coins.</summary>
public sealed class RewardDialogContentTests : MenuTestBase
{
    /// <summary>
    /// Each row holds the place, the coins and the expected caption. Places 0 and 4 lie just
    /// outside the medals and null means no place, so none of them gets a caption.
    /// </summary>
    public static TheoryData<int?, int, string?> Medals => new()
    {
        { 1, 0, "مدال طلا" },
        { 2, 0, "مدال نقره" },
        { 3, 0, "مدال برنز" },
        { 0, 0, null },
        { 4, 0, null },
        { null, 0, null },
        { 1, 250, "مدال طلا" },
        { 2, 250, "مدال نقره" },
        { 3, 250, "مدال برنز" },
        { 0, 250, null },
        { 4, 250, null },
        { 3, -50, "مدال برنز" },
    };

    [Theory]
    [MemberData(nameof(Medals))]
    public void The_medal_caption_shows_for_places_one_to_three_whatever_else_the_reward_holds(int? rank, int coins, string? caption)
    {
        var menu = OpenMenu();
        var dialog = menu.View.m_RewardDialog;
        menu.View.ShowReward(new Models.Reward { reward_id = "medal", rank = rank, coins = coins, text = "جایزه جدول" });
        Settle();
        // Positions are read below, so the layout must first take in the texts and blocks this
        // reward switched on or off.
        menu.Root.Layout();

        Assert.True(dialog.IsOpen);
        Assert.Equal(caption != null, dialog.RankText.ActiveInHierarchy);
        if (caption != null) Assert.Equal(caption, dialog.RankText.Text);
        // Only zero hides the coin block; the row with -50 still has to show it.
        Assert.Equal(coins != 0, dialog.CoinBlock.ActiveInHierarchy);
        if (caption != null && coins != 0)
        {
            // Both at once: the caption sits wholly under the coins, inside the window, above the continue button.
            var coinBottom = dialog.CoinBlock.LocalToRoot(new System.Numerics.Vector2(0, dialog.CoinBlock.Height)).Y;
            var captionTop = dialog.RankText.LocalToRoot(System.Numerics.Vector2.Zero).Y;
            var captionBottom = dialog.RankText.LocalToRoot(new System.Numerics.Vector2(0, dialog.RankText.Height)).Y;
            var buttonTop = dialog.ContinueButton.LocalToRoot(System.Numerics.Vector2.Zero).Y;
            // Y grows downwards, so a caption under the coins has a top that is not smaller than
            // their bottom edge.
            Assert.True(captionTop >= coinBottom, $"the caption (top {captionTop}) overlaps the coins (bottom {coinBottom})");
            Assert.True(captionBottom <= buttonTop, $"the caption (bottom {captionBottom}) overlaps the continue button (top {buttonTop})");
        }
    }
}
