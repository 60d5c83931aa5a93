using System.Diagnostics;
using Lumo.Core;
using Lumo.Engine.Storage;
using Lumo.Game.Common;
using Lumo.Game.Storage;

namespace Lumo.Bench;

/// <summary>
/// Times the stores' lookups against the size of what they remember: a repeated extra word
/// (<see cref="ExtraWordsStorage.SubmitWord"/> returning false) and a completion check
/// (<see cref="LevelsProgress.IsLevelCompleted"/>), with a small and a large profile. Both are set
/// lookups, so the ratio large/small should stay near 1. A new extra word, which rewrites the record,
/// is timed too: it grows with the list, as the record is saved whole.
/// </summary>
public static class StorageLookupBench
{
    private const int Lookups = 200_000;
    private const int Small = 100;
    private const int Large = 20_000;

    public static void Run()
    {
        var dir = Directory.CreateTempSubdirectory("lumo-storage-bench-").FullName;
        DataPaths.SetDataDirectory(dir);
        try
        {
            var (smallRepeat, smallCheck, smallNew) = Measure(Small);
            var (largeRepeat, largeCheck, largeNew) = Measure(Large);
            Console.WriteLine($"extra word repeated: {smallRepeat:F0} ns with {Small} words, {largeRepeat:F0} ns with {Large} (ratio {largeRepeat / smallRepeat:F2}, target < 2)");
            Console.WriteLine($"sub-level completed check: {smallCheck:F0} ns with {Small} keys, {largeCheck:F0} ns with {Large} (ratio {largeCheck / smallCheck:F2}, target < 2)");
            Console.WriteLine($"new extra word (record saved): {smallNew / 1000:F1} us with {Small} words, {largeNew / 1000:F1} us with {Large}");
        }
        finally
        {
            ProcessState.ResetAll();
            DataPaths.SetDataDirectory(null);
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Nanoseconds per repeated word, per completion check, and per new word.</summary>
    private static (double Repeat, double Check, double New) Measure(int size)
    {
        ProcessState.ResetAll();
        SecurePrefs.DeleteKey(ExtraWordsStorage.STORAGE_KEY);
        SecurePrefs.DeleteKey(LevelsProgress.STORE_KEY);
        var words = new ExtraWordsStorage.Data();
        var levels = new LevelsProgress.Data();
        for (var i = 0; i < size; i++)
        {
            words.FoundWords.Add("واژه" + i);
            levels.LevelsCompleted.Add(LevelsProgress.GetLevelString(i / 1000, i / 10 % 100, i % 10));
        }
        ExtraWordsStorage.SetAndSave(words);
        LevelsProgress.SetAndSave(levels);

        var repeated = "واژه" + (size - 1);
        var repeat = PerCall(Lookups, _ => ExtraWordsStorage.SubmitWord(repeated));
        var check = PerCall(Lookups, i => LevelsProgress.IsLevelCompleted(i % 7, i % 100, 9));
        var fresh = PerCall(200, i => ExtraWordsStorage.SubmitWord("نو" + size + "_" + i));
        return (repeat, check, fresh);
    }

    private static double PerCall(int count, Func<int, bool> call)
    {
        var hits = 0;
        // Warm up on indices the timed run does not use, so a new word stays new.
        for (var i = 0; i < Math.Min(count, 1000); i++) hits += call(count + i) ? 1 : 0;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++) hits += call(i) ? 1 : 0;
        watch.Stop();
        GC.KeepAlive(hits);
        return watch.Elapsed.TotalMilliseconds * 1_000_000 / count;
    }
}
