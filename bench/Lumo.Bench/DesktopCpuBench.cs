using System.Diagnostics;
using System.Globalization;

namespace Lumo.Bench;

/// <summary>
/// The real game window under Xvfb with Mesa's software OpenGL (as the window smoke test starts it),
/// in three cases played by the desktop's scripted player (<c>LUMO_SCRIPT</c>): the main menu left
/// alone (target under 0.05 CPU seconds per wall second), a held drag on the game screen (under
/// 0.3) and the win celebration (reported). For each: the game process's CPU time (utime + stime
/// from /proc) over a window of wall time, the frame work's median and 95th percentile (update, draw,
/// upload and present, without the wait between frames), and how many frames ran and reached the
/// screen per second.
/// </summary>
public static class DesktopCpuBench
{
    public const string Name = "desktop-cpu";

    private const double WindowSeconds = 15;
    private static readonly (string Script, string About, string Target)[] Cases =
    [
        ("menu", "main menu left alone", "target < 0.05"),
        ("drag", "held drag on the game screen", "target < 0.3"),
        ("win", "win celebration", "reported"),
    ];

    public static async Task RunAsync()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/xvfb-run"))
        {
            Console.WriteLine("  skipped: needs Linux with xvfb-run and Mesa (libgl1-mesa-dri), as .ci/xvfb-smoke.sh");
            return;
        }
        var exe = Path.Combine(AppContext.BaseDirectory, "Lumo.Desktop.dll");
        foreach (var (script, about, target) in Cases)
        {
            var result = await MeasureAsync(exe, script);
            // xvfb-run may pick a display number that another X server takes at the same moment: once more.
            if (result.Error != null && result.Error.StartsWith("the game never got ready", StringComparison.Ordinal)) result = await MeasureAsync(exe, script);
            if (result.Error != null)
            {
                Console.WriteLine($"  {about}: failed ({result.Error})");
                continue;
            }
            Console.WriteLine($"  {about}: {result.CpuPerSecond:0.000} CPU s per wall s ({target}); frame work median {result.Median:0.00} ms, p95 {result.P95:0.00} ms; "
                              + $"{result.FramesPerSecond:0} frames/s, {result.PresentsPerSecond:0.0} presented/s ({WindowSeconds:0} s)");
        }
    }

    private sealed record Result(double CpuPerSecond, double Median, double P95, double FramesPerSecond, double PresentsPerSecond, string? Error = null);

    private static Result Failed(string why) => new(0, 0, 0, 0, 0, why);

    private static async Task<Result> MeasureAsync(string exe, string script)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumo-bench-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var frameLog = Path.Combine(dir, "frames.txt");
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", exe, "--data-dir", Path.Combine(dir, "profile"), "--size", "540x960" })
            start.ArgumentList.Add(a);
        start.Environment["LUMO_SCRIPT"] = script;
        start.Environment["LUMO_FRAME_LOG"] = frameLog;
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            var pid = await ReadyAsync(process.StandardOutput.ReadLineAsync);
            if (pid == null) return Failed("the game never got ready: " + Tail(await WithTimeout(stderr)));
            var cpu0 = CpuSeconds(pid.Value);
            var wall = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(WindowSeconds));
            var cpu1 = CpuSeconds(pid.Value);
            var elapsed = wall.Elapsed.TotalSeconds;
            if (cpu0 == null || cpu1 == null) return Failed("the game ended during the measurement: " + Tail(await WithTimeout(stderr)));
            // A polite end: the game closes after its frame and writes its frame log.
            using (var kill = Process.Start("kill", ["-TERM", pid.Value.ToString(CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            using var quit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync(quit.Token);
            if (!File.Exists(frameLog)) return Failed("no frame log was written");
            var frames = File.ReadAllLines(frameLog)
                .Select(l => l.Split(' '))
                .Select(p => (At: double.Parse(p[0], CultureInfo.InvariantCulture), Work: double.Parse(p[1], CultureInfo.InvariantCulture), Presented: p[2] == "1"))
                .Where(f => f.At <= elapsed * 1000)
                .ToList();
            if (frames.Count == 0) return Failed("no frames in the measured window");
            var work = frames.Select(f => f.Work).Order().ToList();
            return new Result((cpu1.Value - cpu0.Value) / elapsed, Stats.Percentile(work, 0.5), Stats.Percentile(work, 0.95),
                frames.Count / elapsed, frames.Count(f => f.Presented) / elapsed);
        }
        catch (OperationCanceledException)
        {
            return Failed("the game did not close when asked");
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    // The scripted player's "script-ready PID" line (the game's own process, under xvfb-run); the
    // rest of the output is read on and dropped, so the game never waits on a full pipe.
    private static async Task<int?> ReadyAsync(Func<CancellationToken, ValueTask<string?>> readLine)
    {
        var ready = new TaskCompletionSource<int?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Task.Run(async () =>
        {
            while (await readLine(CancellationToken.None) is { } line)
                if (line.StartsWith("script-ready ", StringComparison.Ordinal))
                    ready.TrySetResult(int.Parse(line["script-ready ".Length..], CultureInfo.InvariantCulture));
            ready.TrySetResult(null);
        });
        var done = await Task.WhenAny(ready.Task, Task.Delay(TimeSpan.FromSeconds(120)));
        return done == ready.Task ? await ready.Task : null;
    }

    // utime + stime of a process, in seconds; null when it is gone.
    private static double? CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name (field 2) may hold spaces; the fields after it are plain numbers.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the line; the first field after the name is field 3.
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return ticks / (double)ClockTicksPerSecond;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static readonly Lazy<int> s_ClockTicks = new(() =>
    {
        using var getconf = Process.Start(new ProcessStartInfo("getconf", "CLK_TCK") { RedirectStandardOutput = true })!;
        var text = getconf.StandardOutput.ReadToEnd().Trim();
        getconf.WaitForExit();
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var t) && t > 0 ? t : 100;
    });

    private static int ClockTicksPerSecond => s_ClockTicks.Value;

    private static async Task<string> WithTimeout(Task<string> text)
    {
        var done = await Task.WhenAny(text, Task.Delay(TimeSpan.FromSeconds(5)));
        return done == text ? await text : "";
    }

    private static string Tail(string text)
    {
        var lines = text.Split('\n').Where(l => l.Length > 0 && !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToList();
        return string.Join(" | ", lines.TakeLast(3));
    }
}
