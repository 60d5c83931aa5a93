namespace Lumo.Core;

/// <summary>A season of the catalogue: its levels in play order and its extra acceptable words.</summary>
public sealed class SeasonLevel
{
    public string name { get; set; } = "";
    public LevelData[] Levels { get; set; } = Array.Empty<LevelData>();

    /// <summary>
    /// Extra acceptable words as written. Only the first season's list is read; null when the document has none.
    /// Kept packed: the first season's list runs to hundreds of thousands of words.
    /// </summary>
    public WordList? extras { get; set; }
}

/// <summary>A level of a season (also called a chapter): its sub-levels in play order.</summary>
public sealed class LevelData
{
    public string name { get; set; } = "";
    public SubLevelData[] subLevels { get; set; } = Array.Empty<SubLevelData>();
}

/// <summary>One playable puzzle of a level.</summary>
public sealed class SubLevelData
{
    /// <summary>The puzzle; null when the document gives none.</summary>
    public Data? data { get; set; }

    public sealed class Data
    {
        /// <summary>Target words as written, in board order.</summary>
        public string[] words { get; set; } = Array.Empty<string>();

        /// <summary>Wheel letters, one character per entry, in wheel order.</summary>
        public string[] letters { get; set; } = Array.Empty<string>();
    }
}
