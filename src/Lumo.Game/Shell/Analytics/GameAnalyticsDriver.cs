using System.Text.RegularExpressions;
using Lumo.Core;

namespace Lumo.Game.Shell.Analytics;

/// <summary>
/// GameAnalytics: events become design events whose id carries the interesting parameter values,
/// purchases become business events. It keeps no user properties.
/// </summary>
public sealed class GameAnalyticsDriver : IAnalytics
{
    public const string DRIVER_NAME = "GameAnalytics";
    public const string BUSINESS_EVENT = "business";
    public const string ITEM_TYPE = "iap";
    public const string CART_TYPE = "Cafebazaar";

    /// <summary>
    /// Design-event ids of the events whose parameters are part of the id; "{key}" stands for the value
    /// of parameter "key" as text. Any other event is sent under its own name.
    /// </summary>
    private static readonly Dictionary<string, string> s_IdTemplates = new(StringComparer.Ordinal)
    {
        ["ExtraWordReward"] = "ExtraWordReward:ResultCoins:{ResultCoins}",
        ["ChatBought"] = "ChatBought:chatPack:{chatPack}",
        ["AvatarBuy"] = "AvatarBuy:AvatarIndex:{AvatarIndex}",
        ["QuestRewardClaimed"] = "QuestRewardClaimed:questType:{questType}",
        ["QuestUltimateRewardClaimed"] = "QuestUltimateRewardClaimed:boostType:{boostType}",
        ["SeasonRewardGot"] = "SeasonRewardGot:coins:{coins}:text:{text}",
        ["OnlineGameStarted"] = "OnlineGameStarted:GameType:{GameType}",
        ["SendEmoji"] = "SendEmoji:EmojiIndex:{EmojiIndex}",
    };

    private static readonly Regex s_Placeholder = new(@"\{(\w+)\}", RegexOptions.CultureInvariant);

    public void LogCustom(string eventName) => SendDesignEvent(eventName);

    public void LogCustom(string eventName, IReadOnlyDictionary<string, object> values)
    {
        var id = DesignEventId(eventName, values);
        if (id != null) SendDesignEvent(id);
    }

    /// <summary>
    /// The design-event id for an event with parameters, or null for the per-season level events,
    /// which this service receives as progress events instead.
    /// </summary>
    public static string? DesignEventId(string eventName, IReadOnlyDictionary<string, object> values)
    {
        if (eventName.StartsWith("season_", StringComparison.Ordinal) &&
            eventName.EndsWith("_level_completed", StringComparison.Ordinal))
            return null;
        if (eventName == "WatchedVideo")
        {
            var completed = values.TryGetValue("completed", out var v) && AnalyticsLog.AsText(v) == "True";
            return "WatchedVideo:Completed:" + (completed ? "True" : "False");
        }
        if (!s_IdTemplates.TryGetValue(eventName, out var template)) return eventName;
        // A missing parameter leaves its part of the id empty.
        return s_Placeholder.Replace(template, m =>
            values.TryGetValue(m.Groups[1].Value, out var value) ? AnalyticsLog.AsText(value) : "");
    }

    public void LogPurchase(decimal price, string productId, string currencyCode)
    {
        int amount;
        try
        {
            amount = decimal.ToInt32(Math.Round(price, MidpointRounding.ToEven));
        }
        catch (OverflowException)
        {
            Log.Error($"[GameAnalytics] Business event dropped: price {price} of {productId} is out of range");
            return;
        }
        AnalyticsLog.Append(DRIVER_NAME, BUSINESS_EVENT, new KeyValuePair<string, object?>[]
        {
            new("currency", currencyCode),
            new("amount", amount),
            new("itemType", ITEM_TYPE),
            new("itemId", productId),
            new("cartType", CART_TYPE),
        });
    }

    public void SetUserProperty(string name, string value) { }

    /// <summary>A design event with the given id, as the service receives it.</summary>
    public void SendDesignEvent(string eventId) => AnalyticsLog.Append(DRIVER_NAME, eventId);
}
