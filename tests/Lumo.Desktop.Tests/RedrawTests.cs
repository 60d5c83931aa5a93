/*
 * Plays the tour and some extra steps on a headless host and holds the partial drawing of frames
 * to two demands: the pixels must equal a whole redraw, and a screen left alone must stop drawing.
 * StartAsync starts the game and then hooks a FrameChecker to the host's FrameDrawn event, so each
 * frame a step causes is checked as it is drawn. Play names the step, runs it and adds overdraw
 * findings to the checker's Failures. Mismatches are collected there rather than thrown, so a test
 * has to assert on that list at its end, after shutting the host down.
 */
using Lumo.Desktop.Tour;
using Lumo.Engine.Audio;
using Lumo.Engine.Drawing;
using Lumo.Engine.Hosting;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Screens.Startup;
using Lumo.Game.Storage;
using SkiaSharp;

namespace Lumo.Desktop.Tests;

/// <summary>
/// Frames are drawn only where something changed; these play the real game and compare every
/// frame's surface with the same tree drawn whole into a second surface, pixel for pixel.
/// </summary>
public class RedrawTests : DesktopTestBase
{
    /// <summary>Compares each drawn frame with a whole redraw of the same tree and keeps the first differences.</summary>
    private sealed class FrameChecker : IDisposable
    {
        /// <summary>
        /// Starts at 1 by 1 because Check resizes it to the drawn surface before each use. The
        /// checker owns it and disposes it.
        /// </summary>
        private readonly FrameSurface m_Reference = new(1, 1);
        private readonly string m_Dir;

        public FrameChecker(GameHost host, string dir)
        {
            m_Dir = dir;
            host.FrameDrawn += Check;
        }

        /// <summary>
        /// Play sets this before it acts, so that failures and whole-frame counts carry the name of
        /// the step that caused them.
        /// </summary>
        public string Step { get; set; } = "start";
        public int Frames { get; private set; }
        public int PartialFrames { get; private set; }
        public List<string> Failures { get; } = new();
        public Dictionary<string, int> FullByStep { get; } = new();
        public FrameRenderer? Renderer { get; set; }

        /// <summary>
        /// Runs inside the host's FrameDrawn event, once per frame. Without a Renderer the pixels
        /// are still compared, but the frame counts neither as partial nor as whole.
        /// </summary>
        private void Check(FrameSurface surface, UIRoot root, SKColor clear)
        {
            Frames++;
            if (Renderer is { } r)
            {
                // A fraction of 0, a frame that redrew nothing, counts as partial too.
                if (r.LastDrawnFraction < 1) PartialFrames++;
                else FullByStep[Step] = FullByStep.GetValueOrDefault(Step) + 1;
                // Traces whole frames only, with at most 12 of their changes, to show what forced
                // the full redraw.
                if (r.LastDrawnFraction >= 1 && Environment.GetEnvironmentVariable("LUMO_REDRAW_TRACE") is { } trace)
                    File.AppendAllText(trace, $"{Frames} {Step}: {string.Join("; ", r.LastChanges.Take(12))}\n");
            }
            // Follows the drawn surface's size, so frames stay comparable after a test resizes the
            // screen.
            m_Reference.Resize(surface.Width, surface.Height);
            Lumo.Engine.Drawing.Renderer.Draw(m_Reference.Canvas, root, clear);
            // A null difference means equal pixels. Once the list holds 5 entries no more pixel
            // differences are added; overdraw entries from Play share the list and count towards
            // that 5.
            if (surface.Difference(m_Reference) is not { } diff || Failures.Count >= 5) return;
            Failures.Add($"frame {Frames} ({Step}): pixels differ in {diff.Region} (largest channel difference {diff.MaxChannelDifference}), drawn region {Renderer?.LastDirtyBounds}");
            // Pictures are written just for the entry that makes the list one long, so later
            // differences don't overwrite them.
            if (Failures.Count == 1)
            {
                var keep = Environment.GetEnvironmentVariable("LUMO_REDRAW_DIFF_DIR") ?? m_Dir;
                surface.SavePng(Path.Combine(keep, "incremental.png"));
                m_Reference.SavePng(Path.Combine(keep, "whole.png"));
                SaveCloseUp(surface, m_Reference, diff.Region, Path.Combine(keep, "close-up.png"));
            }
        }

