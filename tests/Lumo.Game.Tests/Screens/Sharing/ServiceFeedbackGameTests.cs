/*
 * Checks what the player is told after sharing from a running game, with scripted desktop tools in
 * place of the real ones. Each test points the platform at a FakeDesktopTools folder before
 * opening the level, taps through to a share button, then runs frames until a notice or the
 * feedback dialog appears. The expected wording follows from which tools the folder holds.
 */
using Lumo.Engine.Platform;
using Lumo.Game.Screens.Game;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Settings;
using Lumo.Game.Screens.Sharing;
using Lumo.Game.Shell;
using Lumo.Game.Tests.Screens.Game;

namespace Lumo.Game.Tests.Screens.Sharing;

/// <summary>Sharing from the game screen (the win dialog's picture, the settings' invitation) on tools that work, fail or are not there.</summary>
public sealed class ServiceFeedbackGameTests : GameScreenTestBase
{
    private static string L(string key) => LocalizationDB.GetString(key)!;

    protected override void TearDown()
    {
        // Platform.Services is static and outlives the test, so it is reset here, or a later test
        // could still run scripts from this profile's folder.
        Platform.Reset();
        base.TearDown();
    }

    [Theory]
    [InlineData(ToolState.Working)]
    [InlineData(ToolState.Failing)]
    [InlineData(ToolState.Absent)]
    public void Sharing_the_win_saves_the_picture_and_says_where_it_is_and_whether_the_text_was_copied(ToolState state)
    {
        if (!OperatingSystem.IsLinux()) return;
        var tools = new FakeDesktopTools(DataDir, state);
        Platform.Services = tools.Services;
        var scene = Open(0, 0, 0);
        foreach (var word in new[] { "بار", "سرب", "اب" }) Drag(word);
        Settle(1);
        var win = scene.UI.m_WinDialog;
        Assert.True(win.IsOpen);

        scene.Tap(win.ShareButton);
        var notice = scene.UI.m_ScreenMessage;
        var dialog = scene.UI.Feedback.Dialog;
        // The tools answer in real time through the dispatcher, so frames run for up to ten
        // seconds. Waiting for either outcome leaves the checks below to say which one was wrong.
        Assert.True(FakeDesktopTools.RunUntil(Host, () => notice.IsShowing || dialog.IsOpen), "the player was told nothing");

        using (var picture = SkiaSharp.SKBitmap.Decode(ScreenShotUtils.SharedImagePath))
            Assert.Equal((540, 960), (picture.Width, picture.Height));
        var where = ServiceFeedback.ShortPath(ScreenShotUtils.SharedImagePath);
        Assert.Contains("shared_img.png", where);
        var text = GameUI.SHARE_TITLE + "\n" + GameUI.SHARE_TEXT + MenuLinks.AppUrl;
        if (state == ToolState.Working)
        {
            Assert.Equal(LocalizationDB.GetStringFormatted("PICTURE_SAVED", where), notice.Text);
            Assert.False(dialog.IsOpen);
            // The xclip script writes its input to a file, so this compares the text that reached
            // the tool.
            Assert.Equal(text, tools.Clipboard);
            return;
        }
        Assert.False(notice.IsShowing);
        Assert.Equal(L("PICTURE_SAVED_TITLE"), dialog.Title);
        // With no tools the message lists all three clipboard programs; in the failing state only
        // xclip exists in the folder, so it alone is named.
        var problem = state == ToolState.Absent ? LocalizationDB.GetStringFormatted("CLIPBOARD_MISSING", ServiceFeedback.LeftToRight("wl-copy, xclip, xsel")) : LocalizationDB.GetStringFormatted("CLIPBOARD_FAILED", ServiceFeedback.LeftToRight("xclip"));
        Assert.Equal(LocalizationDB.GetStringFormatted("PICTURE_SAVED_AT", where) + " " + problem, dialog.MessageText.Text);
        Assert.Equal(text, dialog.CopyText.Text);
        Assert.True(dialog.LayerOrder > win.LayerOrder, "the dialog opens above the win dialog");
    }

    [Fact]
    public void The_settings_of_the_game_screen_show_the_invitation_when_nothing_can_copy_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        Platform.Services = new FakeDesktopTools(DataDir, ToolState.Absent).Services;
        var scene = Open(0, 0, 0);
        scene.UI.OpenPauseDialog();
        Settle(0.5f);
        scene.Tap(scene.UI.m_PauseDialog.SettingsButton);
        Settle(0.5f);
        scene.Tap(scene.UI.m_SettingsDialog.ShareButton);
        var dialog = scene.UI.Feedback.Dialog;
        Assert.True(FakeDesktopTools.RunUntil(Host, () => dialog.IsOpen));
        Assert.Equal(LocalizationDB.GetStringFormatted("CLIPBOARD_MISSING", ServiceFeedback.LeftToRight("wl-copy, xclip, xsel")), dialog.MessageText.Text);
        Assert.Equal(SettingsDialog.ShareMessage, dialog.CopyText.Text);
        // The settings dialog was opened from the pause dialog, so the feedback must come out
        // above both to be usable.
        Assert.Same(dialog, scene.TopWindow);
    }
}
