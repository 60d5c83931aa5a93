/*
 * Paints the emoji pictures once and shows them in a bubble. The first read of EmojiDB.Instance
 * runs each painter through OnlineArt.Bake, and the images stay in painter order, so an emoji
 * index is a position in that list. Most painters call Face with a pair of eyes and a mouth; the
 * others add to it or draw their own shape. EmojiPanel is given a finished image, not an index,
 * and replays its appear animation for it.
 */
using System.Numerics;
using Lumo.Engine.Animation;
using Lumo.Engine.Drawing;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Game.Screens.Online;

/// <summary>
/// The emoji a player can send in a match, in catalogue order: faces (smile, laugh, wink, love, cool,
/// surprise, sad, tears, anger, doubt), a thumbs-up and a heart. An index beyond the list gives picture 0.
/// </summary>
public sealed class EmojiDB
{
    /// <summary>
    /// The position is the emoji index. Inserting or moving an entry changes the picture behind
    /// later indexes, so a new one belongs at the end.
    /// </summary>
    private static readonly Action<SKCanvas>[] s_Painters =
    [
        c => Face(c, Eyes.Dots, Mouth.Smile),
        c => Face(c, Eyes.Squint, Mouth.Laugh),
        c => Face(c, Eyes.Wink, Mouth.Smile),
        c => Face(c, Eyes.Hearts, Mouth.Laugh),
        c => Face(c, Eyes.Shades, Mouth.Grin),
        c => Face(c, Eyes.Wide, Mouth.Oh),
        c => Face(c, Eyes.Dots, Mouth.Frown),
        c => { Face(c, Eyes.Closed, Mouth.Frown); Tears(c); },
        c => Face(c, Eyes.Angry, Mouth.Frown, angry: true),
        c => Face(c, Eyes.Doubt, Mouth.Flat),
        ThumbsUp,
        c => Shapes.FillPath(c, HeartPath(new SKPoint(50, 52), 44), Fill.Linear(new SKColor(0xFF, 0x6A, 0x8A), new SKColor(0xE0, 0x24, 0x4C))),
    ];

    /// <summary>
    /// Runs while the instance is being built, when the static painters and Ink are already set.
    /// Bake is called for the whole list at once, so the cost falls on the first use of Instance.
    /// </summary>
    private readonly SKImage[] m_Pictures = s_Painters.Select(p => OnlineArt.Bake(p)).ToArray();

    public static EmojiDB Instance => field ??= new EmojiDB();

    public int GetCount() => m_Pictures.Length;

    /// <summary>Picture <paramref name="emojiIndex"/>, or picture 0 when the index is not below the count (or negative).</summary>
    public SKImage GetEmoji(int emojiIndex) => emojiIndex >= 0 && emojiIndex < m_Pictures.Length ? m_Pictures[emojiIndex] : m_Pictures[0];

    /// <summary>Which catalogue entry a picture is (tests and the tour read what a bubble shows).</summary>
    public int IndexOf(SKImage? picture) => picture == null ? -1 : Array.IndexOf(m_Pictures, picture);

    /// <summary>
    /// Each value has a case in Face. A value added here without one would give a face with no
    /// eyes, as that switch has no default.
    /// </summary>
    private enum Eyes { Dots, Squint, Wink, Hearts, Shades, Wide, Closed, Angry, Doubt }

    private enum Mouth { Smile, Laugh, Grin, Oh, Frown, Flat }

    private static readonly SKColor Ink = new(0x5A, 0x2E, 0x10);

