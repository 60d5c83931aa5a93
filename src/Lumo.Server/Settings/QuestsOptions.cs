namespace Lumo.Server;

/// <summary>The daily quest sets (section "Quests"). Read at start.</summary>
public sealed class QuestsOptions
{
    public const string SectionName = "Quests";

    /// <summary>Fewest and most quests in a day's set (each of a different kind, so at most fifteen).</summary>
    public int MinQuests { get; set; } = 5;
    public int MaxQuests { get; set; } = 7;

    /// <summary>The lengths, in hours, a set's final boost is drawn from.</summary>
    public List<int> RewardHours { get; set; } = new();

    internal IEnumerable<string> Problems()
    {
        if (MinQuests < 1 || MaxQuests < MinQuests || MaxQuests > Enum.GetValues<Lumo.Protocol.QuestType>().Length)
            yield return $"{SectionName}:MinQuests and {SectionName}:MaxQuests need 1 <= MinQuests <= MaxQuests <= 15.";
        if (RewardHours.Count == 0) yield return $"{SectionName}:RewardHours needs at least one length.";
        for (var i = 0; i < RewardHours.Count; i++)
            if (RewardHours[i] < 1 || RewardHours[i] > 720)
                yield return $"{SectionName}:RewardHours:{i} must be from 1 to 720 hours.";
    }
}
