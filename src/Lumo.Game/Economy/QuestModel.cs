using System.Text.Json.Serialization;

namespace Lumo.Game.Economy;

/// <summary>A set of daily quests as the lobby's "fetchQuests" answers it.</summary>
public sealed class QuestModel
{
    public string uniqueId { get; set; } = "";

    /// <summary>Not the server's: when the set arrived (UTC).</summary>
    [JsonIgnore]
    public DateTime receivedTimeUTC { get; set; }

    public int secondsRemaining { get; set; }

    public List<QuestDataUnit> questUnits { get; set => field = value ?? new(); } = new();

    public BoostQuestReward ultimateReward { get; set => field = value ?? new(); } = new();

    public sealed class QuestDataUnit
    {
        public int questType { get; set; }
        public int amount { get; set; }
        public int coins { get; set; }
    }

    public sealed class BoostQuestReward
    {
        public int boostType { get; set; }
        public int hours { get; set; }
    }
}
