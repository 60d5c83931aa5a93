using Lumo.Core;
using Lumo.Desktop.Tour;
using Lumo.Engine.Audio;
using Lumo.Engine.Hosting;
using Lumo.Game.Common;
using Lumo.Game.Screens.Startup;

namespace Lumo.Bench;

/// <summary>The game started headless on a throw-away profile, for benchmarks that play it.</summary>
internal sealed class HeadlessGame : IDisposable
{
    private readonly string m_Profile = Path.Combine(Path.GetTempPath(), "lumo-bench-" + Guid.NewGuid().ToString("N"));

    private HeadlessGame(int width, int height)
    {
        Log.SetConsoleEnabled(false);
        GameHost.ResetEngineState();
        ProcessState.ResetAll();
        Host = new HeadlessHost(width, height) { DrawEveryFrame = true };
        Driver = new PlayDriver(Host);
    }

    /// <summary>
    /// Starts the game as the executable's headless run does and waits for the menu; a returning
    /// player (the default) has the first-visit lessons behind them, a new one meets them as the tour does.
    /// </summary>
    public static async Task<HeadlessGame> StartAsync(int width, int height, bool returningPlayer = true)
    {
        var game = new HeadlessGame(width, height);
        if (await GameStartup.StartAsync(game.Host, new GameStartOptions { DataDir = game.m_Profile, Audio = new SilentAudioBackend(), OnlinePlay = game.Driver.Online }) is { } failure)
        {
            game.Dispose();
            throw new InvalidOperationException(failure.Message);
        }
        game.Driver.WaitForScene(LevelManager.MainMenu);
        if (returningPlayer)
            Lumo.Game.Screens.Tutorials.TutorialManager.SetDataAndSave(new Lumo.Game.Screens.Tutorials.TutorialManager.Data { currentStep = Lumo.Game.Screens.Tutorials.TutorialManager.STEP_COUNT });
        return game;
    }

    public HeadlessHost Host { get; }
    public PlayDriver Driver { get; }

    public void Dispose()
    {
        Host.Shutdown();
        GameStartup.Stop();
        GameHost.ResetEngineState();
        ProcessState.ResetAll();
        DataPaths.SetDataDirectory(null);
        try { Directory.Delete(m_Profile, recursive: true); } catch (IOException) { }
        Log.SetConsoleEnabled(true);
    }
}

internal static class Stats
{
    public static double Percentile(IReadOnlyList<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
