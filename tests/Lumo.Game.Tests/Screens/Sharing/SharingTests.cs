/*
 * Checks the features that reach outside the game: the local reminder, links, desktop tools, the
 * clipboard and shared screenshots. The reminder tests pass their own clock values to
 * NotificationAgent and read the result back through LocalNotifications, whose schedule is a file
 * in the test's data folder. Headless platform services stand in where a test inspects
 * notifications or the clipboard, while the link and tool tests build a DesktopPlatformServices
 * directly. The sharing test needs a shown scene, because the picture is taken from it.
 */
using Lumo.Engine.Platform;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Sharing;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Shell;

namespace Lumo.Game.Tests.Screens.Sharing;

public sealed class SharingTests : ScreenTestBase
{
    /// <summary>
    /// Literal copies of the player's texts, so a change of wording in the agent fails here until
    /// both are changed.
    /// </summary>
    private const string ReminderTitle = "کم پیدایی";
    private const string ReminderText = "سلام دوست من، چند وقتیه کم پیدایی. بیا پیشمون منتظرت هستیم. از حریفانت جا نمونی";

    protected override void TearDown()
    {
        // Tests switch HasNotificationService and fill the clipboard on the shared platform
        // services, so these are reset before the base class cleans up.
        Platform.Reset();
        base.TearDown();
    }

    [Theory]
    [InlineData(2026, 12, 23, 23, 30, 2026, 12, 28)]
    [InlineData(2026, 12, 23, 8, 0, 2026, 12, 28)]
    [InlineData(2026, 12, 30, 19, 0, 2027, 1, 4)]
    public void The_reminder_is_due_at_seven_in_the_evening_five_calendar_days_on(int y, int mo, int d, int h, int mi, int ey, int emo, int ed)
    {
        // The +3:30 offset makes the expected 19:00 a local hour, not a UTC one. From 23 December
        // 23:30 the reminder falls on 28 December 19:00, which is 4 days 19:30 away; five days of
        // 24 hours would wrongly give 23:30.
        var now = new DateTimeOffset(y, mo, d, h, mi, 0, TimeSpan.FromHours(3.5));
        var delay = NotificationAgent.Start(now);
        Assert.Equal(new DateTimeOffset(ey, emo, ed, 19, 0, 0, now.Offset), now + delay);
        if (h == 23) Assert.Equal(new TimeSpan(4, 19, 30, 0), delay);
        var scheduled = Assert.Single(LocalNotifications.Scheduled());
        Assert.Equal(8081, scheduled.Id);
        Assert.Equal(ReminderTitle, scheduled.Title);
        Assert.Equal(TimeSpan.FromDays(5).TotalSeconds, scheduled.RepeatSeconds);
    }

    [Fact]
    public void Starting_twice_leaves_one_reminder_and_one_that_came_due_is_shown_once_then_moves_on()
    {
        var start = new DateTimeOffset(2026, 12, 1, 10, 0, 0, TimeSpan.Zero);
        NotificationAgent.Start(start);
        NotificationAgent.Start(start.AddHours(1));
        var reminder = Assert.Single(LocalNotifications.Scheduled());

        // The player stays away for twelve days: at the next start the reminder is due once.
        var later = start.AddDays(12).UtcDateTime;
        // Both starts put the reminder at 6 December 19:00, and "later" is 13 December 10:00. The
        // runs of the 6th and the 11th have passed, yet one notification is shown and the next run
        // is 16 December 19:00.
        var desktop = (HeadlessPlatformServices)Platform.Services;
        desktop.HasNotificationService = true;
        // An empty result means the desktop service has shown the reminder, so nothing is left for
        // the game to display.
        Assert.Empty(NotificationAgent.DeliverDue(later));
        Assert.Equal((ReminderTitle, ReminderText), Assert.Single(desktop.Notifications));
        var next = Assert.Single(LocalNotifications.Scheduled()).FireAtUtc;
        Assert.True(next > later && next <= later.AddDays(5));
        // A remainder of zero keeps the reminder on its five-day grid: it moves on by whole
        // periods (here ten days) and does not restart from the moment of delivery.
        Assert.Equal(0, (next - reminder.FireAtUtc).Ticks % TimeSpan.FromDays(5).Ticks);
        Assert.Empty(NotificationAgent.DeliverDue(later));

        // Without a desktop notification service the game gets it back to show itself.
        desktop.HasNotificationService = false;
        Assert.Single(NotificationAgent.DeliverDue(next.AddMinutes(1)));
    }

