/*
 * Drives the real menu scene frame by frame against a server running in the test process, and
 * checks the visible dialogs together with the client's stored state. Most tests start the server,
 * set local state such as coins, open the menu, act on it, and then step frames with RunUntil
 * until a condition holds or with Settle for a fixed time. The account, configuration, profile,
 * coins and socket are reached through static members, so state set before the menu opens decides
 * which path its controller takes. A smaller second class needs only a stored profile and checks
 * which account suggestion the menu view returns.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Online;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Shell;
using Lumo.Game.Storage;
using Lumo.Game.Tests.Screens.Menu;
using Lumo.Protocol;

namespace Lumo.Game.Tests.Online;

/// <summary>
/// The real menu with its real network controller, against our server hosted in the test (web API,
/// lobby, game server and bots on a free port): the player presses the menu's buttons and the test
/// runs frames until the screen shows what a player would see.
/// </summary>
public sealed class MenuControllerTests : ServerMenuTestBase
{
    [Fact]
    public async Task A_first_start_registers_logs_in_and_becomes_ready_and_the_next_start_keeps_the_account()
    {
        var address = await StartServerAsync();
        // Storage must start empty, or the controller could log in with an old account and the
        // test would say nothing about registration.
        Assert.False(AuthStorage.HasData());
        var menu = OpenMenu();
        var controller = ControllerOf(menu);
        RunUntil(() => controller.OnlineReady, "the controller is ready");

        Assert.IsType<MenuController.IdleReadyState>(controller.CurrentState);
        var account = AuthStorage.GetData();
        Assert.NotNull(account);
        // The stored credentials and the profile received at login must belong to the same
        // account.
        Assert.Equal(account.user_id, MyPlayerProfile.MyFullPlayerProfile?.user_id);
        var stored = OnlineConfigStorage.GetData();
        // Both halves are needed: the lobby login sends the hash only when a configuration is
        // stored beside it.
        Assert.False(string.IsNullOrEmpty(stored.configHash));
        Assert.NotEmpty(stored.config!.gameClasses);

        // The next start of the game logs in with the stored account: no new registration.
        SocketIOWrapper.DestroyInstance();
        QuitAndRestart();
        // The address is given again after the restart, so that the second start reaches the same
        // server, the one that knows this account.
        Assert.True(Constants.UseServer(address));
        var again = ControllerOf(OpenReadyMenu());
        // A second registration would show up here as a different user id in storage or in either
        // profile.
        Assert.Equal(account.user_id, AuthStorage.GetData()?.user_id);
        Assert.Equal(account.user_id, again.PlayerProfile?.user_id);
        Assert.Equal(account.user_id, MyPlayerProfile.MyFullPlayerProfile?.user_id);
    }

    [Fact]
    public async Task A_stored_account_the_server_does_not_know_is_replaced_by_a_new_one()
    {
        await StartServerAsync();
        // Saved before the menu opens, so that the controller finds credentials and has something
        // for the server to reject.
        AuthStorage.Save("no-such-player", "no-such-token");
        var menu = OpenReadyMenu();
        var account = AuthStorage.GetData()!;
        Assert.NotEqual("no-such-player", account.user_id);
        Assert.Equal(account.user_id, ControllerOf(menu).PlayerProfile?.user_id);
    }

    /// <summary>
    /// Gets a port on which nothing listens: port 0 lets the system choose a free one, and stopping
    /// the listener gives it up again. The number is read before Stop, because a stopped listener
    /// no longer reports the port it was bound to.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// The three cases end in two dialogs: ServerDown and NeedUpdate both use the yes/no dialog and
    /// differ only in its text, while Maintenance uses the OK dialog.
    /// </summary>
    public enum Refusal { ServerDown, NeedUpdate, Maintenance }

    [Theory]
    [InlineData(Refusal.ServerDown)]
    [InlineData(Refusal.NeedUpdate)]
    [InlineData(Refusal.Maintenance)]
    public async Task A_server_that_cannot_be_played_on_leads_the_gate_to_its_dialog(Refusal refusal)
    {
        switch (refusal)
        {
            case Refusal.ServerDown:
                // No server is started in this case; the client is only pointed at a local port
                // without a listener.
                Assert.True(Constants.UseServer("http://127.0.0.1:" + FreePort().ToString(CultureInfo.InvariantCulture)));
                break;
            case Refusal.NeedUpdate:
                // The minimum is one above the client's own version code, the smallest gap that
                // makes it too old: a client with code 7 would meet a minimum of 8. The latest
                // version is raised too, so that it does not lie below the minimum.
                await StartServerAsync(new() { ["MinClientVersion"] = (MobileHelper.GetVersionCode() + 1).ToString(CultureInfo.InvariantCulture), ["LatestClientVersion"] = (MobileHelper.GetVersionCode() + 1).ToString(CultureInfo.InvariantCulture) });
                break;
            default:
                await StartServerAsync(new() { ["Maintenance"] = "true" });
                break;
        }
        // Progress is set before the menu opens, as in the other tests that tap the online button.
        CompleteUpTo(0, 0, 6);
        var menu = OpenMenu();
        var controller = ControllerOf(menu);
        if (refusal == Refusal.NeedUpdate)
        {
            // The version check demands the update by itself first; once that notice is out of the way the gate asks again.
            RunUntil(() => controller.DisconnectedAndIdle && menu.View.m_OkDialog.IsOpen, "the version check demands the update");
            menu.View.m_OkDialog.Close();
            Settle(0.5f);
        }
        // The player presses the online button (for a server that is down, while the controller is still trying).
        menu.Tap(menu.UI.OnlineButton);
        // For NeedUpdate this condition was already met before the tap, so the wait may end at
        // once; the Settle after it gives the gate's dialog time to open.
        RunUntil(() => controller.DisconnectedAndIdle, "the controller gives up");
        Settle(0.5f);

        Assert.False(controller.OnlineReady);
        Assert.False(menu.View.m_LoadingDialog.IsOpen);
        Assert.False(menu.View.m_OnlineMode.IsOpen);
        // The cast gives the arms a common tuple type, so that the same two asserts can check
        // either dialog.
        var (dialog, text) = refusal switch
        {
            Refusal.ServerDown => ((Lumo.Game.Screens.Windows.MessageDialog)menu.View.m_YesNoDialog, LocalizationDB.GetString("KEY_CONNECT_FAILED")),
            Refusal.NeedUpdate => (menu.View.m_YesNoDialog, MenuView.UPDATE_MESSAGE),
            _ => (menu.View.m_OkDialog, LocalizationDB.GetString("KEY_SERVER_MAINT")),
        };
        Assert.True(dialog.IsOpen, dialog.Name + " is not open");
        Assert.Equal(text, dialog.ContentText.Text);
        // Passes only while IsConnected is false, when the expression gives null; otherwise the
        // text "connected" appears in the failure.
        Assert.Null(SocketIOWrapper.Instance!.IsConnected ? "connected" : null);
    }

    [Fact]
    public async Task A_duel_request_finds_a_bot_and_hands_the_match_to_the_game_screen_and_the_menu_logs_in_again_after_it()
    {
        await StartServerAsync();
        CompleteUpTo(0, 0, 6);
        // Enough to pass the entry fee check that OnMatchmakingReq makes before it sends anything.
        PlayerResources.Coins = 100000;
        var menu = OpenReadyMenu();
        var controller = ControllerOf(menu);
        menu.Tap(menu.UI.OnlineButton);
        Assert.True(menu.View.m_OnlineMode.IsOpen);

        // The class's start button of the mode window.
        menu.View.OnMatchmakingReq("A", OnlineGameMode.Normal);
        // No frame has run since the request, so the flag, the dialog and the state must all be
        // set within the call itself.
        Assert.True(menu.View.inMatchMaking);
        Assert.True(menu.View.m_LoadingDialog.IsOpen);
        Assert.True(menu.View.m_LoadingDialog.IsCancellable);
        Assert.IsType<MenuController.MatchmakingState>(controller.CurrentState);
        // Taken after the request, so the later comparison covers the wait and the hand-over; that
        // the request itself takes nothing is checked by the entry fee test.
        var coins = (int)PlayerResources.Coins;

        // GameStandIn takes the place of the game screen and exposes what the menu handed over in
        // Handed.
        RunUntil(() => SceneManager.ActiveScene is GameStandIn, "the game screen loads");
        var context = Assert.IsType<OnlineGameContext>(((GameStandIn)SceneManager.ActiveScene!).Handed);
        Assert.Equal(GameMode.Online, context.gameMode);
        Assert.False(string.IsNullOrEmpty(context.GameData.key));
        Assert.Equal("A", context.GameData.game.gameClass);
        Assert.True(SocketIOWrapper.Instance!.IsConnected, "the game server's connection stays open into the game screen");
        // Matchmaking takes no coin: the entry fee is the match's to take.
        Assert.Equal(coins, (int)PlayerResources.Coins);

        // Back in the menu, the game server's connection is closed first, then the lobby is found and logged in to again.
        LevelManager.LoadScene(LevelManager.MainMenu);
        // The check against the first menu demands a newly built scene with its own controller,
        // not the old one that was ready before the match.
        RunUntil(() => SceneManager.ActiveScene is MenuScene m && m != menu && ControllerOf(m).OnlineReady, "the menu is ready again");
        Assert.IsType<MenuController.IdleReadyState>(ControllerOf((MenuScene)SceneManager.ActiveScene!).CurrentState);
    }

    [Fact]
    public async Task Cancelling_matchmaking_leaves_the_queue_and_closes_the_waiting_dialog()
    {
        // Without bots no opponent turns up, so the search stays in the queue until the player
        // cancels it.
        await StartServerAsync(new() { ["Bots:Enabled"] = "false" });
        CompleteUpTo(0, 0, 6);
        PlayerResources.Coins = 100000;
        var menu = OpenReadyMenu();
        var controller = ControllerOf(menu);
        menu.View.OnMatchmakingReq("B", OnlineGameMode.Normal);
        // A second request while one runs is ignored.
        var state = controller.CurrentState;
        menu.View.OnMatchmakingReq("C", OnlineGameMode.Normal);
        Assert.Same(state, controller.CurrentState);
        Settle(0.5f);
        // The slash marks the arrival of the queue's count. The text then reads 1/2, as this
        // player is alone in a queue for two.
        RunUntil(() => menu.View.m_LoadingDialog.MessageText.Text.Contains('/', StringComparison.Ordinal), "the queue's progress is shown");
        Assert.Equal(MenuView.SEARCHING_MESSAGE + " \n1/2", menu.View.m_LoadingDialog.MessageText.Text);
        Shoot(menu, "menu-matchmaking");

        menu.Tap(menu.View.m_LoadingDialog.CancelButton);
        // Cancelling has a state of its own, which lasts for CANCEL_DELAY; the extra 0.2 seconds
        // below let it run out before the idle state is expected.
        Assert.IsType<MenuController.CancellingMatchmakingState>(controller.CurrentState);
        Settle(MenuController.CANCEL_DELAY + 0.2f);
        Assert.IsType<MenuController.IdleReadyState>(controller.CurrentState);
        Assert.False(menu.View.inMatchMaking);
        Assert.False(menu.View.m_LoadingDialog.IsOpen);
        // Leaving the queue does not cost the login, so the player can search again without
        // reconnecting.
        Assert.True(controller.OnlineReady);
    }

    /// <summary>
    /// Zero above the fee is the boundary that is still accepted, and one coin less is refused.
    /// Class Z is not in the configuration and is refused even with 100000 coins above the fee used
    /// here.
    /// </summary>
    [Theory]
    [InlineData(OnlineGameMode.Normal, "B", 0, true)]
    [InlineData(OnlineGameMode.Normal, "B", -1, false)]
    [InlineData(OnlineGameMode.Normal, "Z", 100000, false)]
    [InlineData(OnlineGameMode.FourUser, "A", 0, true)]
    [InlineData(OnlineGameMode.FourUser, "A", -1, false)]
    public async Task The_entry_fee_is_checked_before_any_request(OnlineGameMode mode, string gameClass, int coinsAboveFee, bool sent)
    {
        await StartServerAsync(new() { ["Bots:Enabled"] = "false" });
        var menu = OpenReadyMenu();
        var config = OnlineConfigStorage.GetData().config!;
        // The fee comes from the configuration stored at login, so the test follows the server's
        // numbers. Four-player games have one fee whatever the class; an unknown class borrows the
        // fee of class B, only to have a number from which to build the coin count.
        var fee = mode == OnlineGameMode.FourUser ? config.groupGameData.entranceCoins : (int)config.gameClasses.GetValueOrDefault(gameClass, config.gameClasses["B"]).entranceCoins;
        PlayerResources.Coins = fee + coinsAboveFee;

        menu.View.OnMatchmakingReq(gameClass, mode);

        Assert.Equal(sent, menu.View.inMatchMaking);
        Assert.Equal(sent, ControllerOf(menu).CurrentState is MenuController.MatchmakingState);
        // The same dialog is expected for each refusal, the unknown class included.
        Assert.Equal(!sent, menu.View.m_NotEnoughCoinsDialog.IsOpen);
        Assert.Equal(fee + coinsAboveFee, (int)PlayerResources.Coins);
    }

    [Fact]
    public async Task Matchmaking_in_maintenance_is_refused_with_its_message()
    {
        await StartServerAsync(new() { ["Bots:Enabled"] = "false" });
        PlayerResources.Coins = 100000;
        var menu = OpenReadyMenu();
        // Maintenance starts after the login: the lobby refuses the request.
        Configuration!["Maintenance"] = "true";
        // Setting a value does not notify anyone by itself; Reload signals the change to code that
        // watches the configuration.
        Configuration.Reload();
        menu.View.OnMatchmakingReq("A", OnlineGameMode.Normal);
        RunUntil(() => !menu.View.inMatchMaking, "the refusal arrives");
        Assert.False(menu.View.m_LoadingDialog.IsOpen);
        Assert.True(menu.View.m_OkDialog.IsOpen);
        Assert.Equal(MenuView.MAINTENANCE_MESSAGE, menu.View.m_OkDialog.ContentText.Text);
        // Only the request is refused: the connection and the login survive it.
        Assert.True(ControllerOf(menu).OnlineReady);
    }

    [Fact]
    public async Task A_dropped_connection_closes_the_online_window_says_so_and_the_gate_offers_a_retry()
    {
        await StartServerAsync();
        CompleteUpTo(0, 0, 6);
        var menu = OpenReadyMenu();
        var controller = ControllerOf(menu);
        var drops = 0;
        // Subscribed once the controller is ready, so that only drops from here on are counted;
        // exactly one is expected below.
        controller.OnDisconnectedEv += () => drops++;
        menu.Tap(menu.UI.OnlineButton);
        Assert.True(menu.View.m_OnlineMode.IsOpen);

        // Disposing of the server under an open connection is what causes the drop; the client
        // does nothing to end it.
        await Server!.DisposeAsync();
        Server = null;
        RunUntil(() => drops > 0, "the drop is heard");

        Assert.Equal(1, drops);
        Assert.True(controller.DisconnectedAndIdle);
        Assert.False(controller.OnlineReady);
        Assert.False(menu.View.m_OnlineMode.IsOpen);
        Assert.True(menu.View.m_OkDialog.IsOpen);
        Assert.Equal(LocalizationDB.GetString("KEY_DISCONNECTED"), menu.View.m_OkDialog.ContentText.Text);
        // The coin counter the window kept in front goes with it.
        Settle(0.3f);
        Assert.Equal(0, menu.UI.FloatingCoinText.Opacity);
        menu.View.m_OkDialog.Close();
        // With the connection gone, the same button that opened the mode window before now leads
        // to the retry question.
        menu.Tap(menu.UI.OnlineButton);
        Assert.True(menu.View.m_YesNoDialog.IsOpen);
        Assert.Equal(LocalizationDB.GetString("KEY_CONNECT_FAILED"), menu.View.m_YesNoDialog.ContentText.Text);
    }

    [Fact]
    public async Task A_name_and_a_password_reach_the_profile_only_on_the_servers_word_and_the_first_name_is_free()
    {
        await StartServerAsync();
        var menu = OpenReadyMenu();
        var controller = ControllerOf(menu);
        // The empty name is the precondition for the free change that follows.
        Assert.Equal("", MyPlayerProfile.MyFullPlayerProfile!.name);
        // This sets only the client's count. The server keeps its own, which is why 20000 coins
        // here do not pay for the second name.
        PlayerResources.Coins = 20000;
        // Null means that no reply has come yet, which lets the wait tell silence from a refusal.
        // It must be set back to null before the next request, or RunUntil would end at once on
        // the old answer.
        bool? named = null;

        controller.ChangeName("Parisa", ok => named = ok);
        Assert.True(menu.View.m_LoadingDialog.IsOpen);
        // Unlike the wait for a match, this one cannot be cancelled by the player.
        Assert.False(menu.View.m_LoadingDialog.IsCancellable);
        RunUntil(() => named != null, "the first name's reply");
        Assert.True(named);
        Assert.False(menu.View.m_LoadingDialog.IsOpen);
        Assert.Equal("Parisa", MyPlayerProfile.MyFullPlayerProfile!.name);
        Assert.Equal(20000, (int)PlayerResources.Coins);

        // A new account has too few coins on the server for a second change: refused, and nothing moves here either.
        named = null;
        controller.ChangeName("Parisa Two", ok => named = ok);
        RunUntil(() => named != null, "the second name's reply");
        Assert.False(named);
        Assert.Equal("Parisa", MyPlayerProfile.MyFullPlayerProfile!.name);
        Assert.Equal(20000, (int)PlayerResources.Coins);

        bool? passwordSet = null;
        controller.ChangePassword("short", null, null, ok => passwordSet = ok);
        RunUntil(() => passwordSet != null, "the refused password's reply");
        Assert.False(passwordSet);
        // The refused password must leave the profile's flag untouched; only the accepted one
        // below sets it.
        Assert.False(MyPlayerProfile.MyFullPlayerProfile!.hasPassword);
        passwordSet = null;
        controller.ChangePassword("a-long-enough-password-7", "player@example.com", null, ok => passwordSet = ok);
        RunUntil(() => passwordSet != null, "the password's reply");
        Assert.True(passwordSet);
        Assert.True(MyPlayerProfile.MyFullPlayerProfile!.hasPassword);
        Assert.False(menu.View.m_LoadingDialog.IsOpen);
    }

    [Fact]
    public async Task Commands_the_server_does_not_offer_yet_are_refusals_that_close_the_waiting_dialog()
    {
        await StartServerAsync();
        var menu = OpenReadyMenu();
        var controller = ControllerOf(menu);
        // Filled by the reply callbacks under the command's name, so a repeated reply would
        // overwrite its entry and not raise the count.
        var answers = new Dictionary<string, string>();
        // Every acknowledged lobby operation by its event; each reports "ok", "refused" or "none" (an unreadable typed reply).
        var operations = new Dictionary<string, Action<Action<string>>>
        {
            ["changeName"] = done => controller.ChangeName("Someone", ok => done(ok ? "ok" : "refused")),
            ["changePassword"] = done => controller.ChangePassword("a-long-enough-password-7", null, null, ok => done(ok ? "ok" : "refused")),
            ["submitReferral"] = done => controller.SubmitReferralCode("CODE", r => done(MenuController.ReplyOk(r) ? "ok" : "refused")),
            ["recoverLogin"] = done => controller.RecoverAccount("someone", "secret-password", r => done(r is { ok: true } ? "ok" : r is null ? "none" : "refused")),
            ["submitStoreBuy"] = done => controller.SubmitPurchase("{\"orderId\":\"1\"}", "sig", "cafebazaar", null, r => done(MenuController.ReplyOk(r) ? "ok" : "refused")),
            ["claimQuestReward"] = done => controller.ClaimUltimateQuestReward("key", "sig", r => done(MenuController.ReplyOk(r) ? "ok" : "refused")),
            ["setState"] = done => controller.SyncState("state", "sig", 5, null, r => done(MenuController.ReplyOk(r) ? "ok" : "refused")),
            ["fetchQuests"] = done => controller.FetchQuests(q => done(q is null ? "none" : "ok")),
            ["leaderboard"] = done => controller.GetSeasonLeaderboard(r => done(r is null ? "none" : "ok")),
            ["medal_leaderboard"] = done => controller.GetHonorsLeaderboard(r => done(r is null ? "none" : "ok")),
        };
        // Besides the commands still to come, those whose input here the server refuses: a code too short, a record the market never signed.
        var later = Lumo.Server.Lobby.ServerConnections.LaterLobbyCommands.Concat(["submitReferral", "submitStoreBuy"])
            .Where(operations.ContainsKey).ToArray();
        Assert.NotEmpty(later);
        // The commands are sent together without waiting for one another, so the waiting dialog
        // must be closed once the last of them has been answered.
        foreach (var name in later) operations[name](answer => answers[name] = answer);
        RunUntil(() => answers.Count == later.Length, "every reply arrives");

        foreach (var name in later)
        {
            // A refusal ("not available") or, for a typed reply, none.
            Assert.True(answers[name] is "refused" or "none", name + " answered " + answers[name]);
        }
        Assert.False(menu.View.m_LoadingDialog.IsOpen);
        Assert.True(controller.OnlineReady);
    }

    [Fact]
    public async Task In_english_the_menu_asks_for_no_address_and_never_connects()
    {
        await StartServerAsync();
        // The language has to be set before the menu opens, since the controller starts its work
        // from there.
        Constants.CurrentLanguage = Language.English;
        var menu = OpenMenu();
        var controller = ControllerOf(menu);
        // That nothing happens can only be shown by giving it time: frames run for a full second
        // of real time before the asserts.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(1);
        RunUntil(() => DateTime.UtcNow > until, "a second has passed");

        Assert.IsType<MenuController.ConnectionState>(controller.CurrentState);
        Assert.Equal(0, HttpRequestHandler.Instance.InFlight);
        Assert.False(SocketIOWrapper.Instance!.IsConnected);
        // A client that had connected would have registered, as on any first start, and left an
        // account here.
        Assert.False(AuthStorage.HasData());
    }

    /// <summary>
    /// Needs no server or menu, because AdditionalFields builds the fields from static storage
    /// alone.
    /// </summary>
    [Fact]
    public void The_lobby_login_sends_the_configuration_hash_only_when_a_configuration_is_stored()
    {
        // Builds the fields anew at each call, so every assert sees what storage holds at that
        // moment. The order counts too, as the asserts below pick fields by position.
        string Keys() => string.Join(",", MenuController.LoginState.AdditionalFields().Fields.Select(f => f.Key));
        Assert.Equal("DID,version", Keys());
        OnlineConfigStorage.Save("hash-1", null);
        // A hash without its configuration is not sent, and neither is an empty hash beside a
        // configuration, as the last case shows.
        Assert.Equal("DID,version", Keys());
        OnlineConfigStorage.Save("hash-1", new OnlineGameConfig());
        Assert.Equal("DID,version,data_hash", Keys());
        // Index 2 exists only while the hash is sent, so this must come before the empty hash is
        // saved.
        Assert.Equal("hash-1", MenuController.LoginState.AdditionalFields().Fields[2].Value.GetString());
        OnlineConfigStorage.Save("", new OnlineGameConfig());
        Assert.Equal("DID,version", Keys());
        var version = MenuController.LoginState.AdditionalFields().Fields[1].Value;
        // The version travels as JSON text, not as a number.
        Assert.Equal(JsonValueKind.String, version.ValueKind);
        Assert.Equal(DeviceIdStorage.GetDeviceId(), MenuController.LoginState.AdditionalFields().Fields[0].Value.GetString());
    }

    /// <summary>
    /// The socket goes first, before the base class takes the rest down. Constants is static and
    /// tests change its language and server address, so it is reset to keep those choices out of
    /// the next test.
    /// </summary>
    protected override void TearDown()
    {
        SocketIOWrapper.DestroyInstance();
        base.TearDown();
        Constants.Reset();
    }
}

/// <summary>The menu's account suggestions after online games, on the offline menu with a known profile.</summary>
public sealed class AccountSuggestionTests : MenuTestBase
{
    /// <summary>
    /// The number of games is wins, losses and draws together: 3 + 1 + 1 = 5 and 5 + 3 + 2 = 10
    /// bring an offer, while 4 + 3 + 0 = 7 does not, and neither does 0. At 15 games a player who
    /// has a name is offered only the password, and one who has both gets nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "", false, "None", "None")]
    [InlineData(3, 1, 1, "", false, "Name", "Password")]
    [InlineData(5, 3, 2, "", true, "Name", "None")]
    [InlineData(4, 3, 0, "", false, "None", "None")]
    [InlineData(10, 5, 0, "Parisa", false, "Password", "None")]
    [InlineData(10, 5, 0, "Parisa", true, "None", "None")]
    public void Every_fifth_online_game_offers_a_name_then_a_password_once_per_visit(long wins, long losts, long draws, string name, bool hasPassword, string first, string second)
    {
        MyPlayerProfile.SetMyProfile(new FullPlayerProfile { wins = wins, losts = losts, draws = draws, name = name, hasPassword = hasPassword });
        var menu = OpenMenu();
        // The three calls go to the same menu, which remembers what it has offered: a missing name
        // comes first, then a missing password, and the third call finds nothing left.
        Assert.Equal(first, menu.View.OfferAccountSuggestion().ToString());
        Assert.Equal(second, menu.View.OfferAccountSuggestion().ToString());
        Assert.Equal("None", menu.View.OfferAccountSuggestion().ToString());
        // The suggestions open nothing yet.
        Assert.False(menu.View.m_YesNoDialog.IsOpen);
    }

    /// <summary>
    /// No profile is set here, so the menu has no game count to go by and must answer None without
    /// failing.
    /// </summary>
    [Fact]
    public void Without_a_known_profile_nothing_is_suggested()
    {
        var menu = OpenMenu();
        Assert.Equal(MenuView.AccountSuggestion.None, menu.View.OfferAccountSuggestion());
    }
}
