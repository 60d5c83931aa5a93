using System.Numerics;
using Lumo.Core;
using Lumo.Engine.Animation;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Game.Screens.Windows;

/// <summary>
/// Base of every popup. The window covers the screen: a dimmed backdrop that blocks the touches
/// below and a <see cref="Panel"/> holding the content. Opening gives the window its own drawing
/// layer with the next order of the process-wide <see cref="OrderingLayer"/>, so a window opened
/// later is drawn (and hit) above one opened earlier, and re-opening brings a window to the front.
/// Closing hides it (transparent, touches pass) but keeps it and its state.
/// </summary>
public class WindowBase : View
{
    public const int FirstOrderingLayer = 3;
    private const float FadeTime = 0.18f;

    private static int s_OrderingLayer = FirstOrderingLayer;
    private bool m_Started;
    private bool m_IsOpen;
    private readonly BackdropView m_Backdrop;

    static WindowBase() => ProcessState.Register(() => s_OrderingLayer = FirstOrderingLayer);

    public WindowBase(string? name = null) : base(name)
    {
        this.Stretch();
        m_Backdrop = Add(new BackdropView(this));
        m_Backdrop.Stretch();
        Panel = Add(new View("Panel"));
        Panel.Place(0.5f, 0.5f, 470, 400);
    }

    /// <summary>The next drawing order to hand out; starts at 3 and only grows for the whole process.</summary>
    public static int OrderingLayer => s_OrderingLayer;

    /// <summary>Hands out the next drawing order (windows on open, notices on show).</summary>
    internal static int NextOrder() => s_OrderingLayer++;

    /// <summary>The full-screen layer under the panel: dims the screen and swallows touches.</summary>
    public View Backdrop => m_Backdrop;

    /// <summary>The window's content, centred; animated on open and close.</summary>
    public View Panel { get; }

    /// <summary>The named animation played on the panel when the window opens; empty for none.</summary>
    public string AppearTriggerAnimation { get; set; } = Animator.In;

    /// <summary>The window closes itself when it first runs.</summary>
    public bool disableAtStart { get; set; } = true;

    /// <summary>Whether the window takes a drawing layer of its own when it opens.</summary>
    public bool HasOwnLayer { get; set; } = true;

