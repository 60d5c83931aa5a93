using System.Numerics;
using Lumo.Engine.Input;

namespace Lumo.Engine.UI;

public enum ScrollAxis
{
    Vertical,
    Horizontal,
}

/// <summary>
/// A window onto a longer <see cref="Content"/> that the player drags along one axis. Released with
/// speed, it glides on and slows down (<see cref="DecelerationRate"/>); dragged past an end it
/// stretches a little and springs back. With <see cref="Paging"/> it comes to rest on a page
/// (<see cref="PageSize"/>, default the viewport), at most one page on from where the drag began.
/// A drag that starts on a button inside is taken over once it moves past the drag threshold
/// along the scroll axis (the button gets a cancel, so it does not click).
/// <para><see cref="Offset"/> is the scrolled distance from the start: the top, the left, or with
/// <see cref="RightToLeft"/> (horizontal) the right end.</para>
/// </summary>
public class ScrollView : View
{
    private int? m_Pointer;
    private float m_FrameDrag;
    private float m_DragStartOffset;
    private float? m_Target;
    private int m_LastPage;

    public ScrollView(ScrollAxis axis = ScrollAxis.Vertical, string? name = null) : base(name)
    {
        Axis = axis;
        ClipChildren = true;
        BlocksTouches = true;
        Content = Add(new View("Content"));
    }

    public ScrollAxis Axis { get; set; }

    /// <summary>Holds the scrolled children; the scroll view places it.</summary>
    public View Content { get; }

    /// <summary>Length of the content along the axis; 0 = the preferred length of the content's longest child (a fitted layout group).</summary>
    public float ContentLength { get; set; }

    public bool RightToLeft { get; set; }

    /// <summary>Scrolled distance from the start (may be briefly outside 0..<see cref="MaxOffset"/> while stretched).</summary>
    public float Offset { get; private set; }

    /// <summary>Scrolling speed in units per second (positive = towards the end).</summary>
    public float Velocity { get; private set; }

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>How far past an end a drag may stretch, as a share of the viewport.</summary>
    public float Elasticity { get; set; } = 0.25f;

    public bool Paging { get; set; }

    /// <summary>Distance between pages; 0 = the viewport's length.</summary>
    public float PageSize { get; set; }

    public bool IsDragging => m_Pointer != null;

    /// <summary>Raised when the scroll position changed, with the new <see cref="Offset"/>.</summary>
    public event Action<float>? Scrolled;

    /// <summary>Raised when a paging view comes to rest on another page.</summary>
    public event Action<int>? PageChanged;

    public override bool HandlesPointer => true;

    public float ViewportLength => Axis == ScrollAxis.Vertical ? Height : Width;

    public float EffectiveContentLength
    {
        get
        {
            if (ContentLength > 0) return ContentLength;
            // Otherwise the longest child of the content (a fitted layout group, say).
            var length = 0f;
            foreach (var child in Content.Children)
            {
                if (!child.Active) continue;
                var p = child.PreferredSize;
                length = Math.Max(length, Axis == ScrollAxis.Vertical ? p.Y : p.X);
            }
            return length;
        }
    }

    public float MaxOffset => Math.Max(0, EffectiveContentLength - ViewportLength);

    public float EffectivePageSize => PageSize > 0 ? PageSize : Math.Max(1, ViewportLength);

    public int PageCount => Math.Max(1, (int)Math.Round(MaxOffset / EffectivePageSize) + 1);

    /// <summary>The page nearest to the current offset.</summary>
    public int CurrentPage => Math.Clamp((int)Math.Round(Offset / EffectivePageSize), 0, PageCount - 1);

    /// <summary>Jumps (or with <paramref name="animate"/> glides) to an offset, clamped to the content.</summary>
    public void ScrollTo(float offset, bool animate = false)
    {
        offset = Math.Clamp(offset, 0, MaxOffset);
        Velocity = 0;
        if (animate) m_Target = offset;
        else
        {
            m_Target = null;
            SetOffset(offset);
            CheckPage();
        }
    }

    public void ScrollToPage(int page, bool animate = true) =>
        ScrollTo(Math.Clamp(page, 0, PageCount - 1) * EffectivePageSize, animate);

    private void SetOffset(float value)
    {
        if (value == Offset) return;
        Offset = value;
        Scrolled?.Invoke(value);
    }

    private float Along(Vector2 v)
    {
        var d = Axis == ScrollAxis.Vertical ? v.Y : v.X;
        // Dragging the content towards the start's side moves on through it.
        return Axis == ScrollAxis.Horizontal && RightToLeft ? d : -d;
    }

