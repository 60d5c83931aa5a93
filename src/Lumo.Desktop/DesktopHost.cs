using System.Diagnostics;
using Lumo.Core;
using Lumo.Engine.Drawing;
using Lumo.Engine.Hosting;
using Lumo.Engine.Input;
using Raylib_cs;
using SkiaSharp;

namespace Lumo.Desktop;

/// <summary>
/// The game in a real window (Raylib): resizable, portrait 540×960 logical by default. Each frame is
/// drawn by Skia on the CPU into one surface at the window's pixel size (so HiDPI screens get every
/// pixel); only the changed rectangles are uploaded into one texture, which a present draws whole (or,
/// under software OpenGL, where it changed). Frames follow the display's refresh rate
/// (<see cref="FramePacer"/>); the loop polls the window's events itself, once a frame, so a frame that
/// changed nothing is not presented and no key is lost between polls. Mouse (buttons and wheel),
/// touch, keys from the key queue (<see cref="KeyQueueReader"/>) and typed text (Unicode, so any
/// keyboard layout, Persian included) become the engine's input events.
/// </summary>
internal sealed unsafe class DesktopHost : WindowHost, IDisposable
{
    private Texture2D m_Texture;
    private bool m_HasTexture;
    private byte[] m_Staging = [];
    private readonly WindowPointerTracker m_Pointers = new();
    private readonly WindowPointerState m_PointerState = new();
    private readonly KeyQueueReader m_Keys = new();
    private readonly RaylibKeyboard m_Keyboard = new();
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    private bool m_CursorCrossingSeen;
    private int m_RefreshRate;
    private double m_RefreshRateReadAt = double.NegativeInfinity;

    public DesktopHost(int logicalWidth, int logicalHeight, string title = "لومو")
    {
        if (DisplayProbe.WhyNoDisplay() is { } noDisplay) throw new InvalidOperationException(noDisplay);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(logicalWidth, logicalHeight, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        Raylib.SetWindowMinSize(180, 320);
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        var renderer = GlRenderer.Name();
        m_PartialPresents = GlRenderer.IsSoftware(renderer);
        if (m_PartialPresents) Log.Info($"[DesktopHost] drawn in software ({renderer}): presents draw only what changed");
        Pacer.VsyncIgnored += () => Log.Info($"[DesktopHost] the display does not pace the frames; {Pacer.Rate} frames per second are kept by the game");
        SyncSize();
    }

    /// <summary>Called once after the first frame has been presented.</summary>
    public Action? FirstFramePresented { get; set; }

    /// <summary>A scripted player (the window's benchmark), if one runs.</summary>
    public DesktopScript? Script
    {
        get => m_Script;
        set
        {
            if (m_Script != null) FrameFinished -= m_Script.FrameDone;
            m_Script = value;
            if (value != null) FrameFinished += value.FrameDone;
        }
    }

    private DesktopScript? m_Script;

    /// <summary>With a frame limit: where to save the window's last frame.</summary>
    public string? FinalScreenshot { get; set; }

    private int? m_MaxFrames;

    /// <summary>Runs frames until the window is closed (or <paramref name="maxFrames"/> frames have run).</summary>
    public new void Run(int? maxFrames = null)
    {
        m_MaxFrames = maxFrames;
        base.Run(maxFrames);
    }

    protected override void BeforeFrame(long frame)
    {
        if (m_MaxFrames is { } max && frame == max - 1 && FinalScreenshot != null) ScreenshotNextFrame(FinalScreenshot);
    }

    protected override double Now => m_Clock.Elapsed.TotalSeconds;

    protected override bool CloseRequested => Raylib.WindowShouldClose();

    protected override WindowState PollWindow()
    {
        Raylib.PollInputEvents();
        var now = Now;
        // The window may move to another display: its rate is read again now and then.
        if (now - m_RefreshRateReadAt >= 1)
        {
            m_RefreshRateReadAt = now;
            m_RefreshRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        }
        return new WindowState(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()), Raylib.IsWindowFocused(),
            Raylib.IsWindowMinimized(), Raylib.IsWindowHidden(), m_RefreshRate);
    }

    protected override void Wait(double seconds, bool precise) => FrameWait.Sleep(seconds, precise);

    protected override void ReadInput()
    {
        Script?.BeforeInput();
        ReadPointers();
        m_Keys.Read(m_Keyboard, Input);
    }

    private void SyncSize()
    {
        var w = Math.Max(1, Raylib.GetRenderWidth());
        var h = Math.Max(1, Raylib.GetRenderHeight());
        SetScreenPixels(w, h);
    }

    // Window coordinates (screen units) to the surface's pixels.
    private System.Numerics.Vector2 ToPixels(System.Numerics.Vector2 p)
    {
        var sw = Math.Max(1, Raylib.GetScreenWidth());
        var sh = Math.Max(1, Raylib.GetScreenHeight());
        return new System.Numerics.Vector2(p.X * Root.PixelWidth / sw, p.Y * Root.PixelHeight / sh);
    }

    private void ReadPointers()
    {
        var state = m_PointerState;
        state.Focused = Raylib.IsWindowFocused();
        // The window library learns that the cursor is over the window from its first crossing; a
        // window that opens under a still cursor may not get one, so until then the position decides.
        var onScreen = Raylib.IsCursorOnScreen();
        m_CursorCrossingSeen |= onScreen;
        var mouse = Raylib.GetMousePosition();
        state.MouseOnWindow = m_CursorCrossingSeen
            ? onScreen
            : mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
        state.Mouse = ToPixels(mouse);
        state.MouseButtonDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.Wheel = Raylib.GetMouseWheelMoveV();
        state.Touches.Clear();
        // Real touch screens report fingers by id; one finger with id 0 is the mouse emulation.
        var touches = Raylib.GetTouchPointCount();
        if (touches > 1 || (touches == 1 && Raylib.GetTouchPointId(0) != 0))
            for (var i = 0; i < touches; i++)
                state.Touches.Add((Raylib.GetTouchPointId(i), ToPixels(Raylib.GetTouchPosition(i))));
        Script?.Apply(state);
        m_Pointers.Read(state, Input);
    }

