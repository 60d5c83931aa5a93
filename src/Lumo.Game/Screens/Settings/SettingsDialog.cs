/*
 * Builds the settings window and a menu variant with two account buttons. The constructors only
 * lay out the views; OnFirstRun attaches the base dialog's click handlers, and Open loads the
 * stored sound and music flags into the dialog's own copies and redraws the switches. A switch
 * click flips that copy, stores it, passes it to GameSoundManager and updates the button. Sharing
 * and support mail go through the scene's ServiceFeedback when one is set, otherwise through calls
 * that need no Feedback here. The menu variant closes itself before it asks MenuView for an
 * account window.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Lumo.Engine.Drawing;
using Lumo.Engine.Platform;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Sharing;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Shell;
using Lumo.Game.Storage;
using SkiaSharp;

namespace Lumo.Game.Screens.Settings;

/// <summary>
/// A round on/off button of the settings: "ImgDis" (the off look) always drawn, "ImgEn" (the on
/// look) on top of it only while the setting is on; its caption sits below.
/// </summary>
public sealed class SettingToggle : Button
{
    public SettingToggle(string name, string onIcon, string offIcon, string caption) : base(null, Fill.Solid(SKColors.Transparent), 100, name)
    {
        // Both faces take the same place and size, so the on face, added second, covers the off
        // face exactly and hiding it is enough to show "off".
        ImgDis = Add(new Drawn((c, b) => DrawFace(c, b, new SKColor(0xB8, 0xB2, 0xCC), new SKColor(0x84, 0x7C, 0xA2), offIcon), "ImgDis") { Cached = true });
        ImgDis.Place(0.5f, 0, 104, 104);
        ImgEn = Add(new Drawn((c, b) => DrawFace(c, b, new SKColor(0x7A, 0xE0, 0x5A), new SKColor(0x2F, 0xA8, 0x3C), onIcon), "ImgEn") { Cached = true });
        ImgEn.Place(0.5f, 0, 104, 104);
        Caption = Add(Texts.Line("Caption", caption, Theme.Ink, 24, FontWeight.Bold));
        // Anchored to the bottom edge across the full width; the width of 0 adds nothing to that
        // stretch. In a toggle 146 high the face takes 0 to 104 and the caption 112 to 146.
        Caption.AnchorMin = new Vector2(0, 1);
        Caption.AnchorMax = new Vector2(1, 1);
        Caption.Pivot = new Vector2(0.5f, 1);
        Caption.Size = new Vector2(0, 34);
        PressedScale = 0.93f;
    }

    public View ImgEn { get; }
    public View ImgDis { get; }
    public Label Caption { get; }
    public Action? ClickAction { get; set; }

    /// <summary>
    /// Changes the look only; storing and applying the setting is up to the click handler.
    /// </summary>
    public void Show(bool on) => ImgEn.Visible = on;

    /// <summary>
    /// The button does not flip itself: without a ClickAction a click changes nothing, and the
    /// handler must call Show.
    /// </summary>
    protected override void OnClick() => ClickAction?.Invoke();

    /// <summary>
    /// Paints back to front: a darkened disc 5 lower as the shadow, the face, a fading white gloss,
    /// then the icon. For a width of 104 the radius is 49. The gloss sits 0.35 r up with radius 0.6
    /// r, so it reaches 0.95 r and stays inside the face.
    /// </summary>
    private static void DrawFace(SKCanvas canvas, SKRect b, SKColor top, SKColor bottom, string icon)
    {
        var c = new SKPoint(b.MidX, b.MidY);
        var r = b.Width / 2 - 3;
        Shapes.Circle(canvas, new SKPoint(c.X, c.Y + 5), r, Shapes.Lerp(bottom, SKColors.Black, 0.3f));
        Shapes.Circle(canvas, c, r, Fill.Linear(top, bottom));
        Shapes.Circle(canvas, new SKPoint(c.X, c.Y - r * 0.35f), r * 0.6f, Fill.Linear(SKColors.White.WithAlpha(80), SKColors.White.WithAlpha(0)));
        Icons.Draw(canvas, icon, new SKRect(c.X - r * 0.5f, c.Y - r * 0.5f, c.X + r * 0.5f, c.Y + r * 0.5f), SKColors.White);
    }
}

/// <summary>
/// The settings: music and sound switches (stored at once and applied to the sound manager), the
/// version, sharing the game and the support e-mail. Each opening shows the stored settings.
/// </summary>
public class SettingsDialog : DialogWindow
{
    public const string SHARE_SUBJECT = "بازی لومو";
    public const string SHARE_TEXT = "بازی لومو رو حتما امتحان کن: ";

    public SettingsDialog(string? name = null, float height = 500) : base(name ?? "SettingsDialog", 470, height, closeButton: true)
    {
        Title = Texts.L("SETTINGS");
        // Relies on closeButton: true in the base call above; asking for no close button would
        // leave this field null.
        m_CloseButton = CloseButton!;
        m_ToggleMusic = Body.Add(new SettingToggle("ToggleMusic", "music", "music-off", Texts.L("MUSIC")));
        // The offsets of 90 either side of the centre put music at 15 to 165 and sound at -165 to
        // -15, leaving 30 between them.
        m_ToggleMusic.Place(0.5f, 0, 150, 146, 90, 4);
        m_ToggleSFX = Body.Add(new SettingToggle("ToggleSFX", "sound", "sound-off", Texts.L("SOUND_EFFECTS")));
        m_ToggleSFX.Place(0.5f, 0, 150, 146, -90, 4);
        m_Share = Body.Add(new GameButton("Share", Texts.L("SHARE_GAME"), ButtonStyle.Blue));
        // Rows are placed by hand with 14 between them: this one spans 176 to 246 and the next
        // starts at 260. Changing a height means moving the rows below, including the menu
        // variant's at 344.
        m_Share.Place(0.5f, 0, 360, 70, 0, 176);
        m_Contact = Body.Add(new GameButton("Contact", Texts.L("CONTACT_US"), ButtonStyle.Orange));
        m_Contact.Place(0.5f, 0, 360, 70, 0, 260);
        m_VersionText = Body.Add(Texts.Line("Version", "", Theme.InkSoft, 18));
        m_VersionText.AnchorMin = new Vector2(0, 1);
        m_VersionText.AnchorMax = new Vector2(1, 1);
        m_VersionText.Pivot = new Vector2(0.5f, 1);
        m_VersionText.Size = new Vector2(0, 28);
        m_VersionText.Align = TextAlign.Center;
    }

    protected readonly GameButton m_CloseButton;
    protected readonly SettingToggle m_ToggleSFX;
    protected readonly SettingToggle m_ToggleMusic;
    protected readonly GameButton m_Share;
    protected readonly GameButton m_Contact;
    protected readonly Label m_VersionText;

    /// <summary>
    /// Working copies that the click handlers flip. The initial true is only a placeholder until
    /// Open reads the stored values.
    /// </summary>
    public bool SFXEnable { get; private set; } = true;
    public bool MusicEnable { get; private set; } = true;

    public SettingToggle ToggleSFX => m_ToggleSFX;
    public SettingToggle ToggleMusic => m_ToggleMusic;
    public GameButton ShareButton => m_Share;
    public GameButton ContactButton => m_Contact;
    public Label VersionText => m_VersionText;

    /// <summary>Shown after "Version:".</summary>
    public static string VersionName
    {
        get
        {
            var assembly = typeof(SettingsDialog).Assembly;
            var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            // Drops build metadata but keeps a pre-release tag: "1.4.0-beta+abc" gives
            // "1.4.0-beta".
            if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
            return assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        }
    }

    /// <summary>
    /// An override in a subclass must call this one, or the switches, share and contact buttons
    /// stay without handlers and the version line stays empty.
    /// </summary>
    protected override void OnFirstRun()
    {
        m_CloseButton.ClickAction = Close;
        m_ToggleSFX.ClickAction = OnToggleSfx;
        m_ToggleMusic.ClickAction = OnToggleMusic;
        m_Share.ClickAction = OnShare;
        m_Contact.ClickAction = OnContact;
        m_VersionText.Text = string.Format(CultureInfo.InvariantCulture, "Version: {0}", VersionName);
        base.OnFirstRun();
    }

    /// <summary>
    /// Rereads the settings each time, so a change made elsewhere between two openings shows up and
    /// the next click flips the current value.
    /// </summary>
    public override void Open()
    {
        base.Open();
        SFXEnable = SettingManager.SoundEnabled;
        MusicEnable = SettingManager.MusicEnabled;
        m_ToggleSFX.Show(SFXEnable);
        m_ToggleMusic.Show(MusicEnable);
    }

    private void OnToggleSfx()
    {
        SFXEnable = !SFXEnable;
        SettingManager.SoundEnabled = SFXEnable;
        GameSoundManager.Instance.ToggleSfXEnable(SFXEnable);
        m_ToggleSFX.Show(SFXEnable);
        // Requested after the new setting is applied, so the click is subject to the switch just
        // made.
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.Click);
    }

    private void OnToggleMusic()
    {
        MusicEnable = !MusicEnable;
        SettingManager.MusicEnabled = MusicEnable;
        GameSoundManager.Instance.ToggleMusicEnable(MusicEnable);
        m_ToggleMusic.Show(MusicEnable);
        // This click is a sound effect, so it goes through PlaySFX whichever way the music was
        // switched.
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.Click);
    }

    /// <summary>The invitation the share button copies.</summary>
    public static string ShareMessage => SHARE_SUBJECT + "\n" + SHARE_TEXT + "\n" + MenuLinks.AppUrl;

    /// <summary>Shares the game's link: on the desktop the message goes to the clipboard; a notice says so, or a dialog shows it to copy by hand.</summary>
    private void OnShare()
    {
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.Click);
        // The dialog stays open while the copy is pending. CopyText reports to the player; without
        // Feedback the outcome is only logged.
        if (Feedback is { } feedback) feedback.CopyText(ShareMessage, Texts.L("SHARE_COPIED"));
        else ServiceFeedback.LogOnly("copy", Platform.Services.SetClipboardTextAsync(ShareMessage));
    }

    /// <summary>Opens the support mail and closes; the scene then says whether the mail program came up.</summary>
    private void OnContact()
    {
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.Click);
        // Closes first because an outcome that is already known is shown within the same call, and
        // the notice or the copy-by-hand dialog should not meet an open settings window.
        Close();
        if (Feedback is { } feedback) feedback.SendMail();
        else ContactUtils.SendEmail();
    }

    /// <summary>How the scene tells the player what sharing and the mail came to.</summary>
    public ServiceFeedback? Feedback { get; set; }
}

/// <summary>The menu's settings: the same, plus the account buttons that lead (through the online gate) to the account windows.</summary>
public sealed class SettingsDialogMenu : SettingsDialog
{
    public const string CHANGE_PASSWORD = "تغییر رمز";

    /// <summary>
    /// The extra 80 in height over the default 500 holds one more row: 66 for the buttons and 14
    /// for the gap above them.
    /// </summary>
    public SettingsDialogMenu(MenuView menuView) : base("SettingsDialogMenu", 580)
    {
        m_MenuView = menuView;
        m_CreateAccount = Body.Add(new GameButton("CreateAccount", Texts.L("CREATE_ACCOUNT"), ButtonStyle.Purple));
        m_CreateAccount.Place(0.5f, 0, 174, 66, 92, 344);
        m_Login = Body.Add(new GameButton("Login", Texts.L("LOGIN"), ButtonStyle.Purple));
        m_Login.Place(0.5f, 0, 174, 66, -92, 344);
        // Closes the settings before the account window is requested; the login handler below
        // keeps the same order.
        m_CreateAccount.ClickAction = () =>
        {
            GameSoundManager.Instance.PlaySFX(GameSoundEvent.Click);
            Close();
            m_MenuView.ShowCreateProfileMenu();
        };
        m_Login.ClickAction = () =>
        {
            GameSoundManager.Instance.PlaySFX(GameSoundEvent.Click);
            Close();
            m_MenuView.ShowLoginMenu();
        };
    }

    private readonly MenuView m_MenuView;
    private readonly GameButton m_CreateAccount;
    private readonly GameButton m_Login;

    public GameButton CreateAccountButton => m_CreateAccount;
    public GameButton LoginButton => m_Login;

    /// <summary>
    /// Sets the caption on each opening because the profile can change in between. Only the caption
    /// differs: the click leads to ShowCreateProfileMenu in both cases.
    /// </summary>
    public override void Open()
    {
        base.Open();
        // The caption becomes "change password" once the player's profile has one (known after login).
        m_CreateAccount.Caption = m_MenuView.ProfileHasPassword ? CHANGE_PASSWORD : Texts.L("CREATE_ACCOUNT");
    }
}
