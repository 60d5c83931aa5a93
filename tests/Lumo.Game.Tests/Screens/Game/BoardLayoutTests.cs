using System.Numerics;
using System.Text;
using System.Text.Json;
using Lumo.Game.Screens.Game;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Tests.Puzzle;

namespace Lumo.Game.Tests.Screens.Game;

/// <summary>Where the board puts its words on the real game screen, for boards of every size and window shapes.</summary>
public sealed class BoardLayoutTests : GameScreenTestBase
{
    /// <summary>One level per board: three, seven (lengths mixed), twelve, and seven with a 7-letter word.</summary>
    private static readonly string[][] Boards =
    {
        new[] { "بار", "سرب", "ابر" },
        new[] { "ستاره", "اب", "بار", "سرباز", "تاب", "سر", "بست" },
        new[] { "تار", "اب", "بار", "سرب", "راست", "سر", "بست", "تاب", "ابر", "ساب", "سرباز", "ستاره" },
        new[] { "دانشگاه", "دانش", "شاد", "گاه", "ناد", "شان", "دشنه" },
    };

    protected override byte[] Catalogue => Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new
    {
        season = new object[]
        {
            new
            {
                name = "فصل اول",
                extras = new[] { "کتاب" },
                Levels = Boards.Select((words, i) => (object)new
                {
                    name = "مرحله " + (i + 1),
                    subLevels = new object[] { FixtureCatalogue.Puzzle(words, words.SelectMany(w => w).Distinct().Select(c => c.ToString()).ToArray()) },
                }).ToArray(),
            },
        },
    }));

    /// <summary>The rectangle (in the screen's units) that the tiles of <paramref name="words"/> cover.</summary>
    private static (Vector2 Min, Vector2 Max) Extent(IEnumerable<WordView> words, float scale)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var word in words)
            for (var i = 0; i < word.Tiles.Count; i++)
            {
                var half = new Vector2(word.TileSize * scale / 2);
                min = Vector2.Min(min, word.TileCenter(i) - half);
                max = Vector2.Max(max, word.TileCenter(i) + half);
            }
        return (min, max);
    }

    [Theory]
    [InlineData(0, 540, 960)]
    [InlineData(1, 540, 960)]
    [InlineData(2, 540, 960)]
    [InlineData(3, 540, 960)]
    [InlineData(2, 1280, 720)]
    [InlineData(3, 1280, 720)]
    [InlineData(2, 1080, 2340)]
    public void The_words_are_centred_between_the_hud_and_the_wheel_and_clear_of_the_bubble(int level, int width, int height)
    {
        var before = UIScene.ScreenPixelSize;
        UIScene.ScreenPixelSize = (width, height);
        try
        {
            var scene = Open(0, level, 0);
            Settle(0.5f);
            var board = View.Board;
            var words = Boards[level];
            var scale = words.Length >= 10 ? BoardView.TwoColumnScale : 1f;
            var longWord = words.Any(w => w.Length > 6);

            // Ordered by length, shortest first (ties in data order); nine in the first column.
            var ordered = words.Select((w, i) => (w, i)).OrderBy(x => x.w.Length).ThenBy(x => x.i).Select(x => x.w).ToList();
            Assert.Equal(ordered.Take(9), board.FirstColumn.Select(v => v.Word));
            Assert.Equal(ordered.Skip(9), board.SecondColumn.Select(v => v.Word));
            Assert.Equal(words.Length >= 10, board.TwoColumns);
            Assert.Equal(new Vector2(scale), board.m_WordsContainer.Scale);
            Assert.Equal(new Vector2(scale), board.m_WordsContainerLeft.Scale);
            Assert.Equal(longWord ? 50f : 0f, board.m_WordsContainer.Position.X);
            Assert.Equal(longWord ? 50f : 0f, board.m_WordsContainerLeft.Position.X);

            // The space the board has: below the HUD's top row, above the wheel.
            var hudBottom = Math.Max(scene.UI.SeasonText.LocalToRoot(new Vector2(0, scene.UI.SeasonText.Height)).Y,
                scene.UI.m_PauseButton.LocalToRoot(new Vector2(0, scene.UI.m_PauseButton.Height)).Y);
            var wheelTop = View.Wheel.LocalToRoot(Vector2.Zero).Y;
            var spaceLeft = board.LocalToRoot(Vector2.Zero).X;
            var spaceRight = board.LocalToRoot(new Vector2(board.Width, 0)).X;
            var (min, max) = Extent(board.WordToView.Values, scale);
            Assert.True(min.Y > hudBottom && max.Y < wheelTop, $"words {min.Y}..{max.Y} between {hudBottom} and {wheelTop}");
            Assert.True(min.X >= spaceLeft && max.X <= spaceRight, $"words {min.X}..{max.X} within {spaceLeft}..{spaceRight}");
            var boardTop = board.LocalToRoot(Vector2.Zero).Y;
            var boardBottom = board.LocalToRoot(new Vector2(0, board.Height)).Y;
            Assert.InRange(boardTop - hudBottom, 0, 12);
            Assert.Equal(wheelTop, boardBottom, 1);
            Assert.Equal((boardTop + wheelTop) / 2, (min.Y + max.Y) / 2, 1);
            Assert.Equal((spaceLeft + spaceRight) / 2 + (longWord ? 50 : 0), (min.X + max.X) / 2, 1);
            // The bubble of the word being formed never covers a word.
            var bubble = View.m_TextGuessedViewRoot;
            Assert.True(max.Y < bubble.LocalToRoot(Vector2.Zero).Y, "the bubble shows below the words");

            if (board.TwoColumns)
            {
                // Side by side from the top, the first column at the right: each row of the second column
                // keeps the column gap from the row of the first column beside it, the widest of them exactly.
                var firstRows = board.FirstColumn.Select(v => Extent(new[] { v }, scale)).ToList();
                var secondRows = board.SecondColumn.Select(v => Extent(new[] { v }, scale)).ToList();
                var tile = board.FirstColumn.First().TileSize * scale;
                var gaps = secondRows.Select((row, i) => firstRows[i].Min.X - row.Max.X).ToList();
                Assert.Equal(BoardView.ColumnGapRatio * tile, gaps.Min(), 1);
                Assert.All(secondRows.Select((row, i) => (row, i)), x => Assert.Equal(firstRows[x.i].Min.Y, x.row.Min.Y, 1));
                // The first column's longer words come below the second column's last row.
                Assert.True(firstRows[secondRows.Count].Min.Y > secondRows[^1].Max.Y);
            }
            Shoot(scene, $"board-{level}-{words.Length}-words-{width}x{height}");
        }
        finally
        {
            UIScene.ScreenPixelSize = before;
        }
    }
}