    public bool DimBackground
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            // The backdrop draws the dim.
            Backdrop?.Repaint();
        }
    } = true;

    /// <summary>A tap on the dimmed backdrop closes the window.</summary>
    public bool CloseOnBackdropTap { get; set; }

    public bool IsOpen => m_IsOpen;

    /// <summary>Raised after <see cref="Open"/> and after <see cref="Close(bool)"/>.</summary>
    public event Action<WindowBase>? Opened;

    public event Action<WindowBase>? Closed;

    /// <summary>Runs the first-run step once, if it has not run yet (opening does this first).</summary>
    public void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        try { OnFirstRun(); }
        catch (Exception ex) { Log.Error($"[{Name}] first run failed: {ex}"); }
    }

    /// <summary>The first-run step: closes the window if <see cref="disableAtStart"/>.</summary>
    protected virtual void OnFirstRun()
    {
        if (disableAtStart) Close();
    }

    protected override void OnUpdate(float deltaTime) => EnsureStarted();

    public virtual void Open()
    {
        EnsureStarted();
        Panel.KillTweens();
        this.KillTweens();
        Active = true;
        Interactable = true;
        Backdrop.BlocksTouches = true;
        Opacity = 1f;
        HitTestEnabled = true;
        Panel.Opacity = 1f;
        Panel.Scale = Vector2.One;
        if (HasOwnLayer)
        {
            OwnLayer = true;
            LayerOrder = NextOrder();
        }
        m_IsOpen = true;
        // While it scales and fades in, the panel is drawn as one picture, not view by view at each step.
        Panel.DrawAsPicture = true;
        if (string.IsNullOrEmpty(AppearTriggerAnimation) || Panel.Animator.Play(AppearTriggerAnimation, SafeAnimEnded) == null)
            SafeAnimEnded();
        // The dim fades in through its own colour: a fading full-screen view would be drawn through a
        // full-screen layer every frame of the fade.
        ViewTweens.Play(Tween.Float(0f, 1f, FadeTime, f => m_Backdrop.Fade = f).SetTarget(Backdrop));
        Raise(Opened);
    }

    /// <summary>Hides the window (fading out unless <paramref name="animated"/> is false); it stays in the tree with its state.</summary>
    public void Close(bool animated) => CloseCore(animated);

    public virtual void Close() => CloseCore(animated: true);

    private void CloseCore(bool animated)
    {
        var wasVisible = m_IsOpen && Opacity > 0;
        m_IsOpen = false;
        Interactable = false;
        Backdrop.BlocksTouches = false;
        HitTestEnabled = false;
        Panel.Animator.Stop();
        Panel.KillTweens();
        this.KillTweens();
        if (animated && wasVisible)
        {
            Panel.DrawAsPicture = true;
            // Fade out on its layer, then give the layer up.
            ViewTweens.Play(new TweenSequence()
                .Append(ViewTweens.FadeTo(this, 0f, FadeTime).SetEase(Easing.InQuad))
                .Join(ViewTweens.ScaleTo(Panel, Vector2.One * 0.9f, FadeTime).SetEase(Easing.InQuad))
                .SetTarget(this)
                .OnComplete(FinishClose));
        }
        else FinishClose();
        Raise(Closed);
    }

    private void FinishClose()
    {
        if (m_IsOpen) return;
        Panel.DrawAsPicture = false;
        Opacity = 0f;
        OwnLayer = false;
    }

    /// <summary>Called when the appear animation ends (at once when there is none).</summary>
    public virtual void OnAnimEnded() { }

    private void SafeAnimEnded()
    {
        Panel.DrawAsPicture = false;
        try { OnAnimEnded(); }
        catch (Exception ex) { Log.Error($"[{Name}] OnAnimEnded failed: {ex}"); }
    }

    /// <summary>The back key while this is the top open window: closes it unless a subclass decides otherwise. True when used.</summary>
    public virtual bool OnBackKey()
    {
        Close();
        return true;
    }

    /// <summary>The Enter key while this is the top open window; nothing by default (a question never answers itself).</summary>
    public virtual void OnSubmitKey() { }

    private void Raise(Action<WindowBase>? handlers)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<WindowBase>)h)(this); }
            catch (Exception ex) { Log.Error($"[{Name}] a window listener failed: {ex}"); }
        }
    }

    /// <summary>The nearest window that contains <paramref name="view"/>, or null.</summary>
    public static WindowBase? Of(View? view)
    {
        for (var v = view; v != null; v = v.Parent)
            if (v is WindowBase w) return w;
        return null;
    }

    [RepaintTracked]
    private sealed class BackdropView : View
    {
        private readonly WindowBase m_Window;

        public BackdropView(WindowBase window) : base("Backdrop")
        {
            m_Window = window;
            BlocksTouches = true;
        }

        public override bool HandlesPointer => true;

        /// <summary>How far the dim has faded in (0 to 1).</summary>
        public float Fade { get; set => SetPaint(ref field, Math.Clamp(value, 0f, 1f)); } = 1f;

        // A plain rectangle of one colour, without anti-aliasing.
        protected override bool DefaultClipExact => true;

        public override SKRect PaintBounds => Grown(Bounds, 1);

        public override void OnPointerUp(Lumo.Engine.Input.PointerEvent e)
        {
            if (m_Window.CloseOnBackdropTap && m_Window.IsOpen && e.IsOverTarget) m_Window.Close();
        }

        protected override void OnDraw(SKCanvas canvas)
        {
            if (!m_Window.DimBackground || Fade <= 0) return;
            using var paint = new SKPaint { Color = Theme.Dim.WithAlpha((byte)MathF.Round(Theme.Dim.Alpha * Fade)) };
            canvas.DrawRect(Bounds, paint);
        }
    }
}
