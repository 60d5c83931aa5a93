using Lumo.Core;
using Lumo.Desktop;
using Lumo.Desktop.Tour;
using Lumo.Engine.Audio;
using Lumo.Engine.Hosting;
using Lumo.Game.Common;

namespace Lumo.Bench;

/// <summary>The game started headless on a throw-away profile, for benchmarks that play it.</summary>
internal sealed class HeadlessGame : IDisposable
{
    private readonly string m_Profile = Path.Combine(Path.GetTempPath(), "lumo-bench-" + Guid.NewGuid().ToString("N"));

    public HeadlessGame(int width, int height)
    {
        Log.SetConsoleEnabled(false);
        GameHost.ResetEngineState();
        ProcessState.ResetAll();
        Host = new HeadlessHost(width, height) { DrawEveryFrame = true };
        if (GameStartup.Start(Host, m_Profile, new SilentAudioBackend()) is { } failure) throw new InvalidOperationException(failure);
        Driver = new PlayDriver(Host);
        Driver.WaitForScene(LevelManager.MainMenu);
        // A returning player: the first-visit lessons are behind them.
        Lumo.Game.Screens.Tutorials.TutorialManager.SetDataAndSave(new Lumo.Game.Screens.Tutorials.TutorialManager.Data { currentStep = Lumo.Game.Screens.Tutorials.TutorialManager.STEP_COUNT });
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
