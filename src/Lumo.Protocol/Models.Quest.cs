using System.Text.Json.Serialization;

namespace Lumo.Protocol;

public static partial class Models
{
    /// <summary>A day's quest set, as "fetchQuests" answers it. JSON keys are the member names.</summary>
    public sealed class QuestModel
    {
        /// <summary>Identity of the set; the base of the storage keys of its quests and the key of its claim.</summary>
        public string uniqueId { get; set => field = value ?? ""; } = "";

        /// <summary>When the set arrived (set by the receiver, never sent).</summary>
        [JsonIgnore]
        public DateTime receivedTimeUTC { get; set; }

        /// <summary>Seconds the set stays valid after it arrives.</summary>
        public int secondsRemaining { get; set; }

        /// <summary>The quests in display order; an entry's position is its quest index.</summary>
        public QuestDataUnit[] questUnits { get; set => field = value ?? []; } = [];

        public BoostQuestReward ultimateReward { get; set => field = value ?? new(); } = new();
    }

    /// <summary>One quest of a set: its kind, its target count and the coins it pays.</summary>
    public sealed class QuestDataUnit
    {
        public QuestType questType { get; set; }
        public int amount { get; set; }
        public int coins { get; set; }
    }

    /// <summary>The boost a quest set pays once enough of its quests are claimed.</summary>
    public sealed class BoostQuestReward
    {
        public BoostType boostType { get; set; }
        public int hours { get; set; }
    }
}