    /// <summary>Distance one wheel notch scrolls.</summary>
    public float WheelStep { get; set; } = 80;

    /// <summary>The wheel glides along the content (a paging view turns one page per notch); true when there was room to move.</summary>
    public override bool OnWheel(Vector2 notches)
    {
        if (IsDragging) return true;
        // Vertical lists follow the wheel; horizontal ones take a sideways scroll, or the wheel when there is none.
        var n = Axis == ScrollAxis.Vertical ? notches.Y : notches.X != 0 ? -notches.X : notches.Y;
        if (Axis == ScrollAxis.Horizontal && RightToLeft && notches.X != 0) n = -n;
        if (n == 0 || MaxOffset <= 0) return false;
        var from = m_Target ?? Offset;
        var to = Paging
            ? (Math.Clamp((int)Math.Round(from / EffectivePageSize) - Math.Sign(n), 0, PageCount - 1)) * EffectivePageSize
            : from - n * WheelStep;
        to = Math.Clamp(to, 0, MaxOffset);
        if (to == from) return false;
        ScrollTo(to, animate: true);
        return true;
    }

    public override bool InterceptsDrag(Vector2 totalDelta)
    {
        var main = Axis == ScrollAxis.Vertical ? totalDelta.Y : totalDelta.X;
        var cross = Axis == ScrollAxis.Vertical ? totalDelta.X : totalDelta.Y;
        return MathF.Abs(main) > MathF.Abs(cross) && (MaxOffset > 0 || Paging);
    }

    public override void OnPointerDown(PointerEvent e)
    {
        if (m_Pointer != null) return;
        m_Pointer = e.PointerId;
        m_Target = null;
        Velocity = 0;
        m_FrameDrag = 0;
        m_DragStartOffset = Offset;
    }

    public override void OnPointerMove(PointerEvent e)
    {
        if (m_Pointer != e.PointerId) return;
        var d = Along(e.Delta);
        // Past an end the content follows the finger less and less.
        if (Offset < 0 && d < 0 || Offset > MaxOffset && d > 0)
        {
            var over = Offset < 0 ? -Offset : Offset - MaxOffset;
            var limit = Math.Max(1, ViewportLength * Elasticity);
            d *= Math.Max(0, 1 - over / limit);
        }
        m_FrameDrag += d;
        SetOffset(Offset + d);
    }

    public override void OnPointerUp(PointerEvent e) => Release(e.PointerId, keepSpeed: true);

    public override void OnPointerCancel(PointerEvent e) => Release(e.PointerId, keepSpeed: false);

    private void Release(int pointerId, bool keepSpeed)
    {
        if (m_Pointer != pointerId) return;
        m_Pointer = null;
        if (!keepSpeed) Velocity = 0;
        if (Paging)
        {
            var size = EffectivePageSize;
            var startPage = (int)Math.Round(m_DragStartOffset / size);
            // A flick turns the page even when the finger moved less than half of it.
            var projected = Offset + Velocity * 0.25f;
            var page = (int)Math.Round(projected / size);
            page = Math.Clamp(page, startPage - 1, startPage + 1);
            m_Target = Math.Clamp(page, 0, PageCount - 1) * size;
            Velocity = 0;
        }
    }

    protected override void OnEnabled()
    {
        m_Pointer = null;
        Velocity = 0;
    }

    protected internal override void OnUpdate(float deltaTime)
    {
        if (!(deltaTime > 0)) return;
        if (m_Pointer != null)
        {
            // Speed follows the finger, smoothed over a few frames.
            var instant = m_FrameDrag / deltaTime;
            Velocity += (instant - Velocity) * Math.Min(1, deltaTime * 10);
            m_FrameDrag = 0;
            return;
        }
        var max = MaxOffset;
        if (m_Target is { } target)
        {
            SetOffset(Approach(Offset, target, deltaTime));
            if (MathF.Abs(Offset - target) < 0.5f)
            {
                SetOffset(target);
                m_Target = null;
                CheckPage();
            }
            return;
        }
        if (Offset < 0 || Offset > max)
        {
            var edge = Offset < 0 ? 0 : max;
            Velocity = 0;
            SetOffset(Approach(Offset, edge, deltaTime));
            if (MathF.Abs(Offset - edge) < 0.5f) SetOffset(edge);
            return;
        }
        if (Velocity != 0)
        {
            SetOffset(Offset + Velocity * deltaTime);
            Velocity *= MathF.Pow(DecelerationRate, deltaTime);
            if (MathF.Abs(Velocity) < 1) Velocity = 0;
            // Gliding into an end stops there and springs back from the overshoot.
            if (Offset < 0 || Offset > max) Velocity *= 0.5f;
        }
    }

