namespace Lumo.Engine.Hosting;

/// <summary>
/// A host without a window whose clock only moves when told: tests and tools run frames one by one
/// with a chosen frame time.
/// </summary>
public class HeadlessHost : GameHost
{
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>.</summary>
    public void RunFrame(float deltaSeconds = DefaultFrameTime) => StepFrame(deltaSeconds);

    public void RunFrames(int count, float deltaSeconds = DefaultFrameTime)
    {
        for (var i = 0; i < count; i++) StepFrame(deltaSeconds);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void RunFor(float seconds, float deltaSeconds = DefaultFrameTime)
    {
        if (!(deltaSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(deltaSeconds), "frame time must be positive");
        // The tolerance keeps float rounding from adding a frame (1 s at 1/60 s is 60 frames).
        var frames = (int)Math.Ceiling(seconds / (double)deltaSeconds - 1e-4);
        RunFrames(frames, deltaSeconds);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame), at most
    /// <paramref name="maxFrames"/> frames; true when it came to hold.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float deltaSeconds = DefaultFrameTime)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            StepFrame(deltaSeconds);
        }
        return condition();
    }
}
