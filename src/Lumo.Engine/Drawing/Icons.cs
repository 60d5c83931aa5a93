/*
 * Looks up a drawing routine by name, ignoring case, and runs it under a matrix that maps its
 * fixed 100×100 box onto the caller's rectangle. Register changes the shared table and Draw reads
 * it, so a painter has to be registered before its name is drawn. Names that Draw cannot find go
 * into a second shared set, which keeps the log to one warning for each. The built-in painters use
 * only box coordinates and the colour passed in, and rely on Draw for position, size and restoring
 * the canvas.
 */
using Lumo.Core;
using SkiaSharp;

namespace Lumo.Engine.Drawing;

/// <summary>Draws one icon in a 100×100 box, in a colour.</summary>
public delegate void IconPainter(SKCanvas canvas, SKColor color);

/// <summary>
/// Simple icons drawn in code, by name. The engine's own: "back", "settings", "shuffle", "lock",
/// "star", "play", "pause", "close", "plus", "check", "music", "sound", "music-off", "sound-off". A
/// game adds its art with <see cref="Register"/> at start-up. Each fits the largest centred square of the rectangle.
/// </summary>
public static class Icons
{
    // Every painter draws in a 100×100 box.
    private static readonly Dictionary<string, IconPainter> s_Painters = new(StringComparer.OrdinalIgnoreCase)
    {
        ["back"] = Back,
        ["settings"] = Gear,
        ["shuffle"] = Shuffle,
        ["lock"] = Lock,
        ["star"] = (c, col) => Shapes.Star(c, new SKPoint(50, 53), 46, col),
        ["play"] = Play,
        ["pause"] = Pause,
        ["close"] = Close,
        ["plus"] = Plus,
        ["check"] = Check,
        ["music"] = Music,
        ["sound"] = Sound,
        ["music-off"] = (c, col) => { Music(c, col); Slash(c, col); },
        ["sound-off"] = (c, col) => { Sound(c, col); Slash(c, col); },
    };

    /// <summary>
    /// A live view of the table's keys, so icons registered later appear in it too; adding one
    /// while enumerating it makes the enumeration throw.
    /// </summary>
    public static IReadOnlyCollection<string> Names => s_Painters.Keys;

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key.
    /// </summary>
    public static bool Exists(string name) => name != null && s_Painters.ContainsKey(name);

    /// <summary>
    /// Adds the icon <paramref name="name"/> (or replaces the one of that name): <paramref name="painter"/>
    /// draws it in a 100×100 box. Register before the first frame; icons already drawn keep their picture.
    /// </summary>
    public static void Register(string name, IconPainter painter)
    {
        // Both arguments are checked before the table is touched, so a rejected call leaves it as
        // it was.
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(painter);
        // The table ignores case, so "PLAY" replaces "play". Replacing "music" or "sound" leaves
        // the "-off" icon as it is, since that one calls the built-in method directly.
        s_Painters[name] = painter;
        s_Unknown.Remove(name);
    }

    /// <summary>Draws the named icon; an unknown name is logged once per name and draws nothing.</summary>
    public static void Draw(SKCanvas canvas, string name, SKRect rect, SKColor color)
    {
        if (!s_Painters.TryGetValue(name ?? "", out var painter))
        {
            // Add returns true only the first time, which limits a name drawn every frame to one
            // log line. This set does compare case, so "Foo" and "foo" are reported separately.
            if (s_Unknown.Add(name ?? "")) Log.Warning($"[Icons] no icon named \"{name}\"");
            return;
        }
        var size = Math.Min(rect.Width, rect.Height);
        // Returns before Save, so an empty rectangle leaves nothing to restore.
        if (size <= 0) return;
        canvas.Save();
        // The move comes before the scale so that it counts in the rectangle's units. For a 200×80
        // rectangle at the origin, size is 80, the move is (60, 0) and the scale 0.8, which puts
        // the box's centre (50, 50) at (100, 40), the rectangle's centre.
        canvas.Translate(rect.MidX - size / 2, rect.MidY - size / 2);
        canvas.Scale(size / 100f);
        painter(canvas, color);
        canvas.Restore();
    }

    private static readonly HashSet<string> s_Unknown = new();

    /// <summary>A round-capped stroke paint for icon outlines.</summary>
    public static SKPaint Stroke(SKColor color, float width) => Shapes.StrokePaint(color, width);

    /// <summary>An antialiased fill paint for icon shapes.</summary>
    public static SKPaint FillPaint(SKColor color) => new() { IsAntialias = true, Color = color };

    private static void Back(SKCanvas c, SKColor col)
    {
        // The shaft starts at 26, not at the tip's 22, so its round cap (reaching 20.5) stays
        // within the arrow's point.
        using var p = Stroke(col, 11);
        using var path = new SKPath();
        path.MoveTo(52, 20); path.LineTo(22, 50); path.LineTo(52, 80);
        c.DrawPath(path, p);
        c.DrawLine(26, 50, 80, 50, p);
    }

