namespace Lumo.Tools.Content;

/// <summary>
/// Builds the puzzle catalogue. Each puzzle is the letter bag of one curated word (its base word); its
/// targets are the curated words of at least three letters spelt from that bag. Every bag is used at
/// most once, so no two puzzles share a letter multiset. Seasons take puzzles whose wheel size and word
/// count fit their row of the difficulty table; a bag with more words than the row allows keeps the
/// words that use every letter and a seeded choice of the rest.
/// Everything that orders or picks goes through seeded, culture-free keys: the same inputs and seed
/// give the same catalogue.
/// </summary>
public sealed class CatalogueGenerator
{
    private readonly IReadOnlyList<CuratedWord> m_Words;
    private readonly CatalogueOptions m_Options;

    public CatalogueGenerator(IReadOnlyList<CuratedWord> words, CatalogueOptions options)
    {
        if (options.Seasons.Count == 0 || options.LevelsPerSeason <= 0 || options.SubLevelsPerLevel <= 0)
            throw new ArgumentException("the catalogue needs at least one season, level and sub-level", nameof(options));
        m_Words = words;
        m_Options = options;
    }

    /// <summary>A letter bag that could become a puzzle, with every curated word it spells.</summary>
    internal sealed class Candidate(CuratedWord baseWord, IReadOnlyList<CuratedWord> targets, ulong order)
    {
        public CuratedWord BaseWord { get; } = baseWord;
        public IReadOnlyList<CuratedWord> Targets { get; } = targets;
        public ulong Order { get; } = order;
        public int Letters => BaseWord.Length;
    }

    /// <summary>
    /// Builds the catalogue; the first season's extras are the <paramref name="acceptable"/> words (and
    /// the curated words) that some wheel spells. Throws <see cref="CatalogueShortfallException"/> when
    /// the lists cannot fill every season.
    /// </summary>
    public Catalogue Generate(IReadOnlyList<string> acceptable)
    {
        var candidates = FindCandidates();
        // A free choice gives each season a mix of wheel sizes and word counts; when that leaves a season
        // short, the careful choice keeps back what the other seasons need.
        var picked = Allocate(candidates, careful: false) ?? Allocate(candidates, careful: true)!;

        var seasons = new List<Season>();
        var wheels = new List<LetterBag>();
        for (var s = 0; s < m_Options.Seasons.Count; s++)
        {
            var difficulty = m_Options.Seasons[s];
            var puzzles = picked[s]
                .OrderBy(c => c.Letters)
                .ThenBy(c => Math.Min(c.Targets.Count, difficulty.MaxWords))
                .ThenBy(c => c.Order)
                .Select(c => MakePuzzle(c, difficulty))
                .ToList();
            wheels.AddRange(picked[s].Select(c => c.BaseWord.Bag));
            var levels = Enumerable.Range(0, m_Options.LevelsPerSeason)
                .Select(l => new Level(CatalogueNames.Level(l),
                    puzzles.Skip(l * m_Options.SubLevelsPerLevel).Take(m_Options.SubLevelsPerLevel).ToList()))
                .ToList();
            seasons.Add(new Season(CatalogueNames.Season(s), difficulty, levels, Array.Empty<string>()));
        }
        seasons[0] = seasons[0] with { Extras = FindExtras(acceptable, wheels) };
        return new Catalogue(seasons);
    }

    internal List<Candidate> FindCandidates()
    {
        var minLetters = m_Options.Seasons.Min(d => d.MinLetters);
        var maxLetters = m_Options.Seasons.Max(d => d.MaxLetters);
        var spellers = m_Words.Where(w => w.Length >= CatalogueOptions.MIN_WORD_LENGTH && w.Length <= maxLetters).ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var candidates = new List<Candidate>();
        foreach (var word in m_Words)
        {
            if (word.Length < minLetters || word.Length > maxLetters || !seen.Add(word.Bag.Key)) continue;
            var targets = spellers.Where(t => word.Bag.Contains(t.Bag)).ToList();
            candidates.Add(new Candidate(word, targets, StableRandom.Hash(m_Options.Seed, word.Bag.Key)));
        }
        return candidates;
    }

    private static bool Eligible(Candidate c, SeasonDifficulty d) => d.FitsLetters(c.Letters) && c.Targets.Count >= d.MinWords;

