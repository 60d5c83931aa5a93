using System.Text;
using System.Text.Json;
using Lumo.Protocol.SocketIo;

namespace Lumo.Protocol.Tests.SocketIo;

public class WireTextTests
{
    // Escapes as they appear in the JSON text: a high half, a low half, a pair in the wrong order,
    // a high half followed by a plain letter, a high half cut off by the end of its string.
    private const string High = @"\ud800";
    private const string Low = @"\udc00";
    private const string Reversed = @"\udc00\ud800";
    private const string HighThenLetter = @"\uD83Dx";
    private const string HighThenHigh = @"\ud83d\ud83d";

    public static TheoryData<string> PacketsWithHalfPairs => new()
    {
        // event names, before and after a namespace and an ack id
        $"2[\"{High}\"]",
        $"2[\"ok{Low}\"]",
        $"27[\"{Reversed}\",1]",
        $"2/chat,[\"{HighThenLetter}\"]",
        // arguments
        $"2[\"login\",\"{High}\"]",
        $"25[\"login\",{{\"user_id\":\"{Low}\",\"token\":\"t\"}}]",
        $"2[\"message\",{{\"msg\":\"سلام {Reversed}\",\"ltr\":false}}]",
        $"2[\"joinGame\",{{\"gameKey\":\"{HighThenHigh}\"}}]",
        // nested objects: values and keys
        $"2[\"setState\",{{\"a\":[1,{{\"b\":[\"{High}\"]}}]}}]",
        $"2[\"joinOrCreateRoom\",{{\"{Low}\":1,\"class\":\"A\"}}]",
        // acknowledgement payloads
        $"31[\"{High}\"]",
        $"312[{{\"ok\":true,\"message\":\"{Reversed}\"}}]",
        // connect and connect-error payloads
        $"0{{\"token\":\"{Low}\"}}",
        $"4{{\"message\":\"{High}\"}}",
        $"4\"{HighThenLetter}\"",
    };

    [Theory]
    [MemberData(nameof(PacketsWithHalfPairs))]
    public void A_packet_with_half_a_surrogate_pair_anywhere_is_malformed(string text)
    {
        Assert.False(SioCodec.TryDecode(Encoding.UTF8.GetBytes(text), out _, out var error));
        Assert.Equal("payload holds half of a surrogate pair", error);
        Assert.Equal(error, Assert.Throws<SioProtocolException>(() => SioCodec.Decode(text)).Message);
    }

    [Theory]
    // A whole pair, in either case of hex digit, and non-surrogate escapes.
    [InlineData(@"2[""\ud83d\ude00""]", "\U0001F600")]
    [InlineData(@"2[""\uD83D\uDE00 ok""]", "\U0001F600 ok")]
    [InlineData(@"2[""\u0633\u0644\u0627\u0645""]", "سلام")]
    [InlineData(@"2[""tab\tquote\""slash\/""]", "tab\tquote\"slash/")]
    // An escaped backslash followed by the letters of an escape is no escape at all.
    [InlineData(@"2[""\\ud800""]", @"\ud800")]
    [InlineData(@"2[""\\\ud83d\ude00""]", "\\\U0001F600")]
    [InlineData(@"2[""\uffff\u0000""]", "\uffff\0")]
    public void Whole_pairs_and_other_escapes_decode_to_their_text(string text, string name)
    {
        Assert.True(SioCodec.TryDecode(Encoding.UTF8.GetBytes(text), out var packet, out var error), error);
        Assert.Equal(name, packet.EventName);
    }

    [Fact]
    public void Every_text_of_a_decoded_packet_reads_and_writes_without_failing()
    {
        var packet = SioCodec.Decode(@"25[""login"",{""\ud83d\ude00"":[""\u0633"",{""k"":""v\ud83d\ude00""}]},""x""]");

        Assert.Equal("login", packet.EventName);
        // A lookup of a key the object lacks meets every key, and writing meets every string.
        Assert.False(packet.Arguments[0].TryGetProperty("missing", out _));
        Assert.Equal("\U0001F600", packet.Arguments[0].EnumerateObject().Single().Name);
        using var output = new MemoryStream();
        using (var writer = new Utf8JsonWriter(output)) packet.Data!.Value.WriteTo(writer);
        Assert.True(SioCodec.TryDecode([(byte)'2', .. output.ToArray()], out _, out var error), error);
    }

    [Theory]
    [InlineData($"\"{High}\"", false)]
    [InlineData($"\"{Low}\"", false)]
    [InlineData($"\"{Reversed}\"", false)]
    [InlineData($"\"{HighThenLetter}\"", false)]
    [InlineData(@"""\ud83d\ude00""", true)]
    [InlineData(@"""plain""", true)]
    [InlineData(@"""\\ud800""", true)]
    public void Strings_are_read_only_when_they_have_a_text_form(string json, bool readable)
    {
        var value = JsonDocument.Parse(json).RootElement;

        Assert.Equal(readable, WireText.TryGetString(value, out var text));
        Assert.Equal(readable, WireText.IsWellFormed(value));
        if (readable) Assert.Equal(value.GetString(), text);
        else
        {
            Assert.Null(text);
            // What the check stands in front of: the parser's own read fails.
            Assert.Throws<InvalidOperationException>(() => value.GetString());
        }
    }

    [Theory]
    [InlineData("12")]
    [InlineData("null")]
    [InlineData("[\"a\"]")]
    [InlineData("{\"a\":\"b\"}")]
    public void Only_strings_are_read_as_text(string json)
    {
        var value = JsonDocument.Parse(json).RootElement;
        Assert.False(WireText.TryGetString(value, out _));
        Assert.True(WireText.IsWellFormed(value));
    }

    [Fact]
    public void A_whole_value_is_checked_down_to_its_nested_keys()
    {
        var payload = JsonDocument.Parse($"{{\"user_id\":\"u\",\"extra\":{{\"{Low}\":[1]}}}}").RootElement;

        Assert.False(WireText.IsWellFormed(payload));
        Assert.True(WireText.IsWellFormed(payload.GetProperty("user_id")));
        Assert.True(WireText.IsWellFormed(default(JsonElement)));
    }

    [Fact]
    public void A_handshake_with_half_a_pair_is_a_protocol_error()
    {
        var frame = Encoding.UTF8.GetBytes($"0{{\"sid\":\"{High}\",\"upgrades\":[],\"pingInterval\":1,\"pingTimeout\":1,\"maxPayload\":64}}");

        var ex = Assert.Throws<SioProtocolException>(() => EioCodec.DecodeOpen(frame));
        Assert.Contains("surrogate", ex.Message);
    }
}
