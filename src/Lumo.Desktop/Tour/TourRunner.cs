using Lumo.Core;
using Lumo.Engine.Audio;
using Lumo.Engine.Hosting;
using Lumo.Game.Screens.Startup;

namespace Lumo.Desktop.Tour;

/// <summary>One picture of the tour: a name ("main-menu") and what to do to reach it from the previous one.</summary>
internal sealed record TourStep(string Name, Action<PlayDriver> Act);

/// <summary>
/// Renders the fixed tour: a throwaway profile, the game started headless at 540×960, then each
/// step of <see cref="TourSteps"/> played in order and its screen saved as "NN-name.png".
/// A step that fails is reported and the tour goes on with the next.
/// </summary>
internal static class TourRunner
{
    public static Task<int> RunAsync(string outputDir, TextWriter output) => RunAsync(outputDir, output, TourSteps.All());

    public static async Task<int> RunAsync(string outputDir, TextWriter output, IReadOnlyList<TourStep> steps)
    {
        Directory.CreateDirectory(outputDir);
        var profile = Path.Combine(Path.GetTempPath(), "lumo-tour-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(540, 960);
        var failures = 0;
        try
        {
            var context = new PlayDriver(host);
            if (await GameStartup.StartAsync(host, new GameStartOptions { DataDir = profile, Audio = new SilentAudioBackend(), OnlinePlay = context.Online }) is { } failure)
            {
                output.WriteLine("error: " + failure.Message);
                return 1;
            }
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
