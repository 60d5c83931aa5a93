using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Particles;
using Lumo.Engine.Text;
using SkiaSharp;

namespace Lumo.Engine.UI;

/// <summary>
/// Every widget on one 540×960 screen: the engine's test scene. Tests render it to a PNG to look at,
/// the draw benchmark uses it as a busy view tree, and a screen developer can read it as an example
/// of each widget. What a game sets once at start-up, the gallery's caller sets too: a font family
/// (<c>Fonts.Register(family, faces)</c>, files in content/fonts; the gallery writes Persian and
/// Latin). A game's own icons come through <c>Icons.Register</c> (the gallery adds "gem"), and a
/// game that draws every label's digits in one style sets <c>Label.DefaultDigits</c>; the gallery
/// leaves that default alone and asks for Persian digits label by label (<c>Digits</c>).
/// </summary>
public static class WidgetGallery
{
    public static readonly SKColor Ink = new(0x3A, 0x2E, 0x5C);
    public static readonly SKColor Purple = new(0x6A, 0x4C, 0xD6);
    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x3A);

    /// <summary>The views of the gallery a test may want to reach.</summary>
    public sealed class Parts
    {
        public required Button Play;
        public required Button Disabled;
        public required Toggle Music;
        public required TextField Name;
        public required TextField Password;
        public required RecyclingList List;
        public required GridLayout Levels;
        public required ParticleSystem Effects;
        public required LineRenderer Trail;
        public required Panel Window;
    }

    /// <summary>Builds the gallery under <paramref name="root"/>; particles are seeded, so the picture is the same every run.</summary>
    public static Parts Build(View root)
    {
        Icons.Register("gem", Gem);
        var bg = root.Add(new Panel(Fill.Linear(new[] { new SKColor(0x8E, 0x6C, 0xF0), new SKColor(0x5B, 0x3F, 0xC4), new SKColor(0x2F, 0x22, 0x7A) }), 0, "Background")).Stretch();
        bg.Add(new Drawn((c, r) =>
        {
            for (var i = 0; i < 14; i++)
                Shapes.Glow(c, new SKPoint(r.Width * ((i * 37) % 100) / 100f, r.Height * ((i * 61) % 100) / 100f), 40 + i % 3 * 20, SKColors.White.WithAlpha(22));
        }, "Glows")).Stretch();
        // Nothing in the background changes: one opaque bitmap copy a frame.
        bg.CacheAsBitmap = true;
        bg.CacheOpaque = true;

        var title = root.Add(new Label("نمایش ابزارها", 40, SKColors.White, "Title") { Weight = FontWeight.Bold, OutlineColor = Ink, OutlineWidth = 3, ShadowColor = SKColors.Black.WithAlpha(90) });
        title.Place(0.5f, 0, 500, 64, 0, 12);

        var card = root.Add(new Panel(Fill.Linear(SKColors.White, new SKColor(0xF1, 0xEC, 0xFF)), 26, "Card") { ShadowColor = SKColors.Black.WithAlpha(70), ShadowBlur = 14 });
        card.Place(0.5f, 0, 500, 300, 0, 84);
        var column = card.Add(new VerticalLayout(12, "Column") { Padding = new Padding(20, 18), CrossAlign = Align.Stretch });
        column.Stretch();
        var info = column.Add(new Label("کلمه‌های پنهان را با کشیدن انگشت روی حروف پیدا کن. مرحله 12 از 600 — Version 2.0", 22, Ink) { Wrap = true, Align = TextAlign.Auto, Digits = DigitStyle.Persian });
        info.Size = new Vector2(0, 64);
        var buttons = column.Add(new HorizontalLayout(12) { RightToLeft = true, CrossAlign = Align.Stretch });
        buttons.Size = new Vector2(0, 64);
        var play = buttons.Add(new Button("بازی"));
        play.Size = new Vector2(140, 64);
        var shop = buttons.Add(new Button("فروشگاه", Fill.Linear(new SKColor(0xFF, 0xB8, 0x3A), new SKColor(0xF0, 0x8A, 0x1C))));
        shop.Size = new Vector2(140, 64);
        var disabled = buttons.Add(new Button("قفل", Fill.Linear(new SKColor(0x3D, 0xA5, 0xF5), new SKColor(0x1E, 0x6F, 0xD0))) { Interactable = false });
        disabled.Size = new Vector2(140, 64);

        var fields = column.Add(new HorizontalLayout(12) { RightToLeft = true, CrossAlign = Align.Stretch });
        fields.Size = new Vector2(0, 56);
        var name = fields.Add(new TextField("نام بازیکن"));
        name.Size = new Vector2(250, 56);
        name.Text = "سارا 2";
        var password = fields.Add(new TextField("رمز") { Password = true });
        password.Size = new Vector2(206, 56);
        password.Text = "secret";

        var toggles = column.Add(new HorizontalLayout(10) { RightToLeft = true });
        toggles.Size = new Vector2(0, 48);
        toggles.Add(new Label("موسیقی", 24, Ink));
        var music = toggles.Add(new Toggle(true));
        music.Size = new Vector2(84, 44);
        toggles.Add(new Label("صدا", 24, Ink));
        var sound = toggles.Add(new Toggle(false));
        sound.Size = new Vector2(84, 44);
        foreach (var icon in new[] { "settings", "star", "gem" })
            toggles.Add(new IconView(icon, icon is "gem" or "star" ? Gold : Purple)).Size = new Vector2(36, 36);

        // A page of level tiles, right to left, numbered in Persian digits.
        var levels = root.Add(new GridLayout(new Vector2(84, 84), 5) { Spacing = 12, RowSpacing = 12, RightToLeft = true, MainAlign = Align.Center, Name = "Levels" });
        levels.Place(0.5f, 0, 500, 180, 0, 400);
        for (var i = 1; i <= 10; i++)
        {
            var locked = i > 7;
            var tile = levels.Add(new Button(null, locked ? Fill.Linear(new SKColor(0x9C, 0x94, 0xC0), new SKColor(0x76, 0x6C, 0xA4)) : Fill.Linear(new SKColor(0xFF, 0xE0, 0x7A), new SKColor(0xF5, 0xA6, 0x23)), 20, "Level" + i)
            {
                ShadowColor = SKColors.Black.WithAlpha(60),
                ShadowBlur = 6,
            });
            if (locked) tile.Add(new IconView("lock", SKColors.White.WithAlpha(230))).Stretch(24, 24, 24, 24);
            else
            {
                tile.Add(new Label(i.ToString(System.Globalization.CultureInfo.InvariantCulture), 34, Ink) { Weight = FontWeight.Bold, Digits = DigitStyle.Persian }).Stretch(0, 0, 0, 14);
                var stars = tile.Add(new HorizontalLayout(2) { FitContent = true });
                stars.Place(0.5f, 1, 0, 0, 0, -6);
                for (var s = 0; s < 3; s++) stars.Add(new IconView("star", s < (i % 3) + 1 ? SKColors.White : SKColors.White.WithAlpha(90))).Size = new Vector2(18, 18);
            }
        }

        // A clipped scrolling list of many rows, scrolled a little.
        var list = root.Add(new RecyclingList(() =>
        {
            var row = new Panel(Fill.Solid(SKColors.White.WithAlpha(235)), 16);
            row.Add(new Label("", 22, Ink, "Text") { Align = TextAlign.Right, Digits = DigitStyle.Persian }).Stretch(16, 0, 16, 0);
            row.Add(new IconView("gem", Gold)).Place(0, 0.5f, 34, 34, 14, 0);
            return row;
        }, (v, i) => ((Label)v.Find("Text")!).Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"بازیکن {i + 1} — {1000 - i * 7} امتیاز"), 52)
        { Spacing = 8, EdgePadding = 8, ClipCornerRadius = 20, Name = "List" });
        list.Place(0.5f, 0, 500, 220, 0, 600);
        list.ItemCount = 500;
        list.ScrollTo(30);
        var listFrame = root.Add(new Panel(null, 20) { BorderColor = SKColors.White.WithAlpha(200), BorderWidth = 3, HitTestEnabled = false });
        listFrame.Place(0.5f, 0, 500, 220, 0, 600);

        // Images: a recorded picture and a nine-slice bitmap stretched wide.
        var picture = ImageView.Record(100, 100, c => Shapes.Star(c, new SKPoint(50, 52), 46, Fill.Radial(new SKColor(0xFF, 0xF3, 0xA0), Gold)));
        root.Add(new ImageView(picture, "Picture")).Place(0, 1, 90, 90, 20, -24);
        var nine = root.Add(new ImageView(NineSliceSample(), "NineSlice") { NineSliceCenter = new SKRectI(12, 12, 20, 20) });
        nine.Place(0.5f, 1, 240, 60, 20, -40);
        nine.Add(new Label("نُه‌تکه", 24, SKColors.White)).Stretch();

        // The trail between letters.
        var trail = root.Add(new LineRenderer(Gold.WithAlpha(220), 12, "Trail"));
        trail.Stretch();
        trail.SetPoints(new[] { new Vector2(420, 860), new Vector2(470, 900), new Vector2(510, 850), new Vector2(480, 800) });

        var fx = root.Add(new ParticleSystem("Effects") { Seed = 42 });
        fx.Stretch();
        fx.Burst(ParticleBurst.Confetti, new Vector2(120, 560), 40);
        fx.Burst(ParticleBurst.Sparkles, new Vector2(450, 150), 16);

        // A small window drawn in its own layer above everything.
        var window = root.Add(new Panel(Fill.Linear(new SKColor(0xFF, 0xF7, 0xE8), new SKColor(0xFF, 0xE7, 0xC2)), 22, "Window")
        {
            OwnLayer = true, LayerOrder = 10, BlocksTouches = true, ShadowColor = SKColors.Black.WithAlpha(90), ShadowBlur = 16,
            BorderColor = new SKColor(0xF0, 0xA8, 0x3C), BorderWidth = 3,
        });
        window.Place(1, 0.5f, 190, 110, -18, 40);
        window.Rotation = -4;
        window.Add(new Label("پنجره", 28, Ink) { Weight = FontWeight.Bold }).Place(0.5f, 0, 170, 44, 0, 8);
        window.Add(new Button("باشه")).Place(0.5f, 1, 120, 44, 0, -10);

        return new Parts
        {
            Play = play, Disabled = disabled, Music = music, Name = name, Password = password, List = list,
            Levels = levels, Effects = fx, Trail = trail, Window = window,
        };
    }

    // A rounded 32×32 tile whose corners must not stretch.
    /// <summary>The gallery's own icon, registered as a game registers its art: a cut gem in a 100×100 box.</summary>
    private static void Gem(SKCanvas c, SKColor col)
    {
        using var path = new SKPath();
        path.MoveTo(26, 18); path.LineTo(74, 18); path.LineTo(94, 40); path.LineTo(50, 90); path.LineTo(6, 40); path.Close();
        using var fill = Icons.FillPaint(col);
        c.DrawPath(path, fill);
        using var facets = Icons.Stroke(Shapes.Lerp(col, SKColors.White, 0.55f), 4);
        c.DrawLine(6, 40, 94, 40, facets);
        c.DrawLine(36, 40, 50, 88, facets);
        c.DrawLine(64, 40, 50, 88, facets);
    }

    private static SKImage NineSliceSample()
    {
        using var surface = SKSurface.Create(new SKImageInfo(32, 32, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        Shapes.RoundRect(c, new SKRect(0, 0, 32, 32), 12, Fill.Linear(new SKColor(0xFF, 0x6F, 0x91), new SKColor(0xD9, 0x3A, 0x66)));
        Shapes.StrokeRoundRect(c, new SKRect(1.5f, 1.5f, 30.5f, 30.5f), 11, SKColors.White.WithAlpha(200), 3);
        return surface.Snapshot();
    }
}
