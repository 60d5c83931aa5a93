using Lumo.Engine.Drawing;
using SkiaSharp;

namespace Lumo.Engine.Hosting;

/// <summary>What a window reports about itself when its events have been polled.</summary>
/// <param name="PixelWidth">Its drawable width in pixels.</param>
/// <param name="PixelHeight">Its drawable height in pixels.</param>
/// <param name="RefreshRate">Frames per second of its display as reported (0 when unknown; any value, see <see cref="FramePacer.RateFor"/>).</param>
public readonly record struct WindowState(int PixelWidth, int PixelHeight, bool Focused = true, bool Minimized = false, bool Hidden = false, int RefreshRate = 0)
{
    /// <summary>Nobody can see the window: it is minimised or hidden.</summary>
    public bool Unseen => Minimized || Hidden;
}

/// <summary>
/// A host with a window: runs frames paced to the display (<see cref="FramePacer"/>) and shows them
/// with as little work as the frame needs. Each frame: wait for its time, poll the window's events and
/// take its input, run the frame (<see cref="GameHost.StepFrame"/>), then, when someone can see the
/// window, draw what changed into <see cref="Surface"/>, upload just those rectangles and present. A
/// frame in which no pixel changed is neither uploaded nor presented (its events were still polled); a
/// window nobody can see draws nothing and polls slowly. An idle window (<see cref="IsIdle"/>) keeps
/// polling at the display's rate but runs a frame only every <see cref="IdleFrameInterval"/>, or at
/// once when input comes, the window changes or a present is asked for. The window comes back whole (<see cref="RequestRefresh"/>)
/// when it is shown again, resized or gains the focus.
/// </summary>
public abstract class WindowHost : GameHost
{
    private WindowState m_Window;
    private bool m_Focused = true;
    private bool m_Minimized;
    private bool m_Unseen;
    private bool m_Refresh = true;
    private bool m_PresentNext;
    private bool m_Presented;
    private bool m_Changed;
    // When the last frame ran, and when one last changed a pixel or had input (seconds of Now).
    private double m_LastFrame = double.NaN;
    private double m_BusyAt;

    /// <summary>The frame's pixels, kept between frames: what the window's texture holds.</summary>
    protected FrameSurface Surface { get; } = new(1, 1);

    public FramePacer Pacer { get; } = new();

    /// <summary>Frames run so far (presented or not; the polls of an idle window between its frames are none).</summary>
    public long FramesRun { get; private set; }

    /// <summary>Frames that reached the screen so far.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>After each frame: its work in seconds (from its poll, without the wait before the next) and whether it was presented.</summary>
    public event Action<double, bool>? FrameFinished;

    /// <summary>Whether a frame draws its view tree at all: only in a window someone can see.</summary>
    public static bool DrawsTree(WindowState window) => !window.Unseen;

    /// <summary>
    /// Whether a frame is presented: in a window someone can see, when it drew
    /// <paramref name="changedRegions"/> rectangles, or the window needs its picture again
    /// (<paramref name="refresh"/>: the first frame, shown again, resized, focused, a screenshot).
    /// </summary>
    public static bool Presents(WindowState window, int changedRegions, bool refresh) => !window.Unseen && (changedRegions > 0 || refresh);

    /// <summary>The next frame shows the whole picture again, even if nothing in it changed.</summary>
    public void RequestRefresh() => m_Refresh = true;

    /// <summary>The next frame is presented even if nothing in it changed (the picture is not drawn again as a whole for it).</summary>
    public void RequestPresent() => m_PresentNext = true;

    // ---- the window, as each host's library has it ----

    /// <summary>Seconds of a steady clock.</summary>
    protected abstract double Now { get; }

    /// <summary>The window was asked to close (by the player or the system).</summary>
    protected abstract bool CloseRequested { get; }

    /// <summary>Takes in the events that arrived since the last call, then reports the window.</summary>
    protected abstract WindowState PollWindow();

    /// <summary>After each poll: queues the window's new input in <see cref="GameHost.Input"/> (it is dispatched in the next frame's input step).</summary>
    protected virtual void ReadInput() { }

    /// <summary>Copies these rectangles of <paramref name="surface"/> (device pixels, inside it) to the window's picture.</summary>
    protected abstract void Upload(FrameSurface surface, IReadOnlyList<SKRectI> regions);

