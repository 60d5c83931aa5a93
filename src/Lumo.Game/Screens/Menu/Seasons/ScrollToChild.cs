using System.Numerics;
using Lumo.Engine.Input;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;

namespace Lumo.Game.Screens.Menu.Seasons;

/// <summary>
/// A horizontal row of pages seen through a viewport, one page centred at a time. The position is
/// normalised to [0, 1]; snapping glides towards a page at <see cref="speed"/> units per second. A drag
/// further than <see cref="Treshold"/> turns one page; a shorter one glides back. The previous and
/// next buttons are shown only when there is a page that way.
/// </summary>
public sealed class ScrollToChild : View
{
    private float m_Position;
    private float? m_Target;
    private Vector2 m_ContentAtDragStart;
    private bool m_Dragging;
    private float m_DragOffset;

    public ScrollToChild(string? name = null) : base(name ?? "ScrollToChild")
    {
        ClipChildren = true;
        BlocksTouches = true;
        Content = Add(new View("Content"));
        Content.AnchorMin = Content.AnchorMax = Content.Pivot = Vector2.Zero;
    }

    /// <summary>The row of pages (one child per page, each as wide as the viewport).</summary>
    public View Content { get; }

    public bool snapToChilds { get; set; } = true;
    public int currentIndex { get; set; }
    public float speed { get; set; } = 1f;
    public float Treshold { get; set; } = 20f;
    public GameButton? m_PrevButton { get; private set; }
    public GameButton? m_NextButton { get; private set; }

    /// <summary>Normalised horizontal position, 0 = first page, 1 = last.</summary>
    public float NormalizedPosition => m_Position;

    public bool IsGliding => m_Target != null;

    public int childCount => Content.Children.Count(c => c.Active);

    public bool CanGoNext => currentIndex < childCount - 1;
    public bool CanGoPrev => currentIndex > 0;

    public void AttachButtons(GameButton prev, GameButton next)
    {
        m_PrevButton = prev;
        m_NextButton = next;
        prev.ClickAction = () => { Click(); PrevScreen(); };
        next.ClickAction = () => { Click(); NextScreen(); };
        RefreshButtons();
    }

    private static void Click() => Shell.GameSoundManager.Instance.PlaySFX(Common.GameSoundEvent.Click);

    public void RefreshButtons()
    {
        if (m_PrevButton != null) m_PrevButton.Visible = CanGoPrev;
        if (m_NextButton != null) m_NextButton.Visible = CanGoNext;
    }

    private float ContentWidth => Math.Max(Width, childCount * Width);

    /// <summary>The normalised position that centres page <paramref name="i"/>.</summary>
    public float PositionOf(int i)
    {
        var w = Width;
        var contentWidth = ContentWidth;
        if (contentWidth - w <= 0) return 0;
        var x = i * w + w / 2;
        return Math.Clamp((x - w / 2) / (contentWidth - w), 0f, 1f);
    }

    public void GoToChildIndex(int i)
    {
        m_Target = null;
        currentIndex = Math.Clamp(i, 0, Math.Max(0, childCount - 1));
        m_Position = PositionOf(currentIndex);
        RefreshButtons();
    }

    public void LerpToChild(int i)
    {
        currentIndex = Math.Clamp(i, 0, Math.Max(0, childCount - 1));
        m_Target = PositionOf(currentIndex);
        RefreshButtons();
    }

    /// <summary>
    /// The mouse wheel turns one page per turn: down or right to the next page, up or left to the
    /// previous one. False when there is no page that way (the wheel goes on to the views behind).
    /// </summary>
    public override bool OnWheel(Vector2 notches)
    {
        if (m_Dragging) return true;
        var n = notches.X != 0 ? notches.X : -notches.Y;
        if (n > 0 && CanGoNext) NextScreen();
        else if (n < 0 && CanGoPrev) PrevScreen();
        else return false;
        return true;
    }

    public void NextScreen()
    {
        if (CanGoNext) LerpToChild(currentIndex + 1);
        RefreshButtons();
    }

    public void PrevScreen()
    {
        if (CanGoPrev) LerpToChild(currentIndex - 1);
        RefreshButtons();
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (m_Target is not { } target || m_Dragging) return;
        var step = speed * deltaTime;
        var d = target - m_Position;
        if (MathF.Abs(d) <= step || MathF.Abs(d) < 0.0001f)
        {
            m_Position = target;
            m_Target = null;
        }
        else m_Position += MathF.Sign(d) * step;
    }

    protected override void OnLayout()
    {
        var pages = Content.Children.Where(c => c.Active).ToList();
        Content.Size = new Vector2(ContentWidth, Height);
        for (var i = 0; i < pages.Count; i++) pages[i].SetRect(i * Width, 0, Width, Height);
        var x = -m_Position * (ContentWidth - Width) + m_DragOffset;
        Content.Position = new Vector2(x, 0);
    }

    /// <summary>The content's x in the viewport (what a drag moves).</summary>
    public float ContentX => Content.Position.X;

    public override bool HandlesPointer => true;

    public override bool InterceptsDrag(Vector2 totalDelta) => snapToChilds && MathF.Abs(totalDelta.X) > MathF.Abs(totalDelta.Y);

    public override void OnPointerDown(PointerEvent e)
    {
        if (!snapToChilds) return;
        m_Dragging = true;
        m_Target = null;
        m_DragOffset = 0;
        m_ContentAtDragStart = new Vector2(-m_Position * (ContentWidth - Width), 0);
    }

    public override void OnPointerMove(PointerEvent e)
    {
        if (!m_Dragging) return;
        m_DragOffset = e.Position.X - e.DownPosition.X;
    }

    public override void OnPointerUp(PointerEvent e) => EndDrag(e.Position.X - e.DownPosition.X);

    public override void OnPointerCancel(PointerEvent e) => EndDrag(0);

    /// <summary>The end of a drag that moved the content by <paramref name="d"/> units.</summary>
    public void EndDrag(float d)
    {
        if (!m_Dragging) return;
        m_Dragging = false;
        // Continue the glide from where the finger left the content.
        var span = ContentWidth - Width;
        if (span > 0) m_Position = Math.Clamp(-(m_ContentAtDragStart.X + d) / span, 0f, 1f);
        m_DragOffset = 0;
        if (-d > Treshold && CanGoNext) LerpToChild(currentIndex + 1);
        else if (d > Treshold && CanGoPrev) LerpToChild(currentIndex - 1);
        else LerpToChild(currentIndex);
    }
}
