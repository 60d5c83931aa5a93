using System.Numerics;
using Lumo.Engine.Animation;
using Lumo.Engine.Input;
using SkiaSharp;

namespace Lumo.Engine.UI;

/// <summary>
/// A node of the view tree. Its rectangle is placed in its parent like this: the anchors pick a
/// point (or, when min and max differ, a stretched span) of the parent's rectangle; the size is
/// added to that span; the pivot point of the rectangle sits at the anchors' point plus
/// <see cref="Position"/>; scale and rotation turn around the pivot. Coordinates run right and
/// down; a view draws in its own coordinates, (0,0) at its top-left corner.
/// <para>Opacity multiplies down the tree. Siblings draw in <see cref="DrawOrder"/> (then child
/// order). A view with <see cref="OwnLayer"/> draws after the whole tree, above everything,
/// ordered by <see cref="LayerOrder"/> — windows use this so a later window covers earlier ones.</para>
/// </summary>
public class View
{
    private readonly List<View> m_Children = new();
    // The children as they were at the last change (for walks that may change the tree as they go);
    // null after a change, rebuilt on the next walk, so a steady tree copies nothing frame after frame.
    private View[]? m_ChildSnapshot;
    private Animator? m_Animator;
    private bool m_Active = true;
    private SKMatrix m_Inverse = SKMatrix.Identity;
    private bool m_InverseValid;

    public View(string? name = null) => Name = name ?? GetType().Name;

    public string Name { get; set; }
    public View? Parent { get; private set; }
    public IReadOnlyList<View> Children => m_Children;

