using System.Numerics;
using SkiaSharp;

namespace Lumo.Engine.UI;

/// <summary>Space kept free inside a view's edges.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }

    public Padding(float horizontal, float vertical) : this(horizontal, vertical, horizontal, vertical) { }

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Where children sit along an axis of a layout group.</summary>
public enum Align
{
    Start,
    Center,
    End,
    /// <summary>Across the axis only: the child takes the whole extent.</summary>
    Stretch,
}

/// <summary>
/// Places its children one after another, every layout pass, each in a cell of its
/// <see cref="View.PreferredSize"/> (a label: its text's size, so it grows and shrinks with the text).
/// A child's anchors are ignored while it is in the group; its <see cref="View.Position"/> nudges it
/// from its cell (a shake), and scale, rotation and opacity apply as usual. Children that are inactive or have
/// <see cref="View.IgnoreLayout"/> are left where they are. Each child takes its
/// <see cref="View.PreferredSize"/>. With <see cref="FitContent"/> the group takes the size of its
/// content (give it point anchors). <see cref="RightToLeft"/> puts the first child on the right,
/// the natural order for Persian rows.
/// </summary>
public abstract class LayoutGroup : View
{
    protected LayoutGroup(string? name) : base(name) { }

    public Padding Padding { get; set; }
    public float Spacing { get; set; }

    /// <summary>Where the block of children sits along the group's axis (Stretch counts as Start).</summary>
    public Align MainAlign { get; set; } = Align.Start;

    /// <summary>Where each child sits across the axis; Stretch gives it the whole inner extent.</summary>
    public Align CrossAlign { get; set; } = Align.Center;

    public bool RightToLeft { get; set; }
    public bool FitContent { get; set; }

    /// <summary>The children the group places, in order.</summary>
    protected List<View> LaidOutChildren()
    {
        var list = new List<View>(Children.Count);
        foreach (var c in Children)
        {
            if (c.Active && !c.IgnoreLayout) list.Add(c);
            else c.GroupRect = null;
        }
        return list;
    }

    /// <summary>Size of the content plus padding.</summary>
    public abstract Vector2 ContentSize { get; }

    public override Vector2 PreferredSize => FitContent ? ContentSize : Size;

    protected override void PrepareLayout()
    {
        if (FitContent) Size = ContentSize;
    }

    /// <summary>Puts a child in its cell (group coordinates); its own anchors, size and position stay as set.</summary>
    protected static void PlaceChild(View child, float x, float y, float width, float height) =>
        child.GroupRect = SKRect.Create(x, y, width, height);

    protected static float Offset(Align align, float spare) => align switch
    {
        Align.Center => spare / 2,
        Align.End => spare,
        _ => 0,
    };
}

/// <summary>Children stacked top to bottom.</summary>
public class VerticalLayout : LayoutGroup
{
    public VerticalLayout(float spacing = 0, string? name = null) : base(name) => Spacing = spacing;

    public override Vector2 ContentSize
    {
        get
        {
            var kids = LaidOutChildren();
            float w = 0, h = 0;
            foreach (var c in kids)
            {
                var s = c.PreferredSize;
                w = Math.Max(w, s.X);
                h += s.Y;
            }
            h += Math.Max(0, kids.Count - 1) * Spacing;
            return new Vector2(w + Padding.Horizontal, h + Padding.Vertical);
        }
    }

    protected override void OnLayout()
    {
        var kids = LaidOutChildren();
        var innerW = Width - Padding.Horizontal;
        var total = ContentSize.Y - Padding.Vertical;
        var y = Padding.Top + Offset(MainAlign, Height - Padding.Vertical - total);
        foreach (var c in kids)
        {
            var s = c.PreferredSize;
            var w = CrossAlign == Align.Stretch ? innerW : s.X;
            // Right to left, a column hugs the right edge when aligned to the start.
            var cross = (RightToLeft, CrossAlign) switch
            {
                (true, Align.Start) => Align.End,
                (true, Align.End) => Align.Start,
                _ => CrossAlign,
            };
            var x = Padding.Left + Offset(cross, innerW - w);
            PlaceChild(c, x, y, w, s.Y);
            y += s.Y + Spacing;
        }
    }
}

