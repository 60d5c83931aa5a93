/*
 * Checks that a label keeps plain digits in Text while the string it draws carries Persian ones.
 * One test runs the start-up and inspects the font and digit defaults, one reads labels on an open
 * game screen, and one compares rendered pixels through Differing. The font and
 * Label.DefaultDigits are static state shared with other tests, so the start-up test has to put
 * them back.
 */
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Startup;
using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Game.Tests.Screens.Game;

/// <summary>The game's labels hold numbers in plain digits and draw them in Persian; Latin text keeps its digits.</summary>
public sealed class GameDigitsTests : GameScreenTestBase
{
    [Fact]
    public void The_start_up_sets_the_games_font_and_Persian_digits()
    {
        try
        {
            // Another family and plain digits are set first, so the assertions below hold only if
            // LoadContent replaces both itself.
            Fonts.Register("Another", [new(FontWeight.Regular, GameLook.FontFaces[0].File)]);
            Label.DefaultDigits = DigitStyle.Plain;
            GameStartup.LoadContent();
            Assert.Equal(GameLook.FontFamily, Fonts.Family);
            Assert.Equal(GameLook.FontFaces.Select(f => f.File), Fonts.FileNames);
            Assert.Equal("Vazirmatn", Fonts.Get(FontWeight.Bold).FamilyName);
            Assert.NotSame(Fonts.Get(FontWeight.Regular), Fonts.Get(FontWeight.Bold));
            Assert.Equal(DigitStyle.Persian, Label.DefaultDigits);
            foreach (var icon in new[] { "coin", "hint", "chest", "trophy" }) Assert.True(Lumo.Engine.Drawing.Icons.Exists(icon), icon);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise later tests in the process would draw
            // with the wrong font or digits.
            GameLook.Apply();
        }
    }

    [Fact]
    public void The_HUD_holds_plain_digits_and_draws_Persian_ones()
    {
        Coins = 120;
        var scene = Open(0, 0, 0);
        var labels = new (Label Label, string Text, string Drawn)[]
        {
            ((Label)scene.UI.CoinCounter.Find("Text")!, "120", "۱۲۰"),
            (scene.UI.PriceText, "45", "۴۵"),
            ((Label)scene.UI.ExtraWords.Find("Text")!, "0/5", "۰/۵"),
            (scene.UI.TitleText, "مرحله 1", "مرحله ۱"),
        };
        foreach (var (label, text, drawn) in labels)
        {
            Assert.Equal(text, label.Text);
            Assert.Equal(drawn, label.Layout.ShownText);
        }
        var version = scene.UI.m_SettingsDialog.VersionText;
        Assert.StartsWith("Version: 1", version.Text);
        // The version line stays in Latin digits, so its drawn string must equal its text.
        Assert.Equal(version.Text, version.Layout.ShownText);
    }

    private static int Differing(Label a, Label b)
    {
        SKBitmap Draw(Label label)
        {
            var root = new UIRoot();
            root.SetScreenSize(540, 960);
            root.Add(label).Place(0, 0, 400, 80, 20, 20);
            root.Layout();
            using var surface = new Lumo.Engine.Drawing.FrameSurface(540, 960);
            Lumo.Engine.Drawing.Renderer.Draw(surface.Canvas, root, SKColors.Black);
            return surface.Snapshot();
        }
        using var x = Draw(a);
        using var y = Draw(b);
        var n = 0;
        // 440 by 120 pixels take in the 400 by 80 label at offset 20 with 20 pixels to spare on
        // the far sides.
        for (var row = 0; row < 120; row++)
            for (var col = 0; col < 440; col++)
                if (x.GetPixel(col, row) != y.GetPixel(col, row)) n++;
        return n;
    }

    [Theory]
    [InlineData("45", "۴۵")]
    [InlineData("مرحله 1 از فصل اول کامل شد!", "مرحله ۱ از فصل اول کامل شد!")]
    [InlineData("Version: 1.0.0", "Version: 1.0.0")]
    public void A_game_label_draws_like_one_given_the_digits_the_player_sees(string text, string seen)
    {
        var game = new Label(text, 36, SKColors.White) { Weight = FontWeight.Bold };
        var given = new Label(seen, 36, SKColors.White) { Weight = FontWeight.Bold, Digits = DigitStyle.Plain };
        Assert.Equal(0, Differing(game, given));
        // Proves that the comparison can see a digit change: two blank pictures would also differ
        // by 0. The version row has equal strings and skips this.
        if (text != seen)
            Assert.True(Differing(game, new Label(text, 36, SKColors.White) { Weight = FontWeight.Bold, Digits = DigitStyle.Plain }) > 50);
    }
}
