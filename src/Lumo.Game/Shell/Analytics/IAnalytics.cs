namespace Lumo.Game.Shell.Analytics;

/// <summary>One analytics service as the game sees it; each driver turns the common event into its service's form.</summary>
public interface IAnalytics
{
    void LogCustom(string eventName);

    /// <summary>An event with parameters; values are usually text or integers.</summary>
    void LogCustom(string eventName, IReadOnlyDictionary<string, object> values);

    void LogPurchase(decimal price, string productId, string currencyCode);

    void SetUserProperty(string name, string value);
}
