/*
 * Renders the game screen on the shipped puzzles, saves pictures of its main states and checks the
 * pixels as well as the view tree. The long test carries one scene from the untouched board
 * through a found word, hints and a held drag to the win dialog, so each stage depends on the one
 * before. AssertPlayScreen checks the HUD, wheel and board together, and TileLook sorts a tile by
 * how much of its face has the found or the hinted colours. The other tests open a twelve-word
 * puzzle and check its columns and its fit in other window shapes.
 */
using Lumo.Engine.Input;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Game;
using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Game.Tests.Screens.Game;

/// <summary>Pictures of the game screen in its main states, on the shipped catalogue.</summary>
public sealed class GameScreenPictures : GameScreenTestBase
{
    /// <summary>
    /// Replaces the base class's catalogue with the file in the test's output folder. The words,
    /// indexes and captions expected below depend on its content.
    /// </summary>
    protected override byte[] Catalogue => File.ReadAllBytes(System.IO.Path.Combine(AppContext.BaseDirectory, "content", "words_data.json"));

    /// <summary>
    /// These colours must match what the tiles and letters are drawn with; a change of look there
    /// has to be repeated here.
    /// </summary>
    private static readonly SKColor s_FoundTop = new(0xFF, 0xC8, 0x3A), s_FoundBottom = new(0xF5, 0x9A, 0x23);
    private static readonly SKColor s_LetterFace = new(0xFF, 0xFB, 0xF2), s_LetterShade = new(0xE5, 0xDA, 0xFF);
    private static readonly SKColor s_HintTop = new(0x7E, 0xE3, 0xFF), s_HintBottom = new(0x3F, 0xA7, 0xE0);

    /// <summary>What a tile of the board shows on the picture: nothing yet, a found letter or a hinted one.</summary>
    private static string TileLook(ScenePicture picture, LetterTile tile) =>
        picture.FaceShare(tile, s_FoundTop, s_FoundBottom) >= 0.8 ? "found"
        : picture.FaceShare(tile, s_HintTop, s_HintBottom) >= 0.8 ? "hinted"
        : picture.FaceShare(tile, s_FoundTop, s_FoundBottom) + picture.FaceShare(tile, s_HintTop, s_HintBottom) == 0 ? "empty"
        : "mixed";

    /// <summary>The HUD and the wheel: every control on top, inside the frame and apart, the texts drawn, the board above the wheel.</summary>
    private static void AssertPlayScreen(ScenePicture picture, GameScene scene)
    {
        var ui = scene.UI;
        // An open window would cover the controls, so the checks below only make sense without
        // one.
        Assert.Null(scene.TopWindow);
        var buttons = new[] { ui.HintButton, ui.ReorderButton, ui.ShopButton, ui.FreeCoinButton, Assert.IsType<GameButton>(scene.Root.Find("PauseButton"), exactMatch: false) };
        foreach (var button in buttons) picture.AssertOnTop(button);
        // Glass buttons and those under 60 units high are left out of the face check; they still
        // have to be on top.
        foreach (var button in buttons.Where(b => b.Style != ButtonStyle.Glass && b.Height >= 60)) picture.AssertFace(button);
        picture.AssertText(ui.TitleText, "مرحله 1");
        picture.AssertText(ui.SeasonText, "فصل اول");
        picture.AssertText(ui.PriceText, "45");
        picture.AssertShown(ui.CoinCounter);
        picture.AssertShown(ui.ExtraWords);
        var letters = scene.View.LetterViews;
        foreach (var letter in letters)
        {
            // A letter of the wheel is drawn, not touched: the play surface under the wheel takes the drags.
            picture.AssertShown(letter);
            picture.AssertText(Assert.IsType<Label>(letter.Find("Text"), exactMatch: false), letter.Character.ToString());
            var rect = picture.PixelRect(letter);
            var face = picture.Count(rect, c => ScenePicture.Near(c, s_LetterFace, 28) || ScenePicture.Near(c, s_LetterShade, 28));
            // At least a third of the letter's rectangle must have a face colour: for 90 by 90
            // pixels that is 2700 of 8100.
            Assert.True(face * 3 >= rect.Width * rect.Height, $"the letter {letter.Character} shows its face on {face} pixels of {rect}");
        }
        // The shop's plus sits on the end of the coin counter; nothing else touches.
        var apart = buttons.Cast<View>().Concat(letters).Append(ui.ExtraWords).Append(ui.TitleText).ToList();
        // Two passes, because the shop button overlaps the coin counter by design: the first
        // leaves out the counter, the second swaps the shop button for it, so that pair is never
        // compared.
        picture.AssertApart(apart.ToArray());
        picture.AssertApart(apart.Where(v => v != ui.ShopButton).Append(ui.CoinCounter).ToArray());
        var tiles = scene.View.Board.WordToView.Values.SelectMany(w => w.Tiles).ToList();
        foreach (var tile in tiles) picture.AssertShown(tile);
        picture.AssertApart(tiles.ToArray());
        var boardBottom = tiles.Max(t => picture.PixelRect(t).Bottom);
        // Y grows downwards, so the lowest edge of the board must have a smaller value than the
        // highest edge of the wheel.
        Assert.True(boardBottom < letters.Min(l => picture.PixelRect(l).Top), "the board reaches into the wheel");
        Assert.True(tiles.Min(t => picture.PixelRect(t).Top) > picture.PixelRect(ui.SeasonText).Bottom, "the board reaches into the title");
    }

