/*
 * Exercises a game store through IGameStore alone: accounts and tokens, match results, uploaded
 * state, the game-server registry, settings and schema upgrades. xUnit makes a new instance for
 * each test; InitializeAsync opens the store through the derived class's OpenStoreAsync before the
 * test body runs, and DisposeAsync closes it afterwards. Tests share two things, Store and Clock:
 * the store gets its time from the manual clock, so expected times are exact offsets from s_Start.
 * ReopenAsync swaps Store for a new one on the same database, which shows that a value was really
 * persisted. ExecuteRawAsync and DumpTableAsync go round the store, and the tests that alter the
 * schema close it first.
 */
using Lumo.Protocol;
using Lumo.Server.Store;

namespace Lumo.Server.Tests.Store;

/// <summary>
/// What every store must do, run against each implementation by a derived class that supplies
/// a fresh, private database.
/// </summary>
public abstract partial class GameStoreBehaviour : IAsyncLifetime
{
    /// <summary>
    /// Expected times are worked out from this instant. Changing it is harmless as long as tests
    /// keep using offsets from it, such as s_Start.AddMinutes(5).
    /// </summary>
    private static readonly DateTimeOffset s_Start = new(2026, 3, 21, 8, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// The same clock is handed to each store a test opens, so time that a test has advanced stays
    /// advanced over a reopen.
    /// </summary>
    internal ManualClock Clock { get; } = new(s_Start);

    /// <summary>
    /// Null until InitializeAsync has run. ReopenAsync replaces it, so read the property again
    /// after a reopen instead of keeping the old store in a local.
    /// </summary>
    protected IGameStore Store { get; private set; } = null!;

    /// <summary>Opens the store on this test's database (the same one every time).</summary>
    protected abstract Task<IGameStore> OpenStoreAsync(TimeProvider time);

    /// <summary>Runs SQL on this test's database directly, outside the store.</summary>
    protected abstract Task ExecuteRawAsync(string sql);

    /// <summary>Every value of every row of a table, as text (byte arrays as Base64 and hex).</summary>
    protected abstract Task<IReadOnlyList<string>> DumpTableAsync(string table);

    /// <summary>
    /// An override must have its database ready before it calls this, because the store is opened
    /// here at once.
    /// </summary>
    public virtual async Task InitializeAsync() => Store = await OpenStoreAsync(Clock);

    public virtual async Task DisposeAsync()
    {
        // Store is still null if opening it failed, and cleanup must not then throw an error of
        // its own that hides the first one.
        if (Store is not null) await Store.DisposeAsync();
    }

    /// <summary>Closes the store and opens it again on the same database, as a server restart would.</summary>
    protected async Task ReopenAsync()
    {
        // The old store is closed before the new one opens, so nothing it holds in memory can
        // answer for the database. If opening throws, Store still refers to the closed one.
        await Store.DisposeAsync();
        Store = await OpenStoreAsync(Clock);
    }

    // ----- accounts and tokens -----

    [Fact]
    public async Task New_account_has_a_random_id_and_token_and_fresh_profile()
    {
        var a = await Store.CreateAccountAsync();
        var b = await Store.CreateAccountAsync();

        Assert.NotEqual(a.UserId, b.UserId);
        Assert.NotEqual(a.Token, b.Token);
        // Turns the URL-safe Base64 token back into the standard alphabet and restores the padding
        // to a multiple of four. A length of 43 gives (4 - 3) % 4 = 1 sign; a length of 44 gives 4
        // % 4 = 0, which is why the outer remainder is needed.
        var tokenBytes = Convert.FromBase64String(a.Token.Replace('-', '+').Replace('_', '/') + new string('=', (4 - a.Token.Length % 4) % 4));
        // Sixteen bytes, or 128 bits, is the least a token may carry; a longer one passes too.
        Assert.True(tokenBytes.Length >= 16, $"token carries {tokenBytes.Length * 8} bits");

        var account = await Store.GetAccountAsync(a.UserId);
        Assert.NotNull(account);
        Assert.Equal(a.UserId, account.UserId);
        Assert.Equal("", account.Name);
        Assert.Equal((0L, 0L, 0L, 0L), (account.Trophy, account.Wins, account.Losts, account.Draws));
        Assert.False(account.Banned);
        Assert.False(account.HasPassword);
        // The creation time comes from the store's TimeProvider, not from the system or database
        // clock, or it could not equal s_Start.
        Assert.Equal(s_Start, account.CreatedAt);
        Assert.Null(account.LastLoginAt);
        Assert.Empty(account.ChatPacks);
        Assert.False(account.HasShieldBoost(Clock.GetUtcNow()));
    }

    /// <summary>
    /// Verification ties the token to the user id: a token that is valid for another account fails,
    /// and an unknown user gives false rather than an exception.
    /// </summary>
    [Fact]
    public async Task Token_verifies_only_for_its_own_account()
    {
        var a = await Store.CreateAccountAsync();
        var b = await Store.CreateAccountAsync();

        Assert.True(await Store.VerifyTokenAsync(a.UserId, a.Token));
        Assert.True(await Store.VerifyTokenAsync(b.UserId, b.Token));
        Assert.False(await Store.VerifyTokenAsync(a.UserId, b.Token));
        // One character too many and one too few: a check that compared only a common prefix would
        // let one of these through.
        Assert.False(await Store.VerifyTokenAsync(a.UserId, a.Token + "x"));
        Assert.False(await Store.VerifyTokenAsync(a.UserId, a.Token[..^1]));
        Assert.False(await Store.VerifyTokenAsync(a.UserId, ""));
        Assert.False(await Store.VerifyTokenAsync("no-such-user", a.Token));
    }

    [Fact]
    public async Task Only_a_hash_of_the_token_is_stored()
    {
        var a = await Store.CreateAccountAsync();

        var values = await DumpTableAsync("accounts");
        // Finding the user id proves that the dump really holds the new row; on an empty dump the
        // check below would pass without testing anything.
        Assert.Contains(a.UserId, values);
        Assert.DoesNotContain(values, v => v.Contains(a.Token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_new_token_replaces_the_old_one()
    {
        var a = await Store.CreateAccountAsync();

        // Issuing overwrites the stored token, so an account has one valid token at a time and
        // clients holding the earlier one are logged out. For an unknown user the result is null.
        var fresh = await Store.IssueNewTokenAsync(a.UserId);

        Assert.NotNull(fresh);
        Assert.True(await Store.VerifyTokenAsync(a.UserId, fresh));
        Assert.False(await Store.VerifyTokenAsync(a.UserId, a.Token));
        Assert.Null(await Store.IssueNewTokenAsync("no-such-user"));
    }

    /// <summary>
    /// Updates answer false and calls that return a value answer null when the user does not exist.
    /// Callers can therefore tell a lost write from a successful one without catching exceptions.
    /// </summary>
    [Fact]
    public async Task Unknown_user_is_reported_and_nothing_is_created()
    {
        const string ghost = "no-such-user";

        Assert.Null(await Store.GetAccountAsync(ghost));
        Assert.False(await Store.SetBannedAsync(ghost, true));
        Assert.False(await Store.RecordLoginAsync(ghost, 12, "cafebazaar"));
        Assert.False(await Store.SetNameAsync(ghost, "ghost"));
        Assert.False(await Store.SetAvatarAsync(ghost, 3));
        Assert.False(await Store.SetChatPacksAsync(ghost, [1]));
        Assert.False(await Store.AddMedalsAsync(ghost, 1, 0, 0));
        Assert.Null(await Store.ExtendBoostAsync(ghost, BoostType.Shield, TimeSpan.FromHours(1)));
        Assert.Null(await Store.GetPasswordHashAsync(ghost));
        // Read once more after all the writes: an update written as an insert-or-update would have
        // left a row behind.
        Assert.Null(await Store.GetAccountAsync(ghost));
    }

    [Fact]
    public async Task Ban_flag_is_set_cleared_and_kept_over_a_restart()
    {
        var a = await Store.CreateAccountAsync();
        var b = await Store.CreateAccountAsync();

        Assert.True(await Store.SetBannedAsync(a.UserId, true));
        // The flag is read back through a new store, so it must have reached the database. Account
        // b is the control: an update without a filter on the user would ban it as well.
        await ReopenAsync();
        Assert.True((await Store.GetAccountAsync(a.UserId))!.Banned);
        Assert.False((await Store.GetAccountAsync(b.UserId))!.Banned);

        Assert.True(await Store.SetBannedAsync(a.UserId, false));
        Assert.False((await Store.GetAccountAsync(a.UserId))!.Banned);
    }

    [Fact]
    public async Task Login_profile_and_password_fields_are_stored()
    {
        var a = await Store.CreateAccountAsync();
        // Moves the clock to 08:35 so that the login time differs from the creation time and the
        // two cannot be mixed up unnoticed.
        Clock.Advance(TimeSpan.FromMinutes(5));

        Assert.True(await Store.RecordLoginAsync(a.UserId, 42, "cafebazaar"));
        Assert.True(await Store.SetAvatarAsync(a.UserId, 7));
        Assert.True(await Store.SetChatPacksAsync(a.UserId, [0, 3, 5]));
        Assert.True(await Store.AddMedalsAsync(a.UserId, 1, 2, 3));
        // Medals are added to the totals, not set: gold goes 1 + 1 = 2, while the zeros leave
        // silver at 2 and bronze at 3.
        Assert.True(await Store.AddMedalsAsync(a.UserId, 1, 0, 0));
        // The store treats the hash as opaque text and returns it unchanged; this value is not a
        // well-formed hash, and need not be.
        Assert.True(await Store.SetPasswordHashAsync(a.UserId, "pbkdf2$hash"));

        var account = (await Store.GetAccountAsync(a.UserId))!;
        Assert.Equal(s_Start.AddMinutes(5), account.LastLoginAt);
        Assert.Equal((42, "cafebazaar"), (account.AppVersion, account.Market));
        Assert.Equal(7, account.AvatarIndex);
        Assert.Equal([0, 3, 5], account.ChatPacks);
        Assert.Equal((2, 2, 3), (account.GoldMedals, account.SilverMedals, account.BronzeMedals));
        Assert.True(account.HasPassword);
        Assert.Equal("pbkdf2$hash", await Store.GetPasswordHashAsync(a.UserId));

        // Null removes the password, and HasPassword follows from whether a hash is stored.
        Assert.True(await Store.SetPasswordHashAsync(a.UserId, null));
        Assert.False((await Store.GetAccountAsync(a.UserId))!.HasPassword);
    }

    [Fact]
    public async Task A_name_belongs_to_one_account_at_a_time()
    {
        var a = await Store.CreateAccountAsync();
        var b = await Store.CreateAccountAsync();

        Assert.True(await Store.SetNameAsync(a.UserId, "سارا"));
        // A taken name is refused with false, not an exception, and the loser's own name stays as
        // it was.
        Assert.False(await Store.SetNameAsync(b.UserId, "سارا"));
        Assert.Equal("", (await Store.GetAccountAsync(b.UserId))!.Name);
        // Setting the name an account already holds succeeds, so the uniqueness check must not
        // count the account's own row.
        Assert.True(await Store.SetNameAsync(a.UserId, "سارا"));
        Assert.Equal(a.UserId, (await Store.FindAccountByNameAsync("سارا"))!.UserId);

        // Empty names are shared by every account that has none yet.
        Assert.True(await Store.SetNameAsync(a.UserId, ""));
        Assert.True(await Store.SetNameAsync(b.UserId, ""));
        // Both accounts have an empty name now, yet a lookup for it finds nobody instead of
        // picking one of them.
        Assert.Null(await Store.FindAccountByNameAsync(""));
        // Account a gave the name up when it was cleared, so it is free for b at once.
        Assert.True(await Store.SetNameAsync(b.UserId, "سارا"));
    }

    [Fact]
    public async Task Boost_extends_a_running_boost_and_restarts_an_expired_one()
    {
        var a = await Store.CreateAccountAsync();

        // With no boost running, the hour counts from now: 08:30 + 60 minutes = 09:30. The next
        // call finds that end still ahead and adds to it: 09:30 + 30 minutes = 10:00, which is
        // s_Start + 90 minutes.
        Assert.Equal(s_Start.AddHours(1), await Store.ExtendBoostAsync(a.UserId, BoostType.Shield, TimeSpan.FromHours(1)));
        Assert.Equal(s_Start.AddMinutes(90), await Store.ExtendBoostAsync(a.UserId, BoostType.Shield, TimeSpan.FromMinutes(30)));
        Clock.Advance(TimeSpan.FromHours(2));
        // The clock now stands at 10:30 and the boost ended at 10:00, so the new one starts from
        // now: 10:30 + 10 minutes = 10:40, or s_Start + 130 minutes. Adding to the old end would
        // give 10:10, already past.
        Assert.Equal(s_Start.AddMinutes(130), await Store.ExtendBoostAsync(a.UserId, BoostType.Shield, TimeSpan.FromMinutes(10)));

        var account = (await Store.GetAccountAsync(a.UserId))!;
        Assert.Equal(s_Start.AddMinutes(130), account.ShieldUntil);
        Assert.True(account.HasShieldBoost(Clock.GetUtcNow()));
        Assert.False(account.HasTrophyBoost(Clock.GetUtcNow()));
        // A negative duration is refused, so this call cannot be used to shorten a boost.
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => Store.ExtendBoostAsync(a.UserId, BoostType.Trophy, TimeSpan.FromSeconds(-1)));
    }

    [Fact]
    public async Task Uploaded_state_is_kept_per_player_and_replaced_by_the_next_upload()
    {
        var a = await Store.CreateAccountAsync();
        var b = await Store.CreateAccountAsync();
        var first = new PlayerStateUpload { State = "{\"coins\":10}", Coins = 10, Store = "cafebazaar", AppVersion = 5, PushId = "pn-1" };
        // PushId is left out on purpose of the comparison below: an upload replaces the earlier
        // one as a whole, so "pn-1" must be gone and not merged in.
        var second = new PlayerStateUpload { State = "{\"coins\":25,\"name\":\"شیرین\"}", Coins = 25, Store = "cafebazaar", AppVersion = 6 };

        Assert.True(await Store.SavePlayerStateAsync(a.UserId, first));
        Clock.Advance(TimeSpan.FromHours(1));
        Assert.True(await Store.SavePlayerStateAsync(a.UserId, second));
        Assert.False(await Store.SavePlayerStateAsync("no-such-user", first));

        // The store stamps UpdatedAt from its own clock, here 09:30, the time of the second
        // upload. The other fields must come back just as they were sent.
        Assert.Equal(second with { UpdatedAt = s_Start.AddHours(1) }, await Store.GetPlayerStateAsync(a.UserId));
        Assert.Null(await Store.GetPlayerStateAsync(b.UserId));
        Assert.Null(await Store.GetPlayerStateAsync("no-such-user"));
    }

    // ----- matches -----

    protected static MatchRecord Duel(string key, string winner, string loser, int trophy = 20) => new()
    {
        Key = key,
        Mode = OnlineGameMode.Normal,
        GameClass = "B",
        Players =
        [
            new() { Seat = PlayerType.PlayerOne, UserId = winner, Score = 90, Place = 0, TrophyDelta = trophy, Coins = 150, Outcome = MatchOutcome.Win },
            new() { Seat = PlayerType.PlayerTwo, UserId = loser, Score = 40, Place = 1, TrophyDelta = -trophy, Coins = 0, Outcome = MatchOutcome.Loss },
        ],
    };

    /// <summary>
    /// The key makes recording idempotent: the first call applies the result and returns true,
    /// later ones return false whatever they carry. That lets a server resend a result when it does
    /// not know whether the first attempt arrived.
    /// </summary>
    [Fact]
    public async Task Recording_a_match_applies_the_deltas_once()
    {
        var a = await Store.CreateAccountAsync();
        var b = await Store.CreateAccountAsync();
        // Gives b 30 trophies to lose. Without them the loss in "m2" would be clamped at zero and
        // a wrong delta would go unseen.
        Assert.True(await Store.RecordMatchAsync(Duel("m1", b.UserId, a.UserId, trophy: 30)));

        Assert.True(await Store.RecordMatchAsync(Duel("m2", a.UserId, b.UserId)));
        // The same key again, even with other content, changes nothing.
        Assert.False(await Store.RecordMatchAsync(Duel("m2", a.UserId, b.UserId)));
        Assert.False(await Store.RecordMatchAsync(Duel("m2", b.UserId, a.UserId, trophy: 99)));

        var accA = (await Store.GetAccountAsync(a.UserId))!;
        var accB = (await Store.GetAccountAsync(b.UserId))!;
        // Account a stays at 0 after losing "m1", then wins 20. Account b goes 30 - 20 = 10. Had
        // the repeat of "m2" been applied, a would stand at 40 with two wins.
        Assert.Equal((20L, 1L, 1L, 0L), (accA.Trophy, accA.Wins, accA.Losts, accA.Draws));
        Assert.Equal((10L, 1L, 1L, 0L), (accB.Trophy, accB.Wins, accB.Losts, accB.Draws));

        var stored = await Store.GetMatchAsync("m2");
        Assert.NotNull(stored);
        Assert.Equal(("B", OnlineGameMode.Normal), (stored.GameClass, stored.Mode));
        // Duel sets no end time, so this one was filled in from the store's clock.
        Assert.Equal(s_Start, stored.EndedAt);
        Assert.Equal(Duel("m2", a.UserId, b.UserId).Players, stored.Players);
    }

    [Fact]
    public async Task Trophies_never_drop_below_zero()
    {
        var a = await Store.CreateAccountAsync();
        var b = await Store.CreateAccountAsync();
        Assert.True(await Store.RecordMatchAsync(Duel("m1", a.UserId, b.UserId, trophy: 5)));
        Assert.True(await Store.RecordMatchAsync(Duel("m2", b.UserId, a.UserId, trophy: 8)));

        // Account a goes 0 + 5 = 5, then 5 - 8 = -3, which is clamped to 0. Account b is clamped
        // at 0 in the first match and then gains the full 8.
        Assert.Equal(0, (await Store.GetAccountAsync(a.UserId))!.Trophy);
        Assert.Equal(8, (await Store.GetAccountAsync(b.UserId))!.Trophy);
        // The record keeps the change as judged, not as clamped.
        Assert.Equal(-8, (await Store.GetMatchAsync("m2"))!.Players[1].TrophyDelta);
    }

    /// <summary>
    /// Bots hold a seat, a place and even a trophy change, but no account. The store must skip them
    /// when it applies deltas and still keep them in the match record.
    /// </summary>
    [Fact]
    public async Task Group_match_with_bots_updates_only_the_human_accounts()
    {
        var a = await Store.CreateAccountAsync();
        var b = await Store.CreateAccountAsync();
        var match = new MatchRecord
        {
            Key = "g1",
            Mode = OnlineGameMode.FourUser,
            GameClass = "A",
            Players =
            [
                new() { Seat = PlayerType.PlayerOne, UserId = "bot-1", IsBot = true, Place = 0, TrophyDelta = 30, Outcome = MatchOutcome.Win },
                new() { Seat = PlayerType.PlayerTwo, UserId = a.UserId, Place = 1, TrophyDelta = 10, Coins = 50 },
                new() { Seat = PlayerType.PlayerThree, UserId = b.UserId, Place = 3, TrophyDelta = -10, Outcome = MatchOutcome.Loss },
                new() { Seat = PlayerType.PlayerFour, UserId = "bot-2", IsBot = true, Place = 2 },
            ],
        };

        Assert.True(await Store.RecordMatchAsync(match));

        Assert.Null(await Store.GetAccountAsync("bot-1"));
        var accA = (await Store.GetAccountAsync(a.UserId))!;
        // This player came second with no Outcome set: the 10 trophies count, but wins, losses and
        // draws stay untouched.
        Assert.Equal((10L, 0L, 0L, 0L), (accA.Trophy, accA.Wins, accA.Losts, accA.Draws));
        Assert.Equal(1, (await Store.GetAccountAsync(b.UserId))!.Losts);
        var stored = (await Store.GetMatchAsync("g1"))!;
        Assert.Equal(OnlineGameMode.FourUser, stored.Mode);
        // Compares all four seats, bots included, in order, so the record has to return the
        // players in the seat order used above.
        Assert.Equal(match.Players, stored.Players);
    }

    /// <summary>
    /// Each case is a function of the two user ids because ids are generated when the test runs.
    /// The first argument is the winner, the second the loser, and each case breaks one rule of a
    /// valid duel.
    /// </summary>
    public static TheoryData<string, Func<string, string, MatchRecord>> BadMatches => new()
    {
        { "empty key", (a, b) => Duel("", a, b) },
        { "no players", (a, b) => Duel("bad", a, b) with { Players = [] } },
        { "seat twice", (a, b) => Duel("bad", a, b) with { Players = [.. Duel("bad", a, b).Players.Select(p => p with { Seat = PlayerType.PlayerOne })] } },
        { "player twice", (a, b) => Duel("bad", a, a) },
        { "seat without user", (a, b) => Duel("bad", a, "") },
    };

    [Theory]
    [MemberData(nameof(BadMatches))]
    public async Task Malformed_match_is_refused_and_changes_nothing(string why, Func<string, string, MatchRecord> make)
    {
        var a = await Store.CreateAccountAsync();
        var b = await Store.CreateAccountAsync();

        // ThrowsAsync wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail here.
        await Assert.ThrowsAsync<ArgumentException>(() => Store.RecordMatchAsync(make(a.UserId, b.UserId)));

        Assert.Null(await Store.GetMatchAsync("bad"));
        // In these cases a can only win and b can only lose, so a sum of zero means that neither
        // counter moved. A store that updated one player before finding the fault would show here.
        Assert.Equal(0, (await Store.GetAccountAsync(a.UserId))!.Wins + (await Store.GetAccountAsync(b.UserId))!.Losts);
        // The key stays free for the proper record.
        Assert.True(await Store.RecordMatchAsync(Duel("bad", a.UserId, b.UserId)), why);
    }

    [Fact]
    public async Task Concurrent_match_recordings_lose_no_update()
    {
        var a = await Store.CreateAccountAsync();
        var b = await Store.CreateAccountAsync();
        var c = await Store.CreateAccountAsync();
        const int matches = 40;
        var d = await Store.CreateAccountAsync();
        // The head start keeps a well above zero, where clamping would make the total depend on
        // the order of the matches. The loss goes to d so that the counts of b and c stay simple.
        Assert.True(await Store.RecordMatchAsync(Duel("start", a.UserId, d.UserId, trophy: 1000)));

        // Every match is submitted twice at once; A plays every match, from either seat.
        var attempts = Enumerable.Range(0, matches).SelectMany(i => new[] { i, i }).Select(i => Task.Run(() =>
        {
            // Even matches are won by a for 2 trophies against b; odd ones are lost by a for 1 to
            // c.
            var match = i % 2 == 0 ? Duel($"c{i}", a.UserId, b.UserId, trophy: 2) : Duel($"c{i}", c.UserId, a.UserId, trophy: 1);
            // Half of the matches between a and c list their players the other way round.
            // Transactions that locked account rows in list order could then deadlock, each
            // holding the row that the other one waits for.
            return Store.RecordMatchAsync(i % 4 == 1 ? match with { Players = [.. match.Players.Reverse()] } : match);
        }));
        // The query is lazy, so the tasks start when WhenAll enumerates it. Enumerating it a
        // second time would submit everything again.
        var results = await Task.WhenAll(attempts);

        Assert.Equal(matches, results.Count(r => r));
        var accA = (await Store.GetAccountAsync(a.UserId))!;
        var accB = (await Store.GetAccountAsync(b.UserId))!;
        var accC = (await Store.GetAccountAsync(c.UserId))!;
        // With 40 matches a wins 20 and loses 20: 1000 + 20 * 2 - 20 * 1 = 1020, which the formula
        // gives as 1000 + 40 - 20. Wins are 21 because of the opening match. Any lost update would
        // make a number fall short.
        Assert.Equal((1000L + matches - matches / 2, 1L + matches / 2, matches / 2L), (accA.Trophy, accA.Wins, accA.Losts));
        Assert.Equal((0L, matches / 2L), (accB.Trophy, accB.Losts));
        Assert.Equal((matches / 2L, matches / 2L), (accC.Trophy, accC.Wins));
    }

    [Fact]
    public async Task Writers_racing_on_a_just_opened_store_each_get_a_connection_of_their_own()
    {
        // Every round reopens the store, so all its writers ask for a new connection at the same
        // moment; two of them handed one connection would meet inside each other's transaction.
        const int rounds = 40;
        const int writers = 12;
        var a = await Store.CreateAccountAsync();
        var b = await Store.CreateAccountAsync();
        // A capacity of 40 * 12 = 480 is twice the 240 picks that can happen, so the server has
        // room throughout.
        await Store.RegisterGameServerAsync("http://127.0.0.1:5101", capacity: rounds * writers);
        // Uses real time because the manual clock stands still. On a slow machine the loop stops
        // early, and played counts the finished rounds so that the totals below still fit.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        var played = 0;
        for (var round = 0; round < rounds && DateTime.UtcNow < deadline; round++, played++)
        {
            await ReopenAsync();
            // Holds all writers at one gate. Without RunContinuationsAsynchronously, SetResult
            // could run the waiting writers one after another on this thread, and the race would
            // be lost.
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var attempts = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
            {
                await start.Task;
                return w % 2 == 0
                    ? await Store.RecordMatchAsync(Duel($"r{round}w{w}", a.UserId, b.UserId, trophy: 1))
                    : await Store.PickGameServerAsync(TimeSpan.FromHours(1)) is not null;
            })).ToList();
            // ToList has already started the tasks; left lazy, they would be created only by
            // WhenAll, after the gate was open.
            start.SetResult();
            Assert.All(await Task.WhenAll(attempts), Assert.True);
        }

        // Six of the twelve writers record a match in each round, so 40 full rounds give 240
        // matches, and as many picks.
        var matches = played * writers / 2;
        var accA = (await Store.GetAccountAsync(a.UserId))!;
        Assert.Equal(((long)matches, (long)matches), (accA.Trophy, accA.Wins));
        Assert.Equal(matches, (await Store.GetAccountAsync(b.UserId))!.Losts);
        Assert.Equal(played * writers / 2, (await Store.ListLiveGameServersAsync(TimeSpan.FromHours(1))).Single().ActiveMatches);
    }

    // ----- game-server registry -----

    [Fact]
    public async Task Game_servers_are_live_while_their_heartbeat_is_fresh()
    {
        // Timeline for this limit: both servers beat at 0 s, only 5101 beats at 10 s, and the list
        // is read at 20 s. By then 5102 is 20 s old and drops out, while 5101 is 10 s old and
        // stays.
        var maxAge = TimeSpan.FromSeconds(15);
        await Store.RegisterGameServerAsync("http://127.0.0.1:5101", 100);
        await Store.RegisterGameServerAsync("http://127.0.0.1:5102", 50);
        Assert.True(await Store.HeartbeatGameServerAsync("http://127.0.0.1:5101", 40));
        Assert.True(await Store.HeartbeatGameServerAsync("http://127.0.0.1:5102", 10));

        var live = await Store.ListLiveGameServersAsync(maxAge);
        // The less loaded server comes first, 10 of 50 before 40 of 100, although it was
        // registered second.
        Assert.Equal(["http://127.0.0.1:5102", "http://127.0.0.1:5101"], live.Select(s => s.Address));
        Assert.Equal((50, 10), (live[0].Capacity, live[0].ActiveMatches));

        Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.True(await Store.HeartbeatGameServerAsync("http://127.0.0.1:5101", 41));
        Clock.Advance(TimeSpan.FromSeconds(10));
        live = await Store.ListLiveGameServersAsync(maxAge);
        Assert.Equal(["http://127.0.0.1:5101"], live.Select(s => s.Address));
        Assert.Equal(s_Start.AddSeconds(10), live[0].HeartbeatAt);

        // A restarted server registers again: one row, fresh heartbeat, no matches.
        await Store.RegisterGameServerAsync("http://127.0.0.1:5102", 60);
        live = await Store.ListLiveGameServersAsync(maxAge);
        Assert.Equal(2, live.Count);
        Assert.Equal(("http://127.0.0.1:5102", 60, 0), (live[0].Address, live[0].Capacity, live[0].ActiveMatches));

        Assert.True(await Store.UnregisterGameServerAsync("http://127.0.0.1:5101"));
        Assert.False(await Store.UnregisterGameServerAsync("http://127.0.0.1:5101"));
        // A heartbeat does not bring back a removed server. The false tells it that it is no
        // longer registered.
        Assert.False(await Store.HeartbeatGameServerAsync("http://127.0.0.1:5101", 1));
        Assert.Equal(["http://127.0.0.1:5102"], (await Store.ListLiveGameServersAsync(maxAge)).Select(s => s.Address));
    }

    [Fact]
    public async Task Picking_a_game_server_spreads_matches_by_capacity_even_in_a_burst()
    {
        var maxAge = TimeSpan.FromSeconds(15);
        // With no live server the answer is null, which callers must handle.
        Assert.Null(await Store.PickGameServerAsync(maxAge));
        // The largest capacity of all, but its heartbeat is a minute old when picking starts, so
        // it must get nothing.
        await Store.RegisterGameServerAsync("http://stale:1", 1000);
        Clock.Advance(TimeSpan.FromMinutes(1));
        await Store.RegisterGameServerAsync("http://big:1", 20);
        await Store.RegisterGameServerAsync("http://small:1", 10);

        // Thirty picks at once for 20 + 10 places, so both servers fill exactly. Each pick has to
        // choose and count in one atomic step; two picks reading the same tally would upset the
        // split.
        var picks = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => Task.Run(() => Store.PickGameServerAsync(maxAge))));