        // The differing area of both frames side by side, four times larger, for a person to look at.
        private static void SaveCloseUp(FrameSurface a, FrameSurface b, SKRectI region, string path)
        {
            // Adds 12 pixels of surroundings, then clips to the surface, since a difference at the
            // edge would otherwise reach outside it. A 10 by 10 region away from the edges becomes
            // 34 by 34.
            region.Inflate(12, 12);
            region.Intersect(new SKRectI(0, 0, a.Width, a.Height));
            using var left = a.Snapshot();
            using var right = b.Snapshot();
            // Two copies at four times the size with an 8 pixel gap between them: a 34 by 34
            // region gives a picture of 280 by 136. The magenta fill stays visible in the gap.
            using var info = new FrameSurface(region.Width * 8 + 8, region.Height * 4);
            var c = info.Canvas;
            c.Clear(SKColors.Magenta);
            // No filtering, so each source pixel stays a sharp 4 by 4 block and single wrong
            // pixels can be seen.
            using var paint = new SKPaint { FilterQuality = SKFilterQuality.None };
            var src = SKRect.Create(region.Left, region.Top, region.Width, region.Height);
            c.DrawBitmap(left, src, SKRect.Create(0, 0, region.Width * 4, region.Height * 4), paint);
            c.DrawBitmap(right, src, SKRect.Create(region.Width * 4 + 8, 0, region.Width * 4, region.Height * 4), paint);
            info.SavePng(path);
        }

        public void Dispose() => m_Reference.Dispose();
    }

    private async Task<(HeadlessHost Host, PlayDriver Driver, FrameChecker Checker)> StartAsync(int width, int height)
    {
        var host = new HeadlessHost(width, height) { DrawEveryFrame = true };
        var driver = new PlayDriver(host);
        Assert.Null(await GameStartup.StartAsync(host, new GameStartOptions { DataDir = Path.Combine(Temp, "profile"), Audio = new SilentAudioBackend(), OnlinePlay = driver.Online }));
        // Attached after startup has succeeded (a null result), so frames drawn before this point
        // are neither checked nor counted.
        var checker = new FrameChecker(host, Temp) { Renderer = host.Frames };
        host.Frames.TraceChanges = Environment.GetEnvironmentVariable("LUMO_REDRAW_TRACE") != null;
        return (host, driver, checker);
    }

    private static void Play(FrameChecker checker, PlayDriver driver, string step, Action<PlayDriver> act)
    {
        checker.Step = step;
        act(driver);
        // A view drawing outside the area it declares would be cut off, or leave old pixels, in a frame drawn in part.
        foreach (var overdraw in FrameRenderer.FindOverdraw(driver.Host.ActiveRoot)) checker.Failures.Add($"{step}: {overdraw}");
    }

    [Fact]
    public async Task Every_frame_of_the_tour_with_shuffles_and_dialogs_matches_a_whole_redraw()
    {
        var (host, driver, checker) = await StartAsync(540, 960);
        using (checker)
        {
            host.RunFrame();
            // The tour is split after its ninth step to fit the shuffle and dialogs in between; a
            // step inserted earlier in the tour moves this point.
            foreach (var step in TourSteps.All().Take(9)) Play(checker, driver, step.Name, step.Act);
            Play(checker, driver, "shuffle and dialogs", t =>
            {
                t.Host.PointerUp(PlayDriver.Game.View.LetterViews[0].RootCenter);
                t.Settle(0.8f);
                t.Tap(PlayDriver.Game.UI.ReorderButton);
                t.Settle(1.2f);
                t.Tap(PlayDriver.Game.UI.m_PauseButton);
                t.Settle(0.8f);
                t.CloseWindows();
                t.Tap(PlayDriver.Game.UI.ShopButton);
                t.Settle(0.8f);
                t.CloseWindows();
                t.Settle(0.5f);
            });
            foreach (var step in TourSteps.All().Skip(9)) Play(checker, driver, step.Name, step.Act);
            host.Shutdown();

            Assert.True(checker.Failures.Count == 0, string.Join("\n", checker.Failures));
            // The frames did skip work: most were drawn in part, and on average a small share of the screen.
            Assert.True(checker.Frames > 500, $"only {checker.Frames} frames were checked");
            // The bound is a quarter: of 600 frames, at least 151 must be partial. If every frame
            // were drawn whole, the pixel comparison would pass without testing anything.
            Assert.True(checker.PartialFrames > checker.Frames / 4, $"{checker.PartialFrames} of {checker.Frames} frames were drawn in part; whole frames by step: {string.Join(", ", checker.FullByStep)}");
        }
    }

    /// <summary>The screens left alone for half a second: the share of the screen each frame redrew and where.</summary>
    private static List<(double Share, SKRectI Drawn)> Idle(HeadlessHost host)
    {
        var frames = new List<(double, SKRectI)>();
        for (var i = 0; i < 30; i++)
        {
            host.RunFrame();
            frames.Add((host.Frames.LastDrawnFraction, host.Frames.LastDirtyBounds));
        }
        return frames;
    }