    [Fact]
    public void The_game_screen_draws_its_states()
    {
        Coins = 200;
        var scene = Open(0, 0, 0);
        Settle();
        Shoot(scene, "game-start");
        var words = scene.Controller.AllWords;
        using (var picture = ScenePicture.Of(scene))
        {
            AssertPlayScreen(picture, scene);
            // Empty means that no pixel share has found or hinted colours. From 0.8 of one pair a
            // tile is found or hinted, and anything between, such as 0.5, is mixed and fails.
            Assert.All(scene.View.Board.WordToView.Values.SelectMany(w => w.Tiles), t => Assert.Equal("empty", TileLook(picture, t)));
        }
        Drag(words[0]);
        Settle(2);
        // Two hints at 45 coins each cost 90, which the 200 coins set at the start cover.
        scene.UI.Hint();
        scene.UI.Hint();
        Settle(1);
        Shoot(scene, "game-found-hinted");
        using (var picture = ScenePicture.Of(scene))
        {
            AssertPlayScreen(picture, scene);
            // The found word is gold, a letter of each of two other words is hinted, the rest is empty.
            var board = scene.View.Board.WordToView;
            // The board's keys hold a plain alef for alef-madda, so a word such as "آب" must be
            // folded to "اب" before the lookup.
            var looks = words.Select(w => string.Join(" ", board[w.Replace('آ', 'ا')].Tiles.Select(t => TileLook(picture, t)))).ToList();
            Assert.Equal(string.Join(" ", Enumerable.Repeat("found", words[0].Length)), looks[0]);
            // A line that starts with "hinted" has its first tile revealed; two such lines mean
            // that the hints went to different words.
            Assert.Equal(2, looks.Skip(1).Count(l => l.StartsWith("hinted", StringComparison.Ordinal)));
            Assert.All(looks.Skip(1), l => Assert.DoesNotContain("found", l));
            Assert.All(looks.Skip(1), l => Assert.DoesNotContain("mixed", l));
        }
        var path = Path(words[^1]);
        // Holds all letters but the last, yet at least two: a three-letter word gives two, and a
        // two-letter word gives both.
        DragThrough(path.Take(Math.Max(2, path.Count - 1)).ToList(), release: false);
        // Ends past the last letter with the pointer still down, so the picture catches the line
        // on its way to the pointer.
        Pointer(PointerPhase.Move, path[^1].RootCenter + new System.Numerics.Vector2(30, 40));
        Host.RunFrame();
        Shoot(scene, "game-drag");
        // The held word has to be released before the words are submitted directly, or the drag
        // would still be open under the win dialog.
        Pointer(PointerPhase.Up, path[^1].RootCenter + new System.Numerics.Vector2(30, 40));
        Host.RunFrame();

        // Goes straight to the controller instead of the wheel. The first word was already found
        // by the drag above, and submitting it again does not keep the level from being won.
        foreach (var word in words) scene.Controller.SubmitWord(word, save: true);
        Settle(1.2f);
        Assert.True(scene.UI.m_WinDialog.IsOpen);
        Shoot(scene, "game-win");
        using (var picture = ScenePicture.Of(scene))
        {
            var win = scene.UI.m_WinDialog;
            Assert.Same(win, scene.TopWindow);
            picture.AssertOnTop(win.Card);
            // The title is one of several random ones, so it is checked for membership and then
            // compared with the picture using the dialog's own text.
            Assert.Contains(win.TitleText.Text, win.RandomTitleTexts);
            picture.AssertText(win.TitleText, win.TitleText.Text);
            Label Text(string name) => Assert.IsType<Label>(win.Find(name), exactMatch: false);
            picture.AssertText(Text("CoinsText"), "+7");
            picture.AssertText(Text("LevelDescription"), "مرحله 1 از فصل اول کامل شد!");
            var captions = new (GameButton Button, string Caption)[] { (win.NextButton, "مرحله‌ی بعد"), (win.MenuButton, "منوی اصلی"), (win.LevelButton, "مراحل") };
            foreach (var (button, caption) in captions)
            {
                picture.AssertOnTop(button);
                picture.AssertText(button.Label!, caption);
            }
            picture.AssertOnTop(win.ShareButton);
            picture.AssertApart(win.NextButton, win.MenuButton, win.LevelButton, win.ShareButton, Text("CoinsText"), Text("LevelDescription"));
            Assert.True(picture.PixelRect(win.NextButton).Bottom <= picture.PixelRect(win.MenuButton).Top);
            Assert.True(picture.PixelRect(win.MenuButton).Left > picture.PixelRect(win.LevelButton).Right); // the menu at the right
            // A letter of the wheel must be hidden from view here, the opposite of what
            // AssertPlayScreen asks.
            picture.AssertCovered(scene.View.LetterViews[0]);
        }
    }

