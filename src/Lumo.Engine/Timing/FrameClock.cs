namespace Lumo.Engine.Timing;

/// <summary>
/// The game's frame clock. The host advances it once per frame before anything else runs;
/// every per-frame system reads the frame's elapsed time from here.
/// </summary>
public static class FrameClock
{
    /// <summary>Seconds elapsed during the current frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds since the clock started, at the start of the current frame.</summary>
    public static double Time { get; private set; }

    /// <summary>Number of frames begun since the clock started.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>Begins a new frame that lasts <paramref name="deltaSeconds"/>.</summary>
    public static void Advance(float deltaSeconds)
    {
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds)) deltaSeconds = 0;
        DeltaTime = deltaSeconds;
        Time += deltaSeconds;
        FrameCount++;
    }

    /// <summary>Back to time zero (a fresh host).</summary>
    public static void Reset()
    {
        DeltaTime = 0;
        Time = 0;
        FrameCount = 0;
    }
}

/// <summary>Yielded by a timed task: resume once at least this many seconds of frame time have passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yielded by a timed task: resume after this many further frames (yielding null waits one).</summary>
public sealed class WaitForFrames
{
    public WaitForFrames(int frames) => Frames = frames;
    public int Frames { get; }
}
