/*
 * Checks how VersionChecker turns the server's minimum and maximum version into a forced update,
 * an offered update or no dialog. Check does the common work: it points the game at the peer,
 * shows a scene with both dialogs, starts a checker and runs frames until the answer has been
 * handled. Whether an answer came is static state shared by all checkers, so an answered check
 * stops later ones, even from a new instance.
 */
using Lumo.Engine.Platform;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Shell;

namespace Lumo.Game.Tests.Shell.WebApi;

public sealed class VersionCheckerTests : WebApiTestBase
{
    /// <summary>A screen with the shared message dialog and a question dialog of its own, as the menu has.</summary>
    private sealed class CheckerScene : UIScene
    {
        /// <summary>
        /// Both dialogs are null until Build has run, so tests read them from the scene that Show
        /// returns.
        /// </summary>
        public OKDialog Ok = null!;
        public YesNoDialog Question = null!;

        protected override void Build()
        {
            var windows = Root.Add(new View("Windows"));
            windows.Stretch();
            Question = windows.Add(new YesNoDialog("Question"));
            Ok = windows.Add(new OKDialog("Ok"));
        }
    }

    private readonly HeadlessPlatformServices m_Services;

    public VersionCheckerTests()
    {
        Platform.Reset();
        m_Services = (HeadlessPlatformServices)Platform.Services;
    }

    private static string L(string key) => LocalizationDB.GetString(key)!;

    /// <summary>
    /// Use this only when a request is expected: if the checker sends nothing, the path count never
    /// grows and the wait fails after AnswerWait.
    /// </summary>
    private CheckerScene Check(RawHttpPeer peer, int versionCode)
    {
        UseServer(peer.BaseUrl);
        var scene = Show("Checker", () => new CheckerScene());
        // The same peer may already have served an earlier check, so the wait compares with this
        // count and not with zero.
        var before = peer.Paths.Count;
        new VersionChecker(scene.Question, () => versionCode).Start();
        // The peer records a path before it answers, so a new path alone does not mean the answer
        // is in; the in-flight count has to be back at zero too.
        RunUntil(() => HttpRequestHandler.Instance.InFlight == 0 && peer.Paths.Count > before);
        Host.RunFrames(3);
        Settle();
        return scene;
    }

    public enum Dialog { None, Forced, Offered }

    /// <summary>
    /// Below the minimum the update is forced (41 against 42). From the minimum up to just below
    /// the maximum it is offered (41 against 40 and 45). At the maximum or above there is no
    /// dialog, so 41 against 41 and 41 gives none: both limits are themselves acceptable versions.
    /// </summary>
    [Theory]
    [InlineData(41, 42, 45, Dialog.Forced)]
    [InlineData(41, 40, 45, Dialog.Offered)]
    [InlineData(41, 40, 41, Dialog.None)]
    [InlineData(41, 41, 41, Dialog.None)]
    [InlineData(50, 42, 45, Dialog.None)]
    public async Task The_version_code_against_the_answer_picks_the_dialog(int code, int min, int max, Dialog expected)
    {
        await using var peer = RawHttpPeer.Answering(200, $"{{\"minVersion\":{min},\"maxVersion\":{max},\"updateUrl\":\"https://dl.lumo.test/new\"}}");
        var scene = Check(peer, code);
        Assert.Equal("/api/v1/version/cafebazaar", Assert.Single(peer.Paths));
        Assert.True(VersionChecker.RecievedResp);
        Assert.Equal(expected == Dialog.Forced, scene.Ok.IsOpen);
        Assert.Equal(expected == Dialog.Offered, scene.Question.IsOpen);
        // The cast gives the switch a common type for the two dialog classes, so the text checks
        // below serve both.
        var open = expected switch { Dialog.Forced => (MessageDialog)scene.Ok, Dialog.Offered => scene.Question, _ => null };
        if (open == null) return;
        Assert.Equal(L("UPDATE"), open.Title);
        Assert.Equal(L("UPDATE_DESC"), open.ContentText.Text);
    }

