using Lumo.Engine.Drawing;
using Lumo.Engine.Hosting;
using Lumo.Engine.Input;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Engine.Tests;

/// <summary>
/// A window on a clock of its own: waits move the clock, each frame's work costs
/// <see cref="WorkSeconds"/>, and with <see cref="VsyncInterval"/> a present waits for the next
/// refresh of the display, as a swap that honours vsync does. Everything the loop asks of the window
/// is written down.
/// </summary>
internal sealed class ScriptedWindowHost : WindowHost
{
    public double Clock;
    public double WorkSeconds = 0.001;
    public double? VsyncInterval;
    public WindowState Window = new(540, 960, RefreshRate: 60);
    public readonly List<InputEvent> NextEvents = new();
    public readonly List<double> FrameStarts = new();
    public readonly List<double> StepTimes = new();
    public readonly List<List<SKRectI>> Uploads = new();
    public readonly List<(List<SKRectI> Changed, bool Whole)> Presented = new();
    public readonly List<(double Seconds, bool Precise)> Waits = new();
    public int Polls;
    public int TreeDraws;

    public ScriptedWindowHost() => FrameDrawn += (_, _, _) => TreeDraws++;

    protected override double Now => Clock;
    protected override bool CloseRequested => false;

    protected override WindowState PollWindow()
    {
        Polls++;
        FrameStarts.Add(Clock);
        foreach (var e in NextEvents) Input.Enqueue(e);
        NextEvents.Clear();
        Clock += WorkSeconds;
        return Window;
    }

    protected override void ProcessInput()
    {
        StepTimes.Add(Clock);
        base.ProcessInput();
    }

    protected override void Upload(FrameSurface surface, IReadOnlyList<SKRectI> regions) => Uploads.Add(regions.ToList());

    protected override void Present(IReadOnlyList<SKRectI> changed, bool whole)
    {
        Presented.Add((changed.ToList(), whole));
        if (VsyncInterval is { } v) Clock = (Math.Floor(Clock / v) + 1) * v;
    }

    protected override void Wait(double seconds, bool precise)
    {
        Waits.Add((seconds, precise));
        Clock += seconds;
    }

    /// <summary>Clears the records (after the first frames).</summary>
    public void Forget()
    {
        FrameStarts.Clear();
        StepTimes.Clear();
        Uploads.Clear();
        Presented.Clear();
        Waits.Clear();
        Polls = 0;
        TreeDraws = 0;
    }

    public void RunFrames(int count) => Run((int)FramesRun + count);
}

public sealed class WindowHostTests : FreshEngine
{
    // A screen of one backdrop and a small label; the label's text can change.
    private static (ScriptedWindowHost Host, Label Label) Screen()
    {
        Fonts.Load();
        var host = new ScriptedWindowHost();
        host.Root.Add(new Panel(Fill.Linear(SKColors.Navy, SKColors.Purple), 0, "Back")).Stretch();
        var label = host.Root.Add(new Label("یک", 30, SKColors.White));
        label.Place(0.5f, 0.5f, 100, 40, 0, 0);
        return (host, label);
    }

    // A view that changes every frame.
    private sealed class Ticker : View
    {
        public Ticker() => RepaintEveryFrame = true;
        protected internal override void OnDraw(SKCanvas canvas) => Shapes.Circle(canvas, new SKPoint(Width / 2, Height / 2), 4, SKColors.White);
    }

    private static ScriptedWindowHost Animated(int refreshRate, double? vsync)
    {
        var (host, _) = Screen();
        host.Window = host.Window with { RefreshRate = refreshRate };
        host.VsyncInterval = vsync;
        host.Root.Add(new Ticker()).Place(0.2f, 0.2f, 20, 20, 0, 0);
        return host;
    }

    private static List<double> Intervals(List<double> starts) => starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();

