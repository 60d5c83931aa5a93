/*
 * Times LevelsMetaDataManager.LoadData against a bare JsonDocument.Parse of the same byte array,
 * then measures memory in one further load. Run fetches the bytes, warms both paths up, times them
 * alternately in each round and prints medians and best times, before MeasureMemory loads again
 * while a thread samples the heap. The loaded catalogue is shared static state: it is cleared
 * before a measured load, and the closing counts in Run read what the memory pass left loaded. The
 * bytes come from a words_data file if one is found, otherwise from GenerateDocument.
 */
using System.Diagnostics;
using System.Text.Encodings.Web;
using System.Text.Json;
using Lumo.Core;
using Lumo.Game.Puzzle;

namespace Lumo.Bench;

/// <summary>
/// Time to load the level catalogue from the shipped words_data document, as a ratio to a bare
/// JsonDocument.Parse of the same bytes in the same run, and the managed memory the load needs at its peak.
/// Targets: ratio at most 2, peak under 80 MB.
/// </summary>
public static class CatalogueLoadBench
{
    /// <summary>
    /// Odd, so the median is one real sample: the 16th smallest of 31.
    /// </summary>
    private const int Rounds = 31;

    public static void Run()
    {
        var (bytes, source) = ShippedDocumentOrStandIn();
        Console.WriteLine($"catalogue load: {source}, {bytes.Length / 1024.0 / 1024.0:F1} MB");

        // Warm up until both paths run fully optimised code: at least 50 rounds and 3 seconds.
        var warmup = Stopwatch.StartNew();
        // The two conditions are joined by "or", so warming up goes on until both the round count
        // and the time are reached.
        for (var i = 0; i < 50 || warmup.Elapsed < TimeSpan.FromSeconds(3); i++)
        {
            using (JsonDocument.Parse(bytes)) { }
            LevelsMetaDataManager.LoadData(bytes);
        }

        var parse = new List<double>();
        var load = new List<double>();
        for (var i = 0; i < Rounds; i++)
        {
            // Clearing comes before Settle so the previous round's catalogue can be collected and
            // does not weigh on either timing.
            LevelsMetaDataManager.ClearLoadedData();
            Settle();
            var sw = Stopwatch.StartNew();
            // Disposal falls inside the timed span, so handing back the document's pooled buffers
            // counts as part of the parse.
            using (JsonDocument.Parse(bytes)) { }
            parse.Add(sw.Elapsed.TotalMilliseconds);

            // Collects what the parse left behind, so that its garbage is not charged to the load.
            Settle();
            sw.Restart();
            LevelsMetaDataManager.LoadData(bytes);
            load.Add(sw.Elapsed.TotalMilliseconds);
        }
        var parseMs = Median(parse);
        var loadMs = Median(load);
        Console.WriteLine($"  JsonDocument.Parse   median {parseMs,8:F2} ms   best {parse.Min(),8:F2} ms");
        Console.WriteLine($"  LoadData             median {loadMs,8:F2} ms   best {load.Min(),8:F2} ms");
        // These are ratios of the two medians and of the two minima, not a median of per-round
        // ratios; the two best times may come from different rounds.
        Console.WriteLine($"  ratio LoadData/Parse median {loadMs / parseMs,8:F2}      best {load.Min() / parse.Min(),8:F2}   (target <= 2.00)");

        var (peakMb, allocatedMb, retainedMb) = MeasureMemory(bytes);
        Console.WriteLine($"  peak managed heap during load {peakMb,6:F1} MB (sampled; document bytes included)   (target < 80 MB)");
        Console.WriteLine($"  allocated by the load         {allocatedMb,6:F1} MB; kept after the load {retainedMb:F1} MB");
        Console.WriteLine($"  sub-levels {CountSubLevels()}, acceptable words {LevelsMetaDataManager.ExtraWords.Count}");
    }

    private static (double PeakMb, double AllocatedMb, double RetainedMb) MeasureMemory(byte[] bytes)
    {
        LevelsMetaDataManager.ClearLoadedData();
        Settle();
        // The starting value already includes the document array, which is live here.
        long peak = GC.GetTotalMemory(false);
        var sampling = true;
        var sampler = new Thread(() =>
        {
            while (Volatile.Read(ref sampling))
            {
                var now = GC.GetTotalMemory(false);
                // Check and exchange are separate steps, which is enough because the sampler is
                // the only writer until Join returns.
                if (now > Interlocked.Read(ref peak)) Interlocked.Exchange(ref peak, now);
                Thread.Sleep(0);
            }
        })
        { IsBackground = true };
        sampler.Start();

        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        LevelsMetaDataManager.LoadData(bytes);
        // The counter covers the whole process, so allocations by other threads during the load
        // are included.
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        var afterLoad = GC.GetTotalMemory(false);
        Volatile.Write(ref sampling, false);
        sampler.Join();
        // Covers growth after the sampler's last reading; plain access to peak is fine once the
        // thread has been joined.
        peak = Math.Max(peak, afterLoad);

        // Keeps the array reachable through the sampled load; otherwise the collector could drop
        // it once LoadData had finished with it, lowering the peak.
        GC.KeepAlive(bytes);
        var retained = GC.GetTotalMemory(forceFullCollection: true);
        const double Mb = 1024.0 * 1024.0;
        return (peak / Mb, allocated / Mb, retained / Mb);
    }

