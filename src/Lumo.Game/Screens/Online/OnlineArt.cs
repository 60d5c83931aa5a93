/*
 * Draws the vector art of an online match in a 100×100 box and offers it in two ways. The medals
 * and the local player's marker have fixed colours, so they are baked into bitmaps on first use
 * and cached in static fields. The icons take their colour from the caller, so Register hands
 * their drawing methods to Icons under a name instead. Bake also serves the avatar and emoji
 * tables. Register has to run before a view relies on one of these icon names.
 */
using Lumo.Engine.Drawing;
using SkiaSharp;

namespace Lumo.Game.Screens.Online;

/// <summary>
/// The match's own pictures, drawn in the game's style: the place medals (<see cref="RankSprites"/>),
/// the crown of the first place, the marker of the local player, and the two boost icons ("shield",
/// "booster"), plus the "chat" and "smile" icons of the match's buttons. Registered once.
/// </summary>
public static class OnlineArt
{
    public static readonly SKColor MyColor = new(9, 89, 115);
    public static readonly SKColor OpponentColor = new(125, 9, 33);

    /// <summary>
    /// One pair per place, first place first. The length of this table sets the number of medals
    /// and so the upper limit in RankSprite: with four pairs, place 6 takes medal 3.
    /// </summary>
    private static readonly (SKColor Top, SKColor Bottom)[] s_Medals =
    [
        (new SKColor(0xFF, 0xE2, 0x6A), new SKColor(0xE8, 0x9A, 0x10)),
        (new SKColor(0xF2, 0xF4, 0xFA), new SKColor(0x9C, 0xA6, 0xBC)),
        (new SKColor(0xF6, 0xB9, 0x82), new SKColor(0xB0, 0x62, 0x2C)),
        (new SKColor(0xB4, 0x9C, 0xF4), new SKColor(0x6C, 0x4C, 0xC8)),
    ];

    private static SKImage[]? s_RankSprites;
    private static SKImage? s_SelfSprite;
    private static bool s_Registered;

    /// <summary>One medal per place of a group game, first place first.</summary>
    public static IReadOnlyList<SKImage> RankSprites => s_RankSprites ??= s_Medals.Select((m, i) => OnlineArt.Bake(c => DrawMedal(c, m.Top, m.Bottom))).ToArray();

    /// <summary>The marker beside the local player's row.</summary>
    public static SKImage SelfSprite => s_SelfSprite ??= OnlineArt.Bake(DrawSelf);

    /// <summary>The medal of place <paramref name="place"/> (0 = first); places beyond the medals take the last one.</summary>
    public static SKImage RankSprite(int place) => RankSprites[Math.Clamp(place, 0, RankSprites.Count - 1)];

