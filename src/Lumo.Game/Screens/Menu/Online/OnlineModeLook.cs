using System.Globalization;
using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Game.Screens.Menu.Online;

/// <summary>
/// What the online mode cards share: the class colours and names, the figure pills (an icon, a
/// number and a caption), and the description line of a match's length and hints.
/// </summary>
public static class OnlineModeLook
{
    public const string DESCRIPTION_FORMAT = "زمان بازی {0} دقیقه و تعداد راهنمای مجاز: {1}";
    public const string ENTRANCE_CAPTION = "ورودی";
    public const string PRIZE_CAPTION = "جایزه برنده";
    public const string START_CAPTION = "شروع";

    /// <summary>"زمان بازی {0} دقیقه ..." with the whole minutes of <paramref name="durationS"/> (rounded down) and the hints.</summary>
    public static string Describe(uint durationS, int hintLimit) =>
        string.Format(CultureInfo.InvariantCulture, DESCRIPTION_FORMAT, durationS / 60, hintLimit);

    /// <summary>A number as the cards show it: plain decimal.</summary>
    public static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The top and bottom colours of a class's card; the group game's card is gold.</summary>
    public static (SKColor Top, SKColor Bottom) ClassColors(string? gameClass) => gameClass switch
    {
        "A" => (new SKColor(0x6C, 0xD8, 0x6A), new SKColor(0x1F, 0x9A, 0x62)),
        "B" => (new SKColor(0x5C, 0xB4, 0xFF), new SKColor(0x2D, 0x5F, 0xD8)),
        "C" => (new SKColor(0xC2, 0x72, 0xFF), new SKColor(0x6A, 0x2F, 0xC8)),
        null => (new SKColor(0xFF, 0xB4, 0x48), new SKColor(0xE2, 0x5A, 0x2A)),
        _ => Theme.ButtonColors(ButtonStyle.Grey),
    };

    /// <summary>How hard a class is, as its card names it.</summary>
    public static string ClassName(string gameClass) => gameClass switch
    {
        "A" => "آسان",
        "B" => "معمولی",
        "C" => "سخت",
        _ => gameClass,
    };

    /// <summary>The colour of a figure's icon: the game's coin colour for coins, else <paramref name="other"/> (gold by default).</summary>
    public static SKColor IconColor(string icon, SKColor? other = null) => icon == "coin" ? Lumo.Game.Economy.CoinText.GameCoinColor : other ?? Theme.Gold;

    /// <summary>A card's face in the colours of <paramref name="gameClass"/> (null: the group game).</summary>
    public static Panel CardFace(View card, string? gameClass)
    {
        var (top, bottom) = ClassColors(gameClass);
        var face = card.Add(new Panel(Fill.Linear(top, bottom), 26, "Face")
        {
            BorderColor = Shapes.Lerp(top, SKColors.White, 0.45f),
            BorderWidth = 3,
            ShadowColor = Theme.Shadow.WithAlpha(110),
            ShadowBlur = 12,
            ShadowOffset = new Vector2(0, 5),
        });
        face.Stretch();
        // A soft shine over the top half.
        var shine = face.Add(new Drawn((c, b) => Shapes.RoundRect(c, b, 22, Fill.Linear(SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0))), "Shine") { Cached = true });
        shine.AnchorMin = Vector2.Zero;
        shine.AnchorMax = new Vector2(1, 0.5f);
        shine.Pivot = Vector2.Zero;
        shine.Size = new Vector2(-12, 0);
        shine.Position = new Vector2(6, 5);
        shine.HitTestEnabled = false;
        return face;
    }

    /// <summary>A dark translucent pill: a caption on the right, then a number and an icon (right to left).</summary>
    public static Label Pill(View parent, string name, string caption, string icon, out Panel pill)
    {
        pill = parent.Add(new Panel(new SKColor(0x10, 0x08, 0x30, 0x48), 20, name) { BorderColor = SKColors.White.WithAlpha(70), BorderWidth = 1.5f });
        var captionText = pill.Add(new Label(caption, 17, SKColors.White.WithAlpha(230), "Caption") { Align = TextAlign.Right, VerticalAlign = VerticalAlign.Middle, AutoFit = true, MinFontSize = 12 });
        captionText.AnchorMin = new Vector2(1, 0);
        captionText.AnchorMax = new Vector2(1, 1);
        captionText.Pivot = new Vector2(1, 0.5f);
        captionText.Size = new Vector2(60, 0);
        captionText.Position = new Vector2(-12, 0);
        var iconView = pill.Add(new IconView(icon, OnlineModeLook.IconColor(icon), "Icon"));
        iconView.Place(0, 0.5f, 30, 30, 10, 0);
        var number = pill.Add(Figure("Number", 24));
        number.Stretch(44, 0, 76, 0);
        return number;
    }

    /// <summary>A bold white figure with a dark outline (numbers on the cards).</summary>
    public static Label Figure(string name, float size) => new("", size, SKColors.White, name)
    {
        Weight = FontWeight.Bold,
        Align = TextAlign.Center,
        VerticalAlign = VerticalAlign.Middle,
        AutoFit = true,
        MinFontSize = 12,
        OutlineColor = new SKColor(0x20, 0x10, 0x40, 0x90),
        OutlineWidth = 2,
        Direction = BaseDirection.LeftToRight,
    };

    /// <summary>An icon followed (to its right) by a figure, for the prize row.</summary>
    public static Label IconFigure(View parent, string name, string icon, float x, float y, float width, float height)
    {
        var holder = parent.Add(new View(name));
        holder.SetRect(x, y, width, height);
        var iconView = holder.Add(new IconView(icon, OnlineModeLook.IconColor(icon), "Icon"));
        iconView.Place(0, 0.5f, height * 0.8f, height * 0.8f, 0, 0);
        var figure = holder.Add(Figure("Number", 28));
        figure.Stretch(height * 0.8f + 4, 0, 0, 0);
        figure.Align = TextAlign.Left;
        return figure;
    }
}
