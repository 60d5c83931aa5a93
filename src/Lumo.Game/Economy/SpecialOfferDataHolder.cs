using System.Text.Json.Serialization;
using Lumo.Game.Common;
using Lumo.Protocol;

namespace Lumo.Game.Economy;

/// <summary>One time-limited bundle the lobby offers with its login reply.</summary>
public sealed class SpecialOffer
{
    public string offerId { get; set; } = "";
    public int? avatar_id { get; set; }
    public int coins { get; set; }
    public BoostType? boostType { get; set; }
    public int? boostHour { get; set; }
    public string sku { get; set; } = "";
    public DateTime? startTime { get; set; }
    public DateTime? endTime { get; set; }
    public int offPercent { get; set; }
    public long remainingSeconds { get; set; }
    public int priceToman { get; set; }

    /// <summary>Not the server's: set when the offer arrives, to the UTC time then minus 3 seconds.</summary>
    [JsonIgnore]
    public DateTime RecievedTime { get; set; }
}

/// <summary>The offers of the latest login reply (none before one), and a notice when they change.</summary>
public static class SpecialOfferDataHolder
{
    private static List<SpecialOffer>? s_SpecialOffers;

    static SpecialOfferDataHolder() => ProcessState.Register(() => { s_SpecialOffers = null; OnDataChanged = null; });

    public static IReadOnlyList<SpecialOffer>? SpecialOffers => s_SpecialOffers;

    public static event Action? OnDataChanged;

    /// <summary>Takes the offers, stamps their arrival and raises <see cref="OnDataChanged"/>.</summary>
    public static void SetData(List<SpecialOffer>? offers)
    {
        var received = DateTime.UtcNow.AddSeconds(-3);
        if (offers != null)
        {
            offers.RemoveAll(o => o == null);
            foreach (var offer in offers) offer.RecievedTime = received;
        }
        s_SpecialOffers = offers;
        OnDataChanged?.Invoke();
    }

    /// <summary>Raised also when an offer is bought or delivered elsewhere.</summary>
    public static void RaiseDataChanged() => OnDataChanged?.Invoke();
}
