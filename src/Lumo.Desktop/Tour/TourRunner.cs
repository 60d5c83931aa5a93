using Lumo.Engine;
using Lumo.Engine.Audio;
using Lumo.Engine.Hosting;
using System.Numerics;
using Lumo.Engine.Input;
using Lumo.Engine.Scenes;
using Lumo.Engine.UI;

namespace Lumo.Desktop.Tour;

/// <summary>One picture of the tour: a name ("main-menu") and what to do to reach it from the previous one.</summary>
internal sealed record TourStep(string Name, Action<TourContext> Act);

/// <summary>What a tour step can use: the headless host (input, frames) and helpers that drive the game as a player would.</summary>
internal sealed class TourContext
{
    public TourContext(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    /// <summary>Lets animations settle: runs <paramref name="seconds"/> of frames.</summary>
    public void Settle(float seconds = 1.2f) => Host.RunFor(seconds);

    /// <summary>Runs frames until the named scene is active (at most 10 s of game time).</summary>
    public void WaitForScene(string name)
    {
        if (!Host.RunUntil(() => SceneManager.ActiveScene?.Name == name && SceneManager.PendingScene == null, 600))
            throw new InvalidOperationException($"the scene \"{name}\" did not load");
        Host.RunFrames(3);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (at most 10 s of game time).</summary>
    public void WaitFor(string what, Func<bool> condition)
    {
        if (!Host.RunUntil(condition, 600)) throw new InvalidOperationException($"{what} did not happen");
    }

    /// <summary>The centre of a view in the screen's logical units.</summary>
    public static Vector2 CenterOf(View view) => view.LocalToRoot(new Vector2(view.Width / 2, view.Height / 2));

    /// <summary>Taps the middle of a view through the host's input, as a click would.</summary>
    public void Tap(View view)
    {
        if (!view.ActiveInHierarchy) throw new InvalidOperationException($"{view.Name} is not on screen");
        Host.Tap(CenterOf(view));
    }

    public void Back()
    {
        Host.PressKey(Key.Escape);
        Settle(0.6f);
    }
}

/// <summary>
/// Renders the fixed tour: a throwaway profile, the game started headless at 540×960, then each
/// step of <see cref="TourSteps"/> played in order and its screen saved as "NN-name.png".
/// A step that fails is reported and the tour goes on with the next.
/// </summary>
internal static class TourRunner
{
    public static int Run(string outputDir, TextWriter output) => Run(outputDir, output, TourSteps.All());

    public static int Run(string outputDir, TextWriter output, IReadOnlyList<TourStep> steps)
    {
        Directory.CreateDirectory(outputDir);
        var profile = Path.Combine(Path.GetTempPath(), "lumo-tour-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(540, 960);
        var failures = 0;
        try
        {
            if (GameStartup.Start(host, profile, new SilentAudioBackend()) is { } failure)
            {
                output.WriteLine("error: " + failure);
                return 1;
            }
            var context = new TourContext(host);
            host.RunFrame();
            for (var i = 0; i < steps.Count; i++)
            {
                var file = Path.Combine(outputDir, $"{i + 1:00}-{steps[i].Name}.png");
                try
                {
                    steps[i].Act(context);
                    host.SavePng(file);
                    output.WriteLine($"{Path.GetFileName(file)}");
                }
                catch (Exception ex)
                {
                    failures++;
                    output.WriteLine($"{Path.GetFileName(file)}: FAILED {ex.Message}");
                    Log.Error($"[Tour] step {steps[i].Name} failed: {ex}");
                }
            }
        }
        finally
        {
            host.Shutdown();
            DataPaths.SetDataDirectory(null);
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
        output.WriteLine(failures == 0 ? $"tour: {steps.Count} screens in {outputDir}" : $"tour: {failures} of {steps.Count} steps failed");
        return failures == 0 ? 0 : 1;
    }
}