/// <summary>Children side by side, left to right (or right to left).</summary>
public class HorizontalLayout : LayoutGroup
{
    public HorizontalLayout(float spacing = 0, string? name = null) : base(name) => Spacing = spacing;

    public override Vector2 ContentSize
    {
        get
        {
            var kids = LaidOutChildren();
            float w = 0, h = 0;
            foreach (var c in kids)
            {
                var s = c.PreferredSize;
                w += s.X;
                h = Math.Max(h, s.Y);
            }
            w += Math.Max(0, kids.Count - 1) * Spacing;
            return new Vector2(w + Padding.Horizontal, h + Padding.Vertical);
        }
    }

    protected override void OnLayout()
    {
        var kids = LaidOutChildren();
        var innerW = Width - Padding.Horizontal;
        var innerH = Height - Padding.Vertical;
        var total = ContentSize.X - Padding.Horizontal;
        // Along the row, "start" is the reading start: the right edge for a right-to-left row.
        var lead = Offset(MainAlign, innerW - total);
        var x = RightToLeft ? Width - Padding.Right - lead : Padding.Left + lead;
        foreach (var c in kids)
        {
            var s = c.PreferredSize;
            var h = CrossAlign == Align.Stretch ? innerH : s.Y;
            var y = Padding.Top + Offset(CrossAlign, innerH - h);
            if (RightToLeft)
            {
                x -= s.X;
                PlaceChild(c, x, y, s.X, h);
                x -= Spacing;
            }
            else
            {
                PlaceChild(c, x, y, s.X, h);
                x += s.X + Spacing;
            }
        }
    }
}

/// <summary>
/// Children in equal cells, row by row: <see cref="Columns"/> per row (0 = as many as fit the width).
/// Rows read left to right, or right to left with <see cref="LayoutGroup.RightToLeft"/>.
/// <see cref="LayoutGroup.MainAlign"/> places the whole grid across the group's width, <see cref="LayoutGroup.CrossAlign"/> down its height.
/// </summary>
public class GridLayout : LayoutGroup
{
    public GridLayout(Vector2 cellSize, int columns = 0, string? name = null) : base(name)
    {
        CellSize = cellSize;
        Columns = columns;
        CrossAlign = Align.Start;
    }

    public Vector2 CellSize { get; set; }

    /// <summary>Space between rows (<see cref="LayoutGroup.Spacing"/> is between columns).</summary>
    public float RowSpacing { get; set; }

    public int Columns { get; set; }

    /// <summary>Columns actually used at the current width.</summary>
    public int ColumnCount(int childCount)
    {
        if (Columns > 0) return Columns;
        var inner = (Size.X > 0 && Width <= 0 ? Size.X : Width) - Padding.Horizontal;
        var fit = (int)Math.Floor((inner + Spacing) / Math.Max(1f, CellSize.X + Spacing));
        return Math.Max(1, Math.Min(fit, Math.Max(1, childCount)));
    }

    public override Vector2 ContentSize
    {
        get
        {
            var n = LaidOutChildren().Count;
            var cols = ColumnCount(n);
            var rows = (n + cols - 1) / cols;
            var usedCols = Math.Min(cols, n);
            var w = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing;
            var h = rows * CellSize.Y + Math.Max(0, rows - 1) * RowSpacing;
            return new Vector2(w + Padding.Horizontal, h + Padding.Vertical);
        }
    }

    protected override void OnLayout()
    {
        var kids = LaidOutChildren();
        if (kids.Count == 0) return;
        var cols = ColumnCount(kids.Count);
        var content = ContentSize;
        var spareX = Width - content.X;
        var spareY = Height - content.Y;
        var left = Padding.Left + Offset(MainAlign, spareX);
        var top = Padding.Top + Offset(CrossAlign, spareY);
        var gridW = content.X - Padding.Horizontal;
        for (var i = 0; i < kids.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            var x = left + col * (CellSize.X + Spacing);
            if (RightToLeft) x = left + gridW - CellSize.X - col * (CellSize.X + Spacing);
            var y = top + row * (CellSize.Y + RowSpacing);
            PlaceChild(kids[i], x, y, CellSize.X, CellSize.Y);
        }
    }
}
