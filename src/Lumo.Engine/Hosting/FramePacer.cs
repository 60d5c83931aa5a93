namespace Lumo.Engine.Hosting;

/// <summary>Whether the window's buffer swap waits for the display.</summary>
public enum VsyncState
{
    /// <summary>Not measured yet: presented frames are not held back.</summary>
    Unknown,
    /// <summary>Presented frames came at the display's rate on their own.</summary>
    Honoured,
    /// <summary>Presented frames came faster than the display: the pacer holds every frame back.</summary>
    NotHonoured,
}

/// <summary>
/// Keeps a window's frames at the display's rate. Each frame should start one interval after the
/// one before; a frame that ends early waits out the rest (a frame that ran late starts the next at
/// once, without catching up). A presented frame whose buffer swap already waited for the display
/// needs no wait of its own, so presented frames are measured: when consecutive presented frames
/// come clearly faster than the display, the swap does not wait (vsync is not honoured) and from then
/// on the pacer holds back presented frames too. Frames of a window nobody can see come at
/// <see cref="BackgroundInterval"/>. Times are seconds of any steady clock.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The rate where the display's is unknown or not believable.</summary>
    public const int FallbackRate = 60;

    /// <summary>Reported refresh rates outside this range are not believed.</summary>
    public const int MinRate = 20, MaxRate = 500;

    /// <summary>Seconds between frames of a minimised or hidden window (it still polls its events).</summary>
    public const double BackgroundInterval = 0.1;

    // Consecutive presented frames that decide whether the swap waits.
    private const int Samples = 12;
    // Presented frames closer than this share of the interval did not wait for the display.
    private const double FastShare = 0.75;

    private readonly double[] m_Samples = new double[Samples];
    private int m_SampleCount;
    private double m_LastStart = double.NaN;
    private bool m_LastUnheld;

    /// <summary>The frame rate for a display reporting <paramref name="reportedRate"/> per second: that rate when believable, else <see cref="FallbackRate"/>.</summary>
    public static int RateFor(int reportedRate) => reportedRate is >= MinRate and <= MaxRate ? reportedRate : FallbackRate;

    /// <summary>Frames per second while the window is seen.</summary>
    public int Rate { get; private set; } = FallbackRate;

    /// <summary>Seconds between frames while the window is seen.</summary>
    public double Interval => 1.0 / Rate;

    public VsyncState Vsync { get; private set; }

    /// <summary>Raised once when the pacer finds that the swap does not wait for the display.</summary>
    public event Action? VsyncIgnored;

    /// <summary>The display reports <paramref name="reportedRate"/> frames per second (any value: see <see cref="RateFor"/>).</summary>
    public void SetDisplayRate(int reportedRate)
    {
        var rate = RateFor(reportedRate);
        if (rate == Rate) return;
        Rate = rate;
        m_SampleCount = 0;
    }

    /// <summary>A frame starts at <paramref name="now"/>.</summary>
    public void FrameStarted(double now)
    {
        if (m_LastUnheld && !double.IsNaN(m_LastStart)) Measure(now - m_LastStart);
        m_LastStart = now;
        m_LastUnheld = false;
    }

    /// <summary>
    /// The frame that started last ends at <paramref name="now"/>: seconds to wait before the next
    /// one starts (0: at once). <paramref name="presented"/>: it was swapped to the screen;
    /// <paramref name="background"/>: the window is minimised or hidden.
    /// </summary>
    public double WaitAfterFrame(double now, bool presented, bool background)
    {
        if (double.IsNaN(m_LastStart)) return 0;
        if (presented && !background && Vsync != VsyncState.NotHonoured)
        {
            // The swap is trusted to have waited; the next frame's start tells.
            m_LastUnheld = true;
            return 0;
        }
        var next = m_LastStart + (background ? BackgroundInterval : Interval);
        return Math.Max(0, next - now);
    }

    private void Measure(double interval)
    {
        m_Samples[m_SampleCount++ % Samples] = interval;
        if (m_SampleCount < Samples) return;
        var sorted = (double[])m_Samples.Clone();
        Array.Sort(sorted);
        var median = sorted[Samples / 2];
        if (median >= FastShare * Interval)
        {
            Vsync = VsyncState.Honoured;
            return;
        }
        Vsync = VsyncState.NotHonoured;
        VsyncIgnored?.Invoke();
    }
}
