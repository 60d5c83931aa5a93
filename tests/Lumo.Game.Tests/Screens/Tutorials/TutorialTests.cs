/*
 * Tests the tutorial lessons, first on a small stage and then on the real game screen. A test
 * stores the lesson number with TutorialManager.SetDataAndSave, pushes a puzzle context and shows
 * a scene; the scene's Build starts the controller and then the tutorial manager, which picks the
 * lesson from the stored step. The tests then form words, ask for hints or tap dialog buttons and
 * watch CurrentStep, the dialogs and the pointer. Step and context must be set before the scene is
 * shown, since Build reads them. The picture tests also check what is drawn.
 */
using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Scenes;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Tutorials;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Shell;
using Lumo.Game.Storage;
using Lumo.Game.Tests.Puzzle;
using SkiaSharp;

namespace Lumo.Game.Tests.Screens.Tutorials;

/// <summary>
/// A game screen reduced to what the lessons use: the real puzzle controller on the shipped catalogue, a wheel
/// of drawn letters, a hint button position, the shared dialogs, and the real tutorial manager.
/// </summary>
public sealed class TutorialStage : UIScene, ITutorialScreen
{
    public GameController Controller { get; private set; } = null!;
    /// <summary>
    /// Created with the stage, before Build, because the controller takes it as its view and fills
    /// in its characters.
    /// </summary>
    public HeadlessGameView Board { get; } = new();
    public TutorialManager Tutorials { get; private set; } = null!;
    public View PointerLayer { get; private set; } = null!;
    public YesNoDialog YesNoDialog { get; private set; } = null!;
    public OKDialog Message { get; private set; } = null!;
    /// <summary>
    /// Counts the requests to return to the menu; the stage itself goes nowhere, so a test can
    /// check the request alone.
    /// </summary>
    public int MenuClicks;
    private readonly List<(string, Vector2)> m_Letters = new();

    public IReadOnlyList<(string Letter, Vector2 Center)> LetterViews => m_Letters;
    /// <summary>
    /// Has to match the centre of the button painted in DrawWheel, or the hand would point beside
    /// it.
    /// </summary>
    public Vector2 HintButtonPosition => new(470, 860);
    public float PointerUnit => 60;
    /// <summary>
    /// Set in the object initializer, and so before Build starts the tutorials. Null and false both
    /// let the online news open; true skips it.
    /// </summary>
    public bool? HasPlayedOnline { get; set; }
    public void OnMenuClicked() => MenuClicks++;

    protected override void Build()
    {
        Root.Add(new Panel(Theme.Sky)).Stretch();
        // Awake and Start load the pushed puzzle into the board, so the letters can be read only
        // after them.
        Controller = new GameController(Board);
        Controller.Awake();
        Controller.Start();
        var center = new Vector2(270, 700);
        var chars = Board.characters;
        for (var i = 0; i < chars.Count; i++)
        {
            // Spreads the letters evenly on a circle of radius 110, starting at the top and going
            // clockwise, because y grows downwards. With four letters, the first is at (270, 590)
            // and the second at (380, 700).
            var a = -MathF.PI / 2 + i * 2 * MathF.PI / chars.Count;
            m_Letters.Add((chars[i].ToString(), center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 110));
        }
        Root.Add(new Drawn(DrawWheel, "Wheel")).Stretch();
        // Added after the wheel, so the hand is drawn over the letters.
        PointerLayer = Root.Add(new View("PointerLayer")).Stretch();
        YesNoDialog = Root.Add(new YesNoDialog());
        Message = Root.Add(new OKDialog());
        // The manager comes last: its first lesson opens at once and needs the dialogs, the
        // pointer layer and the letter positions.
        Tutorials = new TutorialManager(this);
        Tutorials.Start();
    }

    private void DrawWheel(SKCanvas canvas, SKRect bounds)
    {
        Shapes.Circle(canvas, new SKPoint(270, 700), 170, new SKColor(0xFF, 0xFF, 0xFF, 0x30));
        Shapes.Circle(canvas, new SKPoint(470, 860), 40, Fill.Linear(Theme.Gold, Theme.GoldDark));
        Icons.Draw(canvas, "hint", new SKRect(446, 836, 494, 884), SKColors.White);
        foreach (var (letter, c) in m_Letters)
        {
            Shapes.Circle(canvas, new SKPoint(c.X, c.Y), 42, Fill.Linear(SKColors.White, new SKColor(0xEE, 0xE4, 0xFF)));
            var layout = new Lumo.Engine.Text.TextLayout { Text = letter, FontSize = 44, Color = Theme.Ink, Weight = 700, Align = Lumo.Engine.Text.TextAlign.Center, MaxWidth = 84 };
            // The text box is 84 wide and starts 42 left of the centre, which together with centre
            // alignment puts the letter in the middle of its disc; half the measured height does
            // the same vertically.
            layout.Paint(canvas, new SKPoint(c.X - 42, c.Y - layout.MeasuredHeight / 2));
        }
    }