    /// <summary>
    /// Shows the uploaded picture on the screen (draw and swap): the whole of it when
    /// <paramref name="whole"/>, else at least the rectangles that changed in this frame,
    /// <paramref name="changed"/> (device pixels; may be none).
    /// </summary>
    protected abstract void Present(IReadOnlyList<SKRectI> changed, bool whole);

    /// <summary>Waits <paramref name="seconds"/>; <paramref name="precise"/> asks for the exact time (the next frame is animated), else a sleep close to it will do.</summary>
    protected abstract void Wait(double seconds, bool precise);

    /// <summary>Called before each frame with its number from 0 (the host may prepare the last one).</summary>
    protected virtual void BeforeFrame(long frame) { }

    /// <summary>Seconds without a changed pixel or any input after which the window counts as idle.</summary>
    public const double IdleAfter = 0.5;

    /// <summary>
    /// Seconds between the frames an idle window runs; its events are still taken in at the display's
    /// rate, and any input, any change of the window or a requested present runs a frame at once.
    /// </summary>
    public const double IdleFrameInterval = 0.05;

    /// <summary>No pixel has changed and no input has come for <see cref="IdleAfter"/> seconds.</summary>
    public bool IsIdle { get; private set; }

    /// <summary>Runs frames until the window closes, the game quits, or <paramref name="maxFrames"/> frames have run.</summary>
    public void Run(int? maxFrames = null)
    {
        if (double.IsNaN(m_LastFrame)) m_LastFrame = m_BusyAt = Now;
        while (!IsShutDown && !Platform.Platform.QuitRequested && (maxFrames == null || FramesRun < maxFrames))
        {
            var start = Now;
            Pacer.FrameStarted(start);
            var window = PollWindow();
            if (CloseRequested) break;
            // Input is taken at every poll, so none waits in the window library's queues.
            ReadInput();
            var windowChanged = Apply(window);
            BeforeFrame(FramesRun);
            m_Presented = false;
            var input = Input.Count > 0;
            if (!IsIdle || input || windowChanged || m_Refresh || m_PresentNext || start - m_LastFrame >= IdleFrameInterval)
            {
                // A long stall (a dragged window, a debugger) counts as one ordinary frame.
                var dt = (float)Math.Min(start - m_LastFrame, 0.1);
                m_LastFrame = start;
                m_Changed = false;
                StepFrame(dt);
                FramesRun++;
                if (m_Changed || input) m_BusyAt = start;
                IsIdle = !window.Unseen && start - m_BusyAt >= IdleAfter;
                FrameFinished?.Invoke(Now - start, m_Presented);
            }
            var wait = Pacer.WaitAfterFrame(Now, m_Presented, window.Unseen);
            if (wait > 0) Wait(wait, precise: m_Presented);
        }
    }

    // Focus, background and size changes of the window reach the game before the frame runs; true when there was one.
    private bool Apply(WindowState window)
    {
        var changed = m_Window != window;
        m_Window = window;
        Pacer.SetDisplayRate(window.RefreshRate);
        if (window.Focused != m_Focused)
        {
            m_Focused = window.Focused;
            // A pointer held when the focus goes is cancelled by the pointer tracker.
            SetFocus(window.Focused);
            m_Refresh = true;
        }
        if (window.Minimized != m_Minimized)
        {
            m_Minimized = window.Minimized;
            SetPaused(window.Minimized);
        }
        if (window.Unseen != m_Unseen)
        {
            m_Unseen = window.Unseen;
            m_Refresh = true;
        }
        if (window.PixelWidth > 0 && window.PixelHeight > 0 && (window.PixelWidth, window.PixelHeight) != ScreenPixels)
        {
            SetScreenPixels(window.PixelWidth, window.PixelHeight);
            m_Refresh = true;
        }
        return changed;
    }

    protected override void Draw()
    {
        if (!DrawsTree(m_Window)) return;
        DrawTree(Surface);
        var regions = Frames.LastDrawnRegions;
        m_Changed = regions.Count > 0;
        if (m_Changed) Upload(Surface, regions);
        if (!Presents(m_Window, regions.Count, m_Refresh || m_PresentNext)) return;
        Present(regions, m_Refresh);
        m_Refresh = false;
        m_PresentNext = false;
        m_Presented = true;
        FramesPresented++;
    }

    public override void Shutdown()
    {
        if (IsShutDown) return;
        base.Shutdown();
        Surface.Dispose();
    }
}
