using System.Text.Json;
using Lumo.Game.Online;

namespace Lumo.Game.Tests.Online;

/// <summary>What the wrapper makes of addresses and login replies, without a connection.</summary>
public sealed class SocketIOWrapperTests
{
    [Theory]
    [InlineData("https://games.example:8443", "wss://games.example:8443/socket.io/?EIO=4&transport=websocket")]
    [InlineData("http://10.0.0.7:5080", "ws://10.0.0.7:5080/socket.io/?EIO=4&transport=websocket")]
    // A trailing slash stays: the path then begins with two slashes.
    [InlineData("https://games.example/", "wss://games.example//socket.io/?EIO=4&transport=websocket")]
    // No scheme: the address is the host part, over ws.
    [InlineData("127.0.0.1:5080", "ws://127.0.0.1:5080/socket.io/?EIO=4&transport=websocket")]
    // "https" anywhere makes it secure, even inside the host name.
    [InlineData("http://httpsgate.example:80", "wss://httpsgate.example:80/socket.io/?EIO=4&transport=websocket")]
    public void The_socket_url_is_built_from_the_server_address(string address, string expected) =>
        Assert.Equal(expected, SocketIOWrapper.GetSocketUrl(address));

    [Theory]
    [InlineData("""{"ok":true,"user_id":12345}""", true, "12345", false)]
    [InlineData("""{"ok":true,"user_id":"abc","userInfo":{"user_id":"abc","trophy":9,"hasPassword":true}}""", true, "abc", true)]
    // Wrapped once more: the first element is the reply.
    [InlineData("""[{"ok":true,"user_id":"abc"}]""", true, "abc", false)]
    [InlineData("""{"ok":true,"user_id":"abc","userInfo":null}""", true, "abc", false)]
    // A profile that cannot be read leaves the login good and the profile out.
    [InlineData("""{"ok":true,"user_id":"abc","userInfo":{"trophy":"lots"}}""", true, "abc", false)]
    [InlineData("""{"ok":false,"message":"not found"}""", false, null, false)]
    [InlineData("""{"ok":"true","user_id":"abc"}""", false, null, false)]
    [InlineData("""{"user_id":"abc"}""", false, null, false)]
    [InlineData("""null""", false, null, false)]
    [InlineData("""[]""", false, null, false)]
    [InlineData("""[true]""", false, null, false)]
    public void A_login_reply_is_good_only_when_ok_is_true(string reply, bool ok, string? userId, bool hasProfile)
    {
        using var document = JsonDocument.Parse(reply);

        var result = SocketIOWrapper.ReadLoginReply(document.RootElement);

        Assert.Equal((ok, userId, hasProfile), (result.Ok, result.UserId, result.Profile is not null));
    }

    [Fact]
    public void The_login_message_puts_the_base_keys_first_and_keeps_a_repeated_key()
    {
        var menu = new JsonFields().Add("DID", "d-1").Add("version", "42").Add("data_hash", "h");

        Assert.Equal("""{"token":"t","user_id":"u","version":42,"DID":"d-1","version":"42","data_hash":"h"}""",
            SocketIOWrapper.BuildLoginMessage("u", "t", 42, menu).ToString());
        Assert.Equal("""{"token":"t","user_id":"u","version":42}""",
            SocketIOWrapper.BuildLoginMessage("u", "t", 42, new JsonFields()).ToString());
    }

    [Theory]
    [InlineData("""{"ok":true,"data":{"token":"abc","name":"n"}}""", """{"ok":true,"data":{"token":"(left out)","name":"n"}}""")]
    [InlineData("""[{"token":"abc"},{"token":"def"}]""", """[{"token":"(left out)"},{"token":"(left out)"}]""")]
    [InlineData("""{"tokens":"kept"}""", """{"tokens":"kept"}""")]
    [InlineData("\"plain\"", "\"plain\"")]
    // Repeated keys are logged as they came, each token left out.
    [InlineData("""{"token":"a","token":"b","n":"سلام"}""", """{"token":"(left out)","token":"(left out)","n":"سلام"}""")]
    public void A_reply_is_logged_with_every_token_left_out(string reply, string logged)
    {
        using var document = JsonDocument.Parse(reply);
        Assert.Equal(logged, SocketIOWrapper.LoggableText(document.RootElement));
    }
}
