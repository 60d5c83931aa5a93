using Lumo.Protocol;

namespace Lumo.Server.Lobby;

/// <summary>The boosts the market sells, by SKU: their kind and how long each lasts.</summary>
public static class BoostSkus
{
    private static readonly Dictionary<string, (BoostType Kind, TimeSpan Duration)> s_Table = new(StringComparer.Ordinal)
    {
        ["trophy_boost_1"] = (BoostType.Trophy, TimeSpan.FromHours(2)),
        ["trophy_boost_2"] = (BoostType.Trophy, TimeSpan.FromDays(1)),
        ["trophy_boost_3"] = (BoostType.Trophy, TimeSpan.FromDays(3)),
        ["trophy_boost_4"] = (BoostType.Trophy, TimeSpan.FromDays(5)),
        ["shield_boost_1"] = (BoostType.Shield, TimeSpan.FromHours(2)),
        ["shield_boost_2"] = (BoostType.Shield, TimeSpan.FromDays(1)),
        ["shield_boost_3"] = (BoostType.Shield, TimeSpan.FromDays(3)),
        ["shield_boost_4"] = (BoostType.Shield, TimeSpan.FromDays(5)),
    };

    public static IReadOnlyCollection<string> Names => s_Table.Keys;

    /// <summary>The boost a SKU grants; false for a SKU that is not a boost.</summary>
    public static bool TryGet(string sku, out BoostType kind, out TimeSpan duration)
    {
        var found = s_Table.TryGetValue(sku, out var entry);
        (kind, duration) = entry;
        return found;
    }
}
