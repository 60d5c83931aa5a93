using Lumo.Game.Screens.Tutorials;
using Lumo.Game.Screens.Windows;

namespace Lumo.Game.Tests.Screens.Game;

/// <summary>The first visit of the real game screen runs the first lesson over the wheel.</summary>
public sealed class GameScreenTutorialTests : GameScreenTestBase
{
    protected override bool SkipTutorials => false;

    [Fact]
    public void The_first_visit_explains_the_wheel_and_then_lets_the_player_play()
    {
        var scene = Open(0, 0, 0);
        Settle(0.5f);
        var message = OKDialog.Instance!;
        Assert.True(message.IsOpen);
        Assert.Equal(Lumo.Game.Shell.LocalizationDB.GetString("TUTORIAL_1"), message.ContentText.Text);
        Assert.NotNull(scene.Tutorials!.Pointer);
        Assert.Same(scene.PointerLayer, scene.Tutorials.Pointer!.Parent);
        // The hand traces a word on the real wheel: its path starts on a letter of the first unfound word.
        var path = FirstTutorial.MapToLetters(scene.Controller.GetUndiscoveredWord()!, scene.LetterViews);
        Assert.NotNull(path);
        Assert.Contains(path![0], scene.View.LetterViews.Select(v => v.RootCenter));

        scene.Tap(message.OKButton);
        Settle(0.5f);
        foreach (var word in scene.Controller.AllWords) Drag(word);
        Settle(1.5f);
        Assert.True(scene.UI.m_WinDialog.IsOpen);
        Assert.Null(scene.Tutorials.Pointer);
        Assert.Equal(1, TutorialManager.CurrentStep);
    }
}

/// <summary>
/// The five lessons on the shipped catalogue, one per visit of the real game screen with a restart
/// between visits: each shows once, on the first visit after the one before it was done, and never again.
/// </summary>
public sealed class TutorialVisitTests : GameScreenTestBase
{
    protected override bool SkipTutorials => false;

    protected override byte[] Catalogue =>
        File.ReadAllBytes(Lumo.Core.Resources.Find(Lumo.Game.Puzzle.LevelsMetaDataManager.RESOURCE_NAME)!);

    /// <summary>The lesson's text on screen, or null when the visit shows none.</summary>
    private static string? LessonShown(Lumo.Game.Screens.Game.GameScene scene)
    {
        if (OKDialog.Instance is { IsOpen: true } message && scene.TopWindow == message) return message.ContentText.Text;
        if (scene.YesNoDialog.IsOpen && scene.TopWindow == scene.YesNoDialog) return scene.YesNoDialog.ContentText.Text;
        return null;
    }

    [Fact]
    public void Each_lesson_shows_on_one_visit_and_not_again_after_a_restart()
    {
        var text = Lumo.Game.Shell.LocalizationDB.GetString;
        var lessons = new[] { text("TUTORIAL_1"), text("TUTORIAL_2"), text("TUTORIAL_3"), text("TUTORIAL_4"), "رقابت آنلاین برای شما باز شد. می توانید با بازگشت به صفحه اصلی در این بخش با حریفانی دیگر مسابقه دهید." };
        // Online play is open, so the fifth lesson has something to announce.
        for (var k = 0; k < 6; k++) Lumo.Game.Storage.LevelsProgress.CompletedLevel(0, 0, k);
        for (var step = 0; step < lessons.Length; step++)
        {
            var scene = Open(0, 0, step);
            Settle(0.5f);
            Assert.Equal(lessons[step], LessonShown(scene));
            Assert.Equal(step, TutorialManager.CurrentStep);

            if (step == 0)
            {
                scene.Tap(OKDialog.Instance!.OKButton);
                Settle(0.3f);
                foreach (var word in scene.Controller.AllWords) Drag(word); // the first lesson ends with the level
                Settle(1.5f);
            }
            else if (step == 4) scene.Tap(scene.YesNoDialog.YesButton);
            else scene.Tap(OKDialog.Instance!.OKButton);
            Settle(0.5f);
            Assert.Equal(step + 1, TutorialManager.CurrentStep);

            // The same sub-level again, after a restart: the lesson just done is not shown again.
            RestartGame();
            scene = Open(0, 0, step);
            Settle(0.5f);
            if (step + 1 < lessons.Length) Assert.Equal(lessons[step + 1], LessonShown(scene));
            else Assert.Null(LessonShown(scene));
            RestartGame();
        }
        Assert.Equal(5, TutorialManager.CurrentStep); // all five lessons done
    }
}
