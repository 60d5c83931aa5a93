/*
 * Holds a table of named benchmarks and runs the chosen ones one after another in this process.
 * Main first handles the listing option, then rejects unknown names, and only then starts
 * anything. Synchronous and asynchronous benchmarks share one delegate type, with Sync wrapping
 * the synchronous ones, so a single loop can run them all. The exit code is 0 after a listing or a
 * completed run and 2 for an unknown name.
 */
namespace Lumo.Bench;

/// <summary>
/// Runs the benchmarks named on the command line (all of them when none is named) and prints their figures.
/// Usage: dotnet run -c Release --project bench/Lumo.Bench [name...] ; --list shows the names.
/// </summary>
public static class Program
{
    /// <summary>
    /// The order here is the order of running, whatever the order on the command line: "memory
    /// startup" still runs startup first. Building the table runs no benchmark, it only stores the
    /// delegates.
    /// </summary>
    private static readonly (string Name, string About, Func<Task> Run)[] Benches =
    [
        ("prefs-flush", "full preference-store flush of a realistic profile", Sync(PrefsFlushBench.Run)),
        ("storage-lookup", "store lookups against profile size", Sync(StorageLookupBench.Run)),
        ("catalogue-load", "catalogue load against a bare JSON parse, peak managed memory", Sync(CatalogueLoadBench.Run)),
        ("submit-word", "judging a word: a miss, and a new extra word with 1,000 found", Sync(SubmitWordBench.Run)),
        ("frame-time", "game screen frame time with a drag held, against a bare clear-and-present; then every screen of the tour", FrameTimeBench.RunAsync),
        ("screen-frame-time", "frame time of every screen of the tour with its animation running (part of frame-time)", ScreenFrameTimes.RunAsync),
        (GroupReRankBench.Name, "frame time of a group game while its standings re-rank, at 540x960 and 1080x1920", GroupReRankBench.RunAsync),
        ("startup", "process start to the first drawn menu frame", Sync(StartupBench.Run)),
        ("memory", "resident memory over ten sub-levels played", MemoryBench.RunAsync),
        ("view-tree-draw", "busy view tree drawn at 540x960 and 1080x1920 against a bare clear", Sync(ViewTreeDrawBench.Run)),
        (DesktopCpuBench.Name, "the game window under Xvfb: CPU per wall second and frame work on the idle menu, a held drag, the win celebration", DesktopCpuBench.RunAsync),
        (SioEchoBench.Name, "Socket.IO acked echo against Node socket.io 4.8.4; memory per idle connection", SioEchoBench.RunAsync),
        (DuelLoadBench.Name, "full stack: 5,000 simultaneous duels played by scripted clients", DuelLoadBench.RunAsync),
        (RegisterFloodBench.Name, "10,000 registrations from one address over 2,000 connections: accounts made, log written", RegisterFloodBench.RunAsync),
        (FuzzBench.Name, "seeded fuzz cases in four connection states against the server in a child process, a canary beside them", FuzzBench.RunAsync),
        (HalfSentBench.Name, "server memory under 1,000 connections that each send part of a large message and stop", HalfSentBench.RunAsync),
        (SeasonBench.Name, "\"leaderboard\" and \"medal_leaderboard\" p99 with 1,000,000 accounts on SQLite and PostgreSQL; the season end's time", SeasonBench.RunAsync),
        (OnlineBench.StartName, "the game's start button to the first drawn frame of the match, a second game waiting, bots off", OnlineBench.RunStartAsync),
        (OnlineBench.MemoryName, "autoplay's resident memory after each of ten matches in a row", OnlineBench.RunMemoryAsync),
        (LocalServerBench.Name, "zero-setup server: first web API answer when the game starts it, and when it finds one", LocalServerBench.RunAsync),
    ];

    /// <summary>
    /// The benchmark runs to its end inside the call, on the caller's thread, and the task returned
    /// is already complete. An exception leaves the call directly instead of being stored in a
    /// task.
    /// </summary>
    private static Func<Task> Sync(Action run) => () =>
    {
        run();
        return Task.CompletedTask;
    };

    public static int Main(string[] args)
    {
        // Has to come before the check for unknown names, which would otherwise reject "--list"
        // itself. It wins over any names given with it.
        if (args.Contains("--list"))
        {
            // The width pads but never cuts: "screen-frame-time" has 17 characters and pushes its
            // description one column to the right.
            foreach (var b in Benches) Console.WriteLine($"{b.Name,-16} {b.About}");
            return 0;
        }
        // Names must match exactly, including case. One wrong name stops the whole run before the
        // first benchmark, so a typo does not surface after a long wait.
        var unknown = args.Where(a => Benches.All(b => b.Name != a)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine("unknown benchmark: " + string.Join(", ", unknown) + " (--list shows the names)");
            return 2;
        }
        // Filters the table rather than walking the arguments, so a name given twice still runs
        // once. An exception from a benchmark is not caught here and ends the run, leaving the
        // later ones out.
        foreach (var b in Benches.Where(b => args.Length == 0 || args.Contains(b.Name)))
        {
            Console.WriteLine($"== {b.Name}: {b.About}");
            // Some benchmarks start the game, whose start-up is asynchronous: Main waits for each in turn,
            // so every one of them starts on the process's own thread.
#pragma warning disable RS0030 // Main may block.
            b.Run().GetAwaiter().GetResult();
#pragma warning restore RS0030
            Console.WriteLine();
        }
        return 0;
    }
}