    private static int CountSubLevels() =>
        LevelsMetaDataManager.SeasonLevels.Sum(s => s.Levels.Sum(l => l.subLevels.Length));

    private static void Settle()
    {
        // The first pass queues unreachable finalizable objects, the wait lets their finalizers
        // run, and the second pass frees them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// Takes the upper middle value for an even count, and throws on an empty list.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>The shipped document, or a generated one of the same shape when the content is not built yet.</summary>
    internal static (byte[] Bytes, string Source) ShippedDocumentOrStandIn()
    {
        var shipped = Resources.Find(LevelsMetaDataManager.RESOURCE_NAME) ?? FindInRepository();
        if (shipped != null) return (File.ReadAllBytes(shipped), shipped);
        // The sizes are repeated by hand in the description below, so change both together.
        return (GenerateDocument(subLevels: 600, extras: 7_500),
            "generated stand-in (600 sub-levels, 7500 extras, indented like the content builder's output): no content/words_data.json found");
    }

    private static string? FindInRepository()
    {
        // Climbs from the current directory to the root, where Parent is null, so the nearest
        // match wins.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "words_data.json");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private const string Alphabet = "ابپتثجچحخدذرزژسشصضطظعغفقکگلمنوهیآ";

    /// <summary>
    /// A deterministic document in the shipped form: 3 seasons of 10-sub-level levels, each puzzle's words
    /// spelt from its wheel letters, and a first-season extras list of the given size.
    /// </summary>
    public static byte[] GenerateDocument(int subLevels, int extras)
    {
        // The fixed seed makes runs comparable; adding, removing or reordering any draw changes
        // everything generated after it.
        var random = new Random(1234);
        string RandomWord(int length)
        {
            var chars = new char[length];
            for (var i = 0; i < length; i++) chars[i] = Alphabet[random.Next(Alphabet.Length)];
            return new string(chars);
        }

        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("season");
            const int seasons = 3, perLevel = 10;
            // Rounds up: 600 gives 200 per season, 601 gives 201.
            var perSeason = (subLevels + seasons - 1) / seasons;
            var written = 0;
            for (var s = 0; s < seasons; s++)
            {
                json.WriteStartObject();
                json.WriteString("name", $"Season {s + 1}");
                json.WriteStartArray("extras");
                if (s == 0)
                {
                    for (var i = 0; i < extras; i++) json.WriteStringValue(RandomWord(3 + random.Next(5)));
                }
                json.WriteEndArray();
                json.WriteStartArray("Levels");
                // Levels are filled whole, so a season can pass perSeason: with 601 sub-levels the
                // seasons get 210, 210 and 181, the check on written stopping the last.
                for (var inSeason = 0; inSeason < perSeason && written < subLevels; inSeason += perLevel)
                {
                    json.WriteStartObject();
                    json.WriteString("name", $"Level {inSeason / perLevel + 1}");
                    json.WriteStartArray("subLevels");
                    for (var k = 0; k < perLevel && written < subLevels; k++, written++)
                    {
                        var letters = RandomWord(3 + random.Next(5)).Select(c => c.ToString()).ToArray();
                        json.WriteStartObject();
                        json.WriteStartObject("data");
                        json.WriteStartArray("words");
                        var count = 3 + random.Next(10);
                        for (var w = 0; w < count; w++)
                        {
                            // Takes from 3 up to all of the letters: a wheel of 7 draws Next(5),
                            // giving 3 to 7, and a wheel of 3 always gives 3. Shuffling positions
                            // means no wheel letter is used more often than it occurs, though the
                            // same word may come up twice.
                            var word = letters.OrderBy(_ => random.Next()).Take(3 + random.Next(letters.Length - 2));
                            json.WriteStringValue(string.Concat(word));
                        }
                        json.WriteEndArray();
                        json.WriteStartArray("letters");
                        foreach (var letter in letters) json.WriteStringValue(letter);
                        json.WriteEndArray();
                        json.WriteEndObject();
                        json.WriteEndObject();
                    }
                    json.WriteEndArray();
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }
}
