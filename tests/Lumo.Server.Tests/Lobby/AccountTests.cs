/*
 * Drives registration, login and the refusals around them through LobbyTestClient, against the
 * server that InitializeAsync starts. Login state belongs to a connection, so a test opens a
 * further connection whenever it needs a logged-out client or a second player.
 * RegisterAndLoginAsync has to come before UserId and Token are read from a client. Besides the
 * replies, several tests look into Server.Host (matchmaker queue, match count) or the captured
 * log, because a refused command must also leave no trace there.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.Server.Lobby;

namespace Lumo.Server.Tests.Lobby;

/// <summary>"register", "login" and the refusals before a login, over a real connection to a real server.</summary>
public sealed class AccountTests : LobbySuite
{
    /// <summary>
    /// The tests log in with version 44, inside these bounds, so a version refusal can only come
    /// from the cases that send 39 or 1, both below the minimum of 40.
    /// </summary>
    public override Task InitializeAsync() => StartServerAsync(new()
    {
        ["MinClientVersion"] = "40",
        ["LatestClientVersion"] = "45",
    });

    /// <summary>
    /// Each call opens one more connection to the same server, which lets a test tell what is kept
    /// per connection from what is kept per account. The caller owns the client and disposes it.
    /// </summary>
    private Task<LobbyTestClient> ConnectAsync() => LobbyTestClient.ConnectAsync(Server.BaseUrl);

    [Fact]
    public async Task Register_issues_a_new_account_whose_token_only_the_player_holds()
    {
        await using var client = await ConnectAsync();
        // Both calls go over one connection, so the differing ids and tokens below show that each
        // call creates an account, not each connection.
        var first = await client.CallAsync("register", new { dummy = "1" });
        var second = await client.CallAsync("register", new { dummy = "1" });

        Assert.True(first.GetProperty("ok").GetBoolean());
        var token = first.GetProperty("token").GetString()!;
        var userId = first.GetProperty("user_id").GetString()!;
        Assert.NotEqual(userId, second.GetProperty("user_id").GetString());
        Assert.NotEqual(token, second.GetProperty("token").GetString());
        Assert.True(TokenBits(token) >= 128, $"token '{token}' carries fewer than 128 bits");

        // Only a hash is stored: the token's text appears nowhere in the database files.
        var stored = string.Concat(Directory.GetFiles(Server.DataDir).Select(ReadShared));
        // Finding the user id proves that the scan reads the files the account was written to.
        // Without it, the token check below would also pass on empty or unrelated files.
        Assert.Contains(userId, stored);
        Assert.DoesNotContain(token, stored);
    }

    private static string ReadShared(string path)
    {
        // The server is still running and may hold these files open, so the stream shares reading,
        // writing and deleting; a stricter share mode could fail with a sharing violation.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // Latin1 turns each byte into exactly one character, so ASCII text inside a binary file
        // stays searchable and no byte is lost to a decoding error.
        using var reader = new StreamReader(stream, System.Text.Encoding.Latin1);
        return reader.ReadToEnd();
    }

    [Fact]
    public async Task One_connection_may_create_only_a_few_accounts()
    {
        await using var client = await ConnectAsync();
        var limit = Server.Settings.MaxRegistrationsPerConnection;
        // Uses up exactly the configured limit, so the call after the loop is the first one above
        // it and the test follows a changed setting.
        for (var i = 0; i < limit; i++)
            Assert.True((await client.CallAsync("register", new { dummy = "1" })).GetProperty("ok").GetBoolean());

        var refused = await client.CallAsync("register", new { dummy = "1" });
        Assert.False(refused.GetProperty("ok").GetBoolean());
        Assert.Equal("too many registrations", refused.GetProperty("message").GetString());

        // Another connection (another device) still registers.
        await using var other = await ConnectAsync();
        Assert.True((await other.CallAsync("register", new { dummy = "1" })).GetProperty("ok").GetBoolean());
    }

    /// <summary>Bits of randomness a token can carry at most: its length times the bits per character of its alphabet.</summary>
    private static double TokenBits(string token)
    {
        // A token made only of hex digits counts 4 bits per character, any other 6: 32 hex digits
        // give 128 and just pass, 22 mixed characters give 132, and 21 give 126 and fail.
        var alphabet = token.All(Uri.IsHexDigit) ? 16 : 64;
        return token.Length * Math.Log2(alphabet);
    }

    /// <summary>
    /// The hash from the first reply is sent back on a second connection, which must then get no
    /// configuration, while a third sends a hash that cannot match and gets the current one.
    /// Separate connections are needed because one that is logged in refuses another login.
    /// </summary>
    [Fact]
    public async Task Login_answers_the_profile_and_sends_the_configuration_only_when_the_hash_differs()
    {
        await using var client = await ConnectAsync();
        var reply = await client.RegisterAndLoginAsync(version: 44);

        Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());
        Assert.Equal(client.UserId, reply.GetProperty("user_id").GetString());
        var profile = reply.GetProperty("userInfo");
        Assert.Equal(client.UserId, profile.GetProperty("user_id").GetString());
        foreach (var key in new[] { "trophy", "wins", "losts", "draws", "avatarIndex", "gold_medals", "silver_medals", "bronze_medals", "hasPassword", "state" })
            Assert.True(profile.TryGetProperty(key, out _), $"userInfo lacks \"{key}\"");
        var config = reply.GetProperty("config");
        // The names are sorted before comparing, so the order of the properties does not matter,
        // but a missing or an extra class fails.
        Assert.Equal(["A", "B", "C"], config.GetProperty("gameClasses").EnumerateObject().Select(p => p.Name).Order());
        Assert.Equal(4, config.GetProperty("groupGameData").GetProperty("rewards").GetArrayLength());
        var hash = reply.GetProperty("configHash").GetString()!;

        await using var again = await ConnectAsync();
        var current = await again.LoginAsync(client.UserId, client.Token, 44, dataHash: hash);
        Assert.True(current.GetProperty("ok").GetBoolean());
        // Both keys must be absent: TryGetProperty would return true for a key that is present
        // with a null value.
        Assert.False(current.TryGetProperty("config", out _));
        Assert.False(current.TryGetProperty("configHash", out _));

        await using var stale = await ConnectAsync();
        var outdated = await stale.LoginAsync(client.UserId, client.Token, 44, dataHash: "old");
        Assert.Equal(hash, outdated.GetProperty("configHash").GetString());
    }

    /// <summary>
    /// The first column selects an arm of the switch in the test below. "no payload" has no arm of
    /// its own and reaches the default one, as would a misspelt or newly added name.
    /// </summary>
    public static TheoryData<string, string> LoginFailures => new()
    {
        // case, expected message
        { "unknown user", "not found" },
        { "wrong token", "not found" },
        { "old version", "need update" },
        { "banned", "user banned" },
        { "no token", "bad request" },
        { "number token", "bad request" },
        { "not an object", "bad request" },
        { "no payload", "bad request" },
        { "huge token", "bad request" },
        { "object user id", "bad request" },
    };

    [Theory]
    [MemberData(nameof(LoginFailures))]
    public async Task Login_failures_answer_ok_false_with_the_game_s_messages(string failure, string message)
    {
        // The account is made on a connection of its own, so the client under test starts logged
        // out and "already logged in" cannot hide the expected message.
        await using var owner = await ConnectAsync();
        await owner.RegisterAndLoginAsync(version: 44);
        if (failure == "banned") await Server.Host.Store.SetBannedAsync(owner.UserId, true);

        await using var client = await ConnectAsync();
        // The first four cases spoil one thing each in an otherwise valid login, for example
        // version 39 with the right id and token. The others break the shape or size of the
        // payload and must be answered as bad requests.
        var reply = failure switch
        {
            "unknown user" => await client.LoginAsync("nobody-here", owner.Token, 44),
            "wrong token" => await client.LoginAsync(owner.UserId, owner.Token + "x", 44),
            "old version" => await client.LoginAsync(owner.UserId, owner.Token, 39),
            "banned" => await client.LoginAsync(owner.UserId, owner.Token, 44),
            "no token" => await client.CallAsync("login", new { user_id = owner.UserId, version = 44 }),
            "number token" => await client.CallAsync("login", new JsonObject { ["user_id"] = owner.UserId, ["token"] = 12345, ["version"] = 44 }),
            "not an object" => await client.CallRawAsync("[\"login\",\"" + owner.Token + "\"]"),
            "huge token" => await client.LoginAsync(owner.UserId, new string('x', 100_000), 44),
            "object user id" => await client.CallAsync("login", new JsonObject { ["user_id"] = new JsonObject { ["id"] = owner.UserId }, ["token"] = owner.Token }),
            _ => await client.CallRawAsync("[\"login\"]"),
        };

        Assert.False(reply.GetProperty("ok").GetBoolean());
        // "unknown user" and "wrong token" expect the same text, so the message does not tell a
        // caller whether a user id exists.
        Assert.Equal(message, reply.GetProperty("message").GetString());
        // The failed login leaves the connection logged out.
        var after = await client.CallAsync("joinOrCreateRoom", new { @class = "A", gameMode = 0 });
        Assert.Equal("not logged in", after.GetProperty("message").GetString());
    }

    /// <summary>
    /// These names are written out, so a command that is renamed or dropped fails here with
    /// "unknown command". The test that reads the names from the server covers commands added
    /// later.
    /// </summary>
    public static TheoryData<string> LoggedInCommands => new()
    {
        "joinOrCreateRoom", "changeName", "changePassword", "recoverLogin", "submitReferral", "setState",
        "submitStoreBuy", "fetchQuests", "claimQuestReward", "leaderboard", "medal_leaderboard",
    };

    [Theory]
    [MemberData(nameof(LoggedInCommands))]
    public async Task Every_other_command_is_refused_before_login(string command)
    {
        await using var client = await ConnectAsync();
        var reply = await client.CallAsync(command, new { dummy = true });
        Assert.False(reply.GetProperty("ok").GetBoolean());
        Assert.Equal("not logged in", reply.GetProperty("message").GetString());
        Assert.Equal(0, Server.Host.Matchmaking!.Matchmaker.WaitingCount);
    }

    /// <summary>
    /// The second frame has a trailing space in the name and the third an empty name: names are
    /// matched as sent, without trimming.
    /// </summary>
    [Theory]
    [InlineData("[\"noSuchCommand\",{}]")]
    [InlineData("[\"joinOrCreateRoom \",{}]")]
    [InlineData("[\"\",{}]")]
    public async Task Unknown_commands_are_refused_and_the_connection_stays_usable(string frame)
    {
        await using var client = await ConnectAsync();
        var reply = await client.CallRawAsync(frame);
        Assert.False(reply.GetProperty("ok").GetBoolean());
        Assert.Equal("unknown command", reply.GetProperty("message").GetString());
        Assert.True((await client.RegisterAndLoginAsync(version: 44)).GetProperty("ok").GetBoolean());
    }

    [Fact]
    public async Task Every_command_of_the_server_but_register_and_login_is_refused_before_login()
    {
        await using var client = await ConnectAsync();
        // Read from the running server's table, so a new command is covered without touching this
        // test.
        var commands = Server.Host.Connections.Commands.Names.Except(["register", "login"]).Order(StringComparer.Ordinal).ToList();
        // The table of a lobby that hosts matches too: both command sets are in it.
        Assert.Contains("leaveRoom", commands);
        // Together with the check above, this keeps the loop from passing on a table that lacks
        // one of the two command sets.
        Assert.Contains("command", commands);

        // One payload carries fields for commands of both sets, so a handler reached without a
        // login would have something to act on, which the two counts at the end could reveal.
        var payload = new { @class = "A", gameMode = 0, gameKey = "k", action = "guess", word = "سلام", emojiIndex = 1, msg = "hi" };
        foreach (var command in commands)
        {
            var reply = await client.CallAsync(command, payload);
            Assert.False(reply.GetProperty("ok").GetBoolean(), command);
            // The command is paired with the message only so that a failure names the command.
            Assert.Equal((command, "not logged in"), (command, reply.GetProperty("message").GetString()));
        }
        Assert.Equal(0, Server.Host.Matchmaking!.Matchmaker.WaitingCount);
        Assert.Equal(0, Server.Host.Matches!.Count);
    }

    [Fact]
    public async Task Unknown_commands_are_logged_only_for_the_first_few_with_their_names_defused()
    {
        await using var client = await ConnectAsync();
        using var log = new ServerLogCapture();

        // The JSON escape decodes to a real line break inside the command name; written to the log
        // as is, it would begin a forged second line.
        await client.CallRawAsync("[\"forged\\nlobby: fake line\",{}]");
        // With the forged name, 31 unknown commands are sent, so the count below shows a cap only
        // while UnknownCommandsLogged is lower than 31.
        for (var i = 0; i < 30; i++)
            Assert.Equal("unknown command", (await client.CallRawAsync($"[\"nothing{i}\",{{}}]")).GetProperty("message").GetString());

        var lines = log.Messages.Where(m => m.Contains("unknown command")).ToList();
        Assert.Equal(LobbyCommandTable.UnknownCommandsLogged, lines.Count);
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
        // The last line that is logged has to announce that later ones are left out.
        Assert.Contains("not logged", lines[^1]);
        Assert.True((await client.RegisterAndLoginAsync(version: 44)).GetProperty("ok").GetBoolean());
    }

    [Fact]
    public async Task A_connection_cannot_log_in_as_a_second_player()
    {
        await using var alice = await ConnectAsync();
        await alice.RegisterAndLoginAsync(version: 44);
        await using var bob = await ConnectAsync();
        await bob.RegisterAndLoginAsync(version: 44);

        // Kept before the second login attempt, so the queue check does not depend on what
        // LoginAsync does to the client's UserId.
        var aliceId = alice.UserId;
        var reply = await alice.LoginAsync(bob.UserId, bob.Token, 44);
        Assert.False(reply.GetProperty("ok").GetBoolean());
        Assert.Equal("already logged in", reply.GetProperty("message").GetString());

        // Whatever alice's connection asks now, it asks for alice: bob is not queued by it.
        var joined = await alice.CallAsync("joinOrCreateRoom", new JsonObject { ["class"] = "A", ["gameMode"] = 0, ["user_id"] = bob.UserId });
        Assert.True(joined.GetProperty("ok").GetBoolean(), joined.ToString());
        Assert.NotNull(Server.Host.Matchmaking!.Matchmaker.QueueOf(aliceId));
        // The payload named bob, yet the queue entry is alice's: the player comes from the
        // connection's login, not from a user_id in the payload.
        Assert.Null(Server.Host.Matchmaking.Matchmaker.QueueOf(bob.UserId));
    }

    [Fact]
    public async Task No_log_line_carries_a_token()
    {
        // Capturing starts before the connection opens, so lines written while registering and
        // logging in are searched too.
        using var log = new ServerLogCapture();
        string token;
        await using (var client = await ConnectAsync())
        {
            await client.RegisterAndLoginAsync(version: 44);
            token = client.Token;
            await client.LoginAsync(client.UserId, token, 44);
            await using var other = await ConnectAsync();
            // The wrong token contains the real one, so a log line that quoted the rejected value
            // would still be found by the search.
            await other.LoginAsync(client.UserId, token + "-wrong", 44);
            await other.LoginAsync(client.UserId, token, 1);
            await other.CallRawAsync("[\"login\",{\"token\":" + JsonSerializer.Serialize(token) + "}]");
        }
        // An empty capture would make the next check pass without having looked at anything.
        Assert.NotEmpty(log.Messages);
        Assert.DoesNotContain(log.Messages, m => m.Contains(token, StringComparison.Ordinal));
    }
}
