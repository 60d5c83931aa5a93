using System.Numerics;
using SkiaSharp;

namespace Lumo.Engine.UI;

/// <summary>
/// A polyline through <see cref="Points"/> (in this view's coordinates) of <see cref="LineWidth"/>,
/// with round joins and caps by default: the trail between letters of the wheel, a connector.
/// It draws only; touches pass through it.
/// </summary>
[RepaintTracked]
public class LineRenderer : View
{
    private readonly List<Vector2> m_Points = new();

    public LineRenderer(SKColor color, float width = 8, string? name = null) : base(name)
    {
        Color = color;
        LineWidth = width;
        HitTestEnabled = false;
    }

    public IReadOnlyList<Vector2> Points => m_Points;
    public SKColor Color { get; set => SetPaint(ref field, value); }
    public float LineWidth { get; set => SetPaint(ref field, value); }
    public bool RoundJoins { get; set => SetPaint(ref field, value); } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Closed { get; set => SetPaint(ref field, value); }

    /// <summary>Around the points, as far as the line's width (and its mitred corners) reach.</summary>
    public override SKRect PaintBounds
    {
        get
        {
            if (!DrawsAs(typeof(LineRenderer), typeof(View))) return base.PaintBounds;
            if (m_Points.Count == 0) return SKRect.Empty;
            float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
            foreach (var p in m_Points)
            {
                l = MathF.Min(l, p.X);
                t = MathF.Min(t, p.Y);
                r = MathF.Max(r, p.X);
                b = MathF.Max(b, p.Y);
            }
            return Grown(new SKRect(l, t, r, b), LineWidth * (RoundJoins ? 0.5f : 2.5f) + 2);
        }
    }

    public void AddPoint(Vector2 point)
    {
        m_Points.Add(point);
        Repaint();
    }

    public void SetPoints(IEnumerable<Vector2> points)
    {
        m_Points.Clear();
        m_Points.AddRange(points);
        Repaint();
    }

    /// <summary>Moves the last point (the free end following a finger); adds one when there is none.</summary>
    public void SetLastPoint(Vector2 point)
    {
        if (m_Points.Count == 0) m_Points.Add(point);
        else if (m_Points[^1] == point) return;
        else m_Points[^1] = point;
        Repaint();
    }

    public void RemoveLastPoint()
    {
        if (m_Points.Count == 0) return;
        m_Points.RemoveAt(m_Points.Count - 1);
        Repaint();
    }

    public void ClearPoints()
    {
        if (m_Points.Count == 0) return;
        m_Points.Clear();
        Repaint();
    }

    protected internal override void OnDraw(SKCanvas canvas)
    {
        if (m_Points.Count == 0 || LineWidth <= 0 || Color.Alpha == 0) return;
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            Color = Color,
            StrokeWidth = LineWidth,
            StrokeCap = RoundJoins ? SKStrokeCap.Round : SKStrokeCap.Butt,
            StrokeJoin = RoundJoins ? SKStrokeJoin.Round : SKStrokeJoin.Miter,
        };
        if (m_Points.Count == 1)
        {
            // A single point is a dot as wide as the line.
            using var dot = new SKPaint { IsAntialias = true, Color = Color };
            canvas.DrawCircle(m_Points[0].X, m_Points[0].Y, LineWidth / 2, dot);
            return;
        }
        using var path = new SKPath();
        path.MoveTo(m_Points[0].X, m_Points[0].Y);
        for (var i = 1; i < m_Points.Count; i++) path.LineTo(m_Points[i].X, m_Points[i].Y);
        if (Closed) path.Close();
        canvas.DrawPath(path, paint);
    }
}