    /// <summary>
    /// Paints art drawn in a 100×100 box once into a bitmap of <see cref="BakedSize"/> pixels: copying a bitmap
    /// costs a fraction of replaying its paths and gradients, which matters for rows that move every frame.
    /// </summary>
    public static SKImage Bake(Action<SKCanvas> draw)
    {
        // The painter works in 0 to 100 units whatever the bitmap size: at 256 pixels the scale is
        // 2.56, so the centre at 50 lands on pixel 128. The snapshot is an image in its own right
        // and outlives the surface, which is disposed on return.
        ArgumentNullException.ThrowIfNull(draw);
        using var surface = SKSurface.Create(new SKImageInfo(BakedSize, BakedSize, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(BakedSize / 100f);
        draw(canvas);
        return surface.Snapshot();
    }

    public const int BakedSize = 256;

    public static void Register()
    {
        // The screen's constructor calls this each time it runs; the flag turns later calls into
        // no-ops.
        if (s_Registered) return;
        s_Registered = true;
        Icons.Register("crown", DrawCrown);
        Icons.Register("shield", DrawShield);
        Icons.Register("booster", DrawBolt);
        Icons.Register("chat", DrawChat);
        Icons.Register("smile", DrawSmile);
        Icons.Register("clock", DrawClock);
    }

    /// <summary>
    /// Stacks a shadow four units lower, a dark rim, the face, a thin ring and a shine at the upper
    /// left. The rim comes from the bottom colour mixed towards black, so a new medal needs only
    /// its two colours.
    /// </summary>
    private static void DrawMedal(SKCanvas c, SKColor top, SKColor bottom)
    {
        var centre = new SKPoint(50, 50);
        Shapes.Circle(c, new SKPoint(50, 54), 44, new SKColor(0, 0, 0, 0x40));
        Shapes.Circle(c, centre, 44, Fill.Linear(Shapes.Lerp(bottom, SKColors.Black, 0.15f), Shapes.Lerp(bottom, SKColors.Black, 0.35f)));
        Shapes.Circle(c, centre, 37, Fill.Linear(top, bottom));
        Shapes.StrokeCircle(c, centre, 31, SKColors.White.WithAlpha(110), 3);
        using var shine = Icons.Stroke(SKColors.White.WithAlpha(160), 5);
        c.DrawArc(new SKRect(20, 20, 80, 80), 205, 60, false, shine);
    }

    /// <summary>
    /// A block arrow whose tip, at x = 8, points left.
    /// </summary>
    private static void DrawSelf(SKCanvas c)
    {
        using var path = new SKPath();
        path.MoveTo(8, 50); path.LineTo(56, 16); path.LineTo(56, 36); path.LineTo(92, 36);
        path.LineTo(92, 64); path.LineTo(56, 64); path.LineTo(56, 84); path.Close();
        Shapes.FillPath(c, path, Fill.Linear(new SKColor(0x7A, 0xE0, 0x5A), new SKColor(0x2F, 0xA8, 0x3C)));
        Shapes.StrokePath(c, path, SKColors.White, 5);
    }

    private static void DrawCrown(SKCanvas c, SKColor col)
    {
        using var path = new SKPath();
        path.MoveTo(10, 78); path.LineTo(6, 30); path.LineTo(30, 52); path.LineTo(50, 16);
        path.LineTo(70, 52); path.LineTo(94, 30); path.LineTo(90, 78); path.Close();
        // The outline and band follow the given colour, mixed 30% towards black; the three jewels
        // keep their own colours whatever the caller passes.
        var dark = Shapes.Lerp(col, SKColors.Black, 0.3f);
        Shapes.FillPath(c, path, Fill.Linear(Shapes.Lerp(col, SKColors.White, 0.35f), col));
        Shapes.StrokePath(c, path, dark, 4);
        using var band = Icons.FillPaint(dark);
        // The band starts at y = 76, above the base of the path at 78, and so hides the lower
        // outline. The jewels come last and sit on the three points of the crown.
        c.DrawRoundRect(new SKRect(10, 76, 90, 90), 4, 4, band);
        Shapes.Circle(c, new SKPoint(50, 16), 7, new SKColor(0xFF, 0x5A, 0x7A));
        Shapes.Circle(c, new SKPoint(6, 30), 6, new SKColor(0x5C, 0xB8, 0xFF));
        Shapes.Circle(c, new SKPoint(94, 30), 6, new SKColor(0x5C, 0xB8, 0xFF));
    }

    /// <summary>
    /// The body runs from a lighter to a darker tone of the given colour, while the outline and
    /// star are a slightly transparent white over it.
    /// </summary>
    private static void DrawShield(SKCanvas c, SKColor col)
    {
        using var path = new SKPath();
        path.MoveTo(50, 6); path.CubicTo(66, 16, 80, 18, 90, 18); path.CubicTo(90, 58, 76, 80, 50, 94);
        path.CubicTo(24, 80, 10, 58, 10, 18); path.CubicTo(20, 18, 34, 16, 50, 6); path.Close();
        Shapes.FillPath(c, path, Fill.Linear(Shapes.Lerp(col, SKColors.White, 0.3f), Shapes.Lerp(col, SKColors.Black, 0.2f)));
        Shapes.StrokePath(c, path, SKColors.White.WithAlpha(220), 5);
        Shapes.Star(c, new SKPoint(50, 48), 18, SKColors.White.WithAlpha(230));
    }

    /// <summary>
    /// The two points at y = 56 and the two at y = 40 make the steps of the zigzag; the outline is
    /// the fill colour mixed 35% towards black.
    /// </summary>
    private static void DrawBolt(SKCanvas c, SKColor col)
    {
        using var path = new SKPath();
        path.MoveTo(60, 4); path.LineTo(18, 56); path.LineTo(46, 56); path.LineTo(36, 96);
        path.LineTo(82, 40); path.LineTo(54, 40); path.Close();
        Shapes.FillPath(c, path, Fill.Linear(Shapes.Lerp(col, SKColors.White, 0.35f), col));
        Shapes.StrokePath(c, path, Shapes.Lerp(col, SKColors.Black, 0.35f), 4);
    }

    private static void DrawChat(SKCanvas c, SKColor col)
    {
        using var f = Icons.FillPaint(col);
        c.DrawRoundRect(new SKRect(8, 14, 92, 72), 20, 20, f);
        using var tail = new SKPath();
        // The tail starts at y 68 to 70, inside the bubble that ends at 72, and uses the same
        // paint, so the joint does not show.
        tail.MoveTo(66, 68); tail.LineTo(82, 92); tail.LineTo(46, 70); tail.Close();
        c.DrawPath(tail, f);
        // The dots are mixed from the given colour, so they stay darker than the bubble for any
        // tint except black.
        using var dot = Icons.FillPaint(Shapes.Lerp(col, SKColors.Black, 0.55f));
        foreach (var x in new[] { 30f, 50f, 70f }) c.DrawCircle(x, 43, 6.5f, dot);
    }

    /// <summary>
    /// The features use the given colour mixed 60% towards black, so one colour argument is enough
    /// for the whole icon.
    /// </summary>
    private static void DrawSmile(SKCanvas c, SKColor col)
    {
        Shapes.Circle(c, new SKPoint(50, 50), 44, col);
        var ink = Shapes.Lerp(col, SKColors.Black, 0.6f);
        Shapes.Circle(c, new SKPoint(35, 40), 6, ink);
        Shapes.Circle(c, new SKPoint(65, 40), 6, ink);
        using var mouth = Icons.Stroke(ink, 7);
        c.DrawArc(new SKRect(26, 34, 74, 76), 20, 140, false, mouth);
    }

    private static void DrawClock(SKCanvas c, SKColor col)
    {
        using var ring = Icons.Stroke(col, 10);
        c.DrawCircle(50, 52, 38, ring);
        using var hands = Icons.Stroke(col, 9);
        // Both hands start at (50, 52), the ring's centre, which sits below the box's middle to
        // make room for the knob.
        c.DrawLine(50, 52, 50, 30, hands);
        c.DrawLine(50, 52, 66, 60, hands);
        using var top = Icons.FillPaint(col);
        // The ring's outer edge reaches y = 52 - 38 - 5 = 9 and the knob ends at 12, so the two
        // join.
        c.DrawRoundRect(new SKRect(40, 2, 60, 12), 4, 4, top);
    }
}
