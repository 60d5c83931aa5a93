/*
 * Runs account-recovery.mjs against a live lobby, then compares what the client was told with what
 * the store holds. The script receives the server's address and signing secret and prints one JSON
 * entry per step, which the test looks up by name. The user id from the first login is the thread
 * through the test: recovery, the later login and the stored state must all lead back to it.
 */
using System.Text.Json;
using Lumo.Server.Tests.Lobby;

namespace Lumo.Server.Tests.Interop;

/// <summary>The official npm socket.io-client uploads a state on one device and recovers it on another.</summary>
public sealed class AccountRecoveryInteropTests : LobbySuite
{
    [Fact]
    public async Task A_state_uploaded_by_the_official_client_is_recovered_on_a_new_device()
    {
        var server = await StartServerAsync(new() { ["Accounts:PasswordIterations"] = "1000" });

        var steps = await NodePeer.RunStepsAsync("account-recovery.mjs", server.BaseUrl, server.Settings.SigningSecret);

        var oldId = steps["old-login"].GetProperty("userId").GetString()!;
        Assert.True(steps["old-login"].GetProperty("ok").GetBoolean());
        foreach (var step in new[] { "name", "password", "upload" })
            Assert.True(steps[step].GetProperty("ok").GetBoolean(), $"{step}: {steps[step]}");
        // The message is checked as well as the flag, since a refusal for any other reason would
        // also give ok = false.
        Assert.False(steps["forged"].GetProperty("ok").GetBoolean());
        Assert.Equal("bad signature", steps["forged"].GetProperty("message").GetString());

        var recovered = steps["recover"];
        Assert.True(recovered.GetProperty("ok").GetBoolean(), recovered.ToString());
        var data = recovered.GetProperty("data");
        Assert.Equal((oldId, "Interop Player"), (data.GetProperty("user_id").GetString(), data.GetProperty("name").GetString()));
        // The state comes back as the plain JSON the client encoded.
        using var state = JsonDocument.Parse(data.GetProperty("state").GetString()!);
        // The state travels as a string inside the JSON reply, hence the second parse before its
        // fields can be read.
        Assert.Equal(321, state.RootElement.GetProperty("coins").GetInt32());
        Assert.Equal("0_0_0", state.RootElement.GetProperty("LevelProgressData").GetProperty("completed")[0].GetString());
        Assert.True(state.RootElement.GetProperty("ChatData").GetProperty("PurchasedChatPacks").GetProperty("1").GetBoolean());

        var login = steps["recovered-login"];
        Assert.True(login.GetProperty("ok").GetBoolean());
        Assert.Equal((oldId, "Interop Player", true),
            (login.GetProperty("userId").GetString(), login.GetProperty("name").GetString(), login.GetProperty("hasPassword").GetBoolean()));
        // Reads the same 321 coins from the store, so the reply alone cannot satisfy the test.
        Assert.Equal(321, (await server.Host.Store.GetPlayerStateAsync(oldId))!.Coins);
    }
}
