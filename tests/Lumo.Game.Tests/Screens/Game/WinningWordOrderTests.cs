using System.Globalization;
using Lumo.Engine.Input;
using Lumo.Game.Economy;
using Lumo.Game.Screens.Game;
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Screens.Game;

/// <summary>
/// The last word of a sub-level, on the real screen: the wheel lets go of it, the controller ends the puzzle
/// (progress, coins, the win, the quests) and only then shows the word on the board, and the verdict comes last.
/// </summary>
public sealed class WinningWordOrderTests : GameScreenTestBase
{
    public static TheoryData<string, string> Ways => new()
    {
        // how the last word (درس) is found, what is reported in order
        { "drag", "coins:62 win:7 quest:0_0_1 shown:درس correct" },
        { "type", "coins:62 win:7 quest:0_0_1 shown:درس correct" },
        // Two hints have shown د and ر; the third finds the word: the win first, the hint's price and report after it.
        { "hint", "coins:62 win:7 quest:0_0_1 shown:درس coins:17 hint" },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_winning_word_ends_the_puzzle_before_the_board_shows_it(string how, string expected)
    {
        Coins = 100;
        var scene = Open(0, 0, 1);
        Drag("سرد");
        if (how == "hint")
        {
            Press(GameUI.HintKey);
            Press(GameUI.HintKey);
        }
        Settle(1);
        Coins = 55;
        var row = View.Board.WordToView["درس"];
        var reports = new List<string>();
        Action<safeInt> coins = c =>
        {
            // Progress is recorded before anything is paid.
            Assert.True(LevelsProgress.IsLevelCompleted(0, 0, 1));
            reports.Add("coins:" + ((int)c).ToString(CultureInfo.InvariantCulture));
        };
        Action<string, bool> quest = (key, first) => reports.Add("quest:" + key + (first ? "" : "(again)"));
        PlayerResources.OnCoinChanged += coins;
        EventManager.OnOfflineLevelCompleted += quest;
        scene.Controller.OnLevelCompleted += (won, _) =>
        {
            // The wheel let go of the word before the controller judged it.
            Assert.False(View.IsHolding);
            Assert.Empty(View.m_VisitedLettersIndices);
            Assert.False(row.IsVisible);
            Assert.True(scene.Controller.levelEnded);
            reports.Add("win:" + won.ToString(CultureInfo.InvariantCulture));
        };
        scene.Controller.OnWordBecameVisible += word =>
        {
            // The win dialog is up and the wheel off before the board shows the word.
            Assert.True(scene.UI.m_WinDialog.IsOpen);
            Assert.False(View.InputEnabled);
            reports.Add("shown:" + word);
        };
        View.OnCorrectAnswer += () =>
        {
            Assert.True(row.IsVisible);
            reports.Add("correct");
        };
        scene.Controller.OnHintUsed += () => reports.Add("hint");
        try
        {
            switch (how)
            {
                case "drag":
                    Drag("درس");
                    break;
                case "type":
                    Type("درس");
                    Press(Key.Enter);
                    break;
                case "hint":
                    Press(GameUI.HintKey);
                    break;
            }
        }
        finally
        {
            PlayerResources.OnCoinChanged -= coins;
            EventManager.OnOfflineLevelCompleted -= quest;
        }
        Assert.Equal(expected.Split(' '), reports);
        Assert.True(row.IsVisible);
        Assert.Null(View.CurrentState);
    }
}
