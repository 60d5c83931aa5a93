namespace Lumo.Server.Game;

/// <summary>
/// How the game server hosts matches and how bots play. Bound from the "Match" section of the
/// server settings (LUMO_MATCH__... variables).
/// </summary>
public sealed class MatchSettings
{
    /// <summary>The word data file; empty = "words_data.json" in the content folder, or content/ above the binaries.</summary>
    public string WordsDataPath { get; set; } = "";

    /// <summary>A duel class the configuration does not know plays this long.</summary>
    public uint DefaultDurationS { get; set; } = 120;

    /// <summary>How long a match waits for its seated players to join before starting with those present.</summary>
    public double JoinWaitS { get; set; } = 10;

    /// <summary>How long an ended match still answers (a late join is told the game is over, emoji still pass).</summary>
    public double EndedRetentionS { get; set; } = 60;

    /// <summary>How often the clocks of the running matches and their bots are looked at.</summary>
    public int TickMs { get; set; } = 50;

    /// <summary>Letter sets of a group game's puzzle.</summary>
    public int GroupLetterSets { get; set; } = 3;

    /// <summary>Wheel size of a group game's letter sets (the nearest available when none has it).</summary>
    public int GroupLetterCount { get; set; } = 5;

    /// <summary>Longest chat line relayed, in characters.</summary>
    public int MaxMessageLength { get; set; } = 200;

    /// <summary>
    /// Sustained commands per second one connection may send to its match (guesses, emoji, chat
    /// lines) and, apart from those, to matchmaking (joining and leaving queues); more are refused.
    /// </summary>
    public double CommandsPerSecond { get; set; } = 10;

    /// <summary>How many of those may come at once above the sustained rate.</summary>
    public int CommandBurst { get; set; } = 30;

    /// <summary>Bot pace by duel class ("A", "B", "C") and "Group" for the four-player game.</summary>
    public Dictionary<string, BotPace> BotPace { get; set; } = new(StringComparer.Ordinal)
    {
        ["A"] = new() { MinWordS = 9, MaxWordS = 20, FindShareMin = 0.45, FindShareMax = 0.8 },
        ["B"] = new() { MinWordS = 7, MaxWordS = 16, FindShareMin = 0.5, FindShareMax = 0.85 },
        ["C"] = new() { MinWordS = 6, MaxWordS = 14, FindShareMin = 0.55, FindShareMax = 0.9 },
        ["Group"] = new() { MinWordS = 8, MaxWordS = 18, FindShareMin = 0.4, FindShareMax = 0.8 },
    };

    public BotPace PaceFor(string key) =>
        BotPace.TryGetValue(key, out var pace) ? pace : BotPace.GetValueOrDefault("B") ?? new BotPace();

    public List<string> Validate()
    {
        var errors = new List<string>();
        if (DefaultDurationS == 0) errors.Add("Match:DefaultDurationS must be above 0.");
        if (JoinWaitS < 0 || EndedRetentionS < 0) errors.Add("Match:JoinWaitS and Match:EndedRetentionS must not be negative.");
        if (TickMs <= 0) errors.Add("Match:TickMs must be above 0.");
        if (GroupLetterSets < 1) errors.Add("Match:GroupLetterSets must be at least 1.");
        if (MaxMessageLength < 1) errors.Add("Match:MaxMessageLength must be at least 1.");
        if (CommandsPerSecond <= 0 || CommandBurst < 1) errors.Add("Match:CommandsPerSecond must be above 0 and Match:CommandBurst at least 1.");
        foreach (var (name, pace) in BotPace)
            errors.AddRange(pace.Validate().Select(e => $"Match:BotPace:{name}: {e}"));
        return errors;
    }
}

/// <summary>How fast a bot finds words, and how many of them.</summary>
public sealed class BotPace
{
    /// <summary>Shortest and longest think time before a word, in seconds.</summary>
    public double MinWordS { get; set; } = 7;
    public double MaxWordS { get; set; } = 16;

    /// <summary>Chance that a bot pauses before a word, and how long such a pause lasts.</summary>
    public double IdleChance { get; set; } = 0.15;
    public double IdleMinS { get; set; } = 6;
    public double IdleMaxS { get; set; } = 18;

    /// <summary>The share of the target words a bot goes for, drawn per match between these.</summary>
    public double FindShareMin { get; set; } = 0.5;
    public double FindShareMax { get; set; } = 0.85;

    public List<string> Validate()
    {
        var errors = new List<string>();
        if (MinWordS < 0 || MaxWordS < MinWordS) errors.Add("needs 0 <= MinWordS <= MaxWordS.");
        if (IdleChance is < 0 or > 1) errors.Add("IdleChance must lie between 0 and 1.");
        if (IdleMinS < 0 || IdleMaxS < IdleMinS) errors.Add("needs 0 <= IdleMinS <= IdleMaxS.");
        if (FindShareMin is < 0 or > 1 || FindShareMax is < 0 or > 1 || FindShareMax < FindShareMin)
            errors.Add("needs 0 <= FindShareMin <= FindShareMax <= 1.");
        return errors;
    }
}
