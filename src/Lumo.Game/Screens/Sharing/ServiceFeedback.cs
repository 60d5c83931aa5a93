using System.Runtime.CompilerServices;
using Lumo.Core;
using Lumo.Engine.Platform;
using Lumo.Engine.Scenes;
using Lumo.Engine.Threading;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Shell;

namespace Lumo.Game.Screens.Sharing;

/// <summary>
/// The desktop services of one scene, each telling the player what came of it: copying text, opening
/// a link, the support mail and sharing a picture of the screen. What worked is said in the scene's
/// short notice ("copied", "link opened in the browser", "picture saved to ..."); what the desktop
/// could not do (no tool, a failing tool, a refused link) opens a <see cref="ManualCopyDialog"/>
/// with the text, link or address to use by hand. An answer that arrives after the frame is shown
/// on the main thread through the dispatcher.
/// </summary>
public sealed class ServiceFeedback
{
    private static readonly ConditionalWeakTable<Scene, ServiceFeedback> s_ByScene = new();

    private ServiceFeedback(ScreenMessage notice, ManualCopyDialog dialog)
    {
        Notice = notice;
        Dialog = dialog;
    }

    /// <summary>
    /// Gives <paramref name="scene"/> its feedback: the dialog is added to <paramref name="windows"/>
    /// (above what is there) and <paramref name="notice"/> carries the good news.
    /// </summary>
    public static ServiceFeedback Attach(Scene scene, ScreenMessage notice, View windows)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(notice);
        var dialog = windows.Add(new ManualCopyDialog());
        dialog.EnsureStarted();
        var feedback = new ServiceFeedback(notice, dialog);
        s_ByScene.AddOrUpdate(scene, feedback);
        return feedback;
    }

    /// <summary>The feedback of <paramref name="scene"/>, or null when it has none.</summary>
    public static ServiceFeedback? Of(Scene? scene) => scene != null && s_ByScene.TryGetValue(scene, out var f) ? f : null;

    /// <summary>The feedback of the scene on screen, or null.</summary>
    public static ServiceFeedback? OfActiveScene => Of(SceneManager.ActiveScene);

    public ScreenMessage Notice { get; }
    public ManualCopyDialog Dialog { get; }

    /// <summary>Puts <paramref name="text"/> on the clipboard; <paramref name="copiedMessage"/> is the notice when it worked.</summary>
    public void CopyText(string text, string copiedMessage) =>
        Report("copy", Platform.Services.SetClipboardTextAsync(text), o =>
        {
            if (o.Succeeded) Notice.ShowMessage(copiedMessage);
            else Dialog.Show(Texts.L("COPY_BY_HAND_TITLE"), ClipboardProblem(o), text, leftToRight: false);
        });

    /// <summary>Opens a web page in the browser.</summary>
    public void OpenLink(string url) =>
        Report("open", Platform.Services.OpenUrlAsync(url), o =>
        {
            if (o.Succeeded) Notice.ShowMessage(Texts.L("LINK_OPENED"));
            else Dialog.Show(Texts.L("OPEN_BY_HAND_TITLE"), Problem(o, "OPENER_MISSING", "OPENER_FAILED"), url, leftToRight: true);
        });

    /// <summary>Starts a mail to support in the mail program.</summary>
    public void SendMail() =>
        Report("mail", Platform.Services.OpenUrlAsync(ContactUtils.MailtoLink()), o =>
        {
            if (o.Succeeded) Notice.ShowMessage(Texts.L("MAIL_OPENED"));
            else Dialog.Show(Texts.L("MAIL_BY_HAND_TITLE"), Problem(o, "MAIL_MISSING", "MAIL_FAILED"), Constants.SupportEmail, leftToRight: true);
        });

    /// <summary>
    /// Saves a picture of <paramref name="scene"/> and copies the subject and body to go with it;
    /// the picture's path, or null when it could not be saved.
    /// </summary>
    public string? SharePicture(UIScene scene, string subject, string body)
    {
        var text = subject + "\n" + body;
        var (path, error) = ScreenShotUtils.SavePicture(scene);
        if (path == null)
        {
            Dialog.Show(Texts.L("PICTURE_FAILED_TITLE"), Texts.Format("PICTURE_FAILED", error), text, leftToRight: false);
            return null;
        }
        var shown = ShortPath(path);
        Report("copy", Platform.Services.SetClipboardTextAsync(text), o =>
        {
            if (o.Succeeded) Notice.ShowMessage(Texts.Format("PICTURE_SAVED", shown));
            else Dialog.Show(Texts.L("PICTURE_SAVED_TITLE"), Texts.Format("PICTURE_SAVED_AT", shown) + " " + ClipboardProblem(o), text, leftToRight: false);
        });
        return path;
    }

    /// <summary>A request made where no scene tells the player: its outcome is only logged.</summary>
    public static void LogOnly(string request, Task<ServiceOutcome> outcome) => Report(request, outcome, _ => { });

    /// <summary>A path as the player reads it: the home folder written "~", kept left to right inside a Persian sentence.</summary>
    public static string ShortPath(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd('/');
        if (home.Length > 0 && path.StartsWith(home + "/", StringComparison.Ordinal)) path = "~" + path[home.Length..];
        return LeftToRight(path);
    }

    /// <summary>
    /// A Latin name, path or list of tool names inside a Persian sentence: held left to right by
    /// marks at both ends (its leading "~" stays in front) and never broken at a hyphen (written as
    /// the non-breaking one).
    /// </summary>
    public static string LeftToRight(string text) => "\u200E" + text.Replace('-', '\u2011') + "\u200E";

    private static string ClipboardProblem(ServiceOutcome o) => Problem(o, "CLIPBOARD_MISSING", "CLIPBOARD_FAILED");

    private static string Problem(ServiceOutcome o, string missingKey, string failedKey) => o.Status switch
    {
        ServiceStatus.ToolMissing => Texts.Format(missingKey, LeftToRight(o.Tool)),
        ServiceStatus.Refused => Texts.L("LINK_REFUSED"),
        _ => Texts.Format(failedKey, LeftToRight(o.Tool)),
    };

    private static void Report(string request, Task<ServiceOutcome> pending, Action<ServiceOutcome> show) =>
        WhenKnown(pending, "desktop", o => Show(request, o, show));

    /// <summary>
    /// Runs <paramref name="then"/> with the outcome of <paramref name="pending"/> (a fault counts as a failure
    /// of <paramref name="tool"/>): in this frame when the outcome is known already, else on the main thread
    /// through the dispatcher once it is.
    /// </summary>
    public static void WhenKnown(Task<ServiceOutcome> pending, string tool, Action<ServiceOutcome> then)
    {
        // An answer already there (the await below then goes on at once, on this thread) is handled in this frame.
        var inline = pending.IsCompleted;
        _ = AwaitAsync();

        async Task AwaitAsync()
        {
            ServiceOutcome outcome;
            try
            {
                outcome = await pending.ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                outcome = ServiceOutcome.Failed(tool, ex.Message);
            }
            if (inline) then(outcome);
            else MainThreadHelper.RunOnGameThread(() => then(outcome));
        }
    }

    private static void Show(string request, ServiceOutcome outcome, Action<ServiceOutcome> show)
    {
        Log.Info($"[Services] {request}: {outcome}");
        try { show(outcome); }
        catch (Exception ex) { Log.Error($"[Services] telling the player about {request} failed: {ex}"); }
    }
}
