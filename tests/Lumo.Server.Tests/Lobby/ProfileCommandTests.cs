/*
 * Sends the profile commands to a running server and then reads that server's own store, so both
 * the reply and what was kept are checked. The tests live in an abstract class that takes the
 * database, and two sealed classes run the same tests on SQLite and PostgreSQL. InitializeAsync
 * has to start the server, with low recovery limits, before Server or Store is used. The larger
 * theories take rows in which a null refusal means success. Recovery tests start from
 * ProtectedPlayerAsync, and state tests start from SignedState, whose payload small helpers then
 * spoil.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.Server.Lobby;
using Lumo.Server.Store;

namespace Lumo.Server.Tests.Lobby;

/// <summary>The profile commands on a real server over SQLite.</summary>
public sealed class ProfileCommandsOnSqliteTests() : ProfileCommandBehaviour(TestDatabase.Sqlite);

/// <summary>The profile commands on a real server over PostgreSQL (a schema of its own).</summary>
public sealed class ProfileCommandsOnPostgresTests() : ProfileCommandBehaviour(TestDatabase.Postgres);

/// <summary>
/// "changeName", "changePassword", "recoverLogin", "changeAvatar" and "setState" over real
/// connections to a real server, each refusal checked against what the store then holds.
/// </summary>
public abstract class ProfileCommandBehaviour(TestDatabase database) : LobbySuite(database)
{
    /// <summary>
    /// Wrong guesses one name may take before recoverLogin is held back. The value goes both to the
    /// server and into the test loops, so the two cannot drift apart.
    /// </summary>
    private const int NAME_BURST = 3;
    /// <summary>
    /// Must stay above NAME_BURST with room to spare. The test that spends one name's allowance
    /// sends 3 guesses, 1 held-back try and 1 success from the same address, which is 5 calls at
    /// most, below 6.
    /// </summary>
    private const int ADDRESS_BURST = 6;
    /// <summary>
    /// The oversized case puts this many letters inside 10 characters of JSON, so 4106 bytes of
    /// state meet a limit of 4096.
    /// </summary>
    private const int MAX_STATE_BYTES = 4096;
    /// <summary>
    /// Needs lower-case letters, because one recovery case types it in capitals and expects a
    /// refusal. It is also searched for in the stored hash and in the log, so it must not be a text
    /// that turns up there by chance.
    /// </summary>
    private const string PASSWORD = "secret-pass-42";

    /// <summary>
    /// Looked up on the running server at each use, so it works only once InitializeAsync has
    /// finished.
    /// </summary>
    private IGameStore Store => Server.Host.Store;

    /// <summary>
    /// The low iteration count keeps hashing quick, and it shows up again in the hash prefix that
    /// the changePassword test expects. Numbers are written in the invariant culture so that the
    /// configuration reads the same on a machine with other regional settings.
    /// </summary>
    public override Task InitializeAsync() => StartServerAsync(new()
    {
        ["Accounts:PasswordIterations"] = "1000",
        ["Accounts:RecoverPerNameBurst"] = NAME_BURST.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Accounts:RecoverPerAddressBurst"] = ADDRESS_BURST.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Accounts:MaxStateBytes"] = MAX_STATE_BYTES.ToString(System.Globalization.CultureInfo.InvariantCulture),
    });

    // ----- changeName -----

    public static TheoryData<string, string?, string, string?> NameCases => new()
    {
        // case, name another player holds, name asked for, refusal (null: accepted)
        { "good", null, "سارا_۱۲", null },
        { "good after trimming", null, "  Kamran Ahmadi  ", null },
        { "taken as written", "Sara Ahmadi", "Sara Ahmadi", ProfileCommands.NameTaken },
        { "taken in another case", "Sara Ahmadi", "sARA aHMADI", ProfileCommands.NameTaken },
        { "taken with alef madda", "آرمان", "ارمان", ProfileCommands.NameTaken },
        { "taken with a zero-width non-joiner", "سیدمهرداد", "سید\u200Cمهرداد", ProfileCommands.NameTaken },
        { "taken with bidirectional marks", "Roya Nik", "\u200FRoya\u202A Nik\u202C", ProfileCommands.NameTaken },
        { "taken with Arabic kaf and yeh", "کیمیا", "كيميا", ProfileCommands.NameTaken },
        { "taken with a Cyrillic a", "Kamran", "K\u0430mran", ProfileCommands.NameTaken },
        { "taken with Persian digits", "ali1234", "ALI۱۲۳۴", ProfileCommands.NameTaken },
        { "taken with a doubled space", "Sara Ahmadi", "Sara   Ahmadi", ProfileCommands.NameTaken },
        { "taken with a kashida", "سارا", "ســارا", ProfileCommands.NameTaken },
        { "a different name is free", "Sara Ahmadi", "Sara Ahmadia", null },
        { "no four name characters together", null, "ab!cd!ef", ProfileCommands.InvalidName },
        { "zeros only", null, "00000", ProfileCommands.InvalidName },
        { "a control character", null, "Sara\u0000Ahmadi", ProfileCommands.InvalidName },
        { "a line break", null, "Sara\nAhmadi", ProfileCommands.InvalidName },
        { "too long", null, new string('a', 25), ProfileCommands.InvalidName },
        { "only invisible characters", null, "\u200C\u200C\u200C\u200C\u200C", ProfileCommands.InvalidName },
        { "blocked word", null, "SuperAdmin", ProfileCommands.BlockedName },
        { "blocked word split by an invisible character", null, "Ad\u200Cmin_x1", ProfileCommands.BlockedName },
        { "blocked word split by underscores", null, "a_d_m_i_n_99", ProfileCommands.BlockedName },
        { "blocked Persian word", null, "مدیر بازی", ProfileCommands.BlockedName },
    };

    /// <summary>
    /// Each row runs on a new, unnamed player, so an accepted name is a free first one and coins
    /// play no part. The case text only travels along in the compared tuples, where it tells which
    /// row failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(NameCases))]
    public async Task ChangeName_takes_a_free_valid_name_and_refuses_the_rest(string why, string? held, string asked, string? refusal)
    {
        var player = await PlayerAsync();
        if (held is not null)
        {
            // The other player takes the name through the command itself, so whatever the server
            // keeps for comparing names is written by the code under test.
            var other = await PlayerAsync();
            AssertOk(await other.CallAsync("changeName", new { name = held }));
        }

        var reply = await player.CallAsync("changeName", new { name = asked });

        // The account is read back from the store, because a correct reply alone would not show
        // that the name was kept or left alone.
        var account = (await Store.GetAccountAsync(player.UserId))!;
        if (refusal is null)
        {
            AssertOk(reply);
            // Only the outer blanks go: "  Kamran Ahmadi  " is kept as "Kamran Ahmadi", while
            // Persian letters and digits stay as typed.
            Assert.Equal((why, asked.Trim()), (why, account.Name));
        }
        else
        {
            AssertRefused(reply, refusal);
            // A new account has an empty name, so an empty name here means the refused request
            // wrote nothing.
            Assert.Equal((why, ""), (why, account.Name));
        }
    }

    /// <summary>
    /// The rows are a name of the wrong type, a missing name, and a payload that is a bare text
    /// instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":42}")]
    [InlineData("{}")]
    [InlineData("\"Sara Ahmadi\"")]
    public async Task ChangeName_without_a_name_text_is_a_bad_request(string payload)
    {
        var player = await PlayerAsync();
        // The whole event array is written by hand, since the payload must reach the server in
        // exactly this malformed shape.
        AssertRefused(await player.CallRawAsync("[\"changeName\"," + payload + "]"), LobbyReply.BadRequest);
        Assert.Equal("", (await Store.GetAccountAsync(player.UserId))!.Name);
    }

    /// <summary>
    /// Follows one account through three names. The balance goes from unknown to price + 5000, then
    /// to 5000 after the one paid change, and stays there when the last change is refused.
    /// </summary>
    [Fact]
    public async Task The_first_name_is_free_and_each_later_one_costs_the_price_from_the_uploaded_coins()
    {
        // Taken from the running server's options, so the sums below follow a changed price. The
        // last refusal needs a price above 5000.
        var price = Server.Host.Options<AccountsOptions>().NameChangePrice;
        var player = await PlayerAsync();

        // Nothing uploaded, no coins known: the first name is still free.
        AssertOk(await player.CallAsync("changeName", new { name = "First Name" }));
        // No state has been uploaded yet, so there is no balance to pay from and the second name
        // is refused.
        AssertRefused(await player.CallAsync("changeName", new { name = "Second Name" }), ProfileCommands.NotEnoughCoins);

        // The JSON says 1 coin while the figure beside it says price + 5000. The paid change below
        // succeeds, which shows that the figure is what counts as the balance.
        AssertOk(await player.CallAsync("setState", SignedState(Server, "{\"coins\":1}", coins: price + 5000)));
        AssertOk(await player.CallAsync("changeName", new { name = "Second Name" }));
        // price + 5000 less one price leaves 5000, so the free first name was not charged
        // afterwards.
        Assert.Equal(5000, (await Store.GetPlayerStateAsync(player.UserId))!.Coins);

        // The remaining 5000 do not cover the price. The two checks after this show that a refusal
        // changes neither the name nor the coins.
        AssertRefused(await player.CallAsync("changeName", new { name = "Third Name" }), ProfileCommands.NotEnoughCoins);
        Assert.Equal("Second Name", (await Store.GetAccountAsync(player.UserId))!.Name);
        Assert.Equal(5000, (await Store.GetPlayerStateAsync(player.UserId))!.Coins);
    }

    /// <summary>
    /// Covers the race in which both requests read the balance before either has paid. The coins
    /// are enough for one change and a half, so exactly one may pass.
    /// </summary>
    [Fact]
    public async Task Two_name_changes_at_once_are_paid_one_after_the_other()
    {
        var price = Server.Host.Options<AccountsOptions>().NameChangePrice;
        var player = await PlayerAsync();
        // Uses up the free first name, so that both of the later requests have to pay.
        AssertOk(await player.CallAsync("changeName", new { name = "Named Once" }));
        AssertOk(await player.CallAsync("setState", SignedState(Server, "{}", coins: price + price / 2)));
        // A second connection of the same account asks at the same moment.
        var twin = await TwinAsync(player);

        // Which request wins is not fixed, so the checks below count outcomes instead of naming a
        // winner.
        var replies = await Task.WhenAll(
            player.CallAsync("changeName", new { name = "Paid Name One" }),
            twin.CallAsync("changeName", new { name = "Paid Name Two" }));

        Assert.Single(replies, r => r.GetProperty("ok").GetBoolean());
        AssertRefused(Assert.Single(replies, r => !r.GetProperty("ok").GetBoolean()), ProfileCommands.NotEnoughCoins);
        // One payment out of price + price / 2 leaves price / 2. A second payment, or a charge for
        // the refused request, would show here.
        Assert.Equal(price / 2, (await Store.GetPlayerStateAsync(player.UserId))!.Coins);
    }

    /// <summary>
    /// Covers the race in which several players find the name free before any of them has stored
    /// it.
    /// </summary>
    [Fact]
    public async Task Two_players_asking_for_one_name_at_once_get_it_once()
    {
        var players = new[] { await PlayerAsync(), await PlayerAsync(), await PlayerAsync() };
        // The middle player asks in another case, so a check on the exact text alone would let two
        // of them through.
        var replies = await Task.WhenAll(players.Select((p, i) => p.CallAsync("changeName", new { name = i == 1 ? "SAME name" : "Same Name" })));

        Assert.Single(replies, r => r.GetProperty("ok").GetBoolean());
        Assert.All(replies.Where(r => !r.GetProperty("ok").GetBoolean()), r => AssertRefused(r, ProfileCommands.NameTaken));
        // Counts the named accounts in the store as well, since the replies could report one
        // winner while two names were written.
        var named = new List<string>();
        foreach (var p in players)
            if ((await Store.GetAccountAsync(p.UserId))!.Name.Length > 0) named.Add(p.UserId);
        Assert.Single(named);
    }

    // ----- changePassword -----

    public static TheoryData<string, JsonObject, string?, RecoveryContact?> PasswordCases => new()
    {
        // case, payload, refusal (null: accepted), contact stored after it
        { "password only", new JsonObject { ["password"] = PASSWORD }, null, new RecoveryContact(null, null) },
        { "with e-mail and phone", new JsonObject { ["password"] = PASSWORD, ["email"] = "sara.ahmadi@example.com", ["phone"] = "09123456789" },
            null, new RecoveryContact("sara.ahmadi@example.com", "9123456789") },
        { "phone as the game sends it", new JsonObject { ["password"] = PASSWORD, ["phone"] = "9123456789" }, null, new RecoveryContact(null, "9123456789") },
        { "empty e-mail counts as none", new JsonObject { ["password"] = PASSWORD, ["email"] = "" }, null, new RecoveryContact(null, null) },
        { "short password", new JsonObject { ["password"] = "12345" }, ProfileCommands.InvalidPassword, null },
        { "too long password", new JsonObject { ["password"] = new string('p', 129) }, ProfileCommands.InvalidPassword, null },
        { "e-mail starting upper case", new JsonObject { ["password"] = PASSWORD, ["email"] = "Sara@example.com" }, ProfileCommands.InvalidEmail, null },
        { "e-mail without a domain", new JsonObject { ["password"] = PASSWORD, ["email"] = "sara@" }, ProfileCommands.InvalidEmail, null },
        { "ten-digit phone", new JsonObject { ["password"] = PASSWORD, ["phone"] = "0912345678" }, ProfileCommands.InvalidPhone, null },
        { "phone with letters", new JsonObject { ["password"] = PASSWORD, ["phone"] = "0912345678x" }, ProfileCommands.InvalidPhone, null },
        { "password not a text", new JsonObject { ["password"] = 123456789 }, LobbyReply.BadRequest, null },
        { "e-mail not a text", new JsonObject { ["password"] = PASSWORD, ["email"] = 5 }, LobbyReply.BadRequest, null },
    };

    /// <summary>
    /// A phone is kept without its leading zero, so "09123456789" and "9123456789" both end as
    /// "9123456789", while "0912345678" is one digit short and refused. An empty e-mail is kept as
    /// null. In refused rows the contact is null and is not looked at.
    /// </summary>
    [Theory]
    [MemberData(nameof(PasswordCases))]
    public async Task ChangePassword_stores_a_salted_slow_hash_with_the_checked_contact(string why, JsonObject payload, string? refusal, RecoveryContact? contact)
    {
        var player = await PlayerAsync();
        var reply = await player.CallAsync("changePassword", payload);

        var account = (await Store.GetAccountAsync(player.UserId))!;
        var hash = await Store.GetPasswordHashAsync(player.UserId);
        if (refusal is not null)
        {
            AssertRefused(reply, refusal);
            // Checks the flag and the hash together, so a refusal over the e-mail or phone must
            // not leave the password behind.
            Assert.Equal((why, false, (string?)null), (why, account.HasPassword, hash));
            return;
        }
        AssertOk(reply);
        Assert.True(account.HasPassword, why);
        Assert.Equal(contact, await Store.GetRecoveryContactAsync(player.UserId));
        // The 1000 is the iteration count set in InitializeAsync, so this also shows that the
        // setting reaches the hashing. Change both together.
        Assert.StartsWith("pbkdf2-sha256$1000$", hash);
        Assert.DoesNotContain(PASSWORD, hash);
        // A password that was merely encoded would pass the plain search above, so its Base64 form
        // is searched for too.
        Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(PASSWORD)), hash);
    }

    /// <summary>
    /// Both accounts use the same password and the same iteration count, so the stored texts can
    /// differ only through a salt of their own.
    /// </summary>
    [Fact]
    public async Task The_same_password_of_two_players_is_stored_under_different_salts()
    {
        var a = await PlayerAsync();
        var b = await PlayerAsync();
        AssertOk(await a.CallAsync("changePassword", new { password = PASSWORD }));
        AssertOk(await b.CallAsync("changePassword", new { password = PASSWORD }));
        Assert.NotEqual(await Store.GetPasswordHashAsync(a.UserId), await Store.GetPasswordHashAsync(b.UserId));
    }

    // ----- recoverLogin -----

    private async Task<LobbyTestClient> ProtectedPlayerAsync(string name)
    {
        // Gives the account both things that recoverLogin asks for. The name is the account's
        // first, so no coins have to be uploaded.
        var player = await PlayerAsync();
        AssertOk(await player.CallAsync("changeName", new { name }));
        AssertOk(await player.CallAsync("changePassword", new { password = PASSWORD }));
        return player;
    }

    /// <summary>
    /// The rows run against an owner called "Recover Me" and a second account that has a name but
    /// no password. A wrong password, an unknown name and an account without a password share one
    /// refusal, so the reply does not tell them apart.
    /// </summary>
    public static TheoryData<string, string, string, string?> RecoverCases => new()
    {
        // case, name typed, password typed, refusal (null: recovered)
        { "name and password", "Recover Me", PASSWORD, null },
        { "name typed in another case with look-alike spacing", "  recover\u200C   ME ", PASSWORD, null },
        { "wrong password", "Recover Me", PASSWORD + "x", ProfileCommands.WrongNameOrPassword },
        { "password of another case", "Recover Me", PASSWORD.ToUpperInvariant(), ProfileCommands.WrongNameOrPassword },
        { "unknown name", "Nobody Here", PASSWORD, ProfileCommands.WrongNameOrPassword },
        { "account without a password", "No Password", PASSWORD, ProfileCommands.WrongNameOrPassword },
        { "empty name", "", PASSWORD, ProfileCommands.WrongNameOrPassword },
    };

    /// <summary>
    /// The second row must find the owner although it is typed with outer blanks, other capitals, a
    /// zero-width character and three spaces: names are looked up in the same loose way in which
    /// changeName compares them.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecoverCases))]
    public async Task RecoverLogin_answers_the_account_only_for_its_name_and_password(string why, string name, string password, string? refusal)
    {
        var owner = await ProtectedPlayerAsync("Recover Me");
        // Exists for the "No Password" row: the name is found, but there is no hash to check the
        // typed password against.
        var unprotected = await PlayerAsync();
        AssertOk(await unprotected.CallAsync("changeName", new { name = "No Password" }));
        // Recovery is asked for by a third account on its own connection, as a newly installed
        // game would do it.
        var device = await PlayerAsync();

        var reply = await device.CallAsync("recoverLogin", new { username = name, password });

        if (refusal is not null)
        {
            AssertRefused(reply, refusal);
            // A refusal must not carry account data, not even an empty object.
            Assert.False(reply.TryGetProperty("data", out _), why);
            Assert.True(await Store.VerifyTokenAsync(owner.UserId, owner.Token), "a refused recovery leaves the token working");
            return;
        }
        AssertOk(reply);
        var data = reply.GetProperty("data");
        Assert.Equal(owner.UserId, data.GetProperty("user_id").GetString());
        Assert.Equal("Recover Me", data.GetProperty("name").GetString());
        // The token is checked against the owner's id, not the asking device's, because the device
        // is to go on as the owner.
        Assert.True(await Store.VerifyTokenAsync(owner.UserId, data.GetProperty("token").GetString()!));
    }

    /// <summary>
    /// The calls cover a missing password, a numeric user name and an array as payload. No account
    /// called "Recover Me" is set up, since the shape is refused before a name matters.
    /// </summary>
    [Fact]
    public async Task RecoverLogin_with_a_missing_or_malformed_field_is_a_bad_request()
    {
        var device = await PlayerAsync();
        AssertRefused(await device.CallAsync("recoverLogin", new { username = "Recover Me" }), LobbyReply.BadRequest);
        AssertRefused(await device.CallAsync("recoverLogin", new JsonObject { ["username"] = 7, ["password"] = PASSWORD }), LobbyReply.BadRequest);
        AssertRefused(await device.CallRawAsync("[\"recoverLogin\",[1,2]]"), LobbyReply.BadRequest);
    }

    /// <summary>
    /// The allowance belongs to the name, not to the connection. It is spent by one player and then
    /// found spent by another, who even knows the password.
    /// </summary>
    [Fact]
    public async Task Guessing_one_name_is_held_back_for_every_connection()
    {
        var owner = await ProtectedPlayerAsync("Guess Target");
        var guesser = await PlayerAsync();
        // Each of these guesses is still answered as a wrong password, which shows that the limit
        // starts only after NAME_BURST tries.
        for (var i = 0; i < NAME_BURST; i++)
            AssertRefused(await guesser.CallAsync("recoverLogin", new { username = "Guess Target", password = "guess-" + i }), ProfileCommands.WrongNameOrPassword);

        // The right password now is held back too: the name's allowance is spent, whoever asks.
        var other = await PlayerAsync();
        // Typed with other capitals and a doubled space, which must count as the same name.
        // Otherwise each new spelling would bring a new allowance.
        AssertRefused(await other.CallAsync("recoverLogin", new { username = "guess  TARGET", password = PASSWORD }), LobbyReply.TooManyRequests);
        Assert.True(await Store.VerifyTokenAsync(owner.UserId, owner.Token));

        // Another name still answers from the same address.
        await ProtectedPlayerAsync("Other Target");
        AssertOk(await guesser.CallAsync("recoverLogin", new { username = "Other Target", password = PASSWORD }));
    }

    /// <summary>
    /// The allowance of an address is shared by all the names tried from it.
    /// </summary>
    [Fact]
    public async Task Guessing_from_one_address_is_held_back_across_names()
    {
        var guesser = await PlayerAsync();
        // The letters a to f make six different names, each tried once, so no name comes near its
        // own limit and only the address allowance is used up.
        for (var i = 0; i < ADDRESS_BURST; i++)
            AssertRefused(await guesser.CallAsync("recoverLogin", new { username = "Name Number " + (char)('a' + i), password = PASSWORD }),
                ProfileCommands.WrongNameOrPassword);
        await ProtectedPlayerAsync("Fresh Target");
        // The name was never tried and the password is right, so only the spent address allowance
        // can explain this refusal.
        AssertRefused(await guesser.CallAsync("recoverLogin", new { username = "Fresh Target", password = PASSWORD }), LobbyReply.TooManyRequests);
    }

    /// <summary>A connection from a given address, its commands run straight through the server's table.</summary>
    private sealed class DirectClient(System.Net.IPAddress address) : ILobbyClient
    {
        /// <summary>
        /// Built from the address alone, so two clients from one address would have the same id.
        /// The tests here use one client for each address.
        /// </summary>
        public string ConnectionId => "direct-" + address;
        /// <summary>
        /// This is the address the server sees for the session, which lets one test act from two
        /// addresses although its real connections share one.
        /// </summary>
        public System.Net.IPAddress? RemoteAddress => address;
        public bool IsConnected => true;
        /// <summary>
        /// Events sent to this client are dropped. Its tests look only at command results.
        /// </summary>
        public ValueTask EmitAsync(string evt, object? payload) => ValueTask.CompletedTask;
    }

    /// <summary>
    /// Turns the payload into JSON on the way in and the reply into JSON on the way out, so
    /// handlers get what a connection would give them and AssertOk and AssertRefused work
    /// unchanged.
    /// </summary>
    private async Task<JsonElement> DispatchAsync(LobbySession session, string command, object payload) =>
        JsonSerializer.SerializeToElement(await Server.Host.Connections.Commands.DispatchAsync(session, command, JsonSerializer.SerializeToElement(payload)));

    /// <summary>
    /// Returns a session that is already logged in. The address must be a valid IP text, as parsing
    /// throws otherwise.
    /// </summary>
    private async Task<LobbySession> SessionFromAsync(string address)
    {
        var session = new LobbySession(new DirectClient(System.Net.IPAddress.Parse(address)));
        // Registration has to come first, because its reply holds the id and token that the login
        // needs.
        var registered = await DispatchAsync(session, "register", new { dummy = "1" });
        AssertOk(await DispatchAsync(session, "login",
            new { token = registered.GetProperty("token").GetString(), user_id = registered.GetProperty("user_id").GetString(), version = 1 }));
        return session;
    }

    /// <summary>
    /// Shows the order of the two limits: an address that is already held back must not use up the
    /// allowance of the names it asks for. Otherwise one address could lock owners out of recovery.
    /// </summary>
    [Fact]
    public async Task An_address_held_back_spends_nothing_of_a_name_s_allowance()
    {
        await ProtectedPlayerAsync("Target Name");
        var guesser = await SessionFromAsync("203.0.113.7");
        for (var i = 0; i < ADDRESS_BURST; i++)
            AssertRefused(await DispatchAsync(guesser, "recoverLogin", new { username = "Decoy " + (char)('a' + i), password = PASSWORD }),
                ProfileCommands.WrongNameOrPassword);
        // Five tries, two more than the name allows. If they counted against the name, the owner's
        // call at the end would be refused.
        for (var i = 0; i < NAME_BURST + 2; i++)
            AssertRefused(await DispatchAsync(guesser, "recoverLogin", new { username = "Target Name", password = "guess-" + i }),
                LobbyReply.TooManyRequests);

        // The owner, from another address, still gets in.
        var owner = await SessionFromAsync("198.51.100.20");
        // This address has an allowance of its own, so success here depends only on the name's
        // allowance being untouched.
        AssertOk(await DispatchAsync(owner, "recoverLogin", new { username = "Target Name", password = PASSWORD }));
    }

    // ----- setState -----

    /// <summary>A "setState" payload as the game builds it: Base64 of the JSON, its signature, the figures beside it.</summary>
    internal static JsonObject SignedState(TestServer server, string json, int coins = 100, string? pushId = null, string? secret = null)
    {
        // The signature covers this Base64 text, not the JSON inside it. That is why a case can
        // sign a text that does not decode at all.
        var state = Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
        var payload = new JsonObject
        {
            ["state"] = state,
            ["sign"] = StateSignature.Sign(state, secret ?? server.Settings.SigningSecret),
            ["coin"] = coins,
            ["store"] = "cafebazaar",
            ["version"] = 7,
        };
        // Without a push id the key is left out entirely instead of being sent as null.
        if (pushId is not null) payload["PNID"] = pushId;
        return payload;
    }

    /// <summary>
    /// Compared character by character after storing and after recovery, so its spacing and order
    /// matter. Its coins match the 250 that the accepted rows send beside it.
    /// </summary>
    private const string STATE = "{\"coins\":250,\"LevelProgressData\":{\"completed\":[\"0_0_0\",\"0_0_1\"]},\"ProfilePicData\":{\"PurchasedAvatarIndices\":[3]}}";

    /// <summary>
    /// The rows hold functions because signing needs the secret of a running server, and this
    /// static data is built without one.
    /// </summary>
    public static TheoryData<string, Func<TestServer, JsonObject>, string?> StateCases => new()
    {
        // case, payload, refusal (null: stored)
        { "signed state", s => SignedState(s, STATE, 250, "push-token-1"), null },
        { "no push id", s => SignedState(s, STATE, 250), null },
        { "signed with another key", s => SignedState(s, STATE, secret: "another-secret-16"), ProfileCommands.BadSignature },
        { "state changed after signing", s => Tampered(SignedState(s, STATE)), ProfileCommands.BadSignature },
        { "signature of another state", s => With(SignedState(s, STATE), "sign", SignedState(s, "{}")["sign"]!.GetValue<string>()), ProfileCommands.BadSignature },
        { "signature not Base64", s => With(SignedState(s, STATE), "sign", "not a signature"), ProfileCommands.BadSignature },
        { "signature cut short", s => With(SignedState(s, STATE), "sign", SignedState(s, STATE)["sign"]!.GetValue<string>()[..20]), ProfileCommands.BadSignature },
        { "oversized state", s => SignedState(s, "{\"pad\":\"" + new string('x', MAX_STATE_BYTES) + "\"}"), ProfileCommands.StateTooLarge },
        { "signed text that is not JSON", s => SignedState(s, "coins=250"), ProfileCommands.BadState },
        { "signed JSON that is not an object", s => SignedState(s, "[1,2,3]"), ProfileCommands.BadState },
        { "signed text that is not Base64", s => Resigned(s, With(SignedState(s, STATE), "state", "@@@@")), ProfileCommands.BadState },
        { "no coin", s => Without(SignedState(s, STATE), "coin"), LobbyReply.BadRequest },
        { "negative coin", s => With(SignedState(s, STATE), "coin", -5), LobbyReply.BadRequest },
        { "coin as text", s => With(SignedState(s, STATE), "coin", "250"), LobbyReply.BadRequest },
        { "no store", s => Without(SignedState(s, STATE), "store"), LobbyReply.BadRequest },
        { "no version", s => Without(SignedState(s, STATE), "version"), LobbyReply.BadRequest },
        { "no signature", s => Without(SignedState(s, STATE), "sign"), LobbyReply.BadRequest },
    };

    /// <summary>
    /// Changes the payload in place and returns it so that calls can be nested. Each row's function
    /// builds a new payload, so nothing carries over to another row.
    /// </summary>
    private static JsonObject With(JsonObject payload, string key, JsonNode? value)
    {
        payload[key] = value;
        return payload;
    }

    /// <summary>
    /// Removes the key itself, which tests a missing field and not one that is null.
    /// </summary>
    private static JsonObject Without(JsonObject payload, string key)
    {
        payload.Remove(key);
        return payload;
    }

    /// <summary>One character of the Base64 state changed, the signature left as it was.</summary>
    private static JsonObject Tampered(JsonObject payload)
    {
        var state = payload["state"]!.GetValue<string>().ToCharArray();
        // Swaps between two letters so that the character is sure to change and the text stays
        // valid Base64, leaving the signature as the only thing wrong. The state needs at least 11
        // characters: "{}" encodes to 4 and would throw here.
        state[10] = state[10] == 'A' ? 'B' : 'A';
        return With(payload, "state", new string(state));
    }

    /// <summary>
    /// Signs the payload again after its state was changed, so the signature check passes and the
    /// refusal has to come from reading the state.
    /// </summary>
    private static JsonObject Resigned(TestServer server, JsonObject payload) =>
        With(payload, "sign", StateSignature.Sign(payload["state"]!.GetValue<string>(), server.Settings.SigningSecret));

    /// <summary>
    /// An upload replaces the stored state completely or not at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(StateCases))]
    public async Task SetState_keeps_only_a_signed_state_within_bounds(string why, Func<TestServer, JsonObject> payload, string? refusal)
    {
        var player = await PlayerAsync();
        // Written straight to the store with values unlike those sent, so a refusal that still
        // overwrote something would show.
        var earlier = new PlayerStateUpload { State = "{\"coins\":1}", Coins = 1, Store = "myket", AppVersion = 3 };
        Assert.True(await Store.SavePlayerStateAsync(player.UserId, earlier));
        // The row's function runs only now, when there is a server whose secret can sign the
        // payload.
        var sent = payload(Server);

        var reply = await player.CallAsync("setState", sent);

        var stored = (await Store.GetPlayerStateAsync(player.UserId))!;
        if (refusal is not null)
        {
            AssertRefused(reply, refusal);
            Assert.Equal((why, earlier.State, earlier.Coins, earlier.Store), (why, stored.State, stored.Coins, stored.Store));
            return;
        }
        AssertOk(reply);
        // The store holds the decoded JSON, not the Base64 text that was sent.
        Assert.Equal(STATE, stored.State);
        Assert.Equal((250L, "cafebazaar", 7), (stored.Coins, stored.Store, stored.AppVersion));
        // A missing key reads as null from the payload, so the row without a push id expects null
        // in the store.
        Assert.Equal(sent["PNID"]?.GetValue<string>(), stored.PushId);
    }

    // ----- changeAvatar -----

    [Fact]
    public async Task ChangeAvatar_is_recorded_and_the_opponent_sees_it()
    {
        var first = await PlayerAsync();
        var second = await PlayerAsync();
        // As the game sends it: no acknowledgement asked for.
        await first.EmitAsync("changeAvatar", new { avatarIndex = 5 });
        await second.EmitAsync("changeAvatar", new { avatarIndex = 11 });
        // With no acknowledgement there is no reply to wait for. Joining before both indexes are
        // stored could seat a player with the old avatar.
        await WaitUntilAsync(async () => (await Store.GetAccountAsync(first.UserId))!.AvatarIndex == 5
            && (await Store.GetAccountAsync(second.UserId))!.AvatarIndex == 11);

        // Both ask for the same class and mode so that they are matched with each other.
        foreach (var player in new[] { first, second })
            AssertOk(await player.CallAsync("joinOrCreateRoom", new JsonObject { ["class"] = "A", ["gameMode"] = 0 }));
        var found = await first.NextEventAsync("onGameFound");
        await second.NextEventAsync("onGameFound");
        // The event names the game server to use, so the first player opens another connection
        // there and logs in with the same id and token.
        var onGame = await ConnectAsync(found.GetProperty("game").GetProperty("gameServer").GetString()!);
        AssertOk(await onGame.GameLoginAsync(first.UserId, first.Token));
        AssertOk(await onGame.CallAsync("joinGame", new { gameKey = found.GetProperty("key").GetString() }));

        var seated = await onGame.NextEventAsync("GamePlayersState");
        // Keyed by user id, so the test does not depend on which seat each player was given.
        var avatars = seated.EnumerateObject().Select(p => p.Value)
            .ToDictionary(p => p.GetProperty("user_id").GetString()!, p => p.GetProperty("avatarIndex").GetInt32());
        Assert.Equal(11, avatars[second.UserId]);
        Assert.Equal(5, avatars[first.UserId]);
    }

    /// <summary>
    /// A whole number out of range is refused as an invalid avatar, while a text, a fraction or a
    /// missing index is a bad request.
    /// </summary>
    [Theory]
    [InlineData("{\"avatarIndex\":-1}", ProfileCommands.InvalidAvatar)]
    [InlineData("{\"avatarIndex\":64}", ProfileCommands.InvalidAvatar)]
    [InlineData("{\"avatarIndex\":\"3\"}", LobbyReply.BadRequest)]
    [InlineData("{\"avatarIndex\":2.5}", LobbyReply.BadRequest)]
    [InlineData("{}", LobbyReply.BadRequest)]
    public async Task ChangeAvatar_refuses_an_index_outside_the_catalogue(string payload, string message)
    {
        var player = await PlayerAsync();
        // Stores a valid index first, so the last check can tell an untouched value from a
        // default.
        AssertOk(await player.CallAsync("changeAvatar", new { avatarIndex = 2 }));
        AssertRefused(await player.CallRawAsync("[\"changeAvatar\"," + payload + "]"), message);
        Assert.Equal(2, (await Store.GetAccountAsync(player.UserId))!.AvatarIndex);
    }

    /// <summary>
    /// Polls every 20 ms until the condition holds. The time limit is looked at only after a failed
    /// check, so the condition is tried at least once and passes even if it comes true late.
    /// </summary>
    private static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow + LobbyTestClient.Wait;
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not come true");
            await Task.Delay(20);
        }
    }

    // ----- the whole road -----

    [Fact]
    public async Task A_state_uploaded_on_one_device_is_recovered_on_a_new_one_with_name_and_password()
    {
        // Starts before the first command, so that the messages from both devices' registration
        // and login are searched too.
        using var log = new ServerLogCapture();
        var old = await PlayerAsync();
        AssertOk(await old.CallAsync("changeName", new { name = "Moving Player" }));
        AssertOk(await old.CallAsync("changePassword", new { password = PASSWORD, email = "moving@example.com" }));
        // Kept in a variable because its signature is one of the texts that must not appear in the
        // log.
        var upload = SignedState(Server, STATE, 250, "push-token-secret");
        AssertOk(await old.CallAsync("setState", upload));

        // The new device has an anonymous account of its own, and asks for the old one.
        var device = await PlayerAsync();
        var reply = await device.CallAsync("recoverLogin", new { username = "Moving Player", password = PASSWORD });
        AssertOk(reply);
        // Read through the protocol's own model, so a field renamed in the reply would fail here.
        var result = JsonSerializer.Deserialize<Lumo.Protocol.Models.AccountRecoverResult>(reply.GetRawText())!;
        Assert.True(result.ok);
        Assert.Equal((old.UserId, "Moving Player", 0), (result.data.user_id, result.data.name, result.data.trophy));
        // The state comes back as plain JSON, as it was uploaded.
        Assert.Equal(STATE, result.data.state);
        Assert.Equal(250, JsonDocument.Parse(result.data.state).RootElement.GetProperty("coins").GetInt32());

        // The device logs in with the token it got; the old device's token no longer works.
        await using var recovered = await LobbyTestClient.ConnectAsync(Server.BaseUrl);
        var login = await recovered.LoginAsync(result.data.user_id, result.data.token);
        AssertOk(login);
        Assert.Equal("Moving Player", login.GetProperty("userInfo").GetProperty("name").GetString());
        Assert.True(login.GetProperty("userInfo").GetProperty("hasPassword").GetBoolean());
        await using var stale = await LobbyTestClient.ConnectAsync(Server.BaseUrl);
        // Recovery replaced the token, so the old pair of id and token is refused as if there were
        // no such account.
        AssertRefused(await stale.LoginAsync(old.UserId, old.Token), LobbyReply.NotFound);

        var secrets = new[] { PASSWORD, old.Token, result.data.token, "push-token-secret", upload["sign"]!.GetValue<string>(), Server.Settings.SigningSecret };
        // Without this, an empty capture would let the loop below pass with nothing searched.
        Assert.NotEmpty(log.Messages);
        foreach (var secret in secrets)
            Assert.DoesNotContain(log.Messages, m => m.Contains(secret, StringComparison.Ordinal));
    }
}
