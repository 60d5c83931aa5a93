using System.Diagnostics;

namespace Lumo.Bench;

/// <summary>
/// Time from process start to the first drawn frame of the main menu (target under 800 ms): the
/// built game is launched headless on a fresh profile, and reports the moment its first menu frame
/// is drawn. The first launch warms the disk cache and is not counted.
/// </summary>
public static class StartupBench
{
    private const int Runs = 8;

    public static void Run()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Lumo.Desktop.dll");
        var times = new List<double>();
        var walls = new List<double>();
        for (var i = 0; i <= Runs; i++)
        {
            var profile = Path.Combine(Path.GetTempPath(), "lumo-bench-start-" + Guid.NewGuid().ToString("N"));
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { exe, "--headless", "--frames", "1", "--report-startup", "--data-dir", profile }) start.ArgumentList.Add(a);
            var wall = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            wall.Stop();
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
            var line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith("first-frame-ms ", StringComparison.Ordinal));
            if (process.ExitCode != 0 || line == null)
            {
                Console.WriteLine($"  launch failed (exit {process.ExitCode})");
                return;
            }
            if (i == 0) continue;
            times.Add(double.Parse(line["first-frame-ms ".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture));
            walls.Add(wall.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        walls.Sort();
        Console.WriteLine($"  process start to first menu frame: median {Stats.Percentile(times, 0.5):0} ms, min {times[0]:0}, max {times[^1]:0} ({Runs} launches; target < 800 ms)");
        Console.WriteLine($"  whole run (launch, one frame, quit): median {Stats.Percentile(walls, 0.5):0} ms");
    }
}
