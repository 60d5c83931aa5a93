/*
 * Drives the real game screen with taps to check two things: that the dialog on top gets the
 * input, and that the music and sound switches are kept in the profile. Settle lets a dialog's
 * opening or closing finish before the next tap or check. The restart test goes from the game
 * screen through RestartGame and GameStartup to the menu, and reads the levels from a
 * RecordingSound put in as the mixer. Platform is static state, so it is reset both before and
 * after each test.
 */
using Lumo.Engine.Platform;
using Lumo.Engine.Scenes;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Startup;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Shell;
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Screens.Game;

/// <summary>The game screen's stacked dialogs, and its settings kept across a restart.</summary>
public sealed class GameDialogsOrderAndSettingsTests : GameScreenTestBase
{
    public GameDialogsOrderAndSettingsTests() => Platform.Reset();

    protected override void TearDown()
    {
        Platform.Reset();
        base.TearDown();
    }

    [Fact]
    public void A_dialog_opened_above_another_draws_above_it_and_takes_input_until_it_closes()
    {
        var scene = Open(0, 0, 0);
        var pause = scene.UI.m_PauseDialog;
        var settings = scene.UI.m_SettingsDialog;
        scene.Tap(scene.UI.m_PauseButton);
        Settle(0.5f);
        Assert.Same(pause, scene.TopWindow);
        // The button's centre in root coordinates, taken while the pause dialog is on top. The
        // same point is tapped later with the settings open and again with them closed, so only
        // the stacking differs between the taps.
        var resumeAt = pause.ResumeButton.LocalToRoot(pause.ResumeButton.Size / 2);

        scene.Tap(pause.SettingsButton);
        Settle(0.5f);
        Assert.Same(settings, scene.TopWindow);
        // The order value and the real drawing order are checked separately, since a higher
        // LayerOrder helps only if the root's layers follow it.
        Assert.True(settings.LayerOrder > pause.LayerOrder);
        var layers = scene.Root.LayerViews().OfType<WindowBase>().ToList();
        Assert.True(layers.IndexOf(settings) > layers.IndexOf(pause), "the settings draw after (above) the pause dialog");
        // A tap where the pause dialog's resume button is lands on the settings (or their backdrop), not on the pause dialog.
        Assert.Same(settings, WindowBase.Of(scene.Root.HitTest(resumeAt)));
        // Had the tap gone through to the resume button, the pause dialog would have closed.
        scene.Tap(resumeAt);
        Settle(0.5f);
        Assert.True(pause.IsOpen);
        Shoot(scene, "game-settings-over-pause");

        // Closing the settings gives the input back to the pause dialog below.
        scene.Tap(settings.CloseButton!);
        Settle(0.5f);
        Assert.False(settings.IsOpen);
        Assert.Same(pause, scene.TopWindow);
        Assert.Same(pause, WindowBase.Of(scene.Root.HitTest(resumeAt)));
        scene.Tap(resumeAt);
        Settle(0.5f);
        Assert.False(pause.IsOpen);
        Assert.Null(scene.TopWindow);
        // Input returns to the board only after the last dialog has closed.
        Assert.True(View.InputEnabled);
    }

    public static TheoryData<string> Switches => new() { "music", "sound" };

    [Theory]
    [MemberData(nameof(Switches))]
    public async Task A_switch_turned_off_in_the_game_survives_a_restart_and_sets_the_mixer_level(string which)
    {
        var scene = Open(0, 0, 0);
        scene.UI.OpenPauseDialog();
        Settle(0.5f);
        scene.Tap(scene.UI.m_PauseDialog.SettingsButton);
        Settle(0.5f);
        var settings = scene.UI.m_SettingsDialog;
        scene.Tap(which == "music" ? settings.ToggleMusic : settings.ToggleSFX);
        // One switch is off in each case, so the other shows that its level is untouched. For
        // "music" the expected levels are -80 for music and 0 for sound; for "sound" they are -10
        // and -80.
        var (musicOff, soundOff) = (which == "music", which == "sound");
        Assert.Equal(musicOff ? -80f : -10f, Sounds.MusicVolumeDb);
        Assert.Equal(soundOff ? -80f : 0f, Sounds.SfxVolumeDb);

        // A new process on the same profile: its mixer starts at full levels until the start reads the settings.
        RestartGame();
        var mixer = new RecordingSound();
        // The new mixer must be in place before the start runs, because the start is what applies
        // the saved settings to it.
        GameSoundManager.Instance = mixer;
        Assert.Null(await GameStartup.StartAsync(Host, new GameStartOptions()));
        Host.RunFrames(3);
        var menu = Assert.IsType<MenuScene>(SceneManager.ActiveScene);
        Assert.Equal(musicOff ? -80f : -10f, mixer.MusicVolumeDb);
        Assert.Equal(soundOff ? -80f : 0f, mixer.SfxVolumeDb);
        menu.Settings.Open();
        Assert.Equal(!musicOff, menu.Settings.ToggleMusic.ImgEn.Visible);
        Assert.Equal(!soundOff, menu.Settings.ToggleSFX.ImgEn.Visible);

        // Turned on again in the menu, it is on after the next restart.
        Settle(0.5f);
        menu.Tap(which == "music" ? menu.Settings.ToggleMusic : menu.Settings.ToggleSFX);
        RestartGame();
        mixer = new RecordingSound();
        GameSoundManager.Instance = mixer;
        // Both channels are muted by hand first, so the levels of -10 and 0 checked below can only
        // come from the start applying the saved settings, not from the mixer's initial state.
        mixer.ToggleMusicEnable(false);
        mixer.ToggleSfXEnable(false);
        Assert.Null(await GameStartup.StartAsync(Host, new GameStartOptions()));
        Host.RunFrames(3);
        Assert.Equal(-10f, mixer.MusicVolumeDb);
        Assert.Equal(0f, mixer.SfxVolumeDb);
        Assert.True(SettingManager.MusicEnabled && SettingManager.SoundEnabled);
    }
}
