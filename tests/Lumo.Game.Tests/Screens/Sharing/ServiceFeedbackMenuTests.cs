/*
 * Checks that copying, opening a link and writing a mail from the menu each end in a visible
 * answer. The tests put scripted tools behind the real desktop services, tap the menu's own
 * buttons and run frames until the notice or the feedback dialog shows. Success is checked twice,
 * by the notice and by what the script wrote to its file; failure is checked by the dialog's
 * title, reason and text to copy by hand.
 */
using Lumo.Engine.Platform;
using Lumo.Game.Screens.Settings;
using Lumo.Game.Screens.Sharing;
using Lumo.Game.Shell;
using Lumo.Game.Tests.Screens.Menu;

namespace Lumo.Game.Tests.Screens.Sharing;

/// <summary>
/// The menu's desktop services on the real desktop layer, with tools that work, fail or are not
/// there: the player always sees either the notice of what was done or the dialog with what to do by hand.
/// </summary>
public sealed class ServiceFeedbackMenuTests : MenuTestBase
{
    public enum Service { Copy, OpenLink, Mail }

    private static string L(string key) => LocalizationDB.GetString(key)!;

    private static string F(string key, object arg) => LocalizationDB.GetStringFormatted(key, arg)!;

    /// <summary>
    /// Pairs each tool state with each service: 3 states by 3 services gives 9 cases, and a new
    /// enum value joins without further edits.
    /// </summary>
    public static TheoryData<ToolState, Service> Cases()
    {
        var data = new TheoryData<ToolState, Service>();
        foreach (var state in Enum.GetValues<ToolState>())
            foreach (var service in Enum.GetValues<Service>())
                data.Add(state, service);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_player_is_told_what_came_of_each_request(ToolState state, Service service)
    {
        // The desktop layer drives the Linux desktop's tools.
        if (!OperatingSystem.IsLinux()) return;
        var tools = new FakeDesktopTools(DataDir, state);
        Platform.Services = tools.Services;
        var menu = OpenMenu();
        // The last item is a function because the script's output file does not exist yet; it is
        // read only after the request has run. The opener script ends each argument with a
        // newline, which is trimmed before comparing.
        var (done, title, missing, failed, byHand, delivered) = service switch
        {
            Service.Copy => (L("SHARE_COPIED"), L("COPY_BY_HAND_TITLE"), LocalizationDB.GetStringFormatted("CLIPBOARD_MISSING", ServiceFeedback.LeftToRight("wl-copy, xclip, xsel")), F("CLIPBOARD_FAILED", ServiceFeedback.LeftToRight("xclip")), SettingsDialog.ShareMessage, (Func<string?>)(() => tools.Clipboard)),
            Service.OpenLink => (L("LINK_OPENED"), L("OPEN_BY_HAND_TITLE"), LocalizationDB.GetStringFormatted("OPENER_MISSING", ServiceFeedback.LeftToRight("xdg-open")), F("OPENER_FAILED", ServiceFeedback.LeftToRight("xdg-open")), Constants.UpdateUrl, () => tools.Opened.TrimEnd('\n')),
            _ => (L("MAIL_OPENED"), L("MAIL_BY_HAND_TITLE"), LocalizationDB.GetStringFormatted("MAIL_MISSING", ServiceFeedback.LeftToRight("xdg-open")), F("MAIL_FAILED", ServiceFeedback.LeftToRight("xdg-open")), Constants.SupportEmail, () => tools.Opened.TrimEnd('\n')),
        };

        // The link is reached through the rate button and a confirmation, the other two through
        // the settings dialog. Settle lets each dialog finish opening before the next tap.
        if (service == Service.OpenLink)
        {
            menu.Tap(menu.UI.m_RateButton);
            Settle();
            menu.Tap(menu.View.m_YesNoDialog.YesButton);
        }
        else
        {
            menu.Settings.Open();
            Settle();
            menu.Tap(service == Service.Copy ? menu.Settings.ShareButton : menu.Settings.ContactButton);
        }

        var dialog = menu.Feedback.Dialog;
        Assert.True(FakeDesktopTools.RunUntil(Host, () => menu.Notice.IsShowing || dialog.IsOpen), "the player was told nothing");
        if (state == ToolState.Working)
        {
            Assert.True(menu.Notice.IsShowing);
            Assert.Equal(done, menu.Notice.Text);
            Assert.False(dialog.IsOpen);
            // For mail the opener gets the full mailto link, while the dialog for doing it by hand
            // offers only the bare address.
            var expected = service switch
            {
                Service.Copy => SettingsDialog.ShareMessage,
                Service.OpenLink => Constants.UpdateUrl,
                _ => ContactUtils.MailtoLink(),
            };
            Assert.Equal(expected, delivered());
            return;
        }

        Assert.True(dialog.IsOpen);
        Assert.False(menu.Notice.IsShowing);
        Assert.Equal(title, dialog.Title);
        Assert.Equal(state == ToolState.Absent ? missing : failed, dialog.MessageText.Text);
        Assert.Equal(byHand, dialog.CopyText.Text);
        // An unwritten clipboard file reads as null and an unwritten opener file as an empty
        // string, so both count as nothing delivered.
        Assert.True(string.IsNullOrEmpty(delivered()));
        Settle();
        menu.Tap(dialog.OkButton);
        Assert.False(dialog.IsOpen);
    }

    [Fact]
    public void A_link_the_game_never_opens_is_shown_instead_of_dropped()
    {
        // The opener works here, so an empty record at the end shows that the link was refused
        // before any tool ran, not that a tool was missing.
        var tools = new FakeDesktopTools(DataDir, ToolState.Working);
        Platform.Services = tools.Services;
        var menu = OpenMenu();
        WebGlUtils.OpenURL("file:///etc/passwd");
        // The refusal needs no tool: the dialog is there in the same frame.
        Assert.True(menu.Feedback.Dialog.IsOpen);
        Assert.Equal(L("LINK_REFUSED"), menu.Feedback.Dialog.MessageText.Text);
        Assert.Equal("file:///etc/passwd", menu.Feedback.Dialog.CopyText.Text);
        Assert.Equal("", tools.Opened);
    }

    [Fact]
    public void The_second_clipboard_tool_takes_the_text_when_the_first_fails()
    {
        if (!OperatingSystem.IsLinux()) return;
        var tools = new FakeDesktopTools(DataDir, ToolState.Working);
        // This adds a failing wl-copy beside the working xclip, so the text can arrive only if the
        // services go on to the next tool after an error.
        tools.Write("wl-copy", "#!/bin/sh\necho 'Failed to connect to a Wayland server' >&2\nexit 1\n");
        Platform.Services = tools.Services;
        var menu = OpenMenu();
        menu.Settings.Open();
        Settle();
        menu.Tap(menu.Settings.ShareButton);
        // Stopping on the dialog as well makes a wrong outcome fail at once on the text below
        // instead of using up the ten seconds.
        Assert.True(FakeDesktopTools.RunUntil(Host, () => menu.Notice.IsShowing || menu.Feedback.Dialog.IsOpen));
        Assert.Equal(L("SHARE_COPIED"), menu.Notice.Text);
        Assert.Equal(SettingsDialog.ShareMessage, tools.Clipboard);
    }
}
