using Lumo.Server.Lobby;

namespace Lumo.Server.Market;

/// <summary>What the market sells: the coin packs, the boosts and the configured special offers.</summary>
public static class MarketCatalogue
{
    public static readonly IReadOnlyList<string> CoinPacks =
        ["coin_pack_1", "coin_pack_2", "coin_pack_3", "coin_pack_4", "coin_pack_5", "coin_pack_6"];

    public static bool Sells(string sku, MarketOptions options) =>
        CoinPacks.Contains(sku) || BoostSkus.TryGet(sku, out _, out _) || options.Offers.Any(o => o.Sku == sku);
}