        Assert.Equal(20, picks.Count(p => p!.Address == "http://big:1"));
        Assert.Equal(10, picks.Count(p => p!.Address == "http://small:1"));
        var live = await Store.ListLiveGameServersAsync(maxAge);
        // Sorted by address here because two full servers are equally loaded and their order is
        // not part of the rule.
        Assert.Equal([("http://big:1", 20), ("http://small:1", 10)], live.Select(s => (s.Address, s.ActiveMatches)).OrderBy(x => x.Item1));
        // A heartbeat carries the server's own count and replaces the lobby's tally.
        Assert.True(await Store.HeartbeatGameServerAsync("http://big:1", 2));
        // The heartbeat put the big server at 2 of 20 while the small one is at 10 of 10, so the
        // next match goes to the big one.
        Assert.Equal("http://big:1", (await Store.PickGameServerAsync(maxAge))!.Address);
    }

    [Theory]
    [InlineData("", 10)]
    [InlineData("  ", 10)]
    [InlineData("http://127.0.0.1:5101", 0)]
    public async Task Game_server_registration_refuses_bad_values(string address, int capacity)
    {
        // ThrowsAnyAsync also accepts derived types, such as ArgumentOutOfRangeException for the
        // zero capacity.
        await Assert.ThrowsAnyAsync<ArgumentException>(() => Store.RegisterGameServerAsync(address, capacity));
        Assert.Empty(await Store.ListLiveGameServersAsync(TimeSpan.FromDays(1)));
    }

    // ----- settings, restart, schema -----

    [Fact]
    public async Task Settings_are_set_replaced_and_deleted()
    {
        // A setting that was never written reads as null, so callers can tell it from one set to
        // an empty text.
        Assert.Null(await Store.GetSettingAsync("season"));
        await Store.SetSettingAsync("season", "3");
        await Store.SetSettingAsync("season", "4");
        await Store.SetSettingAsync("maintenance", "false");
        Assert.Equal("4", await Store.GetSettingAsync("season"));

        Assert.True(await Store.DeleteSettingAsync("season"));
        // The second delete finds no row and says so with false, and the other key must survive
        // both.
        Assert.False(await Store.DeleteSettingAsync("season"));
        Assert.Null(await Store.GetSettingAsync("season"));
        Assert.Equal("false", await Store.GetSettingAsync("maintenance"));
    }

    [Fact]
    public async Task A_restart_loses_nothing()
    {
        var a = await Store.CreateAccountAsync();
        var b = await Store.CreateAccountAsync();
        await Store.SetNameAsync(a.UserId, "Nima");
        await Store.RecordMatchAsync(Duel("r1", a.UserId, b.UserId));
        await Store.ExtendBoostAsync(b.UserId, BoostType.Trophy, TimeSpan.FromDays(1));
        await Store.RegisterGameServerAsync("http://10.0.0.5:5080", 200);
        await Store.SetSettingAsync("season", "7");
        var before = (await Store.GetAccountAsync(a.UserId), await Store.GetAccountAsync(b.UserId));

        await ReopenAsync();

        // Needs the comparer because ChatPacks is a collection, which record equality would not
        // compare by its elements.
        Assert.Equal(before, (await Store.GetAccountAsync(a.UserId), await Store.GetAccountAsync(b.UserId)), AccountComparer.Instance);
        Assert.True(await Store.VerifyTokenAsync(a.UserId, a.Token));
        Assert.True(await Store.VerifyTokenAsync(b.UserId, b.Token));
        Assert.NotNull(await Store.GetMatchAsync("r1"));
        // Used match keys outlive the restart too, so a result resent afterwards is still not
        // applied twice.
        Assert.False(await Store.RecordMatchAsync(Duel("r1", a.UserId, b.UserId)));
        Assert.Equal("7", await Store.GetSettingAsync("season"));
        Assert.Single(await Store.ListLiveGameServersAsync(TimeSpan.FromMinutes(1)));
        Assert.Equal(Schema.LatestVersion, Store.SchemaVersion);
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_refused_clearly()
    {
        // Closed first so that the planted version is met by a store that is just opening, which
        // is when the schema is checked.
        await Store.DisposeAsync();
        await ExecuteRawAsync("INSERT INTO schema_version (version, applied_at) VALUES (999, 0)");

        var ex = await Assert.ThrowsAsync<InvalidOperationException>(() => OpenStoreAsync(Clock));
        Assert.Contains("schema version 999", ex.Message);

        await ExecuteRawAsync("DELETE FROM schema_version WHERE version = 999");
        // The bad row has to go before this, or opening would fail again. ReopenAsync also
        // disposes the store that was closed above, so DisposeAsync must bear a second call.
        await ReopenAsync();
        Assert.Equal(Schema.LatestVersion, Store.SchemaVersion);
    }

    [Fact]
    public async Task Servers_starting_at_once_on_an_empty_database_migrate_it_once()
    {
        await Store.DisposeAsync();
        // Takes the database back to empty, version table included. A table added by a new schema
        // version must be dropped here as well, or the migration will find it already there.
        await ExecuteRawAsync(UndoQuestsSql + "DROP TABLE rewards; DROP TABLE season_top; DROP TABLE seasons; DROP TABLE player_states; DROP TABLE match_players; DROP TABLE matches; DROP TABLE accounts; DROP TABLE game_servers; DROP TABLE settings; DROP TABLE schema_version");

        // Four stores race to migrate. Each must open without error, whether it did the work or
        // waited for another to finish it.
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => OpenStoreAsync(Clock))));
        try
        {
            Assert.All(stores, s => Assert.Equal(Schema.LatestVersion, s.SchemaVersion));
            var a = await stores[0].CreateAccountAsync();
            // Created through one store and verified through another, so they share one working
            // schema.
            Assert.True(await stores[3].VerifyTokenAsync(a.UserId, a.Token));
        }
        finally
        {
            foreach (var s in stores) await s.DisposeAsync();
        }
        await ReopenAsync();
    }
    [Fact]
    public async Task An_older_database_is_upgraded_and_keeps_its_rows()
    {
        var a = await Store.CreateAccountAsync();
        // The opponent has no account; the match is still recorded and a gets the win, which is
        // checked after the upgrade.
        await Store.RecordMatchAsync(Duel("old", a.UserId, "someone-else"));
        await Store.DisposeAsync();
        // Back to the first schema version: the uploaded-state table came with version 2, the name keys
        // and contact columns with version 3, the seasons, rewards and ranking indexes with version 4.
        await ExecuteRawAsync(UndoSeasonsSql +
            "DROP TABLE player_states; DROP INDEX accounts_name_key; ALTER TABLE accounts DROP COLUMN name_key; " +
            "ALTER TABLE accounts DROP COLUMN email; ALTER TABLE accounts DROP COLUMN phone; " +
            "CREATE UNIQUE INDEX accounts_name ON accounts (name) WHERE name <> ''; DELETE FROM schema_version WHERE version >= 2");

        // Opening the store runs the upgrade from version 1 to the latest. The SQL above must undo
        // exactly what the later versions add, or a migration step will fail here.
        await ReopenAsync();

        Assert.Equal(Schema.LatestVersion, Store.SchemaVersion);
        Assert.Equal(1, (await Store.GetAccountAsync(a.UserId))!.Wins);
        Assert.True(await Store.VerifyTokenAsync(a.UserId, a.Token));
        // Works only if the upgrade has created the player_states table again.
        Assert.True(await Store.SavePlayerStateAsync(a.UserId, new PlayerStateUpload { State = "{}" }));
    }

    /// <summary>
    /// Between them these hold both kinds of quote, statement ends, SQL comment marks, LIKE
    /// wildcards, several styles of parameter marker, control characters, and text outside ASCII,
    /// some of it needing surrogate pairs.
    /// </summary>
    public static TheoryData<string> HostileStrings => new()
    {
        "O'Brien",
        "'; DROP TABLE accounts; --",
        "\"; DELETE FROM settings WHERE '1'='1",
        "Robert'); DROP TABLE matches;--",
        "سلام دنیا، بازی ۱۲۳",
        "😀👍🏽 emoji",
        "back\\slash %_ wildcards @u $1 ?",
        "line\nbreak\ttab",
    };

    /// <summary>
    /// Puts the text in each role where the store takes free text: name, market, setting key and
    /// value, match key and class, server address. Reading it back by the same text shows that
    /// lookups match it literally.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileStrings))]
    public async Task Hostile_strings_are_stored_verbatim(string text)
    {
        var a = await Store.CreateAccountAsync();
        var b = await Store.CreateAccountAsync();

        Assert.True(await Store.SetNameAsync(a.UserId, text));
        Assert.True(await Store.RecordLoginAsync(a.UserId, 1, text));
        await Store.SetSettingAsync(text, text);
        Assert.True(await Store.RecordMatchAsync(Duel(text, a.UserId, b.UserId) with { GameClass = text }));
        await Store.RegisterGameServerAsync(text, 1);
        await ReopenAsync();

        var account = (await Store.GetAccountAsync(a.UserId))!;
        Assert.Equal((text, text), (account.Name, account.Market));
        Assert.Equal(a.UserId, (await Store.FindAccountByNameAsync(text))!.UserId);
        Assert.Equal(text, await Store.GetSettingAsync(text));
        Assert.Equal(text, (await Store.GetMatchAsync(text))!.GameClass);
        Assert.Equal(text, (await Store.ListLiveGameServersAsync(TimeSpan.FromMinutes(1))).Single().Address);
        // Reading the other account would fail if one of the strings had run as SQL and dropped or
        // emptied the table.
        Assert.NotNull(await Store.GetAccountAsync(b.UserId));
        Assert.False(await Store.VerifyTokenAsync(a.UserId, text));
    }

    /// <summary>Accounts compared by value, chat packs element by element.</summary>
    private sealed class AccountComparer : IEqualityComparer<(Account?, Account?)>
    {
        public static readonly AccountComparer Instance = new();

        public bool Equals((Account?, Account?) x, (Account?, Account?) y) => Same(x.Item1, y.Item1) && Same(x.Item2, y.Item2);

        private static readonly int[] s_NoPacks = [];

        /// <summary>
        /// Two nulls count as different, so the restart test cannot pass by losing an account on
        /// both sides. Packs are compared by element, then both copies get the same array instance,
        /// so that record equality covers just the remaining members.
        /// </summary>
        private static bool Same(Account? x, Account? y) =>
            x is not null && y is not null && x.ChatPacks.SequenceEqual(y.ChatPacks)
            && x with { ChatPacks = s_NoPacks } == y with { ChatPacks = s_NoPacks };

        /// <summary>
        /// A constant satisfies the contract that equal values share a hash code. It would only be
        /// slow in a hash table.
        /// </summary>
        public int GetHashCode((Account?, Account?) obj) => 0;
    }
}
