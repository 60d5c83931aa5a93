using Lumo.Engine.Drawing;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Game.Screens.Menu.Seasons;

/// <summary>
/// One dot per page under a paged view, the current page's larger and coloured. The first page's dot
/// is on the right and later ones follow to the left, as Persian reads and as the level grid runs.
/// Nothing is drawn for a single page.
/// </summary>
[RepaintTracked]
public sealed class PageDots : View
{
    public const float Spacing = 22f;
    public const float DotRadius = 5f;
    public const float CurrentRadius = 7f;

    public PageDots() : base("PageDots") => HitTestEnabled = false;

    public int Count { get; set => SetPaint(ref field, Math.Max(0, value)); }

    /// <summary>The paged view the dots follow each frame; null for dots set by hand.</summary>
    public ScrollToChild? Pager { get; set; }
    public int Current { get; set => SetPaint(ref field, value); }

    protected override void OnUpdate(float deltaTime)
    {
        if (Pager == null) return;
        Count = Pager.childCount;
        Current = Pager.currentIndex;
    }

    /// <summary>
    /// Puts the previous and next page buttons in the bottom corners of <paramref name="parent"/> and
    /// the dots of <paramref name="pager"/> between them.
    /// </summary>
    public static PageDots AddControls(View parent, ScrollToChild pager, float width)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(pager);
        var prev = parent.Add(new GameButton("PrevPage", "", ButtonStyle.Blue) { Icon = "back", CornerRadius = 100 });
        prev.Place(0, 1, 70, 70, 6, -6);
        var next = parent.Add(new GameButton("NextPage", "", ButtonStyle.Blue) { Icon = "back", CornerRadius = 100 });
        next.Place(1, 1, 70, 70, -6, -6);
        next.IconRotation = 180;
        var dots = parent.Add(new PageDots { Pager = pager });
        dots.Place(0.5f, 1, width, 30, 0, -26);
        pager.AttachButtons(prev, next);
        return dots;
    }

    /// <summary>The centre of page <paramref name="page"/>'s dot, in the view's own coordinates.</summary>
    public SKPoint CenterOf(int page)
    {
        var gap = Count > 0 ? Math.Min(Spacing, Width / Count) : Spacing;
        var first = Width / 2 + gap * (Count - 1) / 2;
        return new SKPoint(first - page * gap, Height / 2);
    }

    protected override void OnDraw(SKCanvas canvas)
    {
        if (Count <= 1) return;
        for (var i = 0; i < Count; i++)
        {
            var current = i == Current;
            Shapes.Circle(canvas, CenterOf(i), current ? CurrentRadius : DotRadius, current ? Theme.HeaderBottom : Theme.PanelEdge);
        }
    }
}