    /// <summary>
    /// Paints from back to front: shadow, disc, shine, eyes, mouth. The angry flag changes the
    /// disc's colours only; the angry brows come from Eyes.Angry, so the caller passes both.
    /// </summary>
    private static void Face(SKCanvas c, Eyes eyes, Mouth mouth, bool angry = false)
    {
        var centre = new SKPoint(50, 50);
        // The shadow has the disc's radius but sits three units lower, so only a thin crescent
        // shows below. Its lowest point is 53 + 45 = 98, still inside the 100-unit box.
        Shapes.Circle(c, new SKPoint(50, 53), 45, new SKColor(0, 0, 0, 0x38));
        var (top, bottom) = angry ? (new SKColor(0xFF, 0x9A, 0x6A), new SKColor(0xE8, 0x4A, 0x2A)) : (new SKColor(0xFF, 0xE4, 0x6A), new SKColor(0xF5, 0xA6, 0x23));
        Shapes.Circle(c, centre, 45, Fill.Linear(top, bottom));
        // The arc runs from 205 to 260 degrees, which is the upper left of the disc.
        using (var shine = Shapes.StrokePaint(SKColors.White.WithAlpha(150), 5))
            c.DrawArc(new SKRect(16, 14, 84, 82), 205, 55, false, shine);
        using var ink = new SKPaint { IsAntialias = true, Color = Ink };
        using var line = Shapes.StrokePaint(Ink, 5.5f);
        switch (eyes)
        {
            case Eyes.Dots:
                c.DrawOval(new SKRect(30, 30, 40, 46), ink);
                c.DrawOval(new SKRect(60, 30, 70, 46), ink);
                break;
            case Eyes.Wide:
                Shapes.Circle(c, new SKPoint(35, 38), 10, SKColors.White);
                Shapes.Circle(c, new SKPoint(65, 38), 10, SKColors.White);
                // The pupils go over the whites and sit one unit lower than their centres.
                c.DrawCircle(35, 39, 5, ink);
                c.DrawCircle(65, 39, 5, ink);
                break;
            case Eyes.Squint:
                using (var p = new SKPath())
                {
                    // Two open three-point strokes whose corners, at x = 40 and x = 60, point
                    // towards the nose.
                    p.MoveTo(28, 32); p.LineTo(40, 39); p.LineTo(28, 45);
                    p.MoveTo(72, 32); p.LineTo(60, 39); p.LineTo(72, 45);
                    c.DrawPath(p, line);
                }
                break;
            case Eyes.Wink:
                c.DrawOval(new SKRect(30, 30, 40, 46), ink);
                // From 200 over 140 degrees is the top of the oval, so this eye bows upwards. The
                // closed eyes below start at 20 and take the bottom of the oval, bowing downwards.
                c.DrawArc(new SKRect(58, 32, 72, 44), 200, 140, false, line);
                break;
            case Eyes.Closed:
                c.DrawArc(new SKRect(28, 34, 42, 44), 20, 140, false, line);
                c.DrawArc(new SKRect(58, 34, 72, 44), 20, 140, false, line);
                break;
            case Eyes.Hearts:
                Shapes.FillPath(c, HeartPath(new SKPoint(35, 38), 13), new SKColor(0xF0, 0x30, 0x58));
                Shapes.FillPath(c, HeartPath(new SKPoint(65, 38), 13), new SKColor(0xF0, 0x30, 0x58));
                break;
            case Eyes.Shades:
                using (var glass = new SKPaint { IsAntialias = true, Color = new SKColor(0x22, 0x1A, 0x30) })
                {
                    c.DrawRoundRect(new SKRect(20, 30, 46, 48), 7, 7, glass);
                    c.DrawRoundRect(new SKRect(54, 30, 80, 48), 7, 7, glass);
                    // The bridge spans x 44 to 56 and the lenses end at 46 and 54, so it overlaps
                    // each by two units and leaves no gap.
                    c.DrawRect(new SKRect(44, 33, 56, 37), glass);
                }
                Shapes.Line(c, new SKPoint(25, 35), new SKPoint(31, 35), SKColors.White.WithAlpha(150), 3);
                break;
            case Eyes.Angry:
                c.DrawOval(new SKRect(31, 36, 41, 48), ink);
                c.DrawOval(new SKRect(59, 36, 69, 48), ink);
                // Each brow drops from y = 27 at the outer end to y = 34 near the nose, which
                // gives the scowl.
                c.DrawLine(26, 27, 43, 34, line);
                c.DrawLine(74, 27, 57, 34, line);
                break;
            case Eyes.Doubt:
                c.DrawOval(new SKRect(30, 34, 40, 46), ink);
                c.DrawOval(new SKRect(60, 34, 70, 46), ink);
                // Only the right-hand eye gets a brow; the uneven pair makes the doubtful look.
                c.DrawLine(58, 25, 74, 22, line);
                break;
        }
        switch (mouth)
        {
            case Mouth.Smile:
                using (var m = Shapes.StrokePaint(Ink, 6))
                    c.DrawArc(new SKRect(28, 40, 72, 76), 25, 130, false, m);
                break;
            case Mouth.Laugh:
            case Mouth.Grin:
                // Laugh and Grin share this mouth and its teeth; only Laugh adds the tongue.
                using (var p = new SKPath())
                {
                    p.MoveTo(26, 56); p.CubicTo(30, 86, 70, 86, 74, 56); p.Close();
                    Shapes.FillPath(c, p, new SKColor(0x7A, 0x24, 0x18));
                    if (mouth == Mouth.Laugh)
                    {
                        c.Save();
                        // The tongue circle covers y 70 to 98, but the mouth's curve ends near y =
                        // 78.5. The clip keeps the tongue inside, and Restore lifts it before the
                        // teeth are drawn.
                        c.ClipPath(p, antialias: true);
                        Shapes.Circle(c, new SKPoint(50, 84), 14, new SKColor(0xFF, 0x6A, 0x7A));
                        c.Restore();
                    }
                    using var teeth = new SKPaint { IsAntialias = true, Color = SKColors.White };
                    // No clip is needed here: at y = 62 the mouth is still about 27 to 73 wide,
                    // and the teeth take only 30 to 70.
                    c.DrawRect(new SKRect(30, 56, 70, 62), teeth);
                }
                break;
            case Mouth.Oh:
                c.DrawOval(new SKRect(42, 58, 58, 78), ink);
                break;
            case Mouth.Frown:
                // The sweep from 205 to 335 degrees is the top of the oval, so the ends hang down.
                using (var m = Shapes.StrokePaint(Ink, 6))
                    c.DrawArc(new SKRect(32, 62, 68, 86), 205, 130, false, m);
                break;
            case Mouth.Flat:
                c.DrawLine(36, 68, 64, 64, line);
                break;
        }
    }