    public override void Unload()
    {
        // Taken down in the reverse of the order in Build: the tutorials go while the controller
        // they work with still exists.
        Tutorials.OnDestroy();
        Controller.OnDestroy();
        base.Unload();
    }
}

public sealed class TutorialTests : ScreenTestBase
{
    /// <summary>
    /// Loads the catalogue once per test, since a test may call this again after a restart. The new
    /// Guid gives each stage its own scene name, so a second call shows a fresh stage.
    /// </summary>
    private TutorialStage Play(int s = 0, int l = 0, int k = 0)
    {
        if (!LevelsMetaDataManager.IsLoaded) LevelsMetaDataManager.LoadData();
        LevelContext.PushContext(new OfflineGameContext(s, l, k));
        var stage = Show("Stage" + Guid.NewGuid().ToString("N"), () => new TutorialStage());
        // Gives the lesson one second to open its dialog and start the hand before a test looks at
        // them.
        Settle(1f);
        return stage;
    }

    private static void FinishLevel(TutorialStage stage)
    {
        // Forms the whole word list, including words found before; repeating one does no harm to
        // completing the level.
        foreach (var word in stage.Controller.AllWords) stage.Board.Form(word);
    }

    [Fact]
    public void The_first_lesson_shows_until_the_first_level_is_completed_and_its_hand_traces_unfound_words()
    {
        var stage = Play();
        Assert.True(stage.Message.IsOpen);
        Assert.Equal(LocalizationDB.GetString("TRAINING"), stage.Message.Title);
        Assert.Equal(LocalizationDB.GetString("TUTORIAL_1"), stage.Message.ContentText.Text);
        var pointer = stage.Tutorials.Pointer!;
        Assert.NotNull(pointer);
        Assert.True(pointer.IsAnimating);
        // The hand ends its first pass on the last letter of the first unfound word.
        var word = stage.Controller.GetUndiscoveredWord()!;
        var path = FirstTutorial.MapToLetters(word, stage.LetterViews)!;
        // The time allowed grows by 0.8 for each step between letters. A word of three letters
        // gives 0.8 + 0.5 + 1.6 + 0.05 = 2.95 seconds, on top of the second already spent in Play.
        Settle(0.8f + 0.5f + 0.8f * (path.Count - 1) + 0.05f);
        Assert.Equal(path[^1].X, pointer.Position.X, 1);
        Assert.Equal(path[^1].Y, pointer.Position.Y, 1);

        // Leaving unfinished: the lesson is shown again next time.
        stage.Tap(stage.Message.OKButton);
        // Closing the message does not finish this lesson; completing the level does.
        Assert.Equal(0, TutorialManager.CurrentStep);
        QuitAndRestart();
        stage = Play();
        Assert.True(stage.Message.IsOpen);
        Assert.Equal(LocalizationDB.GetString("TUTORIAL_1"), stage.Message.ContentText.Text);

        // Each word found moves the hand to another unfound word; the last one removes it and ends the lesson.
        var words = stage.Controller.AllWords;
        stage.Board.Form(words[0]);
        Assert.NotEqual(words[0], stage.Controller.GetUndiscoveredWord());
        Assert.NotNull(stage.Tutorials.Pointer);
        FinishLevel(stage);
        Assert.Null(stage.Tutorials.Pointer);
        Assert.Equal(1, TutorialManager.CurrentStep);
        // The step is read again after a restart to show that it was saved and not just held in
        // memory.
        QuitAndRestart();
        Assert.Equal(1, TutorialManager.CurrentStep);
    }

    [Fact]
    public void The_hint_lesson_makes_one_hint_free()
    {
        TutorialManager.SetDataAndSave(new TutorialManager.Data { currentStep = 1 });
        // Enough to see the price: the free hint leaves 200, the paid one 200 - 45 = 155.
        PlayerResources.Coins = 200;
        var stage = Play(0, 0, 1);
        Assert.Equal(LocalizationDB.GetString("TUTORIAL_2"), stage.Message.ContentText.Text);
        var pointer = stage.Tutorials.Pointer!;
        Assert.Equal(135f, pointer.Rotation);
        Assert.Equal(GameController.HintResult.Ok, stage.Controller.ShowHint());
        Assert.Equal(200, (int)PlayerResources.Coins);
        // Using the hint removes the hand, but the step stays at 1 until the message is confirmed.
        Assert.Null(stage.Tutorials.Pointer);
        Assert.Equal(GameController.HintResult.Ok, stage.Controller.ShowHint());
        Assert.Equal(155, (int)PlayerResources.Coins); // the second hint is paid: 45 coins
        Assert.Equal(1, TutorialManager.CurrentStep);
        stage.Tap(stage.Message.OKButton);
        Assert.Equal(2, TutorialManager.CurrentStep);
    }