    // Eases towards the target: most of the way in about a quarter second.
    private static float Approach(float from, float to, float dt) => from + (to - from) * (1 - MathF.Exp(-dt * 12f));

    private void CheckPage()
    {
        if (!Paging) return;
        var page = CurrentPage;
        if (page == m_LastPage) return;
        m_LastPage = page;
        PageChanged?.Invoke(page);
    }

    protected override void OnLayout()
    {
        var length = Math.Max(EffectiveContentLength, ViewportLength);
        if (Axis == ScrollAxis.Vertical)
            Content.SetRect(0, -Offset, Width, length);
        else if (RightToLeft)
            Content.SetRect(Width - length + Offset, 0, length, Height);
        else
            Content.SetRect(-Offset, 0, length, Height);
    }
}

/// <summary>
/// A scroll view for long lists: only the rows in sight (plus one either side) exist as views.
/// Its <c>createItem</c> makes a row view, its <c>bindItem</c> fills it for an index; a row that
/// scrolls out of sight is reused for the one scrolling in. Rows are <see cref="ItemExtent"/> long.
/// </summary>
public class RecyclingList : ScrollView
{
    private readonly Dictionary<int, View> m_Visible = new();
    private readonly Stack<View> m_Pool = new();
    private readonly Func<View> m_Create;
    private readonly Action<View, int> m_Bind;
    private int m_ItemCount;

    public RecyclingList(Func<View> createItem, Action<View, int> bindItem, float itemExtent, ScrollAxis axis = ScrollAxis.Vertical, string? name = null)
        : base(axis, name)
    {
        ArgumentNullException.ThrowIfNull(createItem);
        ArgumentNullException.ThrowIfNull(bindItem);
        m_Create = createItem;
        m_Bind = bindItem;
        ItemExtent = Math.Max(1, itemExtent);
    }

    public float ItemExtent { get; }
    public float Spacing { get; set; }

    /// <summary>Space before the first and after the last row.</summary>
    public float EdgePadding { get; set; }

    /// <summary>Row views made so far (stays near the number in sight, however long the list).</summary>
    public int CreatedCount { get; private set; }

    public int ItemCount
    {
        get => m_ItemCount;
        set
        {
            m_ItemCount = Math.Max(0, value);
            Refresh();
        }
    }

    /// <summary>The rows in existence now, by index.</summary>
    public IReadOnlyDictionary<int, View> VisibleItems => m_Visible;

    /// <summary>Binds every existing row again (the data changed).</summary>
    public void Refresh()
    {
        foreach (var (index, view) in m_Visible.ToArray())
        {
            if (index >= m_ItemCount) Recycle(index);
            else m_Bind(view, index);
        }
        ContentLength = m_ItemCount * ItemExtent + Math.Max(0, m_ItemCount - 1) * Spacing + 2 * EdgePadding;
        if (Offset > MaxOffset) ScrollTo(MaxOffset);
    }

    /// <summary>Scrolls so that row <paramref name="index"/> is at the start of the view.</summary>
    public void ScrollToItem(int index, bool animate = false) => ScrollTo(EdgePadding + index * (ItemExtent + Spacing), animate);

    private void Recycle(int index)
    {
        var view = m_Visible[index];
        m_Visible.Remove(index);
        view.Active = false;
        m_Pool.Push(view);
    }

    protected override void OnLayout()
    {
        base.OnLayout();
        var step = ItemExtent + Spacing;
        var length = Math.Max(EffectiveContentLength, ViewportLength);
        var first = Math.Max(0, (int)Math.Floor((Offset - EdgePadding) / step) - 1);
        var last = Math.Min(m_ItemCount - 1, (int)Math.Floor((Offset + ViewportLength - EdgePadding) / step) + 1);
        foreach (var index in m_Visible.Keys.ToArray())
            if (index < first || index > last) Recycle(index);
        for (var i = first; i <= last; i++)
        {
            if (!m_Visible.TryGetValue(i, out var view))
            {
                if (m_Pool.Count > 0) view = m_Pool.Pop();
                else
                {
                    view = m_Create();
                    CreatedCount++;
                    Content.AddChild(view);
                }
                view.Active = true;
                m_Visible[i] = view;
                m_Bind(view, i);
            }
            var at = EdgePadding + i * step;
            if (Axis == ScrollAxis.Vertical) view.SetRect(0, at, Width, ItemExtent);
            else if (RightToLeft) view.SetRect(length - at - ItemExtent, 0, ItemExtent, Height);
            else view.SetRect(at, 0, ItemExtent, Height);
        }
    }
}