    private static void Gear(SKCanvas c, SKColor col)
    {
        using var p = FillPaint(col);
        using var path = new SKPath();
        const int teeth = 8;
        for (var i = 0; i < teeth * 4; i++)
        {
            // Four points per tooth make 32 steps of 11.25°. Steps 0 and 1 lie on the outer radius
            // 46, steps 2 and 3 on the inner 34, and step 4 starts the next tooth at 45°.
            var a = i * MathF.PI * 2 / (teeth * 4);
            var r = (i % 4) is 0 or 1 ? 46f : 34f;
            var pt = new SKPoint(50 + r * MathF.Cos(a), 50 + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        path.AddCircle(50, 50, 15, SKPathDirection.CounterClockwise);
        // With even-odd filling the circle inside the outline becomes a hole that shows the
        // background.
        path.FillType = SKPathFillType.EvenOdd;
        c.DrawPath(path, p);
    }

    private static void Shuffle(SKCanvas c, SKColor col)
    {
        using var p = Stroke(col, 9);
        using var a = new SKPath();
        a.MoveTo(12, 28); a.CubicTo(45, 28, 50, 72, 80, 72);
        using var b = new SKPath();
        b.MoveTo(12, 72); b.CubicTo(45, 72, 50, 28, 80, 28);
        c.DrawPath(a, p);
        c.DrawPath(b, p);
        using var f = FillPaint(col);
        // Each head spans x 74 to 92, covering the round curve ends at x 80.
        Arrowhead(c, f, new SKPoint(92, 28));
        Arrowhead(c, f, new SKPoint(92, 72));
    }

    private static void Arrowhead(SKCanvas c, SKPaint p, SKPoint tip)
    {
        using var path = new SKPath();
        path.MoveTo(tip); path.LineTo(tip.X - 18, tip.Y - 13); path.LineTo(tip.X - 18, tip.Y + 13); path.Close();
        c.DrawPath(path, p);
    }

    private static void Lock(SKCanvas c, SKColor col)
    {
        using var s = Stroke(col, 10);
        // Angles run clockwise from the right, so 180 plus 180 is the upper half: the shackle. The
        // legs run on to y 46, under the body, which starts at 44 and is drawn later to hide their
        // ends.
        c.DrawArc(new SKRect(28, 12, 72, 58), 180, 180, false, s);
        c.DrawLine(28, 35, 28, 46, s);
        c.DrawLine(72, 35, 72, 46, s);
        using var f = FillPaint(col);
        c.DrawRoundRect(new SKRect(16, 44, 84, 92), 10, 10, f);
        using var hole = FillPaint(SKColors.Black.WithAlpha(110));
        c.DrawCircle(50, 63, 7, hole);
        c.DrawRect(new SKRect(47, 64, 53, 78), hole);
    }

    private static void Play(SKCanvas c, SKColor col)
    {
        using var f = FillPaint(col);
        using var path = new SKPath();
        path.MoveTo(28, 14); path.LineTo(84, 50); path.LineTo(28, 86); path.Close();
        // Stroking as well as filling adds 4 units all round and rounds the corners, so the
        // triangle reaches from x 24 to 88.
        using var round = new SKPaint { IsAntialias = true, Color = col, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 8, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(path, round);
    }

    private static void Pause(SKCanvas c, SKColor col)
    {
        using var f = FillPaint(col);
        c.DrawRoundRect(new SKRect(22, 14, 42, 86), 6, 6, f);
        c.DrawRoundRect(new SKRect(58, 14, 78, 86), 6, 6, f);
    }

    private static void Close(SKCanvas c, SKColor col)
    {
        using var p = Stroke(col, 13);
        c.DrawLine(22, 22, 78, 78, p);
        c.DrawLine(78, 22, 22, 78, p);
    }

    private static void Plus(SKCanvas c, SKColor col)
    {
        using var p = Stroke(col, 16);
        c.DrawLine(50, 20, 50, 80, p);
        c.DrawLine(20, 50, 80, 50, p);
    }

    private static void Check(SKCanvas c, SKColor col)
    {
        using var p = Stroke(col, 13);
        using var path = new SKPath();
        path.MoveTo(16, 52); path.LineTo(40, 76); path.LineTo(86, 26);
        c.DrawPath(path, p);
    }

    private static void Music(SKCanvas c, SKColor col)
    {
        using var f = FillPaint(col);
        c.DrawOval(new SKRect(14, 66, 42, 88), f);
        c.DrawOval(new SKRect(58, 56, 86, 78), f);
        using var s = Stroke(col, 8);
        // Flat ends suit stems whose tops lie inside the beam. Their outer edges, x 34 and 86,
        // match the beam's ends, so moving a stem means moving the beam.
        s.StrokeCap = SKStrokeCap.Butt;
        c.DrawLine(38, 78, 38, 20, s);
        c.DrawLine(82, 68, 82, 10, s);
        using var beam = new SKPath();
        beam.MoveTo(34, 14); beam.LineTo(86, 4); beam.LineTo(86, 20); beam.LineTo(34, 30); beam.Close();
        c.DrawPath(beam, f);
    }

    private static void Sound(SKCanvas c, SKColor col)
    {
        using var f = FillPaint(col);
        using var body = new SKPath();
        body.MoveTo(10, 36); body.LineTo(28, 36); body.LineTo(50, 16); body.LineTo(50, 84); body.LineTo(28, 64); body.LineTo(10, 64); body.Close();
        c.DrawPath(body, f);
        using var s = Stroke(col, 7);
        // From -50° through 100° the arc is centred on the right-hand side, as a wave leaving the
        // speaker.
        c.DrawArc(new SKRect(44, 30, 72, 70), -50, 100, false, s);
        c.DrawArc(new SKRect(46, 16, 90, 84), -50, 100, false, s);
    }

    private static void Slash(SKCanvas c, SKColor col)
    {
        // Goes over the finished icon, dark band first: 15 wide under a 9 wide line, it leaves 3
        // units on each side to separate the line from an icon of the same colour.
        using var back = Stroke(SKColors.Black.WithAlpha(140), 15);
        c.DrawLine(14, 14, 86, 86, back);
        using var p = Stroke(col, 9);
        c.DrawLine(14, 14, 86, 86, p);
    }
}
