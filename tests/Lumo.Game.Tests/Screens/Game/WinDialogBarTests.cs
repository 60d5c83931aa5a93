namespace Lumo.Game.Tests.Screens.Game;

public sealed class WinDialogBarTests : GameScreenTestBase
{
    /// <summary>
    /// The win dialog's season bar fills from its right end by exactly the share done, down to the
    /// smallest shares (a hundredth is a sliver, not a round cap as long as the bar is high).
    /// </summary>
    [Theory]
    [MemberData(nameof(BarChecks.Shares), MemberType = typeof(BarChecks))]
    public void The_season_bar_fills_from_the_right_by_the_share_done(float share)
    {
        var scene = Open(0, 0, 0);
        foreach (var word in scene.Controller.AllWords) scene.Controller.SubmitWord(word, save: true);
        Settle(3f);
        var win = scene.UI.m_WinDialog;
        Assert.True(win.IsOpen);
        // The bar shows the sub-level's place in its season.
        Assert.Equal(win.Progress, win.ProgressBar.Fraction, 5);
        Assert.True(win.Progress > 0);

        BarChecks.AssertFillsFromTheRight(scene, win.ProgressBar, share, Host);
    }
}