    protected override void Upload(FrameSurface surface, IReadOnlyList<SKRectI> regions)
    {
        if (!m_HasTexture || m_Texture.Width != surface.Width || m_Texture.Height != surface.Height)
        {
            // A new texture is made from the whole surface.
            RecreateTexture(surface);
            return;
        }
        foreach (var region in regions)
        {
            var r = SKRectI.Intersect(region, new SKRectI(0, 0, surface.Width, surface.Height));
            if (r.Width <= 0 || r.Height <= 0) continue;
            var rect = new Rectangle(r.Left, r.Top, r.Width, r.Height);
            var rowBytes = r.Width * 4;
            var first = (byte*)surface.Pixels + (long)r.Top * surface.RowBytes + r.Left * 4;
            if (rowBytes == surface.RowBytes)
            {
                // Whole rows lie one after the other in the surface.
                Raylib.UpdateTextureRec(m_Texture, rect, first);
                continue;
            }
            var size = rowBytes * r.Height;
            if (m_Staging.Length < size) m_Staging = new byte[size];
            fixed (byte* staging = m_Staging)
            {
                for (var y = 0; y < r.Height; y++)
                    Buffer.MemoryCopy(first + (long)y * surface.RowBytes, staging + (long)y * rowBytes, rowBytes, rowBytes);
                Raylib.UpdateTextureRec(m_Texture, rect, staging);
            }
        }
    }

    // Software OpenGL pays for every pixel drawn and keeps its back buffer between swaps: there a
    // present draws again only what changed in it and in the present before (which also covers a
    // back buffer holding the picture of two presents ago). On a graphics card the contents of a back
    // buffer after a swap are not defined, and drawing the whole picture costs next to nothing.
    private readonly bool m_PartialPresents;
    private readonly List<SKRectI> m_LastPresented = new();
    private readonly List<SKRectI> m_PresentRegions = new();

    protected override void Present(IReadOnlyList<SKRectI> changed, bool whole)
    {
        if (!m_HasTexture) return;
        Raylib.BeginDrawing();
        var full = new SKRectI(0, 0, m_Texture.Width, m_Texture.Height);
        if (whole || !m_PartialPresents)
        {
            Raylib.ClearBackground(Color.Black);
            DrawTextureRegion(full);
            m_LastPresented.Clear();
            m_LastPresented.Add(full);
        }
        else
        {
            m_PresentRegions.Clear();
            m_PresentRegions.AddRange(changed);
            m_PresentRegions.AddRange(m_LastPresented);
            // A region in this frame's and the last present's lists is drawn once.
            for (var i = 0; i < m_PresentRegions.Count; i++)
            {
                var r = SKRectI.Intersect(m_PresentRegions[i], full);
                if (r.Width <= 0 || r.Height <= 0 || m_PresentRegions.Take(i).Any(o => o.Contains(r))) continue;
                // What the whole present shows there: black behind the picture.
                Raylib.DrawRectangleRec(ToScreen(r), Color.Black);
                DrawTextureRegion(r);
            }
            m_LastPresented.Clear();
            m_LastPresented.AddRange(changed);
        }
        // The frame is still in the draw batch until it is flushed to the framebuffer.
        Rlgl.DrawRenderBatchActive();
        if (m_CapturePath != null) CaptureWindow(m_CapturePath);
        // Not EndDrawing: it would poll the window's events too, and each poll empties the key queue.
        Raylib.SwapScreenBuffer();
        if (FramesPresented == 0) FirstFramePresented?.Invoke();
    }

    // Texture pixels to the window's screen units (they differ on a HiDPI screen).
    private Rectangle ToScreen(SKRectI r)
    {
        var sx = Raylib.GetScreenWidth() / (float)m_Texture.Width;
        var sy = Raylib.GetScreenHeight() / (float)m_Texture.Height;
        return new Rectangle(r.Left * sx, r.Top * sy, r.Width * sx, r.Height * sy);
    }

    private void DrawTextureRegion(SKRectI r) =>
        Raylib.DrawTexturePro(m_Texture, new Rectangle(r.Left, r.Top, r.Width, r.Height), ToScreen(r), System.Numerics.Vector2.Zero, 0, Color.White);

    private void RecreateTexture(FrameSurface surface)
    {
        if (m_HasTexture) Raylib.UnloadTexture(m_Texture);
        var image = new Image
        {
            Data = (void*)surface.Pixels,
            Width = surface.Width,
            Height = surface.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        m_Texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(m_Texture, TextureFilter.Bilinear);
        m_HasTexture = true;
    }

    private string? m_CapturePath;

    /// <summary>
    /// Saves what the window shows in the next frame, read back from its framebuffer (so the picture
    /// proves the texture reached the screen), as a PNG.
    /// </summary>
    public void ScreenshotNextFrame(string path)
    {
        m_CapturePath = path;
        // Not drawn whole for it: the picture shows what presents leave in the window.
        RequestPresent();
    }

    private void CaptureWindow(string path)
    {
        m_CapturePath = null;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path)) Log.Error($"[DesktopHost] could not write the screenshot {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        Shutdown();
        if (m_HasTexture) Raylib.UnloadTexture(m_Texture);
        m_HasTexture = false;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
