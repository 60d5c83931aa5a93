using System.Diagnostics;
using Lumo.Core;
using Lumo.Engine.Drawing;
using Lumo.Engine.Hosting;
using Lumo.Engine.Input;
using Raylib_cs;

namespace Lumo.Desktop;

/// <summary>
/// The game in a real window (Raylib): resizable, portrait 540×960 logical by default, vsync. Each
/// frame is drawn by Skia on the CPU into one surface at the window's pixel size (so HiDPI screens
/// get every pixel) and presented as one texture. Mouse (buttons and wheel), touch, keys and typed text (Unicode, so
/// any keyboard layout, Persian included) become the engine's input events.
/// </summary>
internal sealed unsafe class DesktopHost : GameHost, IDisposable
{
    private readonly FrameSurface m_Surface;
    private Texture2D m_Texture;
    private bool m_HasTexture;
    private readonly WindowPointerTracker m_Pointers = new();
    private readonly WindowPointerState m_PointerState = new();
    private readonly List<int> m_Typed = new();
    private bool m_CursorCrossingSeen;
    private bool m_WasFocused = true;
    private bool m_WasMinimized;

    private static readonly (KeyboardKey Raylib, Key Key)[] s_Keys = BuildKeyTable();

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
        m_Surface = new FrameSurface(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        SyncSize();
    }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Called once after the first frame has been presented.</summary>
    public Action? FirstFramePresented { get; set; }

    public static bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>A scripted player (the window's benchmark), if one runs.</summary>
    public DesktopScript? Script { get; set; }

    /// <summary>With a frame limit: where to save the window's last frame.</summary>
    public string? FinalScreenshot { get; set; }

    /// <summary>Runs frames until the window is closed (or <paramref name="maxFrames"/> frames have run).</summary>
    public void Run(int? maxFrames = null)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        // Ends when the window is closed, or the game asks to quit (the exit dialog), after the frame.
        while (!Raylib.WindowShouldClose() && !IsShutDown && !Lumo.Engine.Platform.Platform.QuitRequested
               && (maxFrames == null || FramesDrawn < maxFrames))
        {
            if (maxFrames != null && FramesDrawn == maxFrames - 1 && FinalScreenshot != null) ScreenshotNextFrame(FinalScreenshot);
            var now = clock.Elapsed.TotalSeconds;
            // A long stall (a dragged window, a debugger) counts as one ordinary frame.
            var dt = (float)Math.Min(now - last, 0.1);
            last = now;
            StepFrame(dt);
            Script?.FrameDone(clock.Elapsed.TotalSeconds - now, true);
        }
    }

    protected override void ProcessInput()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused != m_WasFocused)
        {
            m_WasFocused = focused;
            // A pointer held when the focus goes is cancelled by the pointer tracker.
            SetFocus(focused);
        }
        var minimized = Raylib.IsWindowMinimized();
        if (minimized != m_WasMinimized)
        {
            m_WasMinimized = minimized;
            SetPaused(minimized);
        }
        if (Raylib.IsWindowResized()) SyncSize();
        Script?.BeforeInput();
        ReadPointers();
        ReadKeys();
        base.ProcessInput();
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

    private void ReadKeys()
    {
        foreach (var (raylibKey, key) in s_Keys)
        {
            if (Raylib.IsKeyPressed(raylibKey)) Input.Enqueue(new KeyInput(key, true));
            else if (Raylib.IsKeyPressedRepeat(raylibKey)) Input.Enqueue(new KeyInput(key, true, IsRepeat: true));
            if (Raylib.IsKeyReleased(raylibKey)) Input.Enqueue(new KeyInput(key, false));
        }
        // Typed text: Unicode code points as the keyboard layout produced them (Persian included).
        m_Typed.Clear();
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) m_Typed.Add(cp);
        if (TextInput.FromCodePoints(m_Typed) is { } typed) Input.Enqueue(typed);
    }

    protected override void Draw()
    {
        DrawTree(m_Surface);
        if (!m_HasTexture || m_Texture.Width != m_Surface.Width || m_Texture.Height != m_Surface.Height) RecreateTexture();
        Raylib.UpdateTexture(m_Texture, (void*)m_Surface.Pixels);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var source = new Rectangle(0, 0, m_Texture.Width, m_Texture.Height);
        var dest = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawTexturePro(m_Texture, source, dest, System.Numerics.Vector2.Zero, 0, Color.White);
        if (m_CapturePath != null) CaptureWindow(m_CapturePath);
        Raylib.EndDrawing();
        FramesDrawn++;
        if (FramesDrawn == 1) FirstFramePresented?.Invoke();
    }

    private void RecreateTexture()
    {
        if (m_HasTexture) Raylib.UnloadTexture(m_Texture);
        var image = new Image
        {
            Data = (void*)m_Surface.Pixels,
            Width = m_Surface.Width,
            Height = m_Surface.Height,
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
    public void ScreenshotNextFrame(string path) => m_CapturePath = path;

    private void CaptureWindow(string path)
    {
        m_CapturePath = null;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The frame is still in the draw batch until it is flushed to the framebuffer.
        Rlgl.DrawRenderBatchActive();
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

    public override void Shutdown()
    {
        if (IsShutDown) return;
        base.Shutdown();
    }

    public void Dispose()
    {
        Shutdown();
        if (m_HasTexture) Raylib.UnloadTexture(m_Texture);
        m_HasTexture = false;
        m_Surface.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    private static (KeyboardKey, Key)[] BuildKeyTable()
    {
        var table = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        };
        for (var i = 0; i < 26; i++) table.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) table.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (var i = 0; i < 12; i++) table.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return table.ToArray();
    }
}
