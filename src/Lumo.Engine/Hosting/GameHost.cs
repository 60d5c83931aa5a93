using Lumo.Core;
using Lumo.Engine.Drawing;
using Lumo.Engine.Input;
using Lumo.Engine.Scenes;
using Lumo.Engine.Storage;
using Lumo.Engine.Threading;
using Lumo.Engine.Timing;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using SkiaSharp;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Engine.Hosting;

/// <summary>
/// Runs the game's frames. Each frame, in order: advance the clock, input, the main-thread
/// dispatcher, a pending scene switch, the active scene's update, timed tasks (the scene's, then
/// the process-wide ones), tweens (process-wide, then the scene's), layout, draw.
/// Concrete hosts supply the clock and the window. Scenes put their views under <see cref="Root"/>;
/// the window's input arrives through <see cref="Input"/> and is dispatched to the tree in the input step.
/// </summary>
public abstract class GameHost
{
    protected GameHost()
    {
        FrameClock.Reset();
        Current = this;
        MainThreadHelper.AttachHost();
    }

    /// <summary>The host running the game, if any.</summary>
    public static GameHost? Current { get; private set; }

    /// <summary>The host's own view tree, shown when the scene brings none of its own.</summary>
    public UIRoot Root { get; } = new();

    /// <summary>
    /// The active scene's own view tree and backdrop colour, when scenes keep their own (null: use
    /// <see cref="Root"/>). Such a tree is updated by its scene; the host sizes it to the screen,
    /// feeds it input and draws it.
    /// </summary>
    public Func<(UIRoot Root, SKColor ClearColor)?>? SceneView { get; set; }

    /// <summary>The tree shown this frame: the scene's own, else <see cref="Root"/>.</summary>
    public UIRoot ActiveRoot => SceneView?.Invoke()?.Root ?? Root;

    /// <summary>The screen's pixel size; every tree shown is kept at it.</summary>
    public (int Width, int Height) ScreenPixels => (Root.PixelWidth, Root.PixelHeight);

    /// <summary>A new screen size in pixels (a window resize).</summary>
    public virtual void SetScreenPixels(int width, int height)
    {
        Root.SetScreenSize(width, height);
        ScreenSizeChanged?.Invoke(Root.PixelWidth, Root.PixelHeight);
    }

    /// <summary>Raised after <see cref="SetScreenPixels"/>, with the new size.</summary>
    public event Action<int, int>? ScreenSizeChanged;

    /// <summary>Input waiting for the next frame's input step.</summary>
    public InputQueue Input { get; } = new();

    /// <summary>What the screen shows where no view draws.</summary>
    public SKColor ClearColor { get; set; } = new(0x1E, 0x15, 0x3F);

    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool IsShutDown { get; private set; }

    /// <summary>Runs one frame lasting <paramref name="deltaSeconds"/>.</summary>
    protected void StepFrame(float deltaSeconds)
    {
        FrameClock.Advance(deltaSeconds);
        var dt = FrameClock.DeltaTime;
        Guard("input", ProcessInput);
        MainThreadHelper.RunFrame();
        SceneManager.ProcessPendingSwitch();
        var scene = SceneManager.ActiveScene;
        if (scene != null)
        {
            Guard("scene update", scene.Update);
            scene.Tasks.Update();
        }
        TaskScheduler.Main.Update();
        TweenManager.Main.Update(dt);
        scene?.Tweens.Update(dt);
        Guard("layout", UpdateLayout);
        Guard("draw", Draw);
    }

    /// <summary>Reads this frame's input: the queued events go to the view tree in arrival order.</summary>
    protected virtual void ProcessInput()
    {
        var root = SizedActiveRoot();
        var events = Input.Drain();
        if (events.Count == 0) return;
        // Hit testing needs the tree's places: a tree not laid out yet (its first frame) is laid out first.
        root.Layout();
        foreach (var e in events) root.Dispatch(e);
    }

    /// <summary>Runs the host tree's per-frame update (a scene's own tree is updated by its scene) and lays out the tree shown.</summary>
    protected virtual void UpdateLayout()
    {
        var root = SizedActiveRoot();
        if (ReferenceEquals(root, Root)) Root.Update(FrameClock.DeltaTime);
        root.Layout();
    }

    // The tree shown, at the screen's size (a scene created before a resize catches up here).
    protected UIRoot SizedActiveRoot()
    {
        var root = ActiveRoot;
        if (root.PixelWidth != Root.PixelWidth || root.PixelHeight != Root.PixelHeight) root.SetScreenSize(Root.PixelWidth, Root.PixelHeight);
        return root;
    }

    /// <summary>Draws the frame.</summary>
    protected virtual void Draw() { }

    /// <summary>Draws the frames: only what changed since the last one (see <see cref="FrameRenderer"/>).</summary>
    public FrameRenderer Frames { get; } = new();

    /// <summary>Draws the view tree onto <paramref name="surface"/> (resized to the root's pixel size first).</summary>
    protected void DrawTree(FrameSurface surface)
    {
        var view = SceneView?.Invoke();
        var root = view?.Root ?? Root;
        surface.Resize(root.PixelWidth, root.PixelHeight);
        var clear = view?.ClearColor ?? ClearColor;
        Frames.Draw(surface, root, clear);
        FrameDrawn?.Invoke(surface, root, clear);
    }

    /// <summary>After each frame is drawn: the surface, the tree drawn and the clear colour (checks and tools).</summary>
    public event Action<FrameSurface, UIRoot, SKColor>? FrameDrawn;

    /// <summary>The app gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        HasFocus = focused;
        MainThreadHelper.NotifyFocus(focused);
    }

    /// <summary>The app went to (true) or came back from the background. Going away flushes the preference stores first.</summary>
    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        if (paused) FlushPreferences();
        MainThreadHelper.NotifyPause(paused);
    }

    /// <summary>Ends the game: flushes the preference stores.</summary>
    public virtual void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        FlushPreferences();
        if (Current == this) Current = null;
    }

    /// <summary>Writes both preference stores if they are open.</summary>
    public static void FlushPreferences()
    {
        if (SecurePrefs.IsInitialized()) Guard("flushing the preferences", SecurePrefs.WriteToDisk);
        if (PlainPrefs.IsInitialized()) Guard("flushing the plain preferences", PlainPrefs.WriteToDisk);
    }

    /// <summary>
    /// Back to a freshly started process (tests and tools): no scenes, dispatcher, tasks or tweens,
    /// clock at zero, preference stores closed without flushing.
    /// </summary>
    public static void ResetEngineState()
    {
        SceneManager.Reset();
        MainThreadHelper.Reset();
        TaskScheduler.Main.CancelAll();
        TweenManager.Main.KillAll();
        FrameClock.Reset();
        SecurePrefs.Drop();
        PlainPrefs.Drop();
        Current = null;
    }

    private static void Guard(string step, Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Error($"[GameHost] {step} failed: {ex}"); }
    }
}
