namespace Lumo.Tools.Content;

/// <summary>One sub-level: the board's words (in board order, as written) and the wheel's letters (in wheel order).</summary>
public sealed record Puzzle(string BaseWord, IReadOnlyList<string> Words, IReadOnlyList<string> Letters);

public sealed record Level(string Name, IReadOnlyList<Puzzle> SubLevels);

public sealed record Season(string Name, SeasonDifficulty Difficulty, IReadOnlyList<Level> Levels, IReadOnlyList<string> Extras)
{
    public IEnumerable<Puzzle> Puzzles => Levels.SelectMany(l => l.SubLevels);
}

/// <summary>The whole built catalogue, ready to be written as the word data document.</summary>
public sealed record Catalogue(IReadOnlyList<Season> Seasons)
{
    public IEnumerable<Puzzle> Puzzles => Seasons.SelectMany(s => s.Puzzles);
}

/// <summary>The word lists hold too few puzzles of some difficulty to fill the catalogue.</summary>
public sealed class CatalogueShortfallException(string message, int made, int wanted) : Exception(message)
{
    public int Made { get; } = made;
    public int Wanted { get; } = wanted;
}
