using System.Numerics;
using Lumo.Core;
using Lumo.Engine.Input;
using SkiaSharp;

namespace Lumo.Engine.UI;

/// <summary>
/// The top of the view tree: covers the whole screen in logical units (see <see cref="Scaler"/>),
/// updates and lays out the tree, finds the view under a point (own-layer views first, topmost
/// first) and dispatches input: pointers with capture per finger, keys and text to the focused view
/// and then to the <see cref="KeyDown"/> / <see cref="TextTyped"/> listeners.
/// </summary>
public sealed class UIRoot : View
{
    /// <summary>How far (logical units) a held pointer moves before a parent may take the drag.</summary>
    public const float DragThreshold = 10f;

    private sealed class Capture
    {
        public required View Target;
        public required Vector2 DownPosition;
        public Vector2 LastPosition;
    }

    private readonly Dictionary<int, Capture> m_Captures = new();
    private View? m_Hovered;

    public UIRoot() : base("UIRoot")
    {
        AnchorMin = AnchorMax = Pivot = Vector2.Zero;
        SetScreenSize(540, 960);
    }

    public Scaler Scaler { get; } = new();

    public int PixelWidth { get; private set; }
    public int PixelHeight { get; private set; }

    /// <summary>Pixels per logical unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The view holding the keyboard, or null.</summary>
    public View? Focused { get; private set; }

    /// <summary>Keys nobody focused used (the back key, shortcuts). Latest listener first; set Handled to stop.</summary>
    public event Action<KeyEvent>? KeyDown;

    public event Action<KeyEvent>? KeyUp;

    /// <summary>Text typed while no focused view took it (the game screen's letter typing).</summary>
    public event Action<TextEvent>? TextTyped;

    /// <summary>Sets the screen's pixel size; the root's logical size follows from the scaler.</summary>
    public void SetScreenSize(int pixelWidth, int pixelHeight)
    {
        PixelWidth = Math.Max(1, pixelWidth);
        PixelHeight = Math.Max(1, pixelHeight);
        ScaleFactor = Scaler.ScaleFactor(PixelWidth, PixelHeight);
        Size = new Vector2(PixelWidth / ScaleFactor, PixelHeight / ScaleFactor);
    }

    /// <summary>Recomputes the scale after the scaler's settings changed.</summary>
    public void RefreshScale() => SetScreenSize(PixelWidth, PixelHeight);

    public Vector2 PixelToLogical(Vector2 pixel) => pixel / ScaleFactor;
    public Vector2 LogicalToPixel(Vector2 logical) => logical * ScaleFactor;

    /// <summary>Runs every active view's per-frame update.</summary>
    public void Update(float deltaTime) => UpdateTree(deltaTime);

    /// <summary>Lays out the whole tree.</summary>
    public void Layout()
    {
        AnchorMin = AnchorMax = Pivot = Vector2.Zero;
        Position = Vector2.Zero;
        Scale = Vector2.One;
        Rotation = 0;
        LayoutTree(0, 0, SKMatrix.Identity);
    }

    /// <summary>Own-layer views that are active and visible, bottom first.</summary>
    public List<View> LayerViews()
    {
        var layers = new List<View>();
        Collect(this, layers);
        // Stable: equal orders keep tree order.
        return layers.Select((v, i) => (v, i)).OrderBy(x => x.v.LayerOrder).ThenBy(x => x.i).Select(x => x.v).ToList();

        static void Collect(View view, List<View> into)
        {
            foreach (var child in view.Children)
            {
                if (!child.Active || !child.Visible) continue;
                if (child.OwnLayer) into.Add(child);
                Collect(child, into);
            }
        }
    }

