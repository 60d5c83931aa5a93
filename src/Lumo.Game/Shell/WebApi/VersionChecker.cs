using System.Text.Json;
using Lumo.Core;
using Lumo.Game.Common;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;

namespace Lumo.Game.Shell;

/// <summary>
/// Asks the web API which app versions it still supports, once per process: below the lowest the
/// player must update (the shared message dialog, which stays open), below the newest an update is
/// offered (the screen's question dialog). A failed request is logged and tried again on the next
/// visit of the screen; an answer that cannot be read is ignored.
/// </summary>
public sealed class VersionChecker
{
    /// <summary>The version endpoint's answer.</summary>
    public sealed class Data
    {
        public int minVersion { get; set; }
        public int maxVersion { get; set; }
        public string? updateUrl { get; set; }
    }

    private readonly YesNoDialog? m_QuestionDialog;
    private readonly Func<int> m_VersionCode;

    static VersionChecker() => ProcessState.Register(Reset);

    /// <param name="questionDialog">The screen's question dialog for the offered update; without one it is not offered.</param>
    /// <param name="versionCode">The app's version code; null: <see cref="MobileHelper.GetVersionCode"/>.</param>
    public VersionChecker(YesNoDialog? questionDialog, Func<int>? versionCode = null)
    {
        m_QuestionDialog = questionDialog;
        m_VersionCode = versionCode ?? MobileHelper.GetVersionCode;
    }

    /// <summary>Whether the check has been answered in this run.</summary>
    public static bool RecievedResp { get; private set; }

    /// <summary>Runs the check unless it was answered already in this run (the screen's first frame).</summary>
    public void Start()
    {
        if (RecievedResp) return;
        HttpRequestHandler.Instance.Get("/api/v1/version/" + Constants.StoreName, OnResp, OnError);
    }

    private void OnResp(string body)
    {
        Log.Info("[VersionChecker] " + body);
        RecievedResp = true;
        Data? data;
        try
        {
            data = JsonSerializer.Deserialize<Data>(body);
        }
        catch (JsonException)
        {
            return;
        }
        if (data == null) return;
        var version = m_VersionCode();
        var link = string.IsNullOrEmpty(data.updateUrl) ? Constants.UpdateUrl : data.updateUrl;
        if (version < data.minVersion) ForceUpdate(link);
        else if (version < data.maxVersion) OfferUpdate(link);
    }

    private static void OnError(string error, string body) =>
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error version check: {0} {1}", error, body));

    private static void ForceUpdate(string link)
    {
        if (OKDialog.Instance is not { } dialog) return;
        dialog.SetTitleAndContent(Texts.L("UPDATE"), Texts.L("UPDATE_DESC"));
        dialog.SetOKText(Texts.L("OKAY"));
        dialog.CloseOnClick = false;
        dialog.SetOKCallback(() => Screens.Sharing.WebGlUtils.OpenURL(link));
        dialog.Open();
    }

    private void OfferUpdate(string link)
    {
        if (m_QuestionDialog is not { } dialog) return;
        dialog.SetTitleAndContent(Texts.L("UPDATE"), Texts.L("UPDATE_DESC"));
        dialog.SetYesText(Texts.L("UPDATE"));
        dialog.SetNoText(Texts.L("NOT_NOW"));
        dialog.CloseOnClick = true;
        dialog.SetYesCallback(() => Screens.Sharing.WebGlUtils.OpenURL(link));
        dialog.SetNoCallback(null);
        dialog.Open();
    }

    /// <summary>Back to a fresh process: not answered yet.</summary>
    public static void Reset() => RecievedResp = false;
}