    /// <summary>
    /// Hands candidates to seasons. The season with the fewest candidates left chooses first, preferring
    /// candidates that need the least trimming, then the seeded order; a careful choice first prefers
    /// candidates that fewer of the other unfilled seasons could use. Null when a free choice falls
    /// short; a careful one that falls short throws.
    /// </summary>
    private List<Candidate>[]? Allocate(List<Candidate> candidates, bool careful)
    {
        var seasons = m_Options.Seasons;
        var wanted = m_Options.PuzzlesPerSeason;
        var picked = seasons.Select(_ => new List<Candidate>()).ToArray();
        var used = new bool[candidates.Count];
        var open = Enumerable.Range(0, seasons.Count).ToList();

        int Available(int s) => candidates.Where((c, i) => !used[i] && Eligible(c, seasons[s])).Count();

        while (open.Count > 0)
        {
            var season = open.OrderBy(Available).ThenBy(s => s).First();
            open.Remove(season);
            var difficulty = seasons[season];
            var chosen = Enumerable.Range(0, candidates.Count)
                .Where(i => !used[i] && Eligible(candidates[i], difficulty))
                .OrderBy(i => careful ? open.Count(s => Eligible(candidates[i], seasons[s])) : 0)
                .ThenBy(i => Math.Max(0, candidates[i].Targets.Count - difficulty.MaxWords))
                .ThenBy(i => candidates[i].Order)
                .Take(wanted)
                .ToList();
            foreach (var i in chosen)
            {
                used[i] = true;
                picked[season].Add(candidates[i]);
            }
        }

        var made = picked.Sum(p => p.Count);
        if (made < m_Options.TotalPuzzles)
        {
            if (!careful) return null;
            var lines = picked.Select((p, s) => $"  {CatalogueNames.Season(s)} ({s + 1}, {seasons[s]}): {p.Count} of {wanted}");
            throw new CatalogueShortfallException(
                $"the word lists cannot fill the catalogue: made {made} of {m_Options.TotalPuzzles} puzzles " +
                $"from {candidates.Count} letter sets\n{string.Join("\n", lines)}\n" +
                "add words to the curated lists (more words that share letters with each other) and build again",
                made, m_Options.TotalPuzzles);
        }
        return picked;
    }

    private Puzzle MakePuzzle(Candidate c, SeasonDifficulty difficulty)
    {
        var key = c.BaseWord.Bag.Key;
        // Words that use every letter stay (the base word first); the rest are kept in a seeded order.
        var words = c.Targets.Where(t => t.Length == c.Letters)
            .OrderBy(t => t == c.BaseWord ? 0 : 1)
            .Concat(c.Targets.Where(t => t.Length < c.Letters)
                .OrderBy(t => StableRandom.Hash(m_Options.Seed, key + "|" + t.Normal)))
            .Take(difficulty.MaxWords)
            .Select(t => t.Written)
            .ToList();
        words.Sort(PersianLetters.BoardOrder);
        var fullWords = words.Where(w => w.Length == c.Letters).Select(PersianLetters.Normalize).ToList();
        return new Puzzle(c.BaseWord.Written, words, ShuffleWheel(c.BaseWord.Normal, fullWords, StableRandom.For(m_Options.Seed, key)));
    }

    /// <summary>
    /// The base word's letters in a seeded order that, where some order allows it, spells none of the
    /// <paramref name="fullWords"/> (the normalised board words that use every letter) as it stands.
    /// </summary>
    internal static IReadOnlyList<string> ShuffleWheel(string normalWord, IReadOnlyCollection<string> fullWords, StableRandom random)
    {
        const int ATTEMPTS = 64;
        var letters = normalWord.Select(ch => ch.ToString()).ToList();
        for (var attempt = 0; attempt < ATTEMPTS; attempt++)
        {
            random.Shuffle(letters);
            if (!fullWords.Contains(string.Concat(letters))) break;
        }
        return letters;
    }

    private IReadOnlyList<string> FindExtras(IReadOnlyList<string> acceptable, List<LetterBag> wheels)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var extras = new List<string>();
        foreach (var word in acceptable.Concat(m_Words.Select(w => w.Written)))
        {
            if (word.Length < CatalogueOptions.MIN_WORD_LENGTH || !PersianLetters.IsWord(word)) continue;
            var bag = LetterBag.Of(word);
            if (!wheels.Any(w => w.Contains(bag)) || !seen.Add(PersianLetters.Normalize(word))) continue;
            extras.Add(word);
        }
        extras.Sort(PersianLetters.AlphabeticalOrder);
        return extras;
    }
}