    [Fact]
    public void A_twelve_word_puzzle_takes_two_columns()
    {
        // This entry of the shipped catalogue has twelve words, which the board splits into nine
        // and three.
        var scene = Open(5, 2, 8);
        Assert.Equal(12, scene.Controller.AllWords.Length);
        Assert.True(scene.View.Board.TwoColumns);
        Assert.Equal(9, scene.View.Board.FirstColumn.Count());
        Assert.Equal(3, scene.View.Board.SecondColumn.Count());
        // Shortest first: the second column holds the three longest words.
        Assert.True(scene.View.Board.SecondColumn.Min(w => w.Word.Length) >= scene.View.Board.FirstColumn.Max(w => w.Word.Length));
        Drag(scene.Controller.AllWords[^1]);
        Drag(scene.Controller.AllWords[0]);
        Settle(2);
        Shoot(scene, "game-12-words");
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void The_game_screen_fits_other_window_shapes(int width, int height)
    {
        // The screen size is static, so it is set before the scene opens and restored in the
        // finally block even if a check fails.
        var before = Lumo.Game.Screens.Ui.UIScene.ScreenPixelSize;
        Lumo.Game.Screens.Ui.UIScene.ScreenPixelSize = (width, height);
        try
        {
            var scene = Open(5, 2, 8);
            Settle();
            // Every letter of the wheel and every board tile lies inside the screen.
            var size = scene.Root.Size;
            bool Inside(System.Numerics.Vector2 p) => p.X > 0 && p.Y > 0 && p.X < size.X && p.Y < size.Y;
            Assert.All(scene.View.LetterViews, v => Assert.True(Inside(v.RootCenter)));
            // A word's tiles lie in one row, so the centres of the first and last tile stand for
            // those between.
            Assert.All(scene.View.Board.WordToView.Values, w => Assert.True(Inside(w.TileCenter(0)) && Inside(w.TileCenter(w.Tiles.Count - 1))));
            Shoot(scene, $"game-{width}x{height}");
        }
        finally
        {
            Lumo.Game.Screens.Ui.UIScene.ScreenPixelSize = before;
        }
    }
}
