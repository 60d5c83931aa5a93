using System.Globalization;
using System.Text.RegularExpressions;
using Lumo.Protocol;

namespace Lumo.Server;

/// <summary>
/// The market the server runs in place of an app store, and the special offers it sells (section
/// "Market"). Read at start.
/// </summary>
public sealed partial class MarketOptions
{
    public const string SectionName = "Market";

    /// <summary>Serve the market ("/market/v1/") where the web API is served.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The market's private key (PEM); empty = "market-key.pem" in the data folder, made on first start.</summary>
    public string PrivateKeyFile { get; set; } = "";

    /// <summary>
    /// The public key (PEM) "submitStoreBuy" checks records with; empty = the key of this server's own
    /// market. A lobby that runs no market names the file its market wrote (in a shared data folder).
    /// </summary>
    public string PublicKeyFile { get; set; } = "";

    /// <summary>The special offers on sale (each with its window); bought ones are not listed again to their buyer.</summary>
    public List<SpecialOfferOptions> Offers { get; set; } = new();

    internal IEnumerable<string> Problems()
    {
        if (!Enabled && PublicKeyFile.Length == 0)
            yield return $"{SectionName}:PublicKeyFile is needed where {SectionName}:Enabled is false.";
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < Offers.Count; i++)
        {
            var key = $"{SectionName}:Offers:{i}";
            var offer = Offers[i];
            if (string.IsNullOrWhiteSpace(offer.OfferId)) yield return $"{key}:OfferId is needed.";
            else if (!ids.Add(offer.OfferId)) yield return $"{key}:OfferId {offer.OfferId} is used twice.";
            if (SpecialOfferOptions.PriceOf(offer.Sku) is null) yield return $"{key}:Sku must be sku_ followed by the price in toman.";
            if (offer.End <= offer.Start) yield return $"{key}:End must come after {key}:Start.";
            if (offer.Coins < 0) yield return $"{key}:Coins must not be negative.";
            if (offer.AvatarId is < 0) yield return $"{key}:AvatarId must not be negative.";
            if ((offer.BoostType is null) != (offer.BoostHours is null)) yield return $"{key}:BoostType and {key}:BoostHours go together.";
            if (offer.BoostHours is < 1) yield return $"{key}:BoostHours must be at least 1.";
            if (offer.BoostType is { } kind && !Enum.IsDefined(kind)) yield return $"{key}:BoostType must be Trophy or Shield.";
            if (offer.Coins == 0 && offer.AvatarId is null && offer.BoostType is null) yield return $"{key} grants nothing.";
            if (offer.OffPercent is < 0 or > 100) yield return $"{key}:OffPercent must be between 0 and 100.";
        }
    }
}

/// <summary>One special offer: what it holds, its price (in its SKU), the discount shown and when it is on sale.</summary>
public sealed partial class SpecialOfferOptions
{
    public string OfferId { get; set; } = "";

    /// <summary>"sku_" followed by the price in toman.</summary>
    public string Sku { get; set; } = "";

    public int Coins { get; set; }
    public int? AvatarId { get; set; }
    public BoostType? BoostType { get; set; }
    public int? BoostHours { get; set; }
    public int OffPercent { get; set; }
    public DateTimeOffset Start { get; set; }
    public DateTimeOffset End { get; set; }

    public bool OnSale(DateTimeOffset now) => Start <= now && now < End;

    /// <summary>The price in toman an offer's SKU names; null when it is not an offer's SKU.</summary>
    public static int? PriceOf(string? sku) =>
        sku is not null && OfferSku().IsMatch(sku) && int.TryParse(sku.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out var toman)
            ? toman : null;

    [GeneratedRegex("^sku_[0-9]{1,9}$")]
    private static partial Regex OfferSku();
}
