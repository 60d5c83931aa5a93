namespace Lumo.Game.Shell.Analytics;

/// <summary>
/// Firebase Analytics: every parameter goes as text, purchases as the standard e-commerce purchase event.
/// Nothing is sent (or kept for later) until the service has started.
/// </summary>
public sealed class FirebaseDriver : IAnalytics
{
    public const string DRIVER_NAME = "Firebase";
    public const string PURCHASE_EVENT = "ecommerce_purchase";

    public void LogCustom(string eventName)
    {
        if (!FirebaseStart.IsFirebaseReady) return;
        AnalyticsLog.Append(DRIVER_NAME, eventName);
    }

    public void LogCustom(string eventName, IReadOnlyDictionary<string, object> values)
    {
        if (!FirebaseStart.IsFirebaseReady) return;
        AnalyticsLog.Append(DRIVER_NAME, eventName,
            values.Select(kv => new KeyValuePair<string, object?>(kv.Key, AnalyticsLog.AsText(kv.Value))));
    }

    public void LogPurchase(decimal price, string productId, string currencyCode)
    {
        if (!FirebaseStart.IsFirebaseReady) return;
        AnalyticsLog.Append(DRIVER_NAME, PURCHASE_EVENT, new KeyValuePair<string, object?>[]
        {
            new("currency", currencyCode),
            new("value", (double)price),
            new("item_id", productId),
        });
    }

    public void SetUserProperty(string name, string value)
    {
        if (!FirebaseStart.IsFirebaseReady) return;
        AnalyticsLog.AppendUserProperty(DRIVER_NAME, name, value);
    }
}
