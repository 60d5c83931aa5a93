/*
 * Points the process-wide storage settings at a fresh temporary folder, then times
 * GameController.SubmitWord there and prints average nanoseconds per call. Run swaps the settings,
 * calls Measure and cleans up in a finally block, which also covers an exception or an early
 * return. Measure works in a fixed order: catalogue, level context, controller start-up, then the
 * words.
 */
using System.Diagnostics;
using Lumo.Core;
using Lumo.Engine.Storage;
using Lumo.Game.Common;
using Lumo.Game.Puzzle;

namespace Lumo.Bench;

/// <summary>
/// Cost of judging a formed word on the game screen: a word that is nothing (target under 1 µs), and a new
/// extra word with 1000 extra words already found, which saves the extra-words store (target under 1 ms).
/// Runs against the encrypted preference store in a throw-away data folder.
/// </summary>
public static class SubmitWordBench
{
    private sealed class NoView : GameViewBase { }

    public static void Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lumo-bench-" + Guid.NewGuid().ToString("N"));
        var previousFactory = SecurePrefs.Factory;
        DataPaths.SetDataDirectory(dataDir);
        SecurePrefs.Factory = dir => new EncryptedPreferenceStore(dir);
        ProcessState.ResetAll();
        try
        {
            Measure();
        }
        finally
        {
            ProcessState.ResetAll();
            SecurePrefs.Factory = previousFactory;
            DataPaths.SetDataDirectory(null);
            // Nothing here creates the folder, and deleting a missing one throws, hence the check.
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    private static void Measure()
    {
        var (bytes, source) = CatalogueLoadBench.ShippedDocumentOrStandIn();
        LevelsMetaDataManager.LoadData(bytes);
        Console.WriteLine($"submit word: catalogue {source}");

        LevelContext.PushContext(new OfflineGameContext(0, 0, 0));
        var game = new GameController(new NoView());
        game.Awake();
        game.Start();

        var targets = new HashSet<string>(game.AllWords.Select(WordNormalizer.Normalize));
        // The level's own words are left out because they are not judged as extra words. Of the
        // 1200 taken, 1000 fill the store and 200 are timed.
        var extras = LevelsMetaDataManager.ExtraWords.Where(w => !targets.Contains(w)).Take(1000 + 200).ToList();
        if (extras.Count < 1200)
        {
            Console.WriteLine($"  only {extras.Count} extra words in the catalogue; need 1200 for the extra-word figure");
            return;
        }

        const string nonWord = "ظظظظظ";
        const int iterations = 2_000_000;
        // Untimed calls first, so JIT compilation weighs less on the figure.
        for (var i = 0; i < 10_000; i++) game.SubmitWord(nonWord, save: true);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++) game.SubmitWord(nonWord, save: true);
        var nonWordNs = sw.Elapsed.TotalNanoseconds / iterations;
        Console.WriteLine($"  non-word                               {nonWordNs,10:F1} ns per SubmitWord   (target < 1000 ns)");

        // Filling the store stays outside the timing, as the stopwatch restarts afterwards; a word
        // not accepted here would leave fewer than 1000 found.
        foreach (var word in extras.Take(1000))
        {
            if (game.SubmitWord(word, save: true) != SubmitResult.Extra_Accepted)
                throw new InvalidOperationException($"\"{word}\" was not counted as a new extra word");
        }
        // Each word is submitted once, since a repeat would no longer be new.
        var fresh = extras.Skip(1000).ToList();
        sw.Restart();
        foreach (var word in fresh) game.SubmitWord(word, save: true);
        var extraNs = sw.Elapsed.TotalNanoseconds / fresh.Count;
        Console.WriteLine($"  new extra word, 1000 found before       {extraNs,10:F1} ns per SubmitWord   (target < 1000000 ns)");
    }
}
