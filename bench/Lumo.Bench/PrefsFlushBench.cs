/*
 * Fills an encrypted preference store in a fresh temporary folder with a generated profile, then
 * times how long writing it to disk takes. Run builds the profile once and reuses the same store
 * for both measurements, so the second starts from whatever the first left in it. Measure drives
 * each one: it applies a change, times only the write that follows, and reduces the samples to a
 * median and a 95th percentile. The folder is deleted at the end, even when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Lumo.Engine.Storage;

namespace Lumo.Bench;

/// <summary>
/// Times a flush of the encrypted preference store holding a realistic profile: about forty keys,
/// from small flags to a 1000-word extra-words list of some 20 KB. The file is always rewritten
/// whole; the figures cover the usual case (one value changed, e.g. the coin balance) and the
/// worst case (every value changed, e.g. after an account restore).
/// </summary>
public static class PrefsFlushBench
{
    /// <summary>
    /// These flushes run exactly like the others but are not recorded, so one-time costs such as
    /// JIT compilation stay out of the figures. Each measurement therefore does 20 + 200 = 220
    /// flushes.
    /// </summary>
    private const int Warmup = 20;
    private const int Runs = 200;
    /// <summary>
    /// Only printed beside the figures; a slower result does not fail the run.
    /// </summary>
    private const double TargetMs = 5.0;

    public static void Run()
    {
        var dir = Directory.CreateTempSubdirectory("lumo-prefs-bench-").FullName;
        try
        {
            var store = new EncryptedPreferenceStore(dir);
            var profile = BuildProfile();
            foreach (var (key, value) in profile) Set(store, key, value);
            // The folder starts empty, so this first write has to come before the file's length is
            // read on the next line.
            store.WriteToDisk();
            var fileKb = new FileInfo(store.FilePath).Length / 1024.0;

            var coins = 120;
            // The increment comes before the store call, so the first flush writes 121 rather than
            // the 120 already stored, and each flush has a new value to save. After all 220
            // flushes the balance stands at 340.
            var oneChange = Measure(() => store.SetInt("COIN", ++coins), store);
            var round = 0;
            var allChanged = Measure(() =>
            {
                round++;
                // Each round starts from the untouched profile, not from the last round's values,
                // so strings do not grow. Even rounds add one space and odd rounds drop it, which
                // makes a string differ from the round before; an int gets the round number added,
                // so 120 becomes 121, then 122. Round 1 writes the strings as they were first
                // stored, but it falls in the warm-up.
                foreach (var (key, value) in profile)
                    Set(store, key, value is string s ? s + (round % 2 == 0 ? " " : "") : value is int n ? n + round : value);
            }, store);

            var profileLine = $"{profile.Count} keys, {fileKb:F1} KB file";
            Console.WriteLine($"prefs flush ({profileLine}), one value changed: median {oneChange.Median:F2} ms, p95 {oneChange.P95:F2} ms (target < {TargetMs} ms)");
            Console.WriteLine($"prefs flush ({profileLine}), every value changed: median {allChanged.Median:F2} ms, p95 {allChanged.P95:F2} ms (target < {TargetMs} ms)");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (double Median, double P95) Measure(Action change, IPreferenceStore store)
    {
        var times = new List<double>(Runs);
        for (var i = 0; i < Warmup + Runs; i++)
        {
            // Runs before the stopwatch starts, so the cost of setting the values is not counted
            // in the flush.
            change();
            var watch = Stopwatch.StartNew();
            store.WriteToDisk();
            watch.Stop();
            if (i >= Warmup) times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // Both indexes rely on the sort above. With 200 samples the median is index 100, the upper
        // of the two middle values, and the 95th percentile is ceil(190) - 1 = index 189, the
        // 190th smallest.
        return (times[times.Count / 2], times[(int)Math.Ceiling(times.Count * 0.95) - 1]);
    }

    private static void Set(IPreferenceStore store, string key, object value)
    {
        // A value of any other type matches no case and is skipped without an error, so entries
        // added to BuildProfile must be a string, an int or a bool.
        switch (value)
        {
            case string s: store.SetString(key, s); break;
            case int n: store.SetInt(key, n); break;
            case bool b: store.SetBool(key, b); break;
        }
    }

    /// <summary>The keys a player who has played a few seasons would have.</summary>
    private static List<(string Key, object Value)> BuildProfile()
    {
        // The fixed seed makes the words repeat from run to run, as long as the calls to Word keep
        // their order: they all draw from this one generator, so an extra call shifts every later
        // word.
        var random = new Random(1234);
        const string letters = "ابپتثجچحخدذرزژسشصضطظعغفقکگلمنوهی";
        // The upper bound of Next is exclusive, so a word has 3 to 7 letters.
        string Word() => new(Enumerable.Range(0, random.Next(3, 8)).Select(_ => letters[random.Next(letters.Length)]).ToArray());
        string Json(object o) => JsonSerializer.Serialize(o);

        // Gives 4 × 10 × 8 = 320 entries, from "0_0_0" to "3_9_7".
        var completed = new List<string>();
        for (var s = 0; s < 4; s++)
            for (var l = 0; l < 10; l++)
                for (var sub = 0; sub < 8; sub++)
                    completed.Add($"{s}_{l}_{sub}");
        var specific = Enumerable.Range(0, 12).ToDictionary(i => $"4_0_{i}", _ => Enumerable.Range(0, 6).Select(_ => Word()).ToList());

        var profile = new List<(string, object)>
        {
            ("Levels_Progress", Json(new { LevelsCompleted = completed, SpecificLevelProgress = specific })),
            ("EXTRA_WORDS", Json(new { FoundWords = Enumerable.Range(0, 1000).Select(_ => Word()).ToList(), LevelsRewardReady = new[] { "1_2_3" }, currentLevel = 3, currentCount = 17 })),
            ("COIN", 120),
            ("Setting_Data", Json(new { MusicEnabled = true, SoundEnabled = false })),
            (" APPSTORE_STORAGE", Json(new { IsPersian = true })),
            ("DEVICE_ID_STORAGE", Json(new { deviceId = Guid.NewGuid().ToString("N") })),
            ("AUTH_DATA", Json(new { user_id = "5f3a9c2e11b0", token = Convert.ToBase64String(new byte[96]) })),
            ("ONLINE_GAME_CONFIG", Json(new
            {
                configHash = "9a8b7c6d5e4f",
                config = Enumerable.Range(0, 12).Select(i => new { mode = i, entryFee = 50 * i, prize = 90 * i, hints = 3, duration = 120, boosts = new[] { 1, 2, 3 } }).ToList(),
            })),
            ("AVATARS_STORAGE", Json(new { PurchasedAvatarIndices = Enumerable.Range(0, 20).ToList() })),
            ("CHAT_STORAGE", Json(new { PurchasedChatPacks = Enumerable.Range(0, 6).ToDictionary(i => i.ToString(CultureInfo.InvariantCulture), _ => true) })),
            ("PURCHASES_STORAGE", Json(new { purchases = Enumerable.Range(0, 8).Select(i => new { sku = $"coin_pack_{i % 6 + 1}", token = Guid.NewGuid().ToString(), time = "2026-12-01T10:00:00Z" }).ToList() })),
            ("SPECIAL_OFFER_DATA", Json(new { offerIdsBought = new[] { 3, 7 }, OffersWantedToBought = new[] { 9 } })),
            ("REWARDS_STORAGE", Json(new { ConsumedRewards = Enumerable.Range(0, 25).Select(i => $"reward-{i}").ToList() })),
            ("REFERRAL_STORAGE", Json(new { referralCode = "LUMO42", referralCount = 3, enteredReferralCode = "" })),
            (" INSTAGRAM_REWARD_STORAGE", Json(new { GotReward = true })),
            ("Telegram_REWARD_STORAGE", Json(new { GotReward = false })),
            ("RatingPrefs", Json(new { ratedBefore = false, lastTimeRatingShown = 1766400000 })),
            ("ReferralRecommendationPrefs", Json(new { LevelsCompletedCounter = 12, lastTimeRatingShown = 1766400000 })),
            ("DAILY_REWARD", Json(new { timestamp = 1766400000 })),
            ("Tutorial_STORE", Json(new { currentStep = 9 })),
        };
        for (var q = 0; q < 15; q++)
        {
            // The remainders vary the states: quest 3 gets progress 3 and claimed true, quest 14
            // gets progress 2 and claimed false.
            profile.Add(($"QUEST_{q}_daily", Json(new { progress = q % 4, claimed = q % 3 == 0 })));
        }
        // The first ten entries run from "0_0_0" to "0_0_7", then "0_1_0" and "0_1_1".
        profile.Add(("QUEST_3_daily_levelsData", Json(new { levelsCompleted = completed.Take(10).ToList() })));
        for (var d = 0; d < 4; d++) profile.Add(($"quest_day_{d}_claimed", 1));
        return profile;
    }
}