    [Theory]
    [InlineData(0, 60)]
    [InlineData(-1, 60)]
    [InlineData(19, 60)]
    [InlineData(501, 60)]
    [InlineData(100_000, 60)]
    [InlineData(20, 20)]
    [InlineData(60, 60)]
    [InlineData(75, 75)]
    [InlineData(144, 144)]
    [InlineData(500, 500)]
    public void Frames_keep_to_the_display_rate_or_60_where_the_display_reports_nonsense(int reported, int expected)
    {
        Assert.Equal(expected, FramePacer.RateFor(reported));
        // A swap that does not wait for the display: the loop must hold the frames back itself.
        var host = Animated(reported, vsync: null);
        host.RunFrames(60);

        Assert.Equal(VsyncState.NotHonoured, host.Pacer.Vsync);
        Assert.Equal(60, host.Presented.Count);
        // After the first few frames, which tell the loop that the swap does not wait.
        var paced = Intervals(host.FrameStarts).Skip(20).ToList();
        Assert.All(paced, i => Assert.Equal(1.0 / expected, i, 1e-9));
        Assert.All(host.Waits.Skip(20), w => Assert.True(w.Precise, "an animated frame waits precisely"));
        host.Shutdown();
    }

    [Fact]
    public void A_swap_that_waits_for_the_display_is_not_waited_on_again()
    {
        var host = Animated(60, vsync: 1.0 / 60);
        host.RunFrames(60);

        Assert.Equal(VsyncState.Honoured, host.Pacer.Vsync);
        Assert.Empty(host.Waits);
        Assert.All(Intervals(host.FrameStarts).Skip(1), i => Assert.Equal(1.0 / 60, i, 1e-9));
        host.Shutdown();
    }

    [Fact]
    public void A_frame_that_changed_nothing_is_neither_uploaded_nor_presented_yet_its_input_arrives()
    {
        var (host, _) = Screen();
        host.RunFrames(2);
        Assert.Equal([true], host.Presented.Select(p => p.Whole));
        var keys = new List<Key>();
        host.Root.KeyDown += e => keys.Add(e.Key);
        host.Forget();

        host.RunFrames(10);
        host.NextEvents.Add(new KeyInput(Key.Escape, true));
        host.RunFrames(1);

        Assert.Equal(11, host.Polls);
        Assert.Equal([Key.Escape], keys);
        Assert.Empty(host.Uploads);
        Assert.Empty(host.Presented);
        // Idle frames sleep out the rest of their interval; no spinning.
        Assert.All(host.Waits, w => Assert.False(w.Precise));
        Assert.All(Intervals(host.FrameStarts), i => Assert.Equal(1.0 / 60, i, 1e-9));
        host.Shutdown();
    }

    [Fact]
    public void A_changed_frame_uploads_and_presents_only_the_rectangles_that_changed()
    {
        var (host, label) = Screen();
        host.RunFrames(2);
        host.Forget();

        label.Text = "دو";
        host.RunFrames(1);

        var upload = Assert.Single(host.Uploads);
        Assert.Equal(host.Frames.LastDrawnRegions, upload);
        var labelPixels = new SKRectI(220, 460, 320, 500);
        Assert.Contains(upload, r => r.Contains(labelPixels));
        var area = upload.Sum(r => (long)r.Width * r.Height);
        Assert.InRange(area, 1, 540 * 960 / 20);
        var present = Assert.Single(host.Presented);
        Assert.False(present.Whole);
        Assert.Equal(upload, present.Changed);
        host.Shutdown();
    }

