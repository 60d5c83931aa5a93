using Lumo.Core;
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Online;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Game;
using Lumo.Protocol;
using static Lumo.Game.Puzzle.GameController;

namespace Lumo.Game.Tests.Screens.Game;

/// <summary>
/// The bubble in a match: the player's own found word stays as formed, held like any verdict; a word the
/// game finds for the player (a hint that completes it) is shown as written, held longer.
/// </summary>
public sealed class OnlineWheelFeedbackTests : GameScreenTestBase
{
    /// <summary>Online play whose only match is <paramref name="match"/>.</summary>
    private sealed class OneMatch(IOnlineGameController match) : IOnlinePlay
    {
        public IMenuConnection CreateMenuConnection() => new OfflineMenuConnection();
        public IOnlineGameController? CreateMatchController(OnlineGameContext context, GameController game) => match;
        public void CloseConnection() { }
    }

    private sealed class MatchStandIn : IOnlineGameController
    {
        public readonly List<string> Sent = new();
        public void Start() { }
        public void SubmitWord(string word, string originalWord) => Sent.Add(word);
        public HintResult ShowHint() => HintResult.NoHint;
        public void SendEmoji(int index) { }
        public void SendMessage(string message, bool ltr) { }
        public void ReconnectToGame() { }
        public void CleanUp() { }
    }

    public static TheoryData<string, string, string, float, string> Finds => new()
    {
        // how the word is found, the word, the bubble's text, seconds before it fades, verdicts
        { "drag", "بار", "بار", WordFeedback.ResultHoldSeconds, "correct" },
        { "drag", "آب", "اب", WordFeedback.ResultHoldSeconds, "correct" },
        { "game", "آب", "آب", WordFeedback.AnnouncementHoldSeconds, "" },
    };

    [Theory]
    [MemberData(nameof(Finds))]
    public void A_found_word_shows_in_green_as_formed_or_as_written(string how, string word, string shown, float hold, string verdicts)
    {
        var match = new MatchStandIn();
        SceneManager.Register(LevelManager.GameScene, () => new GameScene(new OneMatch(match)));
        LevelContext.PushContext(new OnlineGameContext(new Models.GameFoundRes { game = new Models.GameMetaData { mode = OnlineGameMode.Normal } }));
        LevelManager.LoadScene(LevelManager.GameScene);
        Host.RunFrames(3);
        var scene = Assert.IsType<GameScene>(SceneManager.ActiveScene);
        // What the match controller does once the puzzle arrives.
        var data = new Models.LevelData(new[] { "آب", "بار" }, new[] { "ا", "ب", "ر" });
        scene.Controller.Init(data);
        View.Init(data, scene.Controller);
        Host.RunFrame();
        var judged = Verdicts(View);

        if (how == "drag") Drag(word);
        else Assert.Equal(SubmitResult.Accepted, scene.Controller.SubmitWord(word, save: true));

        var bubble = View.m_TextGuessedViewRoot;
        Assert.Equal(shown, bubble.Text);
        Assert.Equal(View.m_CommonUISettings.GreenColor, bubble.Background);
        Assert.Equal(new[] { WordNormalizer.Normalize(word) }, match.Sent);
        Assert.Equal(verdicts.Split(' ', StringSplitOptions.RemoveEmptyEntries), judged);
        Host.RunFor(hold - 0.15f);
        Assert.Equal(1, bubble.Opacity);
        Host.RunFor(0.35f);
        Assert.InRange(bubble.Opacity, 0.01f, 0.99f);
        Host.RunFor(1);
        Assert.Equal(0, bubble.Opacity);
    }
}