    /// <summary>
    /// Must run after Face, since the drops lie over the finished disc. Each begins in a point at y
    /// = 44, level with the closed eyes, and widens down to y = 70.
    /// </summary>
    private static void Tears(SKCanvas c)
    {
        var blue = Fill.Linear(new SKColor(0xA8, 0xE4, 0xFF), new SKColor(0x3C, 0x9C, 0xF0));
        foreach (var x in new[] { 30f, 70f })
        {
            using var drop = new SKPath();
            drop.MoveTo(x, 44); drop.CubicTo(x - 9, 60, x - 8, 70, x, 70); drop.CubicTo(x + 8, 70, x + 9, 60, x, 44); drop.Close();
            Shapes.FillPath(c, drop, blue);
        }
    }

    private static void ThumbsUp(SKCanvas c)
    {
        var skin = Fill.Linear(new SKColor(0xFF, 0xE4, 0x6A), new SKColor(0xF5, 0xA6, 0x23));
        using var hand = new SKPath();
        hand.MoveTo(34, 46); hand.LineTo(50, 14); hand.CubicTo(58, 10, 64, 18, 60, 30); hand.LineTo(56, 42);
        hand.LineTo(82, 42); hand.CubicTo(92, 44, 92, 56, 84, 58); hand.CubicTo(92, 62, 88, 72, 82, 72);
        hand.CubicTo(88, 76, 84, 86, 76, 86); hand.LineTo(40, 86); hand.LineTo(34, 82); hand.Close();
        Shapes.FillPath(c, hand, skin);
        Shapes.StrokePath(c, hand, Ink, 4);
        // The cuff is drawn last so that it covers the outline along the hand's left edge at x =
        // 34.
        Shapes.RoundRect(c, new SKRect(12, 44, 34, 90), 6, Fill.Linear(new SKColor(0x5C, 0xB8, 0xFF), new SKColor(0x2C, 0x6B, 0xE0)));
    }

    /// <summary>
    /// The offsets are written for a size of 44 and scaled by size / 44. At 44 the tip lies 36
    /// below the centre and the notch 18 above; at 13, as for the heart eyes, the tip is about 10.6
    /// below.
    /// </summary>
    private static SKPath HeartPath(SKPoint centre, float size)
    {
        var s = size / 44f;
        var path = new SKPath();
        path.MoveTo(centre.X, centre.Y + 36 * s);
        path.CubicTo(centre.X - 50 * s, centre.Y + 4 * s, centre.X - 34 * s, centre.Y - 40 * s, centre.X, centre.Y - 18 * s);
        path.CubicTo(centre.X + 34 * s, centre.Y - 40 * s, centre.X + 50 * s, centre.Y + 4 * s, centre.X, centre.Y + 36 * s);
        path.Close();
        return path;
    }
}

/// <summary>A player's emoji bubble: <see cref="ShowEmoji"/> sets the picture and fires "appear" (pop in, hold, fade).</summary>
public sealed class EmojiPanel : View
{
    private readonly ImageView m_Image;

    public EmojiPanel(string? name = null) : base(name ?? "EmojiPanel")
    {
        // The bubble takes no touches, and it starts with zero opacity so that nothing shows
        // before the first ShowEmoji.
        HitTestEnabled = false;
        Size = new Vector2(92, 92);
        Opacity = 0;
        var bubble = Add(new Panel(Fill.Solid(SKColors.White), 46, "Bubble") { ShadowColor = new SKColor(0x10, 0x08, 0x30, 0x60), ShadowBlur = 10 });
        bubble.Stretch();
        m_Image = Add(new ImageView("Image"));
        m_Image.Stretch(10, 10, 10, 10);
        // The 0.12-second fade-in and the 0.4-second pop run together, then the bubble holds for
        // 2.2 seconds and fades over 0.35, about three seconds in all.
        Animator.Register(Animator.Appear, v => new TweenSequence()
            .Append(ViewTweens.FadeFromTo(v, 0, 1, 0.12f))
            .Join(ViewTweens.ScaleFromTo(v, new Vector2(0.3f), Vector2.One, 0.4f).SetEase(Easing.OutBack))
            .AppendInterval(2.2f)
            .Append(ViewTweens.FadeTo(v, 0, 0.35f, 1)));
    }

    /// <summary>
    /// Nothing here clears the image after the fade, so this goes on giving the last picture when
    /// the bubble is no longer visible.
    /// </summary>
    public SKImage? Shown => m_Image.Image;

    public void ShowEmoji(SKImage sprite)
    {
        // The picture is set before the animation starts, so the bubble never pops in with the
        // previous one.
        m_Image.Image = sprite;
        Animator.Play(Animator.Appear);
    }
}
