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
