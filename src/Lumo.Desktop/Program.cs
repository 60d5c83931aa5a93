using System.Diagnostics;
using System.Runtime.InteropServices;
using Lumo.Core;
using Lumo.Desktop.Tour;
using Lumo.Engine.Audio;
using Lumo.Engine.Hosting;
using Lumo.Game.Screens.Startup;

namespace Lumo.Desktop;

/// <summary>
/// The game's executable: a real window by default; --headless runs the same scenes without one;
/// --tour renders the fixed tour of screens to PNG files; --headless --autoplay plays online matches.
/// Exit codes: 0 done, 1 the game could not start (the message names the file or folder), 2 bad
/// arguments, 3 autoplay could not play its matches (its last line says why).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartJitProfile();
        Console.OutputEncoding = System.Text.Encoding.UTF8;
        var (options, error) = DesktopOptions.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
#pragma warning disable RS0030 // Main may block.
        if (options.Install || options.Uninstall) return RunInstallAsync(options.Install).GetAwaiter().GetResult();
#pragma warning restore RS0030
        if (options.Server != null) Lumo.Game.Shell.Constants.UseServer(options.Server);
        // Ctrl+C in the terminal, a closed terminal or a polite kill end a running game as its exit
        // dialog does: after the frame, with the preference stores flushed.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, QuitOnSignal);
        try
        {
            // The start-up is asynchronous (the drawing warms up on another core while the content
            // loads); these are the process's only waits on it. The window is opened on this thread
            // once the content is checked, so a bad file ends the start before any window shows.
#pragma warning disable RS0030 // Main may block.
            if (options.TourDir != null) return TourRunner.RunAsync(options.TourDir, Console.Out).GetAwaiter().GetResult();
            if (options.Headless) return RunHeadlessAsync(options).GetAwaiter().GetResult();
            if (GameStartup.PrepareAsync(options.DataDir).GetAwaiter().GetResult() is { } failure) return Fail(failure);
#pragma warning restore RS0030
            return RunWindow(options);
        }
        finally
        {
            GameStartup.Stop();
            // The in-process server (if this game started one) closes its connections and its store.
#pragma warning disable RS0030 // Main may block.
            GameStartup.StopLocalServerAsync().GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
    }

    /// <summary>--install or --uninstall for the current user; 1 when the folders cannot be written.</summary>
    private static async Task<int> RunInstallAsync(bool install)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("error: --install and --uninstall know the Linux (XDG) desktop only");
            return 1;
        }
        try
        {
            var desktop = DesktopInstall.ForCurrentUser();
            return await (install ? desktop.InstallAsync(Console.Out) : desktop.UninstallAsync(Console.Out)).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Lumo.Core.ContentMissingException)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 1;
        }
    }

    private static volatile bool s_FramesRunning;

    // Only a game whose frames run can end itself; before that (start-up, the tour) a signal ends the process as usual.
    private static void QuitOnSignal(PosixSignalContext context)
    {
        if (!s_FramesRunning) return;
        context.Cancel = true;
        Lumo.Engine.Platform.Platform.RequestQuit();
    }

    /// <summary>
    /// Multicore JIT: the methods compiled during a start are recorded in the user's cache folder, and
    /// the next start compiles them ahead on other cores. Without a writable cache it is simply skipped.
    /// </summary>
    private static void StartJitProfile()
    {
        try
        {
            var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg
                ? Path.Combine(xdg, "lumo")
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "lumo");
            Directory.CreateDirectory(cache);
            System.Runtime.ProfileOptimization.SetProfileRoot(cache);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Milliseconds since the operating system started this process.</summary>
    internal static double MillisecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    private static void ReportFirstFrame(DesktopOptions options)
    {
        if (options.ReportStartup) Console.WriteLine($"first-frame-ms {MillisecondsSinceProcessStart():0}");
    }

    private static int Fail(StartupFailure failure)
    {
        Console.Error.WriteLine("error: " + failure.Message);
        return 1;
    }

    /// <summary>What the game is started with from the command line, on <paramref name="audio"/>.</summary>
    private static GameStartOptions StartOptions(DesktopOptions options, IAudioBackend audio)
    {
        return new() { DataDir = options.DataDir, Audio = audio, DeepLink = options.DeepLink, OnlinePlay = new Lumo.Game.Online.OnlinePlay(), LocalServerLauncher = new InProcessServerLauncher() };
    }

    /// <param name="beforeFrame">Called before each frame after the first with the frame's number (tests play through it).</param>
    internal static async Task<int> RunHeadlessAsync(DesktopOptions options, Action<HeadlessHost, int>? beforeFrame = null)
    {
        var host = new HeadlessHost(options.Width, options.Height) { DrawEveryFrame = true };
        try
        {
            if (await GameStartup.StartAsync(host, StartOptions(options, new SilentAudioBackend())) is { } failure) return Fail(failure);
            host.RunFrame();
            // Like the window, the run ends early when the game asks to quit (the exit dialog, a signal),
            // from the moment the first frame is reported.
            s_FramesRunning = true;
            ReportFirstFrame(options);
            if (options.Autoplay is { } autoplay) return new Autoplay.AutoplayPlayer(host, autoplay, Console.Out, options.ReportStartup).Run();
            for (var i = 1; i < (options.Frames ?? 120) && !Lumo.Engine.Platform.Platform.QuitRequested; i++)
            {
                beforeFrame?.Invoke(host, i);
                host.RunFrame();
            }
            if (options.ScreenshotPath != null) host.Surface.SavePng(options.ScreenshotPath);
            return 0;
        }
        finally
        {
            s_FramesRunning = false;
            host.Shutdown();
        }
    }

    /// <summary>The game in a window, after a successful <see cref="GameStartup.PrepareAsync"/>.</summary>
    private static int RunWindow(DesktopOptions options)
    {
        DesktopHost host;
        try
        {
            host = new DesktopHost(options.Width, options.Height);
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"error: {ex.Message}; try --headless");
            return 1;
        }
        using (host)
        {
            Lumo.Engine.Platform.Platform.Services = new Lumo.Engine.Platform.DesktopPlatformServices(Lumo.Game.Shell.Constants.AppName);
            GameStartup.Launch(host, StartOptions(options, RaylibAudioBackend.Create()));
            host.FirstFramePresented = () => ReportFirstFrame(options);
            host.FinalScreenshot = options.ScreenshotPath;
            using var script = DesktopScript.FromEnvironment(host);
            s_FramesRunning = true;
            try
            {
                host.Run(options.Frames ?? (options.ScreenshotPath != null ? 120 : null));
            }
            finally
            {
                s_FramesRunning = false;
            }
            Log.Info("[Lumo] window closed; profile saved");
        }
        return 0;
    }
}