    // ---- placement ----
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }

    /// <summary>The size, added to the anchors' span (with point anchors: simply the size).</summary>
    public Vector2 Size { get; set; }

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Clockwise rotation in degrees around the pivot.</summary>
    public float Rotation { get; set; }

    public float Opacity { get; set; } = 1f;

    /// <summary>
    /// A widget's own feedback scale (a pressed button shrinks), multiplied with <see cref="Scale"/>
    /// so screens and tweens keep <see cref="Scale"/> for themselves.
    /// </summary>
    protected float FeedbackScale { get; set; } = 1f;

    /// <summary>Drawn greyed and faded while this view itself is not <see cref="Interactable"/> (buttons, toggles).</summary>
    public virtual bool DimWhenDisabled => false;

    // ---- order ----
    public int DrawOrder { get; set; }

    /// <summary>Drawn (and hit first) above the whole tree, by <see cref="LayerOrder"/>.</summary>
    public bool OwnLayer { get; set; }

    public int LayerOrder { get; set; }

    // ---- state ----
    /// <summary>An inactive view and its subtree are not updated, laid out, drawn or hit.</summary>
    public bool Active
    {
        get => m_Active;
        set
        {
            if (m_Active == value) return;
            m_Active = value;
            if (value && ActiveInHierarchy) NotifyEnabled(this);
        }
    }

    /// <summary>An invisible view is laid out and updated but neither drawn nor hit.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Widgets in a non-interactable subtree show their disabled look and ignore input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false the view and its subtree are passed over by hit testing (touches go through).</summary>
    public bool HitTestEnabled { get; set; } = true;

    /// <summary>The view itself catches touches (widgets do; set it on a window's backdrop to block what lies below).</summary>
    public bool BlocksTouches { get; set; }

    /// <summary>Children are clipped to this view's rounded rectangle (drawing and hit testing).</summary>
    public bool ClipChildren { get; set; }

    public float ClipCornerRadius { get; set; }

    /// <summary>
    /// Draws this view with its subtree once into a bitmap and then copies that each frame, for
    /// static parts (a decorated background). Call <see cref="InvalidateCache"/> when something in
    /// the subtree changes its look; a size or pixel-scale change redraws by itself.
    /// </summary>
    public bool CacheAsBitmap { get; set; }

    /// <summary>With <see cref="CacheAsBitmap"/>: the subtree covers its whole rectangle with opaque pixels (faster copy).</summary>
    public bool CacheOpaque { get; set; }

    internal int CacheVersion { get; private set; }

    /// <summary>
    /// Draws this view with its subtree from one bitmap, copied and faded as a picture (painted again
    /// at each 1/32 step of its pixel scale): for the frames a window scales and fades in or out, which
    /// would otherwise draw every view inside again each frame, through a layer as large as the
    /// window. The subtree is compared each frame and the bitmap painted again when anything inside
    /// changed, so nothing needs invalidating; a view inside drawn every frame
    /// (<see cref="RepaintEveryFrame"/>) repaints it every frame. Turn it off when the view comes to
    /// rest (it then draws as before, view by view).
    /// </summary>
    public bool DrawAsPicture { get; set; }

    internal Drawing.PictureCache? PictureBitmap { get; set; }

    internal Drawing.RasterCache? SubtreeCache { get; set; }

    /// <summary>The cached bitmap is drawn again on the next frame.</summary>
    public void InvalidateCache() => CacheVersion++;

    /// <summary>Left out of layout groups.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Free slot for the screen code.</summary>
    public object? Tag { get; set; }

    // ---- computed by the layout pass ----
    public float Width { get; private set; }
    public float Height { get; private set; }
    public SKRect Bounds => new(0, 0, Width, Height);

    /// <summary>Own coordinates → parent coordinates.</summary>
    public SKMatrix LocalMatrix { get; private set; } = SKMatrix.Identity;

    /// <summary>Own coordinates → root logical coordinates.</summary>
    public SKMatrix WorldMatrix { get; private set; } = SKMatrix.Identity;

    /// <summary>Product of the opacities from the root down to this view.</summary>
    public float WorldOpacity
    {
        get
        {
            var o = 1f;
            for (var v = this; v != null; v = v.Parent) o *= Math.Clamp(v.Opacity, 0f, 1f);
            return o;
        }
    }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var v = this; v != null; v = v.Parent) if (!v.m_Active) return false;
            return true;
        }
    }

    public bool InteractableInHierarchy
    {
        get
        {
            for (var v = this; v != null; v = v.Parent) if (!v.Interactable) return false;
            return true;
        }
    }

    public UIRoot? Root
    {
        get
        {
            var v = this;
            while (v.Parent != null) v = v.Parent;
            return v as UIRoot;
        }
    }

    /// <summary>Named tween recipes ("appear", "beat", ...) played on this view.</summary>
    public Animator Animator => m_Animator ??= new Animator(this);

    // ---- tree ----
    public T Add<T>(T child) where T : View
    {
        AddChild(child);
        return child;
    }

    public void AddChild(View child, int index = -1)
    {
        ArgumentNullException.ThrowIfNull(child);
        for (var v = this; v != null; v = v.Parent)
            if (ReferenceEquals(v, child)) throw new InvalidOperationException("a view cannot be added inside itself");
        if (child.Parent is { } old)
        {
            old.m_Children.Remove(child);
            old.m_ChildSnapshot = null;
        }
        child.Parent = this;
        child.GroupRect = null;
        if (index < 0 || index > m_Children.Count) m_Children.Add(child);
        else m_Children.Insert(index, child);
        m_ChildSnapshot = null;
        if (child.ActiveInHierarchy) NotifyEnabled(child);
    }

    public bool RemoveChild(View child)
    {
        if (child == null || !m_Children.Remove(child)) return false;
        m_ChildSnapshot = null;
        child.Parent = null;
        child.GroupRect = null;
        return true;
    }

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    public void ClearChildren()
    {
        foreach (var child in m_Children.ToArray()) RemoveChild(child);
    }

    public int SiblingIndex => Parent?.m_Children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is not { } parent) return;
        parent.m_Children.Remove(this);
        parent.m_Children.Insert(Math.Clamp(index, 0, parent.m_Children.Count), this);
        parent.m_ChildSnapshot = null;
    }

    /// <summary>Children in drawing order (bottom first): by <see cref="DrawOrder"/>, then child order.</summary>
    public IEnumerable<View> ChildrenInDrawOrder()
    {
        var ordered = true;
        for (var i = 1; i < m_Children.Count; i++)
            if (m_Children[i].DrawOrder < m_Children[i - 1].DrawOrder) { ordered = false; break; }
        return ordered ? m_Children : m_Children.OrderBy(c => c.DrawOrder);
    }

    public IEnumerable<View> Descendants()
    {
        foreach (var child in m_Children)
        {
            yield return child;
            foreach (var d in child.Descendants()) yield return d;
        }
    }

    /// <summary>The first descendant with this name (depth first), or null.</summary>
    public View? Find(string name) => Descendants().FirstOrDefault(v => v.Name == name);

    /// <summary>
    /// The cell a layout group placed this view in (parent coordinates), used instead of the anchors;
    /// the view's own anchors, size and position are left alone (position still nudges it).
    /// </summary>
    internal SKRect? GroupRect { get; set; }

    /// <summary>Size a layout group gives this view when it does not stretch it.</summary>
    public virtual Vector2 PreferredSize => Size;

    // ---- layout ----
    internal void LayoutTree(float parentWidth, float parentHeight, SKMatrix parentWorld)
    {
        PrepareLayout();
        Vector2 pivotPoint;
        if (GroupRect is { } cell)
        {
            // Placed by a layout group: its cell, nudged by Position.
            Width = Math.Max(0, cell.Width);
            Height = Math.Max(0, cell.Height);
            pivotPoint = new Vector2(cell.Left + Pivot.X * cell.Width, cell.Top + Pivot.Y * cell.Height) + Position;
        }
        else
        {
            var min = new Vector2(AnchorMin.X * parentWidth, AnchorMin.Y * parentHeight);
            var max = new Vector2(AnchorMax.X * parentWidth, AnchorMax.Y * parentHeight);
            var span = max - min;
            Width = Math.Max(0, span.X + Size.X);
            Height = Math.Max(0, span.Y + Size.Y);
            pivotPoint = min + span * Pivot + Position;
        }
        var local = SKMatrix.CreateTranslation(-Pivot.X * Width, -Pivot.Y * Height);
        var scale = Scale * FeedbackScale;
        if (scale != Vector2.One) local = local.PostConcat(SKMatrix.CreateScale(scale.X, scale.Y));
        if (Rotation != 0) local = local.PostConcat(SKMatrix.CreateRotationDegrees(Rotation));
        local = local.PostConcat(SKMatrix.CreateTranslation(pivotPoint.X, pivotPoint.Y));
        LocalMatrix = local;
        WorldMatrix = local.PostConcat(parentWorld);
        m_InverseValid = false;
        OnLayout();
        foreach (var child in m_Children)
            if (child.m_Active) child.LayoutTree(Width, Height, WorldMatrix);
    }

    /// <summary>Before this view's own rectangle is computed (a group can fit its size to its content here).</summary>
    protected virtual void PrepareLayout() { }

    /// <summary>After this view's rectangle is known and before its children are placed.</summary>
    protected virtual void OnLayout() { }

    /// <summary>Called once per frame for every active view, before layout.</summary>
    protected internal virtual void OnUpdate(float deltaTime) { }

    /// <summary>The view, or one of its ancestors, became active in the hierarchy.</summary>
    protected virtual void OnEnabled() { }

    private static void NotifyEnabled(View view)
    {
        view.OnEnabled();
        foreach (var child in view.ChildSnapshot())
            if (child.m_Active) NotifyEnabled(child);
    }

    internal void UpdateTree(float deltaTime)
    {
        OnUpdate(deltaTime);
        foreach (var child in ChildSnapshot())
            if (child.m_Active && ReferenceEquals(child.Parent, this)) child.UpdateTree(deltaTime);
    }

    // The children now, as an array no later change touches (a change makes a new one).
    private View[] ChildSnapshot() => m_ChildSnapshot ??= m_Children.ToArray();

    // ---- drawing ----
    private bool? m_RepaintEveryFrame;

    /// <summary>
    /// Counts changes to what this view draws that its placement does not show (text, colours, images,
    /// points...). The frame renderer redraws a view's area when this, its place, size, opacity or
    /// order changes; widgets call <see cref="Repaint"/> from their setters.
    /// </summary>
    public int PaintVersion { get; private set; }

    /// <summary>What this view draws has changed: its area is drawn again on the next frame.</summary>
    public void Repaint() => PaintVersion++;

    /// <summary>Sets a field that decides the look; repaints when the value differs. True when it changed.</summary>
    protected bool SetPaint<T>(ref T slot, T value)
    {
        if (EqualityComparer<T>.Default.Equals(slot, value)) return false;
        slot = value;
        PaintVersion++;
        return true;
    }

    /// <summary>
    /// Drawn again every frame, whatever changed: for views that draw from state they do not report
    /// through <see cref="Repaint"/> (time, another object's fields). On by default for views whose
    /// drawing code is not marked <see cref="RepaintTrackedAttribute"/>; a view that calls
    /// <see cref="Repaint"/> whenever its look changes can turn it off.
    /// </summary>
    public bool RepaintEveryFrame
    {
        get => m_RepaintEveryFrame ?? DefaultRepaintEveryFrame;
        set => m_RepaintEveryFrame = value;
    }

    /// <summary><see cref="RepaintEveryFrame"/> when not set: true for drawing code not marked <see cref="RepaintTrackedAttribute"/>.</summary>
    protected virtual bool DefaultRepaintEveryFrame => PaintPolicy.For(GetType()).Untracked;

    private bool? m_ClipExact;

    /// <summary>
    /// This view's own drawing comes out the same under any clip: it only copies bitmaps (cached faces,
    /// text, icons) without turning them. Anti-aliased shapes and blurs do not — the rasteriser treats a
    /// shape cut by the clip's edge a little differently — so when a frame is redrawn in part, a region
    /// that would cut through a view without this is grown to hold the whole view.
    /// </summary>
    public bool ClipExact
    {
        get => m_ClipExact ?? DefaultClipExact;
        set => m_ClipExact = value;
    }

    /// <summary><see cref="ClipExact"/> when not set (false: shapes drawn in code).</summary>
    protected virtual bool DefaultClipExact => false;

    /// <summary>True when this view's type draws something itself (overrides <see cref="OnDraw"/> or <see cref="OnDrawOver"/>).</summary>
    internal bool DrawsItself => PaintPolicy.For(GetType()).Draws;

    /// <summary>True when this view's class overrides <see cref="OnDrawOver"/> (<paramref name="over"/>) or <see cref="OnDraw"/>.</summary>
    internal bool Draws(bool over)
    {
        var info = PaintPolicy.For(GetType());
        return (over ? info.OverType : info.DrawType) != typeof(View);
    }

    /// <summary>
    /// True when this view's drawing methods are the ones <paramref name="drawType"/> and
    /// <paramref name="overType"/> declare (not a subclass's): a widget's tight <see cref="PaintBounds"/>
    /// only holds for its own drawing.
    /// </summary>
    protected bool DrawsAs(Type drawType, Type overType)
    {
        var info = PaintPolicy.For(GetType());
        return info.DrawType == drawType && info.OverType == overType;
    }

    /// <summary><paramref name="rect"/> grown by <paramref name="margin"/> on every side.</summary>
    protected static SKRect Grown(SKRect rect, float margin)
    {
        rect.Inflate(margin, margin);
        return rect;
    }

    /// <summary>
    /// The area (own coordinates) this view's own drawing may cover, children left out: its rectangle
    /// and <see cref="Drawing.Renderer.OverdrawMargin"/> around it by default (shadows, glows, outlines),
    /// nothing for a view that draws nothing itself. Views that draw farther out say so here.
    /// </summary>
    public virtual SKRect PaintBounds
    {
        get
        {
            if (!DrawsItself) return SKRect.Empty;
            var r = Bounds;
            r.Inflate(Drawing.Renderer.OverdrawMargin, Drawing.Renderer.OverdrawMargin);
            return r;
        }
    }

    // Set by the frame renderer each frame: device pixels of the own drawing and of the drawn subtree.
    internal SKRectI PaintDeviceBounds;
    internal SKRectI SubtreeDeviceBounds;
    internal int PaintFrame = -1;

    /// <summary>Draws this view's own content in its own coordinates (children are drawn after).</summary>
    protected internal virtual void OnDraw(SKCanvas canvas) { }

    /// <summary>Draws after the children (an outline over the content, say).</summary>
    protected internal virtual void OnDrawOver(SKCanvas canvas) { }

    // ---- coordinates and hit testing ----
    public Vector2 RootToLocal(Vector2 point)
    {
        if (!m_InverseValid)
        {
            m_Inverse = WorldMatrix.TryInvert(out var inv) ? inv : SKMatrix.CreateScale(0, 0);
            m_InverseValid = true;
        }
        var p = m_Inverse.MapPoint(point.X, point.Y);
        return new Vector2(p.X, p.Y);
    }

    public Vector2 LocalToRoot(Vector2 point)
    {
        var p = WorldMatrix.MapPoint(point.X, point.Y);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>True when the local point lies on this view (its rectangle by default).</summary>
    public virtual bool ContainsLocal(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= Width && p.Y <= Height;

    /// <summary>True when the root point lies on this view and inside every clipping ancestor.</summary>
    public bool ContainsRootPoint(Vector2 point)
    {
        if (!ContainsLocal(RootToLocal(point))) return false;
        for (var v = Parent; v != null; v = v.Parent)
            if (v.ClipChildren && !v.InClip(v.RootToLocal(point))) return false;
        return true;
    }

    internal bool InClip(Vector2 p)
    {
        if (p.X < 0 || p.Y < 0 || p.X > Width || p.Y > Height) return false;
        var r = Math.Min(ClipCornerRadius, Math.Min(Width, Height) / 2);
        if (r <= 0) return true;
        // Outside the rounded corners.
        var cx = Math.Clamp(p.X, r, Width - r);
        var cy = Math.Clamp(p.Y, r, Height - r);
        return Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= r * r;
    }

    /// <summary>The topmost view under the root point within this subtree (layered descendants excluded).</summary>
    internal View? HitTestTree(Vector2 point, bool isLayerRoot)
    {
        if (!m_Active || !Visible || !HitTestEnabled) return null;
        if (OwnLayer && !isLayerRoot) return null;
        var local = RootToLocal(point);
        if (ClipChildren && !InClip(local)) return null;
        var ordered = ChildrenInDrawOrder().ToList();
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            var hit = ordered[i].HitTestTree(point, false);
            if (hit != null) return hit;
        }
        return BlocksTouches && ContainsLocal(local) ? this : null;
    }

    // ---- input (in the root's logical coordinates) ----
    /// <summary>True for views that take pointer events (the dispatcher looks up the tree for the first).</summary>
    public virtual bool HandlesPointer => false;

    /// <summary>
    /// Asked while a child holds a pointer that has moved <paramref name="totalDelta"/> since it went down:
    /// true takes the pointer over (the child gets a cancel, this view a down and the move).
    /// </summary>
    public virtual bool InterceptsDrag(Vector2 totalDelta) => false;

    public virtual void OnPointerDown(PointerEvent e) { }
    public virtual void OnPointerMove(PointerEvent e) { }
    public virtual void OnPointerUp(PointerEvent e) { }
    public virtual void OnPointerCancel(PointerEvent e) { }
    public virtual void OnPointerEnter(PointerEvent e) { }
    public virtual void OnPointerExit(PointerEvent e) { }

    /// <summary>The mouse wheel turned over this view (notches, positive = up/right); true when used.</summary>
    public virtual bool OnWheel(Vector2 notches) => false;

    /// <summary>Views that take keyboard focus (text input).</summary>
    public virtual bool Focusable => false;

    public bool IsFocused => Root?.Focused == this;

    public virtual void OnFocusChanged(bool focused) { }

    /// <summary>A key while focused; true when used.</summary>
    public virtual bool OnKey(KeyEvent e) => false;

    /// <summary>Typed text while focused; true when used.</summary>
    public virtual bool OnText(TextEvent e) => false;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>
/// On a view class: its <c>OnDraw</c>/<c>OnDrawOver</c> draw only from its placement and from state
/// whose every change calls <see cref="View.Repaint"/>, so it need not be drawn again every frame.
/// A subclass that overrides either method must carry it again.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RepaintTrackedAttribute : Attribute;

// Per view type: whether it draws anything itself, whether that drawing reports its changes, and
// which classes declare the drawing methods.
internal static class PaintPolicy
{
    internal readonly record struct Info(bool Draws, bool Untracked, Type DrawType, Type OverType);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Info> s_Types = new();

    public static Info For(Type type) => s_Types.GetOrAdd(type, Compute);

    private static Info Compute(Type type)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        var draw = type.GetMethod("OnDraw", flags, [typeof(SKCanvas)])?.DeclaringType ?? typeof(View);
        var over = type.GetMethod("OnDrawOver", flags, [typeof(SKCanvas)])?.DeclaringType ?? typeof(View);
        bool Vouched(Type t) => t == typeof(View) || t.IsDefined(typeof(RepaintTrackedAttribute), false);
        return new Info(draw != typeof(View) || over != typeof(View), !Vouched(draw) || !Vouched(over), draw, over);
    }
}
