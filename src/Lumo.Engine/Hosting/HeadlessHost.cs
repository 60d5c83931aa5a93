using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Input;
using SkiaSharp;

namespace Lumo.Engine.Hosting;

/// <summary>
/// A host without a window whose clock only moves when told: tests and tools run frames one by one
/// with a chosen frame time, feed input as a window would (positions in logical units, converted to
/// the screen's pixels) and render the screen to a PNG on request.
/// </summary>
public class HeadlessHost : GameHost
{
    public const float DefaultFrameTime = 1f / 60f;

    private FrameSurface? m_Surface;

    /// <param name="pixelWidth">Screen width in pixels (the layout's logical size follows from the scaler).</param>
    /// <param name="pixelHeight">Screen height in pixels.</param>
    public HeadlessHost(int pixelWidth = 540, int pixelHeight = 960) => SetScreenPixels(pixelWidth, pixelHeight);

    /// <summary>Draw at the end of every frame (as a window does); off by default, rendering happens on request.</summary>
    public bool DrawEveryFrame { get; set; }

    /// <summary>The surface frames are drawn into.</summary>
    public FrameSurface Surface => m_Surface ??= new FrameSurface(Root.PixelWidth, Root.PixelHeight);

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

    protected override void Draw()
    {
        if (DrawEveryFrame) DrawTree(Surface);
    }

    /// <summary>Lays out and draws the current view tree now.</summary>
    public FrameSurface Render()
    {
        ActiveRoot.Layout();
        DrawTree(Surface);
        return Surface;
    }

    /// <summary>Renders the screen and writes it to a PNG file.</summary>
    public void SavePng(string path) => Render().SavePng(path);

    /// <summary>Renders the screen and returns a copy of its pixels.</summary>
    public SKBitmap Snapshot() => Render().Snapshot();

    // ---- input, as the window would send it; each call queues events for the next frame ----

    private PointerInput Pointer(PointerPhase phase, Vector2 logical, int id)
    {
        var px = SizedActiveRoot().LogicalToPixel(logical);
        return new PointerInput(phase, px.X, px.Y, id);
    }

    public void PointerDown(Vector2 logical, int id = 0) => Input.Enqueue(Pointer(PointerPhase.Down, logical, id));
    public void PointerMove(Vector2 logical, int id = 0) => Input.Enqueue(Pointer(PointerPhase.Move, logical, id));
    public void PointerUp(Vector2 logical, int id = 0) => Input.Enqueue(Pointer(PointerPhase.Up, logical, id));

    /// <summary>Presses and releases at a point, one frame each.</summary>
    public void Tap(Vector2 logical, int id = 0)
    {
        PointerDown(logical, id);
        RunFrame();
        PointerUp(logical, id);
        RunFrame();
    }

    /// <summary>Drags through <paramref name="points"/> (logical units), <paramref name="stepsPerLeg"/> moves per leg, one frame per move; lifts at the end unless told not to.</summary>
    public void Drag(IReadOnlyList<Vector2> points, int stepsPerLeg = 6, bool release = true, int id = 0)
    {
        if (points.Count == 0) return;
        PointerDown(points[0], id);
        RunFrame();
        for (var leg = 1; leg < points.Count; leg++)
            for (var i = 1; i <= stepsPerLeg; i++)
            {
                PointerMove(Vector2.Lerp(points[leg - 1], points[leg], i / (float)stepsPerLeg), id);
                RunFrame();
            }
        if (!release) return;
        PointerUp(points[^1], id);
        RunFrame();
    }

    /// <summary>Types text as a keyboard layout would deliver it, then runs a frame.</summary>
    public void TypeText(string text)
    {
        Input.Enqueue(new TextInput(text));
        RunFrame();
    }

    /// <summary>Presses and releases a key, then runs a frame.</summary>
    public void PressKey(Key key)
    {
        Input.Enqueue(new KeyInput(key, true));
        Input.Enqueue(new KeyInput(key, false));
        RunFrame();
    }

    public override void Shutdown()
    {
        base.Shutdown();
        m_Surface?.Dispose();
        m_Surface = null;
    }
}
