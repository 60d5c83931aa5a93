/*
 * Checks the desktop program from its command line to its exit. The option tests only parse
 * arguments. The other classes build on DesktopTestBase, which resets the static engine state
 * around each test and gives it a folder of its own. Some runs go through Program.RunHeadlessAsync
 * in the test process, so the scene left active can be inspected afterwards; others start the
 * built game as a child process and judge its exit code and output. The tour tests run a short
 * list of steps and check the pictures and the report.
 */
using System.Globalization;
using Lumo.Core;
using Lumo.Desktop.Autoplay;
using Lumo.Desktop.Tour;
using Lumo.Engine.Hosting;
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Startup;
using Lumo.Game.Shell;
using Lumo.Game.Tests.Screens;
using Lumo.Game.Tests.Screens.Menu;
using Lumo.Protocol;

namespace Lumo.Desktop.Tests;

/// <summary>
/// Parse returns a pair: options with a null error, or null options with a message. No game is
/// started here, so these tests need no reset of engine state.
/// </summary>
public class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var (o, error) = DesktopOptions.Parse(["--headless", "--data-dir", "/tmp/p", "--frames", "12", "--smoke-screenshot", "s.png", "--size", "1080x1920", "--report-startup"]);
        Assert.Null(error);
        Assert.True(o!.Headless);
        Assert.Equal("/tmp/p", o.DataDir);
        Assert.Equal(12, o.Frames);
        Assert.Equal("s.png", o.ScreenshotPath);
        Assert.Equal((1080, 1920), (o.Width, o.Height));
        Assert.True(o.ReportStartup);

        var (defaults, _) = DesktopOptions.Parse([]);
        Assert.False(defaults!.Headless);
        Assert.Equal((540, 960), (defaults.Width, defaults.Height));
        Assert.Null(defaults.Frames);
        // Parsed apart from the long line above, because --tour, --install and --uninstall refuse
        // to be combined with other options given there.
        Assert.Equal("out", DesktopOptions.Parse(["--tour", "out"]).Options!.TourDir);
        Assert.True(DesktopOptions.Parse(["--install"]).Options!.Install);
        Assert.True(DesktopOptions.Parse(["--uninstall"]).Options!.Uninstall);
        Assert.False(defaults.Install || defaults.Uninstall);
        Assert.Null(defaults.Server);
        // The trailing "/" is cut off, so the address can be compared and extended without a
        // double slash.
        Assert.Equal("https://play.lumo.test:8443", DesktopOptions.Parse(["--server", "https://play.lumo.test:8443/"]).Options!.Server);
        Assert.Null(defaults.Autoplay);
    }

    /// <summary>
    /// The text after "duel:" is the game class, while "group" has none and is given class A. Only
    /// the mode tells a group match from a duel in class A.
    /// </summary>
    [Theory]
    [InlineData("duel:C", "C", OnlineGameMode.Normal)]
    [InlineData("group", "A", OnlineGameMode.FourUser)]
    public void Autoplay_reads_its_match_and_its_pace(string kind, string gameClass, OnlineGameMode mode)
    {
        var (o, error) = DesktopOptions.Parse(["--autoplay", kind, "--headless", "--autoplay-matches", "10", "--autoplay-words", "0", "--autoplay-pace", "0.5", "--autoplay-timeout", "30"]);
        Assert.Null(error);
        var request = o!.Autoplay!;
        Assert.Equal((gameClass, mode, kind), (request.GameClass, request.Mode, request.Kind));
        // A word budget of 0 is a real value and is kept as 0; the plain request below shows that
        // a missing option gives null.
        Assert.Equal((10, 0, 0.5, TimeSpan.FromSeconds(30)), (request.Matches, request.WordBudget, request.PaceSeconds, request.StepTimeout));

        // Here --headless comes before --autoplay and above it comes after, so the check that both
        // are present cannot depend on their order.
        var plain = DesktopOptions.Parse(["--headless", "--autoplay", kind]).Options!.Autoplay!;
        Assert.Equal((1, (int?)null, AutoplayRequest.DefaultPaceSeconds), (plain.Matches, plain.WordBudget, plain.PaceSeconds));
    }

    /// <summary>
    /// Each line is split at its spaces, so no argument in this table can hold one. The second
    /// column is only a part of the message. An option name is not taken as the value of the option
    /// before it ("--data-dir --headless" lacks a folder), but "-3" is taken as the value of
    /// --frames and then refused.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option: --bogus")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--data-dir --headless", "--data-dir needs a folder")]
    [InlineData("--tour", "--tour needs a folder")]
    [InlineData("--frames", "--frames needs a number")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1, not \"0\"")]
    [InlineData("--frames -3", "not \"-3\"")]
    [InlineData("--frames 2.5", "not \"2.5\"")]
    [InlineData("--size 540", "--size needs WIDTHxHEIGHT between")]
    [InlineData("--size 10x10", "not \"10x10\"")]
    [InlineData("--size axb", "not \"axb\"")]
    [InlineData("--smoke-screenshot", "--smoke-screenshot needs a file path")]
    [InlineData("--server", "--server needs the server's address")]
    [InlineData("--server --headless", "--server needs the server's address")]
    [InlineData("--server ftp://lumo.test", "--server needs an http or https address, not \"ftp://lumo.test\"")]
    [InlineData("--server lumo.test:5080", "--server needs an http or https address")]
    [InlineData("--tour t --data-dir d", "cannot be combined with --data-dir")]
    [InlineData("lumo://purchase?a=1 lumo://purchase?a=2", "only one lumo:// link can be given")]
    [InlineData("http://purchase?a=1", "unknown option: http://purchase?a=1")]
    [InlineData("--install --headless", "--install is given alone")]
    [InlineData("--data-dir d --uninstall", "--uninstall is given alone")]
    [InlineData("--install --uninstall", "is given alone")]
    [InlineData("--autoplay duel:A", "give --headless too")]
    [InlineData("--headless --autoplay", "--autoplay needs one of duel:A, duel:B, duel:C, group")]
    [InlineData("--headless --autoplay duel:D", "--autoplay needs one of")]
    [InlineData("--headless --autoplay group --autoplay-matches 0", "--autoplay-matches needs a whole number from 1")]
    [InlineData("--headless --autoplay group --autoplay-words -1", "--autoplay-words needs a whole number from 0")]
    [InlineData("--headless --autoplay group --autoplay-pace 0.1", "--autoplay-pace needs seconds from 0.2")]
    [InlineData("--headless --autoplay group --autoplay-timeout x", "--autoplay-timeout needs seconds")]
    [InlineData("--headless --autoplay group --frames 10", "cannot be combined with --tour, --frames")]
    [InlineData("--headless --autoplay-words 3", "need --autoplay")]
    public void Bad_arguments_are_refused_with_a_message_naming_them(string line, string message)
    {
        var (options, error) = DesktopOptions.Parse(line.Split(' '));
        Assert.Null(options);
        Assert.Contains(message, error);
    }
}

