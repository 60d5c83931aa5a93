using System.Diagnostics;
using Lumo.Desktop;
using Lumo.Game.Online;

namespace Lumo.Bench;

/// <summary>
/// The zero-setup server: how long the first web API request waits when the game starts its own server
/// (the first start in a process pays the code's first compilation; later ones on fresh folders do not),
/// and how long it waits when a server already runs on the port (another window's).
/// </summary>
public static class LocalServerBench
{
    public const string Name = "local-server";

    public static async Task RunAsync()
    {
        var root = Path.Combine(Path.GetTempPath(), "lumo-bench-local-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        using var http = new HttpClient();
        try
        {
            var starts = new List<double>();
            var finds = new List<double>();
            for (var run = 0; run < 6; run++)
            {
                var port = FreePort();
                var folder = Path.Combine(root, "run" + run);
                var clock = Stopwatch.StartNew();
                await using var first = new LocalServer(port, new InProcessServerLauncher(), () => folder);
                var started = await first.EnsureRunningAsync();
                using (await http.GetAsync(first.BaseUrl + "/api/v1/gettime")) { }
                starts.Add(clock.Elapsed.TotalMilliseconds);
                if (started.Outcome != LocalServerOutcome.Started) throw new InvalidOperationException("the server did not start: " + started.Error);

                clock.Restart();
                await using var second = new LocalServer(port, new InProcessServerLauncher(), () => folder);
                var found = await second.EnsureRunningAsync();
                finds.Add(clock.Elapsed.TotalMilliseconds);
                if (found.Outcome != LocalServerOutcome.Found) throw new InvalidOperationException("the running server was not found: " + found.Error);
            }
            Console.WriteLine($"  start in this process to the first answer: first {starts[0]:0} ms (cold), then median {Median(starts.Skip(1)):0} ms");
            Console.WriteLine($"  finding a server already running on the port: median {Median(finds):0.0} ms");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