    /// <summary>The topmost view that catches touches at the logical point, or null.</summary>
    public View? HitTest(Vector2 point)
    {
        var layers = LayerViews();
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            var layer = layers[i];
            if (!IsHittablePath(layer)) continue;
            var hit = layer.HitTestTree(point, true);
            if (hit != null) return hit;
        }
        return HitTestTree(point, true);
    }

    // A layered view is hit only if nothing above it switched hit testing off or clips the point away.
    private static bool IsHittablePath(View layer)
    {
        for (var v = layer.Parent; v != null; v = v.Parent)
            if (!v.HitTestEnabled) return false;
        return true;
    }

    /// <summary>The view that takes pointer events for a hit: the hit view or its nearest ancestor that handles pointers.</summary>
    public static View? PointerTarget(View? hit)
    {
        for (var v = hit; v != null; v = v.Parent)
            if (v.HandlesPointer) return v;
        return null;
    }

    public void SetFocus(View? view)
    {
        if (view != null && !view.Focusable) view = null;
        if (ReferenceEquals(Focused, view)) return;
        var old = Focused;
        Focused = view;
        old?.OnFocusChanged(false);
        view?.OnFocusChanged(true);
    }

    /// <summary>Handles one input event from the window.</summary>
    public void Dispatch(InputEvent input)
    {
        switch (input)
        {
            case PointerInput p:
                DispatchPointer(p.Phase, PixelToLogical(new Vector2(p.PixelX, p.PixelY)), p.PointerId);
                break;
            case KeyInput k:
                DispatchKey(new KeyEvent(k.Key, k.IsDown, k.IsRepeat));
                break;
            case TextInput t:
                DispatchText(new TextEvent(t.Text));
                break;
            case WheelInput w:
                DispatchWheel(PixelToLogical(new Vector2(w.PixelX, w.PixelY)), new Vector2(w.DeltaX, w.DeltaY));
                break;
        }
    }

    /// <summary>A pointer event at a logical point.</summary>
    public void DispatchPointer(PointerPhase phase, Vector2 point, int pointerId)
    {
        DropDetachedState();
        switch (phase)
        {
            case PointerPhase.Down:
            {
                if (m_Captures.ContainsKey(pointerId)) DispatchPointer(PointerPhase.Cancel, point, pointerId);
                var target = PointerTarget(HitTest(point));
                if (target == null || !target.InteractableInHierarchy)
                {
                    // Touching empty space takes the keyboard away from a text field.
                    if (target == null) SetFocus(null);
                    return;
                }
                if (Focused != null && !ReferenceEquals(target, Focused)) SetFocus(null);
                m_Captures[pointerId] = new Capture { Target = target, DownPosition = point, LastPosition = point };
                Send(target, PointerPhase.Down, point, point, Vector2.Zero, pointerId);
                break;
            }
            case PointerPhase.Move:
            {
                if (!m_Captures.TryGetValue(pointerId, out var capture))
                {
                    UpdateHover(point, pointerId);
                    return;
                }
                var delta = point - capture.LastPosition;
                capture.LastPosition = point;
                var interceptor = FindInterceptor(capture.Target, point - capture.DownPosition);
                if (interceptor != null)
                {
                    Send(capture.Target, PointerPhase.Cancel, point, capture.DownPosition, delta, pointerId);
                    capture.Target = interceptor;
                    Send(interceptor, PointerPhase.Down, capture.DownPosition, capture.DownPosition, Vector2.Zero, pointerId);
                    Send(interceptor, PointerPhase.Move, point, capture.DownPosition, point - capture.DownPosition, pointerId);
                    return;
                }
                Send(capture.Target, PointerPhase.Move, point, capture.DownPosition, delta, pointerId);
                break;
            }
            case PointerPhase.Up:
            case PointerPhase.Cancel:
            {
                // A cancel with nothing held is the pointer leaving the window: hover ends.
                if (phase == PointerPhase.Cancel && m_Hovered != null && !m_Captures.ContainsKey(pointerId))
                {
                    var hovered = m_Hovered;
                    m_Hovered = null;
                    Send(hovered, PointerPhase.Move, point, point, Vector2.Zero, pointerId, exit: true);
                }
                if (!m_Captures.Remove(pointerId, out var capture)) return;
                Send(capture.Target, phase, point, capture.DownPosition, point - capture.LastPosition, pointerId);
                break;
            }
        }
    }

    /// <summary>
    /// The wheel turned over a logical point: offered to the view under it and then up the tree until
    /// one uses it (a scroll view). False when nobody did.
    /// </summary>
    public bool DispatchWheel(Vector2 point, Vector2 notches)
    {
        DropDetachedState();
        if (notches == Vector2.Zero || !float.IsFinite(notches.X) || !float.IsFinite(notches.Y)) return false;
        for (var v = HitTest(point); v != null; v = v.Parent)
        {
            if (!v.InteractableInHierarchy) continue;
            try
            {
                if (v.OnWheel(notches)) return true;
            }
            catch (Exception ex)
            {
                Log.Error($"[UI] {v} failed handling the wheel: {ex}");
                return true;
            }
        }
        return false;
    }

    /// <summary>True while some view holds the pointer.</summary>
    public bool IsCaptured(int pointerId) => m_Captures.ContainsKey(pointerId);

    public View? CaptureTarget(int pointerId) => m_Captures.TryGetValue(pointerId, out var c) ? c.Target : null;

    /// <summary>Cancels every held pointer (the window lost focus or the pointer left it, a scene switch); hover ends too.</summary>
    public void CancelAllPointers()
    {
        if (m_Hovered is { } hovered)
        {
            m_Hovered = null;
            Send(hovered, PointerPhase.Move, Vector2.Zero, Vector2.Zero, Vector2.Zero, 0, exit: true);
        }
        foreach (var (id, capture) in m_Captures.ToArray())
        {
            m_Captures.Remove(id);
            Send(capture.Target, PointerPhase.Cancel, capture.LastPosition, capture.DownPosition, Vector2.Zero, id);
        }
    }

    private static View? FindInterceptor(View target, Vector2 totalDelta)
    {
        if (totalDelta.Length() < DragThreshold) return null;
        for (var v = target.Parent; v != null; v = v.Parent)
            if (v.HandlesPointer && v.InteractableInHierarchy && v.InterceptsDrag(totalDelta)) return v;
        return null;
    }

    private void UpdateHover(Vector2 point, int pointerId)
    {
        var target = PointerTarget(HitTest(point));
        if (target != null && !target.InteractableInHierarchy) target = null;
        if (ReferenceEquals(target, m_Hovered)) return;
        if (m_Hovered != null) Send(m_Hovered, PointerPhase.Move, point, point, Vector2.Zero, pointerId, exit: true);
        m_Hovered = target;
        if (target != null) Send(target, PointerPhase.Move, point, point, Vector2.Zero, pointerId, enter: true);
    }

    private static void Send(View target, PointerPhase phase, Vector2 point, Vector2 down, Vector2 delta, int id, bool enter = false, bool exit = false)
    {
        var e = new PointerEvent { PointerId = id, Phase = phase, Position = point, DownPosition = down, Delta = delta, Target = target };
        try
        {
            if (enter) target.OnPointerEnter(e);
            else if (exit) target.OnPointerExit(e);
            else
                switch (phase)
                {
                    case PointerPhase.Down: target.OnPointerDown(e); break;
                    case PointerPhase.Move: target.OnPointerMove(e); break;
                    case PointerPhase.Up: target.OnPointerUp(e); break;
                    default: target.OnPointerCancel(e); break;
                }
        }
        catch (Exception ex)
        {
            Log.Error($"[UI] {target} failed handling pointer {phase}: {ex}");
        }
    }

    // Views taken out of the tree (a closed scene) lose their pointers and the keyboard.
    private void DropDetachedState()
    {
        foreach (var (id, capture) in m_Captures.ToArray())
        {
            if (IsAttached(capture.Target)) continue;
            m_Captures.Remove(id);
            Send(capture.Target, PointerPhase.Cancel, capture.LastPosition, capture.DownPosition, Vector2.Zero, id);
        }
        if (m_Hovered != null && !IsAttached(m_Hovered)) m_Hovered = null;
        if (Focused != null && !IsAttached(Focused)) SetFocus(null);
    }

    private bool IsAttached(View view) => ReferenceEquals(view.Root, this) && view.ActiveInHierarchy;

    public void DispatchKey(KeyEvent e)
    {
        DropDetachedState();
        if (Focused != null && Focused.InteractableInHierarchy && Safe(() => Focused.OnKey(e))) e.Handled = true;
        if (!e.Handled) Raise(e.IsDown ? KeyDown : KeyUp, e, () => e.Handled);
    }

    public void DispatchText(TextEvent e)
    {
        DropDetachedState();
        if (Focused != null && Focused.InteractableInHierarchy && Safe(() => Focused.OnText(e))) e.Handled = true;
        if (!e.Handled) Raise(TextTyped, e, () => e.Handled);
    }

    private static bool Safe(Func<bool> handler)
    {
        try { return handler(); }
        catch (Exception ex)
        {
            Log.Error($"[UI] a focused view failed handling input: {ex}");
            return true;
        }
    }

    private static void Raise<T>(Action<T>? listeners, T e, Func<bool> handled)
    {
        if (listeners == null) return;
        var list = listeners.GetInvocationList();
        for (var i = list.Length - 1; i >= 0; i--)
        {
            try { ((Action<T>)list[i])(e); }
            catch (Exception ex) { Log.Error($"[UI] an input listener failed: {ex}"); }
            if (handled()) return;
        }
    }
}
