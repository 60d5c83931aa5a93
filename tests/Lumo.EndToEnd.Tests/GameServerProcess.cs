using System.Text.RegularExpressions;

namespace Lumo.EndToEnd.Tests;

/// <summary>
/// The real <c>Lumo.Server</c> (web API, lobby, game server) as a child process on a free loopback
/// port, its SQLite store in a throwaway folder, with the settings a test gives over the shipped ones
/// (bots off unless asked for).
/// </summary>
internal sealed partial class GameServerProcess : IDisposable
{
    private static readonly TimeSpan s_StartWait = TimeSpan.FromSeconds(90);

    private readonly ChildProcess m_Child;
    private readonly string m_DataDir;

    private GameServerProcess(ChildProcess child, string dataDir, string address)
    {
        m_Child = child;
        m_DataDir = dataDir;
        Address = address;
    }

    /// <summary>"http://127.0.0.1:PORT": the web API, the lobby and (unless moved) the game server.</summary>
    public string Address { get; }

    public int Port => new Uri(Address).Port;

    public ChildProcess Process => m_Child;

    [GeneratedRegex(@"Lumo server listening on (http://[^,\s]+)")]
    private static partial Regex ListeningLine();

    public static async Task<GameServerProcess> StartAsync(IReadOnlyDictionary<string, string>? settings = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lumo-e2e-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var all = new Dictionary<string, string>
        {
            ["Bots:Enabled"] = "false",
            // A client's word reaches the server at once; the tests need no long matches.
            ["Classes:A:DurationS"] = "60",
            ["Group:DurationS"] = "60",
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string>()) all[key] = value;
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--data-dir", dataDir };
        args.AddRange(all.Select(s => $"--{s.Key}={s.Value}"));
        var child = ChildProcess.Start("Lumo.Server.dll", args, "server");
        try
        {
            var line = await child.WaitForLineAsync(l => ListeningLine().IsMatch(l), s_StartWait, "the listening line");
            return new GameServerProcess(child, dataDir, ListeningLine().Match(line).Groups[1].Value);
        }
        catch
        {
            child.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        m_Child.Dispose();
        try { Directory.Delete(m_DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
