/*
 * Writes a purchase's price and currency straight to AnalyticsLog, keeping no state and standing
 * apart from the IAnalytics drivers.
 */
namespace Lumo.Game.Shell.Analytics;

/// <summary>AppMetrica, which receives purchase revenue only.</summary>
public sealed class AppMetricaReporter
{
    public const string DRIVER_NAME = "AppMetrica";
    public const string REVENUE_EVENT = "revenue";

    /// <summary>
    /// A decimal price needs an explicit cast to double here; no product id is recorded.
    /// </summary>
    public void ReportRevenue(double price, string currencyCode) =>
        AnalyticsLog.Append(DRIVER_NAME, REVENUE_EVENT, new KeyValuePair<string, object?>[]
        {
            new("price", price),
            new("currency", currencyCode),
        });
}