    [Fact]
    public async Task The_forced_update_stays_open_after_its_button_and_opens_the_link_each_time()
    {
        await using var peer = RawHttpPeer.Answering(200, "{\"minVersion\":42,\"maxVersion\":45,\"updateUrl\":\"https://dl.lumo.test/new\"}");
        var scene = Check(peer, 41);
        Assert.Equal(L("OKAY"), scene.Ok.OKButton.Caption);
        scene.Ok.OnOKButton();
        // The back key acts like the button here: it opens the link again and leaves the dialog
        // open, which is why two URLs are expected.
        scene.Ok.OnBackKey();
        Settle();
        Assert.True(scene.Ok.IsOpen);
        Assert.Equal(new[] { "https://dl.lumo.test/new", "https://dl.lumo.test/new" }, m_Services.OpenedUrls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_offered_update_closes_on_either_button_and_only_yes_opens_the_market_page(bool yes)
    {
        // An empty update link means the market's web page of the app.
        await using var peer = RawHttpPeer.Answering(200, "{\"minVersion\":40,\"maxVersion\":45,\"updateUrl\":\"\"}");
        var scene = Check(peer, 41);
        Assert.Equal((L("UPDATE"), L("NOT_NOW")), (scene.Question.YesButton.Caption, scene.Question.NoButton.Caption));
        if (yes) scene.Question.OnYesButton();
        else scene.Question.OnNoButton();
        Settle();
        Assert.False(scene.Question.IsOpen);
        // Answering no must open nothing at all, hence the empty list.
        Assert.Equal(yes ? new[] { Constants.UpdateUrl } : [], m_Services.OpenedUrls);
        // Pins the address itself, since the line above only compares the opened URL with the same
        // constant.
        Assert.Equal("https://market.invalid/app/ir.lumo.game/?l=fa", Constants.UpdateUrl);
    }

    /// <summary>
    /// The rows fail in different ways: text that is not JSON, a minimum of the wrong type, and an
    /// array where an object is expected. Each still sets RecievedResp, unlike an error status,
    /// which leaves it false so that the check can be repeated.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"minVersion\":\"high\"}")]
    [InlineData("[1,2]")]
    public async Task An_unreadable_answer_is_ignored_but_counts_as_answered(string body)
    {
        await using var peer = RawHttpPeer.Answering(200, body);
        var scene = Check(peer, 1);
        Assert.False(scene.Ok.IsOpen);
        Assert.False(scene.Question.IsOpen);
        Assert.True(VersionChecker.RecievedResp);
    }

    [Fact]
    public async Task A_failed_check_is_logged_and_asked_again_and_an_answered_one_never_again()
    {
        var fail = true;
        await using var peer = new RawHttpPeer((_, stream) => RawHttpPeer.WriteAsync(stream, fail
            ? RawHttpPeer.Response(500, "Internal Server Error", "broken")
            : RawHttpPeer.Response(200, "OK", "{\"minVersion\":1,\"maxVersion\":1}")));
        using var log = new Lumo.Core.LogCapture();
        // The status 500 goes to the log as the status line followed by the body, and no dialog
        // opens.
        var scene = Check(peer, 41);
        Assert.False(VersionChecker.RecievedResp);
        Assert.False(scene.Ok.IsOpen || scene.Question.IsOpen);
        Assert.Contains(log.Lines, l => l.Message == "Error version check: HTTP/1.1 500 Internal Server Error broken");

        fail = false;
        // This builds a new scene and a new checker. Version 41 is above the maximum of 1, so the
        // answer is recorded without a dialog.
        Check(peer, 41);
        Assert.True(VersionChecker.RecievedResp);
        Assert.Equal(2, peer.Paths.Count);

        // Started directly because Check would wait for a request that must not come. The null
        // dialog does no harm, as an answered check ends before needing it.
        new VersionChecker(null, () => 41).Start();
        Host.RunFrames(5);
        Assert.Equal(0, HttpRequestHandler.Instance.InFlight);
        Assert.Equal(2, peer.Paths.Count);
    }
}