/// <summary>Each test is a fresh process with a throwaway profile, the shipped content and no window.</summary>
public abstract class DesktopTestBase : IDisposable
{
    /// <summary>
    /// Resets before the test as well as after it, since a test outside this base may have left
    /// static state behind. Temp already has its value here, because property initialisers run
    /// before the constructor body.
    /// </summary>
    protected DesktopTestBase()
    {
        Reset();
        Directory.CreateDirectory(Temp);
    }

    protected string Temp { get; } = Path.Combine(Path.GetTempPath(), "lumo-desktop-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Returns the process-wide state of the game, the engine and the two folder settings to its
    /// starting point. New static state that a run can change has to be reset here too, or one test
    /// will see what another left.
    /// </summary>
    private static void Reset()
    {
        GameStartup.Stop();
        GameHost.ResetEngineState();
        ProcessState.ResetAll();
        Lumo.Engine.Platform.Platform.Reset();
        DataPaths.SetDataDirectory(null);
        Resources.SetContentRoot(null);
    }

    /// <summary>What the menu's play button opens for a new player: the first sub-level of the first season.</summary>
    protected const string NewPlayersLevel = "فصل اول • مرحله‌ی 1";

    public void Dispose()
    {
        Reset();
        // A folder that is already gone or still in use raises an IOException; that is ignored so
        // that tidying up does not fail a test that passed.
        try { Directory.Delete(Temp, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// Runs the game in two ways. A run in the test process leaves SceneManager and the other statics
/// readable afterwards; a child process shows what a player would get, its exit code and error
/// text, and can be started without a screen.
/// </summary>
public class HeadlessRunTests : DesktopTestBase
{
    [Fact]
    public async Task A_headless_run_plays_frames_of_the_menu_and_saves_a_drawn_picture_of_the_profile_it_was_given()
    {
        // The "shots" folder does not exist, so the run has to create it before it saves.
        var png = Path.Combine(Temp, "shots", "menu.png");
        var profile = Path.Combine(Temp, "profile");
        var (options, _) = DesktopOptions.Parse(["--headless", "--frames", "5", "--data-dir", profile, "--smoke-screenshot", png]);

        Assert.Equal(0, await Program.RunHeadlessAsync(options!));

        // The scene outlives the run: nothing is reset until Dispose, so the picture can be
        // compared with the live objects that drew it.
        Assert.Equal("Menu", SceneManager.ActiveScene?.Name);
        // The saved frame shows the menu of a new player: its buttons, captions and places.
        var menu = Assert.IsType<MenuScene>(SceneManager.ActiveScene);
        using (var picture = ScenePicture.FromPng(menu, png))
        {
            // No --size was given, so the picture has the default size of the window.
            Assert.Equal((540, 960), (picture.Bitmap.Width, picture.Bitmap.Height));
            MenuPictureChecks.AssertMainMenu(picture, menu, NewPlayersLevel);
        }
        // The profile went where it was told, and the sound manager runs on the shipped bank.
        Assert.True(Directory.Exists(profile));
        Assert.NotEmpty(((GameSoundManager)GameSoundManager.Instance).ClipsOf(GameSoundEvent.Click));
    }

    [Fact]
    public async Task A_link_the_game_is_started_with_reaches_the_game_once_when_the_menu_runs()
    {
        // Stores the active scene with each link, so the one comparison below checks that the link
        // came once, came unchanged and came only when the menu was active.
        var links = new List<(string Link, string? Scene)>();
        void Record(string link) => links.Add((link, SceneManager.ActiveScene?.Name));
        Lumo.Game.Screens.Sharing.DeepLinkReceiver.OnLinkOpened += Record;
        try
        {
            // The scheme is in upper case on purpose: it must be recognised as a link without
            // regard to case and be handed on as written.
            var (options, error) = DesktopOptions.Parse(["--headless", "--frames", "4", "--data-dir", Path.Combine(Temp, "profile"), "LUMO://purchase?sku=coins_1&ok=1"]);
            Assert.Null(error);
            Assert.Equal(0, await Program.RunHeadlessAsync(options!));
            Assert.Equal(new[] { ("LUMO://purchase?sku=coins_1&ok=1", (string?)"Menu") }, links);
        }
        finally
        {
            // The event is static, so a handler left on it would go on recording links in later
            // tests.
            Lumo.Game.Screens.Sharing.DeepLinkReceiver.OnLinkOpened -= Record;
        }
    }

    /// <summary>Runs the built game as its own process, as a player would.</summary>
    internal static async Task<(int Code, string Out, string Err)> RunGameAsync(IDictionary<string, string> env, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumo.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // An empty value takes the variable away (DISPLAY: no screen to open a window on).
        foreach (var (k, v) in env)
            if (v.Length == 0) start.Environment.Remove(k);
            else start.Environment[k] = v;
        using var process = System.Diagnostics.Process.Start(start)!;
        // Both streams are read from the start. A child that fills one pipe stops until someone
        // reads it, so waiting for the exit first could hang.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
        {
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // A game that hangs is stopped after two minutes, and its exit code then fails the
                // caller's check. The second wait is needed because Kill returns before the
                // process has ended, and ExitCode cannot be read until it has.
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
        }
        return (process.ExitCode, await stdout, await stderr);
    }

    [Fact]
    public async Task A_corrupt_font_ends_the_start_with_the_font_file_named_and_no_picture()
    {
        // The words and the string table are copied whole, so the fonts are the first thing the
        // start can fail on.
        var content = Path.Combine(Temp, "content");
        Directory.CreateDirectory(Path.Combine(content, "fonts"));
        foreach (var file in new[] { "words_data.json", "Localization.csv" })
            File.Copy(Path.Combine(Resources.ContentRoot, file), Path.Combine(content, file));
        foreach (var face in new[] { "Regular", "Medium", "Bold" })
            File.WriteAllText(Path.Combine(content, "fonts", $"Vazirmatn-{face}.ttf"), "not a font");
        var png = Path.Combine(Temp, "shot.png");

        var (code, _, err) = await RunGameAsync(new Dictionary<string, string> { ["LUMO_CONTENT_DIR"] = content, ["LUMO_DATA_DIR"] = Path.Combine(Temp, "p") },
            "--headless", "--frames", "3", "--smoke-screenshot", png);

        Assert.Equal(1, code);
        // All three faces are broken; the message names the regular one.
        Assert.Contains(Path.Combine(content, "fonts", "Vazirmatn-Regular.ttf"), err);
        Assert.False(File.Exists(png));
    }

    /// <summary>A copy of the shipped content with one file broken: "missing" or "corrupt".</summary>
    private (string Content, string File) BrokenContent(string file, string damage)
    {
        var content = Path.Combine(Temp, "content");
        foreach (var source in Directory.GetFiles(Resources.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Resources.ContentRoot, source);
            // Sounds are not copied, so a case that uses this helper can only name a file outside
            // that folder.
            if (relative.StartsWith("sounds", StringComparison.Ordinal)) continue;
            var to = Path.Combine(content, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(source, to);
        }
        var path = Path.Combine(content, file);
        // Corrupt JSON is cut off inside the season list; any other file, a font included, gets
        // two lines of plain text. The path is returned because the error message must contain it.
        if (damage == "missing") File.Delete(path);
        else File.WriteAllText(path, file.EndsWith(".json", StringComparison.Ordinal) ? "{\"season\": [" : "not,a\nstring table");
        return (content, path);
    }

    /// <summary>
    /// The third value is the word the message must use. It differs by kind of file: a bad font is
    /// "damaged", a bad table or words file "corrupt".
    /// </summary>
    [Theory]
    [InlineData("Localization.csv", "corrupt", "corrupt")]
    [InlineData("words_data.json", "missing", "missing")]
    [InlineData("words_data.json", "corrupt", "corrupt")]
    [InlineData("fonts/Vazirmatn-Bold.ttf", "corrupt", "damaged")]
    [InlineData("fonts/Vazirmatn-Regular.ttf", "missing", "missing")]
    public async Task A_bad_content_file_ends_the_windowed_start_before_any_window_is_opened(string file, string damage, string said)
    {
        var (content, path) = BrokenContent(file, damage);

        // No screen at all: a start that tried to open its window first would fail on that instead.
        var (code, _, err) = await RunGameAsync(new Dictionary<string, string>
        {
            ["LUMO_CONTENT_DIR"] = content,
            ["LUMO_DATA_DIR"] = Path.Combine(Temp, "p"),
            ["DISPLAY"] = "",
            ["WAYLAND_DISPLAY"] = "",
        }, "--frames", "3");

        Assert.Equal(1, code);
        Assert.Contains(path, err);
        Assert.Contains(said, err);
        // An error about the window would mean that the window was tried before the content was
        // checked.
        Assert.DoesNotContain("window", err);
    }

    [Fact]
    public async Task A_profile_folder_that_cannot_be_used_ends_the_windowed_start_before_any_window_is_opened()
    {
        // A file in the place of the folder makes it impossible to create or use. It must be left
        // as it was, which the last check confirms.
        var notAFolder = Path.Combine(Temp, "profile");
        File.WriteAllText(notAFolder, "a file where the profile folder should be");

        var (code, _, err) = await RunGameAsync(new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, "--data-dir", notAFolder, "--frames", "3");

        Assert.Equal(1, code);
        Assert.Contains($"the profile folder {notAFolder} cannot be used", err);
        Assert.Equal("a file where the profile folder should be", File.ReadAllText(notAFolder));
    }

    [Fact]
    public async Task Quitting_through_the_exit_dialog_ends_the_run_and_flushes_the_preferences()
    {
        var profile = Path.Combine(Temp, "profile");
        // 600 frames is only an upper limit: the tap at frame 60 should end the run long before
        // it.
        var (options, _) = DesktopOptions.Parse(["--headless", "--frames", "600", "--data-dir", profile]);
        var lastFrame = 0;
        Lumo.Game.Screens.Menu.MenuScene? menu = null;

        var code = await Program.RunHeadlessAsync(options!, (host, frame) =>
        {
            lastFrame = frame;
            if (frame == 5)
            {
                menu = Assert.IsType<Lumo.Game.Screens.Menu.MenuScene>(SceneManager.ActiveScene);
                Lumo.Engine.Storage.SecurePrefs.SetInt("QuitCheck", 7); // only in memory until a flush
                // A press and a release of Escape ask the menu for its exit dialog. The 55 frames
                // up to the tap leave it time to open.
                host.Input.Enqueue(new Lumo.Engine.Input.KeyInput(Lumo.Engine.Input.Key.Escape, true));
                host.Input.Enqueue(new Lumo.Engine.Input.KeyInput(Lumo.Engine.Input.Key.Escape, false));
            }
            if (frame == 60)
            {
                var yes = menu!.View.m_YesNoDialog.YesButton;
                Assert.True(menu.View.m_YesNoDialog.IsOpen);
                // Takes the middle of the button and converts it to root coordinates, which is
                // what the host's pointer calls expect.
                var at = yes.LocalToRoot(new System.Numerics.Vector2(yes.Width / 2, yes.Height / 2));
                host.PointerDown(at);
                host.PointerUp(at);
            }
        });

        Assert.Equal(0, code);
        Assert.True(Lumo.Engine.Platform.Platform.QuitRequested);
        Assert.Equal(60, lastFrame); // the frame with the "exit" tap was the last
        // What the process leaves on disk: a fresh store reads the value back.
        GameHost.ResetEngineState();
        // The reset above dropped the values held in memory, so the 7 can only come from what the
        // quitting run wrote to disk.
        Lumo.Engine.Storage.SecurePrefs.Init();
        Assert.Equal(7, Lumo.Engine.Storage.SecurePrefs.GetInt("QuitCheck"));
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_to_a_running_game_ends_it_like_the_exit_dialog(string signal)
    {
        // RunGameAsync cannot serve here, since it returns only after the game has ended and the
        // signal must arrive while it runs.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The frame count is high so that the game is still running when the signal comes, and
        // --report-startup prints the line the test waits for.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Lumo.Desktop.dll"), "--headless", "--frames", "10000000", "--report-startup", "--data-dir", Path.Combine(Temp, "p") })
            start.ArgumentList.Add(a);
        using var game = System.Diagnostics.Process.Start(start)!;
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            // Frames are running once the first one is reported.
            for (var line = await game.StandardOutput.ReadLineAsync(); line != null && !line.StartsWith("first-frame-ms", StringComparison.Ordinal); line = await game.StandardOutput.ReadLineAsync()) { }
            // Uses the Unix kill command, as .NET's Process.Kill can send neither TERM nor INT.
            using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            // Started only after the line loop is over, because a reader allows one pending read
            // at a time, and before the wait, so that a full pipe cannot hold the game up.
            var rest = game.StandardOutput.ReadToEndAsync();

            Assert.True(game.WaitForExit(60_000), "the game did not end");
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("quit requested", await rest + await stderr);
        }
        finally
        {
            // A failed check must not leave a game running behind the test.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public async Task The_start_up_time_is_reported_at_the_first_frame()
    {
        var (code, stdout, _) = await RunGameAsync(new Dictionary<string, string> { ["LUMO_DATA_DIR"] = Path.Combine(Temp, "p") },
            "--headless", "--frames", "2", "--report-startup");

        Assert.Equal(0, code);
        // Single also fails when the line is missing or printed twice.
        var line = stdout.Split('\n').Single(l => l.StartsWith("first-frame-ms ", StringComparison.Ordinal));
        // A line "first-frame-ms 850" gives 850. The upper end, 120000 ms, equals the two minutes
        // after which RunGameAsync stops the game.
        Assert.InRange(int.Parse(line["first-frame-ms ".Length..].Trim(), CultureInfo.InvariantCulture), 1, 120_000);
    }
}

/// <summary>
/// Gives TourRunner its own short list of steps in place of the full tour, so that one of them can
/// be made to fail.
/// </summary>
public class TourTests : DesktopTestBase
{
    [Fact]
    public async Task Each_step_saves_a_numbered_picture_and_a_failing_step_is_reported_without_ending_the_tour()
    {
        var dir = Path.Combine(Temp, "tour");
        var output = new StringWriter();
        // Caught inside the first step, while the menu is the active scene, because the picture is
        // compared with it only after the whole tour has ended.
        MenuScene? menu = null;
        var steps = new List<TourStep>
        {
            new("main-menu", t => { t.WaitForScene(LevelManager.MainMenu); t.Settle(0.5f); menu = (MenuScene)SceneManager.ActiveScene!; }),
            new("broken", _ => throw new InvalidOperationException("no such button")),
            new("again", t => t.Settle(0.1f)),
        };

        var code = await TourRunner.RunAsync(dir, output, steps);

        // One failed step is enough for exit code 1, even though the steps after it still ran.
        Assert.Equal(1, code);
        // The number is the step's position and not a count of pictures: the failed second step
        // uses up 02, so the third is still saved as 03. Order is needed because a folder listing
        // has no fixed order.
        Assert.Equal(["01-main-menu.png", "03-again.png"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        // The first picture is the menu as the tour's new player sees it.
        Assert.NotNull(menu);
        using (var picture = ScenePicture.FromPng(menu, Path.Combine(dir, "01-main-menu.png")))
            MenuPictureChecks.AssertMainMenu(picture, menu, NewPlayersLevel);
        Assert.Contains("02-broken.png: FAILED no such button", output.ToString());
        Assert.Contains("1 of 3 steps failed", output.ToString());
        // The throwaway profile is forgotten: the data folder is the one the process was given again.
        Assert.Equal(Path.GetFullPath(Environment.GetEnvironmentVariable("LUMO_DATA_DIR")!), DataPaths.DataDirectory);
    }
}