    [Fact]
    public void An_unreadable_schedule_is_set_aside_and_replaced()
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(LocalNotifications.FilePath, "{ not json");
        // A broken file reads as an empty schedule instead of throwing, and its content survives
        // under a ".corrupt-" name after the next start writes a new one.
        Assert.Empty(LocalNotifications.Scheduled());
        NotificationAgent.Start(DateTimeOffset.Now);
        Assert.Single(LocalNotifications.Scheduled());
        Assert.Single(Directory.GetFiles(DataDir, LocalNotifications.FILE_NAME + ".corrupt-*"));
    }

    /// <summary>
    /// A plus sign must become %2B, since form-style decoders read a bare plus as a space. Persian
    /// letters are escaped byte by byte from their UTF-8 form.
    /// </summary>
    [Theory]
    [InlineData("Lumo", "Lumo")]
    [InlineData("a b", "a%20b")]
    [InlineData("1+1", "1%2B1")]
    [InlineData("سلام دوست", "%D8%B3%D9%84%D8%A7%D9%85%20%D8%AF%D9%88%D8%B3%D8%AA")]
    [InlineData("", "")]
    public void Escaping_writes_spaces_as_percent_20(string text, string expected) =>
        Assert.Equal(expected, ContactUtils.EscapeURL(text));

    /// <summary>
    /// The third case has an accepted scheme but holds a line break, so the scheme alone does not
    /// decide.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://example.org/\nrm -rf")]
    [InlineData("")]
    public async Task The_desktop_opens_only_web_and_mail_links(string url)
    {
        var desktop = new DesktopPlatformServices(Constants.AppName);
        Assert.Equal(ServiceStatus.Refused, (await desktop.OpenUrlAsync(url)).Status);
    }

    [Fact]
    public async Task Desktop_tools_get_the_text_as_one_argument_never_through_a_shell()
    {
        // The desktop layer drives the Linux desktop's tools.
        if (!OperatingSystem.IsLinux()) return;
        var bin = Path.Combine(DataDir, "bin");
        Directory.CreateDirectory(bin);
        var record = Path.Combine(DataDir, "args.txt");
        foreach (var tool in new[] { "xdg-open", "notify-send" })
        {
            var script = Path.Combine(bin, tool);
            // The script writes its arguments in brackets, one call per line. Quoting "$@" keeps
            // an argument with spaces whole, so a split argument would show up as extra brackets.
            File.WriteAllText(script, "#!/bin/sh\nprintf '[%s]' \"$@\" >> \"" + record + "\"\necho >> \"" + record + "\"\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // The second argument is the folder searched for tools. It holds just the two scripts,
        // which is why the clipboard call below reports ToolMissing.
        var desktop = new DesktopPlatformServices(Constants.AppName, bin);
        Assert.Equal(ServiceOutcome.Done("xdg-open"), await desktop.OpenUrlAsync("mailto:support@lumo.invalid?subject=Lumo&body=$(touch x); `id`"));
        Assert.True(desktop.ShowNotification("کم پیدایی", "--help; rm -rf /"));
        Assert.Equal(ServiceStatus.ToolMissing, (await desktop.SetClipboardTextAsync("no clipboard tool on this PATH")).Status);
        string[] lines = Array.Empty<string>();
        // The scripts may still be writing when the calls return, so the record is polled for up
        // to 500 × 10 ms, about five seconds. The checks use Contains because the two lines can
        // arrive in either order.
        for (var i = 0; i < 500 && lines.Length < 2; i++)
        {
            await Task.Delay(10);
            if (File.Exists(record)) lines = File.ReadAllLines(record);
        }
        Assert.Contains("[mailto:support@lumo.invalid?subject=Lumo&body=$(touch x); `id`]", lines);
        // The "--" argument ends the options, so a text that starts with "--help" stays a text.
        Assert.Contains("[--app-name=Lumo][--][کم پیدایی][--help; rm -rf /]", lines);
        // Had a shell expanded the mail body, "touch x" would have left this file in the working
        // folder.
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "x")));
    }

    private sealed class BoardScene : UIScene
    {
        public Lumo.Engine.UI.Label Word = null!;

        protected override void Build()
        {
            Root.Add(new Lumo.Engine.UI.Panel(Theme.Sky)).Stretch();
            Word = Root.Add(Texts.Title("Word", "سلام", 80));
            Word.Place(0.5f, 0.5f, 400, 140);
        }
    }

    [Fact]
    public void Sharing_twice_replaces_the_picture_with_the_new_frame_and_copies_the_text()
    {
        var scene = Show("Board", () => new BoardScene());
        var path = ScreenShotUtils.shareScreen(scene);
        Assert.Equal(ScreenShotUtils.SharedImagePath, path);
        // The bytes are read now because the second share writes to the same path.
        var first = File.ReadAllBytes(path!);
        var services = (HeadlessPlatformServices)Platform.Services;
        Assert.StartsWith(ScreenShotUtils.subject, services.Clipboard);
        Assert.Contains(Lumo.Game.Screens.Menu.MenuLinks.AppUrl, services.Clipboard);

        scene.Word.Text = "خداحافظ";
        Assert.Equal(path, ScreenShotUtils.TakeAndShareScreenshot(scene, "s", "b"));
        var second = File.ReadAllBytes(path!);
        Assert.NotEqual(first, second);
        Assert.Equal("s\nb", services.Clipboard);
        using var bitmap = SkiaSharp.SKBitmap.Decode(path);
        Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
        Assert.Single(Directory.GetFiles(ScreenShotUtils.CacheFolder));
    }
}