    [Theory]
    [InlineData(2, "TUTORIAL_3")]
    [InlineData(3, "TUTORIAL_4")]
    public void The_explanation_lessons_end_with_their_button(int step, string key)
    {
        TutorialManager.SetDataAndSave(new TutorialManager.Data { currentStep = step });
        var stage = Play(0, 0, 2);
        Assert.Equal(LocalizationDB.GetString(key), stage.Message.ContentText.Text);
        stage.Tap(stage.Message.OKButton);
        Assert.Equal(step + 1, TutorialManager.CurrentStep);
        Assert.False(stage.Message.IsOpen);
    }

    /// <summary>
    /// In the first row online play is still closed, so the lesson stays pending at step 4. In the
    /// second the player has already played online, so the lesson is passed without a dialog. In
    /// the last two the question opens and both answers finish it, but only "no" asks for the menu.
    /// </summary>
    [Theory]
    [InlineData(false, null, "none", 4)]
    [InlineData(true, true, "none", 5)]
    [InlineData(true, null, "yes", 5)]
    [InlineData(true, false, "no", 5)]
    public void The_online_news_waits_until_online_play_opens(bool sixDone, bool? playedOnline, string answer, int stepAfter)
    {
        TutorialManager.SetDataAndSave(new TutorialManager.Data { currentStep = 4 });
        // Completing puzzles 0 to 5 opens online play; the stage then plays puzzle 6.
        if (sixDone) for (var k = 0; k < 6; k++) LevelsProgress.CompletedLevel(0, 0, k);
        if (!LevelsMetaDataManager.IsLoaded) LevelsMetaDataManager.LoadData();
        LevelContext.PushContext(new OfflineGameContext(0, 0, 6));
        // Shown directly and not through Play, because HasPlayedOnline must be set while the stage
        // is created.
        var stage = Show("Stage", () => new TutorialStage { HasPlayedOnline = playedOnline });
        Settle();
        var dialog = stage.YesNoDialog;
        Assert.Equal(answer != "none", dialog.IsOpen);
        if (answer == "yes") stage.Tap(dialog.YesButton);
        if (answer == "no") stage.Tap(dialog.NoButton);
        Assert.Equal(stepAfter, TutorialManager.CurrentStep);
        Assert.Equal(answer == "no" ? 1 : 0, stage.MenuClicks);
    }

    [Fact]
    public void After_the_last_lesson_none_runs()
    {
        // Steps 0 to 4 have lessons, so 5 means that all are done.
        TutorialManager.SetDataAndSave(new TutorialManager.Data { currentStep = 5 });
        var stage = Play();
        Assert.False(stage.Message.IsOpen);
        Assert.False(stage.YesNoDialog.IsOpen);
        Assert.Null(stage.Tutorials.Pointer);
    }

