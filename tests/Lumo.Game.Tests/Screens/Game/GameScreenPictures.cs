using Lumo.Engine.Input;

namespace Lumo.Game.Tests.Screens.Game;

/// <summary>Pictures of the game screen in its main states, on the shipped catalogue.</summary>
public sealed class GameScreenPictures : GameScreenTestBase
{
    protected override byte[] Catalogue => File.ReadAllBytes(System.IO.Path.Combine(AppContext.BaseDirectory, "content", "words_data.json"));

    [Fact]
    public void The_game_screen_draws_its_states()
    {
        Coins = 200;
        var scene = Open(0, 0, 0);
        Settle();
        Shoot(scene, "game-start");
        var words = scene.Controller.AllWords;
        Drag(words[0]);
        Settle(2);
        scene.UI.Hint();
        scene.UI.Hint();
        Settle(1);
        Shoot(scene, "game-found-hinted");
        var path = Path(words[^1]);
        DragThrough(path.Take(Math.Max(2, path.Count - 1)).ToList(), release: false);
        Pointer(PointerPhase.Move, path[^1].RootCenter + new System.Numerics.Vector2(30, 40));
        Host.RunFrame();
        Shoot(scene, "game-drag");
        Pointer(PointerPhase.Up, path[^1].RootCenter + new System.Numerics.Vector2(30, 40));
        Host.RunFrame();

        foreach (var word in words) scene.Controller.SubmitWord(word, save: true);
        Settle(1.2f);
        Assert.True(scene.UI.m_WinDialog.IsOpen);
        Shoot(scene, "game-win");
    }

    [Fact]
    public void A_twelve_word_puzzle_takes_two_columns()
    {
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
            Assert.All(scene.View.Board.WordToView.Values, w => Assert.True(Inside(w.TileCenter(0)) && Inside(w.TileCenter(w.Tiles.Count - 1))));
            Shoot(scene, $"game-{width}x{height}");
        }
        finally
        {
            Lumo.Game.Screens.Ui.UIScene.ScreenPixelSize = before;
        }
    }
}
