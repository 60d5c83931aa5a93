/*
 * Checks the settings dialog by tapping its controls in an opened menu and comparing the toggle
 * images, the values in SettingManager, and the mixer volumes or services they act on. Tests open
 * the dialog through the menu's button or directly with Open, then call Settle before they tap.
 * The stored values outlive a closed dialog, so the tests open it again to see what it reads back.
 */
using Lumo.Game.Shell;
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Screens.Menu;

public sealed class SettingsDialogTests : MenuTestBase
{
    [Fact]
    public void Switching_sound_off_is_stored_at_once_applied_to_the_mixer_and_kept_across_a_restart()
    {
        var menu = OpenMenu();
        menu.Tap(menu.UI.SettingsButton);
        Settle();
        var settings = menu.Settings;
        Assert.True(settings.IsOpen);
        // ImgDis stays visible in both states and only ImgEn is shown or hidden, so ImgEn alone
        // tells on from off.
        Assert.True(settings.ToggleSFX.ImgEn.Visible);
        Assert.True(settings.ToggleSFX.ImgDis.Visible);

        menu.Tap(settings.ToggleSFX);
        Assert.False(settings.ToggleSFX.ImgEn.Visible);
        Assert.True(settings.ToggleSFX.ImgDis.Visible);
        Assert.False(SettingManager.SoundEnabled);
        Assert.Equal(-80f, Sounds.SfxVolumeDb);
        Assert.Equal(-10f, Sounds.MusicVolumeDb);

        QuitAndRestart();
        // Turns the mixer back on by hand, so the -80 dB found after OpenMenu must come from the
        // stored setting being applied again.
        Sounds.ToggleSfXEnable(true);
        menu = OpenMenu();
        Assert.Equal(-80f, Sounds.SfxVolumeDb);
        menu.Settings.Open();
        Assert.False(menu.Settings.ToggleSFX.ImgEn.Visible);
        Assert.True(menu.Settings.ToggleMusic.ImgEn.Visible);
    }

    [Fact]
    public void Each_opening_shows_the_stored_settings()
    {
        var menu = OpenMenu();
        menu.Settings.Open();
        Settle();
        menu.Tap(menu.Settings.ToggleMusic);
        menu.Settings.Close();
        // Changed elsewhere while the dialog was closed.
        SettingManager.MusicEnabled = true;
        // The last tap left the toggle off, so this opening passes only if Open reads the stored
        // value again.
        menu.Settings.Open();
        Assert.True(menu.Settings.ToggleMusic.ImgEn.Visible);
        Assert.True(menu.Settings.MusicEnable);
    }

    [Fact]
    public void Contact_opens_a_support_mail_and_closes_share_copies_the_invitation()
    {
        var menu = OpenMenu();
        menu.Settings.Open();
        Settle();
        Assert.StartsWith("Version: ", menu.Settings.VersionText.Text);
        menu.Tap(menu.Settings.ShareButton);
        Assert.Contains("بازی لومو رو حتما امتحان کن: ", Services.Clipboard);
        Assert.True(menu.Notice.IsShowing);
        menu.Tap(menu.Settings.ContactButton);
        Assert.False(menu.Settings.IsOpen);
        // Assert.Single also shows that the earlier tap on share opened no address.
        Assert.Equal("mailto:" + Constants.SupportEmail + "?subject=Lumo&body=", Assert.Single(Services.OpenedUrls));
    }

    [Fact]
    public void The_account_buttons_lead_through_the_online_gate()
    {
        var menu = OpenMenu();
        Settle(2f);
        menu.View.m_OkDialog.Close();
        menu.Settings.Open();
        Settle();
        menu.Tap(menu.Settings.LoginButton);
        Assert.False(menu.Settings.IsOpen);
        Assert.True(menu.View.m_YesNoDialog.IsOpen);
        // The tap leads to the yes/no question first; the login dialog must not open straight
        // away.
        Assert.False(menu.View.m_LoginDialog.IsOpen);
    }
}