    [Fact]
    public void An_idle_window_polls_at_the_display_rate_runs_fewer_frames_and_wakes_at_once()
    {
        var (host, label) = Screen();
        var keys = new List<Key>();
        host.Root.KeyDown += e => keys.Add(e.Key);
        host.RunFrames(40);
        Assert.True(host.IsIdle, "nothing changed for two thirds of a second");
        host.Forget();

        host.RunFrames(6);
        // Its events are still taken in every display frame; the frames themselves come slower.
        Assert.All(Intervals(host.FrameStarts), i => Assert.Equal(1.0 / 60, i, 1e-9));
        Assert.All(Intervals(host.StepTimes), i => Assert.InRange(i, WindowHost.IdleFrameInterval - 1e-9, WindowHost.IdleFrameInterval + 1.0 / 60));
        Assert.Empty(host.Presented);

        // Input runs a frame at the very poll that brought it.
        host.Forget();
        host.NextEvents.Add(new KeyInput(Key.Escape, true));
        host.RunFrames(1);
        Assert.Equal(1, host.Polls);
        Assert.Equal([Key.Escape], keys);
        Assert.False(host.IsIdle);

        // So does a change the game makes on its own, once a frame shows it: then every display frame runs.
        host.RunFrames(40);
        Assert.True(host.IsIdle);
        label.Text = "سه";
        host.Forget();
        host.RunFrames(8);
        Assert.Single(host.Presented);
        Assert.False(host.IsIdle);
        Assert.All(Intervals(host.StepTimes).Skip(1), i => Assert.Equal(1.0 / 60, i, 1e-9));
        host.Shutdown();
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_minimised_or_hidden_window_draws_nothing_and_polls_slowly(bool minimized, bool hidden)
    {
        var host = Animated(60, vsync: null);
        host.RunFrames(20);
        host.Window = host.Window with { Minimized = minimized, Hidden = hidden };
        host.Forget();

        host.RunFrames(20);

        Assert.Equal(0, host.TreeDraws);
        Assert.Empty(host.Uploads);
        Assert.Empty(host.Presented);
        Assert.Equal(20, host.Polls);
        Assert.All(Intervals(host.FrameStarts), i => Assert.Equal(FramePacer.BackgroundInterval, i, 1e-9));
        Assert.All(host.Waits, w => Assert.False(w.Precise));
        // A minimised game is in the background (its stores were flushed); a hidden one only is not drawn.
        Assert.Equal(minimized, host.IsPaused);

        // Seen again: the whole picture comes back at once, at the display's rate.
        host.Window = host.Window with { Minimized = false, Hidden = false };
        host.RunFrames(2);
        Assert.Equal(2, host.TreeDraws);
        Assert.True(host.Presented[0].Whole);
        Assert.False(host.IsPaused);
        Assert.Equal(1.0 / 60, host.FrameStarts[^1] - host.FrameStarts[^2], 1e-9);
        host.Shutdown();
    }

    [Theory]
    // minimised, hidden, rectangles changed, picture needed again -> draws the tree, presents
    [InlineData(false, false, 0, false, true, false)]
    [InlineData(false, false, 2, false, true, true)]
    [InlineData(false, false, 0, true, true, true)]
    [InlineData(true, false, 3, true, false, false)]
    [InlineData(false, true, 3, true, false, false)]
    [InlineData(true, true, 0, false, false, false)]
    public void The_loop_decides_from_the_window_and_what_changed(bool minimized, bool hidden, int changed, bool refresh, bool draws, bool presents)
    {
        var window = new WindowState(540, 960, Minimized: minimized, Hidden: hidden);
        Assert.Equal(draws, WindowHost.DrawsTree(window));
        Assert.Equal(presents, WindowHost.Presents(window, changed, refresh));
    }

    [Fact]
    public void A_resized_or_refocused_window_is_drawn_and_presented_whole()
    {
        var (host, _) = Screen();
        host.RunFrames(2);
        host.Forget();

        host.Window = host.Window with { PixelWidth = 600, PixelHeight = 1000 };
        host.RunFrames(2);
        Assert.Equal((600, 1000), host.ScreenPixels);
        Assert.Equal([new SKRectI(0, 0, 600, 1000)], Assert.Single(host.Uploads));
        Assert.True(Assert.Single(host.Presented).Whole);

        host.Forget();
        host.Window = host.Window with { Focused = false };
        host.RunFrames(2);
        Assert.False(host.HasFocus);
        Assert.Empty(host.Uploads);
        Assert.True(Assert.Single(host.Presented).Whole);
        host.Shutdown();
    }

    [Fact]
    public void A_frame_that_ran_late_starts_the_next_at_once_without_catching_up()
    {
        var host = Animated(60, vsync: null);
        host.RunFrames(20);
        host.WorkSeconds = 0.05;
        host.RunFrames(3);
        host.WorkSeconds = 0.001;
        host.Forget();
        host.RunFrames(5);

        // No burst of short frames to make up for the slow ones.
        Assert.All(Intervals(host.FrameStarts), i => Assert.Equal(1.0 / 60, i, 1e-9));
        Assert.True(host.Waits.Count >= 4);
        host.Shutdown();
    }
}
