/*
 * Checks the coin balance, which PlayerResources loads on first use, announces through
 * OnCoinChanged and flushes to disk on each change. The constructor attaches a recorder that lists
 * the announced balances, and TearDown removes it. Restarting without a flush shows what had
 * already reached the disk. The last test covers the separate events that ask for the coin text to
 * be shown or hidden.
 */
using Lumo.Engine.Storage;
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Storage;

public sealed class PlayerResourcesTests : StoreTestBase
{
    private readonly List<int> m_Announced = new();

    /// <summary>
    /// The base constructor has already reset the process state by now, so the first read in a test
    /// loads the balance with the recorder attached.
    /// </summary>
    public PlayerResourcesTests() => PlayerResources.OnCoinChanged += Record;

    private void Record(safeInt coins) => m_Announced.Add(coins);

    [Fact]
    public void FirstRunHas120CoinsAndAnnouncesThemOnce()
    {
        Assert.Equal(120, (int)PlayerResources.Coins);
        Assert.Equal(120, (int)PlayerResources.Coins);
        Assert.Equal(new[] { 120 }, m_Announced);
    }

    [Fact]
    public void EveryChangeIsAnnouncedAndSurvivesACrashWithoutAFlush()
    {
        // The getter on the right loads and announces 120 before the setter announces 120 - 45 =
        // 75. The next line adds 300 and announces 375.
        PlayerResources.Coins = PlayerResources.Coins - 45;
        PlayerResources.Coins = PlayerResources.Coins + 300;
        Assert.Equal(new[] { 120, 75, 375 }, m_Announced);

        Restart(); // no flush by the screens: the coin write flushed by itself
        m_Announced.Clear();

        Assert.Equal(375, (int)PlayerResources.Coins);
        Assert.Equal(new[] { 375 }, m_Announced);
    }

    [Fact]
    public void WritingTheSameBalanceDoesNothing()
    {
        PlayerResources.Coins = 200;
        // The stored number is changed directly, so a needless write of 200 would replace the -1.
        SecurePrefs.SetInt(PlayerResources.COIN_KEY, -1);
        m_Announced.Clear();

        PlayerResources.Coins = 200;

        Assert.Empty(m_Announced);
        Assert.Equal(-1, SecurePrefs.GetInt(PlayerResources.COIN_KEY));
    }

    [Fact]
    public void ABalanceStoredAsTextReadsAsAFirstRunAndIsReplacedAtTheNextChange()
    {
        SecurePrefs.SetString(PlayerResources.COIN_KEY, "999");
        Assert.Equal(120, (int)PlayerResources.Coins);

        // The text "999" is not converted, so the sum starts from the first-run 120, and 75 is
        // stored as a number in its place.
        PlayerResources.Coins = PlayerResources.Coins - 45;
        Restart();
        Assert.Equal(75, (int)PlayerResources.Coins);
    }

    [Fact]
    public void StoredZeroIsReadWithoutAnnouncement()
    {
        SecurePrefs.SetInt(PlayerResources.COIN_KEY, 0);
        Assert.Equal(0, (int)PlayerResources.Coins);
        // Loading a nonzero balance raises the event but loading 0 does not, so a listener cannot
        // rely on it to learn of an empty balance.
        Assert.Empty(m_Announced);
    }

    [Fact]
    public void BalanceIsNotClampedBelowZero()
    {
        PlayerResources.Coins = -5;
        Restart();
        Assert.Equal(-5, (int)PlayerResources.Coins);
    }

    [Fact]
    public void AFailingListenerDoesNotLoseTheChange()
    {
        void Throw(safeInt _) => throw new InvalidOperationException("listener broke");
        // Loading comes first, so that the exception below arises from the change to 10 and not
        // from announcing the initial 120.
        _ = PlayerResources.Coins;
        PlayerResources.OnCoinChanged += Throw;
        try
        {
            Assert.Throws<InvalidOperationException>(() => PlayerResources.Coins = 10);
        }
        finally
        {
            PlayerResources.OnCoinChanged -= Throw;
        }
        Restart();
        // The listener's exception reaches the caller of the setter, yet 10 was already on disk,
        // so saving has to come before announcing.
        Assert.Equal(10, (int)PlayerResources.Coins);
    }

    [Fact]
    public void CoinTextRequestsReachTheCounters()
    {
        var shown = new List<bool>();
        var hidden = 0;
        void Show(bool permanent) => shown.Add(permanent);
        void Hide() => hidden++;
        PlayerResources.OnShowCoinText += Show;
        PlayerResources.OnHideCoinText += Hide;
        try
        {
            PlayerResources.ShowCoinText(true);
            PlayerResources.ShowCoinText(false);
            PlayerResources.HideCoinText();
        }
        finally
        {
            // The events are static and outlive the test, so the handlers are removed even when an
            // assertion fails.
            PlayerResources.OnShowCoinText -= Show;
            PlayerResources.OnHideCoinText -= Hide;
        }
        Assert.Equal(new[] { true, false }, shown);
        Assert.Equal(1, hidden);
    }

    protected override void TearDown() => PlayerResources.OnCoinChanged -= Record;
}