    [Fact]
    public void A_word_with_a_repeated_letter_is_traced_over_two_different_wheel_letters()
    {
        // The word needs ب twice and ا twice. The second ب takes the unused one at 20, and the
        // second ا, with no plain one left, takes the آ at 30. Three ب cannot be traced with two
        // on the wheel, so the result is null.
        var wheel = new List<(string, Vector2)> { ("ب", new(0, 0)), ("ا", new(10, 0)), ("ب", new(20, 0)), ("آ", new(30, 0)) };
        var path = FirstTutorial.MapToLetters("بابا", wheel)!;
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(20, 0), new Vector2(30, 0) }, path);
        Assert.Null(FirstTutorial.MapToLetters("ببب", wheel));
    }

    /// <summary>
    /// The texts are written out and not looked up by key, so the drawn picture is compared with
    /// the wording a player should see.
    /// </summary>
    public static TheoryData<int, string, string, string> Lessons => new()
    {
        { 0, "آموزش", "روی حروف دایره بکشید تا کلمه‌های پنهان جدول را بسازید. دست راهنما را دنبال کنید!", "باشه" },
        { 1, "آموزش", "گیر کرده‌اید؟ دکمه‌ی راهنما یک حرف را نشان می‌دهد. این راهنمایی رایگان است!", "باشه" },
        { 2, "آموزش", "کلمه‌های درستی که در جدول نیستند، به‌عنوان کلمه‌ی اضافه حساب می‌شوند. با جمع کردنشان سکه بگیرید!", "باشه" },
        { 3, "آموزش", "با دکمه‌ی جابه‌جایی، جای حروف را عوض کنید تا کلمه‌های تازه به چشمتان بیاید.", "باشه" },
        { 4, "تبریک", "رقابت آنلاین برای شما باز شد. می توانید با بازگشت به صفحه اصلی در این بخش با حریفانی دیگر مسابقه دهید.", "ادامه بازی" },
    };

    /// <summary>
    /// Each lesson's picture: its dialog on top with the lesson's texts and button, the wheel under it,
    /// and for the first two lessons the hand, inside the frame, at the wheel's letters or at the hint button.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lessons))]
    public void Each_lesson_draws(int step, string title, string text, string button)
    {
        TutorialManager.SetDataAndSave(new TutorialManager.Data { currentStep = step });
        // The online news needs six completed puzzles, and Play leaves HasPlayedOnline null, so
        // the question opens.
        if (step == 4) for (var k = 0; k < 6; k++) LevelsProgress.CompletedLevel(0, 0, k);
        var stage = Play(0, 0, 6);
        Settle(1.5f);
        Shoot(stage, "tutorial_" + (step + 1));

        using var picture = ScenePicture.Of(stage);
        MessageDialog dialog = step == 4 ? stage.YesNoDialog : stage.Message;
        Assert.Same(dialog, stage.TopWindow);
        picture.AssertOnTop(dialog.Card);
        picture.AssertText(dialog.TitleText, title);
        picture.AssertText(dialog.ContentText, text);
        var ok = step == 4 ? stage.YesNoDialog.YesButton : stage.Message.OKButton;
        picture.AssertOnTop(ok);
        picture.AssertText(ok.Label!, button);
        picture.AssertFace(ok);
        if (step == 4)
        {
            picture.AssertText(stage.YesNoDialog.NoButton.Label!, "صفحه اصلی");
            picture.AssertApart(stage.YesNoDialog.YesButton, stage.YesNoDialog.NoButton);
        }

        // The letters of the wheel below the dialog are drawn in their ink.
        var card = picture.PixelRect(dialog.Card);
        foreach (var (_, center) in stage.LetterViews)
        {
            // A square of 40 around the letter's centre, inside its disc of radius 42, so the ink
            // pixels counted belong to that letter. It must lie wholly below the dialog card.
            var letter = picture.PixelRect(SKRect.Create(center.X - 20, center.Y - 20, 40, 40));
            Assert.True(letter.Top >= card.Bottom, "the dialog covers the wheel");
            Assert.True(picture.Count(letter, c => ScenePicture.Near(c, Theme.Ink, 40)) >= 20, $"no letter drawn at {center}");
        }

        var pointer = stage.Tutorials.Pointer;
        Assert.Equal(step <= 1, pointer != null);
        if (pointer == null) return;
        picture.AssertShown(pointer);
        // The hand is moving, so its middle need only be within 120 units of a letter or of the
        // hint button.
        var at = ScenePicture.LogicalRect(pointer);
        var hand = new Vector2(at.MidX, at.MidY);
        if (step == 0)
            Assert.Contains(stage.LetterViews, l => Vector2.Distance(l.Center, hand) < 120);
        else
            Assert.True(Vector2.Distance(stage.HintButtonPosition, hand) < 120, $"the hand at {at} is not at the hint button");
    }
}

/// <summary>The lessons on the real game screen, pictured one by one (LUMO_SCREENSHOT_DIR keeps the pictures).</summary>
public sealed class TutorialOnGameScreenTests : ScreenTestBase
{
    [Fact]
    public void Each_lesson_shows_on_the_game_screen()
    {
        LevelsMetaDataManager.LoadData();
        // Six completed puzzles are needed by the last lesson; doing it once before the loop
        // serves all five steps.
        for (var k = 0; k < 6; k++) LevelsProgress.CompletedLevel(0, 0, k);
        for (var step = 0; step < 5; step++)
        {
            TutorialManager.SetDataAndSave(new TutorialManager.Data { currentStep = step });
            LevelContext.PushContext(new OfflineGameContext(0, 0, 6));
            var scene = Show("Game" + step, () => new Lumo.Game.Screens.Game.GameScene());
            // The first lesson gets longer, so that its picture shows the hand on its way over the
            // letters.
            Settle(step == 0 ? 2.2f : 1f);
            Assert.Same(scene, SceneManager.ActiveScene);
            var open = scene.TopWindow;
            Assert.NotNull(open);
            // Just the first two lessons, the wheel and the hint button, have a hand.
            Assert.Equal(step == 1 || step == 0, scene.Tutorials!.Pointer != null);
            Shoot(scene, "tutorial_game_" + (step + 1));
        }
    }
}
