using System.Numerics;
using SkiaSharp;

namespace Lumo.Engine.UI;

/// <summary>
/// A polyline through <see cref="Points"/> (in this view's coordinates) of <see cref="LineWidth"/>,
/// with round joins and caps by default: the trail between letters of the wheel, a connector.
/// It draws only; touches pass through it.
/// </summary>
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
    public SKColor Color { get; set; }
    public float LineWidth { get; set; }
    public bool RoundJoins { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Closed { get; set; }

    public void AddPoint(Vector2 point) => m_Points.Add(point);

    public void SetPoints(IEnumerable<Vector2> points)
    {
        m_Points.Clear();
        m_Points.AddRange(points);
    }

    /// <summary>Moves the last point (the free end following a finger); adds one when there is none.</summary>
    public void SetLastPoint(Vector2 point)
    {
        if (m_Points.Count == 0) m_Points.Add(point);
        else m_Points[^1] = point;
    }

    public void RemoveLastPoint()
    {
        if (m_Points.Count > 0) m_Points.RemoveAt(m_Points.Count - 1);
    }

    public void ClearPoints() => m_Points.Clear();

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
