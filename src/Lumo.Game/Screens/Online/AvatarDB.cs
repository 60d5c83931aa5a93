/*
 * Holds a fixed table of looks and paints each one once into a bitmap, so showing an avatar later
 * is only a lookup. The first read of Instance builds the single object; its constructor sends
 * each table row through OnlineArt.Bake, which hands Draw a canvas scaled to a 100×100 box. The
 * resulting array keeps the table's order, so an avatar index is simply a row number. Nothing is
 * painted again after that.
 */
using Lumo.Engine.Drawing;
using SkiaSharp;

namespace Lumo.Game.Screens.Online;

/// <summary>
/// The avatar pictures, in avatar-index order: a round portrait on a coloured disc, each with its own
/// background, hair and accessory. <see cref="GetAvatar"/> gives the first picture for an index outside the table.
/// </summary>
public sealed class AvatarDB
{
    private readonly record struct Look(SKColor Back, SKColor Skin, SKColor Hair, int Style);

    /// <summary>
    /// The row position is the avatar index, so moving a row changes the picture behind an index;
    /// row 0 also serves as the default. The last value picks the hair in Draw: 0, 1 and 2 have
    /// their own case and 3 falls to the default branch.
    /// </summary>
    private static readonly Look[] s_Looks =
    [
        new(new SKColor(0x5C, 0xB8, 0xFF), new SKColor(0xF6, 0xCF, 0xA8), new SKColor(0x3A, 0x24, 0x18), 0),
        new(new SKColor(0xFF, 0x8A, 0x9A), new SKColor(0xF0, 0xC2, 0x96), new SKColor(0x1E, 0x14, 0x10), 1),
        new(new SKColor(0x7A, 0xE0, 0x5A), new SKColor(0xD9, 0xA5, 0x78), new SKColor(0x5A, 0x32, 0x1A), 2),
        new(new SKColor(0xB4, 0x7C, 0xFF), new SKColor(0xF6, 0xD5, 0xB4), new SKColor(0xC8, 0x6A, 0x2A), 3),
        new(new SKColor(0xFF, 0xC8, 0x4A), new SKColor(0xC9, 0x8E, 0x62), new SKColor(0x22, 0x18, 0x14), 0),
        new(new SKColor(0x4C, 0xD6, 0xC8), new SKColor(0xF3, 0xC9, 0xA0), new SKColor(0x8A, 0x4E, 0x22), 1),
        new(new SKColor(0xFF, 0xA9, 0x4D), new SKColor(0xE8, 0xB8, 0x8E), new SKColor(0x2C, 0x2C, 0x3C), 2),
        new(new SKColor(0x8E, 0x9C, 0xFF), new SKColor(0xF7, 0xD9, 0xBC), new SKColor(0xE6, 0xC2, 0x5A), 3),
    ];

    private readonly SKImage[] m_Sprites;

    private AvatarDB() => m_Sprites = s_Looks.Select(l => OnlineArt.Bake(c => Draw(c, l))).ToArray();

    public static AvatarDB Instance => field ??= new AvatarDB();

    public int GetCount() => m_Sprites.Length;

    public SKImage GetDefaultAvatar() => m_Sprites[0];

    /// <summary>
    /// With the eight rows above, 7 gives the last picture, while 8 or -1 gives picture 0.
    /// </summary>
    public SKImage GetAvatar(int index) => index >= 0 && index < m_Sprites.Length ? m_Sprites[index] : m_Sprites[0];

    private static void Draw(SKCanvas c, Look look)
    {
        var centre = new SKPoint(50, 50);
        using var clip = new SKPath();
        clip.AddCircle(50, 50, 48);
        Shapes.Circle(c, centre, 48, Fill.Linear(Shapes.Lerp(look.Back, SKColors.White, 0.25f), Shapes.Lerp(look.Back, SKColors.Black, 0.15f)));
        c.Save();
        // The shoulder oval reaches down to y = 122, far below the disc, so the clip to the
        // 48-unit circle is what cuts it to the portrait's edge.
        c.ClipPath(clip, antialias: true);
        // Shoulders.
        var shirt = Shapes.Lerp(look.Back, SKColors.Black, 0.45f);
        c.DrawOval(new SKRect(16, 74, 84, 122), new SKPaint { IsAntialias = true, Color = shirt });
        // Neck and face.
        using var skin = new SKPaint { IsAntialias = true, Color = look.Skin };
        c.DrawRect(new SKRect(43, 62, 57, 80), skin);
        // This hair must come before the face oval. It spans x 24 to 76 and the face 30 to 70, so
        // six units stay visible on either side.
        if (look.Style == 1)
        {
            // Long hair behind the face.
            using var back = new SKPaint { IsAntialias = true, Color = look.Hair };
            c.DrawRoundRect(new SKRect(24, 26, 76, 84), 24, 24, back);
        }
        c.DrawOval(new SKRect(30, 24, 70, 70), skin);
        using var hair = new SKPaint { IsAntialias = true, Color = look.Hair };
        switch (look.Style)
        {
            case 0:
                // Skia angles start at the right and run clockwise, so 180 + 180 is the upper
                // half. The box is centred at y = 37, which leaves the eyes at y = 48 clear.
                c.DrawArc(new SKRect(28, 18, 72, 56), 180, 180, true, hair);
                break;
            case 1:
                // Starting at 170 and sweeping 200 carries the fringe ten degrees below the half
                // circle on both sides.
                c.DrawArc(new SKRect(28, 20, 72, 58), 170, 200, true, hair);
                break;
            case 2:
                // A cap.
                using (var cap = new SKPaint { IsAntialias = true, Color = Shapes.Lerp(look.Back, SKColors.Black, 0.3f) })
                {
                    c.DrawArc(new SKRect(28, 16, 72, 56), 180, 180, true, cap);
                    // The peak covers the flat lower edge of the cap at y = 36 and runs out to x =
                    // 82, on one side only.
                    c.DrawRoundRect(new SKRect(48, 32, 82, 38), 3, 3, cap);
                }
                break;
            default:
                // Curls.
                foreach (var (x, y) in new[] { (34f, 32f), (44f, 25f), (56f, 25f), (66f, 32f), (50f, 22f) }) c.DrawCircle(x, y, 9, hair);
                break;
        }
        // Ends the circular clip, so the features and the white rim below are drawn without it.
        c.Restore();
        // Eyes, cheeks and smile.
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x2A, 0x1A, 0x20) };
        c.DrawCircle(42, 48, 3.2f, ink);
        c.DrawCircle(58, 48, 3.2f, ink);
        using var cheek = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0x6A, 0x7A, 0x50) };
        c.DrawCircle(37, 56, 4, cheek);
        c.DrawCircle(63, 56, 4, cheek);
        using var smile = Shapes.StrokePaint(new SKColor(0x8A, 0x34, 0x2A), 2.6f);
        c.DrawArc(new SKRect(43, 50, 57, 61), 20, 140, false, smile);
        Shapes.StrokeCircle(c, centre, 47, SKColors.White.WithAlpha(170), 3);
    }
}
