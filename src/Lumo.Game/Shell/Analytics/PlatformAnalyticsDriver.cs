namespace Lumo.Game.Shell.Analytics;

/// <summary>The engine's own analytics service: custom events with their parameters unchanged, and transactions.</summary>
public sealed class PlatformAnalyticsDriver : IAnalytics
{
    public const string DRIVER_NAME = "Platform";

    public void LogCustom(string eventName) => AnalyticsLog.Append(DRIVER_NAME, eventName);

    public void LogCustom(string eventName, IReadOnlyDictionary<string, object> values) =>
        AnalyticsLog.Append(DRIVER_NAME, eventName,
            values.Select(kv => new KeyValuePair<string, object?>(kv.Key, kv.Value)));

    public void LogPurchase(decimal price, string productId, string currencyCode) =>
        AnalyticsLog.Append(DRIVER_NAME, "transaction", new KeyValuePair<string, object?>[]
        {
            new("productId", productId),
            new("amount", price),
            new("currency", currencyCode),
        });

    /// <summary>The engine's service keeps no user properties.</summary>
    public void SetUserProperty(string name, string value) { }
}
