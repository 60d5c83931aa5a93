using Lumo.Game.Economy;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Screens.Game;

/// <summary>A counter that shows itself only around coin events, on the real game screen's clock.</summary>
public sealed class VisibleWhenCoinChangesTests : GameScreenTestBase
{
    [Fact]
    public void Coin_changes_and_show_requests_fade_the_counter_in_and_out()
    {
        var scene = Open(0, 0, 0);
        var counter = scene.Root.Add(new CoinText(name: "ShopCounter"));
        var visible = new VisibleWhenCoinChanges(counter);
        try
        {
            Assert.Equal(0, counter.Opacity);
            var order = WindowBase.OrderingLayer;
            Coins = Coins + 5;
            Host.RunFor(0.2f);
            Assert.Equal(1, counter.Opacity);
            Assert.True(counter.OwnLayer && counter.LayerOrder >= order); // in front of the open windows
            Host.RunFor(5.5f);
            Assert.Equal(0, counter.Opacity);

            // Two permanent requests and one hide leave it shown; the second hide fades it out.
            PlayerResources.ShowCoinText(true);
            PlayerResources.ShowCoinText(true);
            Host.RunFor(0.2f);
            PlayerResources.HideCoinText();
            Host.RunFor(6f);
            Assert.Equal(1, counter.Opacity);
            PlayerResources.HideCoinText();
            Host.RunFor(0.2f);
            Assert.Equal(0, counter.Opacity);

            // A coin change while shown permanently replaces the permanent show: it fades out 5 s later.
            PlayerResources.ShowCoinText(true);
            Host.RunFor(0.2f);
            Coins = Coins - 1;
            Host.RunFor(4.5f);
            Assert.Equal(1, counter.Opacity);
            Host.RunFor(1.2f);
            Assert.Equal(0, counter.Opacity);
        }
        finally
        {
            visible.Detach();
            counter.Detach();
        }
    }
}
