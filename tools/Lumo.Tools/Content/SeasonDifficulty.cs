namespace Lumo.Tools.Content;

/// <summary>How hard the puzzles of one season are: the size of the wheel and the number of board words.</summary>
public sealed record SeasonDifficulty(int MinLetters, int MaxLetters, int MinWords, int MaxWords)
{
    public bool FitsLetters(int letters) => letters >= MinLetters && letters <= MaxLetters;

    public bool Fits(int letters, int words) => FitsLetters(letters) && words >= MinWords && words <= MaxWords;

    public override string ToString() =>
        $"{Range(MinLetters, MaxLetters)} letters, {Range(MinWords, MaxWords)} words";

    internal static string Range(int min, int max) => min == max ? $"{min}" : $"{min}-{max}";
}

/// <summary>What to build: the difficulty of each season, the size of each season, and the seed.</summary>
public sealed record CatalogueOptions(
    IReadOnlyList<SeasonDifficulty> Seasons, int LevelsPerSeason, int SubLevelsPerLevel, int Seed)
{
    public const int DEFAULT_SEED = 1404;

    /// <summary>Targets and extras are words of at least this many letters.</summary>
    public const int MIN_WORD_LENGTH = 3;

    /// <summary>
    /// The shipped catalogue: six seasons of ten levels of ten sub-levels, from small wheels with a few
    /// words to seven-letter wheels with a full board (the board holds up to 18 words in two columns).
    /// </summary>
    public static readonly IReadOnlyList<SeasonDifficulty> DefaultSeasons = new[]
    {
        new SeasonDifficulty(3, 4, 3, 4),
        new SeasonDifficulty(4, 5, 4, 5),
        new SeasonDifficulty(5, 5, 5, 7),
        new SeasonDifficulty(5, 6, 6, 9),
        new SeasonDifficulty(6, 7, 8, 11),
        new SeasonDifficulty(6, 7, 10, 14),
    };

    public static CatalogueOptions Default(int seed = DEFAULT_SEED) => new(DefaultSeasons, 10, 10, seed);

    public int PuzzlesPerSeason => LevelsPerSeason * SubLevelsPerLevel;
    public int TotalPuzzles => Seasons.Count * PuzzlesPerSeason;
}