    [Fact]
    public async Task Menu_windows_and_the_win_dialog_left_alone_redraw_nothing_but_the_next_sub_levels_glow()
    {
        var (host, driver, checker) = await StartAsync(540, 960);
        using (checker)
        {
            host.RunFrame();
            foreach (var step in TourSteps.All().Take(5))
            {
                Play(checker, driver, step.Name, step.Act);
                var idle = Idle(host);
                // On the other steps all 30 idle frames must have a share of exactly 0.
                if (step.Name != "level-page")
                {
                    Assert.True(idle.All(f => f.Share == 0), $"{step.Name} left alone redrew {string.Join(", ", idle.Select(f => f.Drawn))}");
                    continue;
                }
                // The next sub-level's button pulses: only round it is drawn, every frame.
                var window = Assert.IsType<Lumo.Game.Screens.Menu.Seasons.LevelsMenu>(PlayDriver.Menu.TopWindow);
                // Single also asserts that exactly one button on the current page is in the Select
                // state.
                var button = window.Pages[window.Scroll.currentIndex].Buttons.Single(b => b.State == Lumo.Game.Screens.Menu.Seasons.SubLevelButton.Select);
                // Maps the button's paint bounds to screen pixels. Ceiling rounds all four edges
                // up, which can move the left and top edges inwards; the 2 pixel margin makes up
                // for it. A left edge at 10.3 becomes 11, then 9.
                var glow = SKRectI.Ceiling(button.WorldMatrix.MapRect(button.PaintBounds));
                glow.Inflate(2, 2);
                // A share above 0 is required as well, so a pulse that stopped would fail here
                // too.
                Assert.All(idle, f => Assert.True(f.Share > 0 && glow.Contains(f.Drawn), $"the level page drew {f.Drawn}, the glow is in {glow}"));
                // Turning the page redraws the pages as they glide (each frame checked against a whole redraw).
                Play(checker, driver, "next page", t =>
                {
                    t.Tap(window.Scroll.m_NextButton!);
                    t.Settle(1.5f);
                });
                // The index counts from 0, so 1 is the second page; the dots must agree with it.
                Assert.Equal(1, window.Scroll.currentIndex);
                Assert.Equal(1, window.Dots.Current);
                Assert.True(Idle(host).All(f => f.Share == 0), "the second page, where nothing pulses, keeps redrawing");
            }
            Play(checker, driver, "win dialog", t =>
            {
                t.CloseWindows();
                Lumo.Game.Screens.Tutorials.TutorialManager.SetDataAndSave(new Lumo.Game.Screens.Tutorials.TutorialManager.Data { currentStep = Lumo.Game.Screens.Tutorials.TutorialManager.STEP_COUNT });
                t.OpenSubLevel(new OfflineGameContext(0, 0, 0));
                t.FinishSubLevel();
                // The coins fly to the counter and it counts them in.
                t.Settle(8f);
            });
            // Switched on whatever the environment variable says, because the loop below reports
            // LastChanges when a frame draws something.
            host.Frames.TraceChanges = true;
            var win = new List<string>();
            for (var i = 0; i < 30; i++)
            {
                host.RunFrame();
                if (host.Frames.LastDrawnFraction > 0) win.Add(string.Join("; ", host.Frames.LastChanges));
            }
            Assert.True(win.Count == 0, $"the win dialog left alone redrew: {string.Join(" | ", win)}");
            host.Shutdown();

            Assert.True(checker.Failures.Count == 0, string.Join("\n", checker.Failures));
        }
    }

    [Fact]
    public async Task A_drag_at_an_uneven_pixel_scale_and_a_resize_half_way_match_a_whole_redraw()
    {
        var (host, driver, checker) = await StartAsync(720, 1280);
        using (checker)
        {
            driver.WaitForScene(LevelManager.MainMenu);
            Lumo.Game.Screens.Tutorials.TutorialManager.SetDataAndSave(new Lumo.Game.Screens.Tutorials.TutorialManager.Data { currentStep = Lumo.Game.Screens.Tutorials.TutorialManager.STEP_COUNT });
            PlayerResources.Coins = 500;
            Play(checker, driver, "game", t =>
            {
                t.OpenSubLevel(PlayDriver.SubLevelWithWords(12));
                t.Settle(1.5f);
                var word = PlayDriver.Game.Controller.AllWords[1];
                // The pointer stays down at the end of the path, so the drag is still in progress
                // when the next step resizes the screen.
                t.Host.Drag(PlayDriver.PathOf(word), stepsPerLeg: 5, release: false);
                t.Settle(0.3f);
            });
            Play(checker, driver, "resized", t =>
            {
                t.Host.SetScreenPixels(600, 1000);
                var word = PlayDriver.Game.Controller.AllWords[0];
                // Lifts the pointer held since the previous step. The path is asked for after the
                // resize, so its points belong to the new layout.
                t.Host.PointerUp(PlayDriver.PathOf(word)[0]);
                t.Settle(0.5f);
                t.PlayWord(word);
                t.Tap(PlayDriver.Game.UI.HintButton);
                t.Settle(1.5f);
            });
            host.Shutdown();

            Assert.True(checker.Failures.Count == 0, string.Join("\n", checker.Failures));
            // At least one partial frame is needed, or the comparison would only have set whole
            // redraws against whole redraws.
            Assert.True(checker.PartialFrames > 0);
        }
    }
}
