/*
 * Checks the inner packet layer, whose text runs in the order type digit, optional namespace ended
 * by a comma, optional ack id, optional JSON data. Valid texts are decoded and compared part by
 * part, and malformed ones must give the same reason through TryDecode and through the exception
 * from Decode. The encoding test runs the other way: each Write method fills a pooled buffer,
 * whose text must match exactly and then be accepted by TryDecode. Decoded packets also offer an
 * event name and arguments taken from the JSON array.
 */
using System.Text;
using System.Text.Json;
using Lumo.Protocol.SocketIo;

namespace Lumo.Protocol.Tests.SocketIo;

public class SioCodecTests
{
    /// <summary>
    /// Shared by the encoding cases; default options keep property names such as score and sid as
    /// they are declared.
    /// </summary>
    private static readonly JsonSerializerOptions s_Json = new();

    /// <summary>
    /// An ack id may have up to 15 digits here; the 16-digit one in the malformed cases is refused.
    /// A namespace without its closing comma is accepted when the packet ends there, as in 0/admin.
    /// </summary>
    [Theory]
    // packet, type, namespace, ack id (-1 none), data JSON ("" none)
    [InlineData("0", SioPacketType.Connect, "/", -1, "")]
    [InlineData("0{\"token\":\"abc\"}", SioPacketType.Connect, "/", -1, "{\"token\":\"abc\"}")]
    [InlineData("0/admin,", SioPacketType.Connect, "/admin", -1, "")]
    [InlineData("0/admin", SioPacketType.Connect, "/admin", -1, "")]
    [InlineData("0/admin,{\"a\":1}", SioPacketType.Connect, "/admin", -1, "{\"a\":1}")]
    [InlineData("1", SioPacketType.Disconnect, "/", -1, "")]
    [InlineData("1/admin,", SioPacketType.Disconnect, "/admin", -1, "")]
    [InlineData("2[\"hello\"]", SioPacketType.Event, "/", -1, "[\"hello\"]")]
    [InlineData("2[\"hello\",1,{\"x\":[true,null]}]", SioPacketType.Event, "/", -1, "[\"hello\",1,{\"x\":[true,null]}]")]
    [InlineData("212[\"guess\",\"سلام\"]", SioPacketType.Event, "/", 12, "[\"guess\",\"سلام\"]")]
    [InlineData("2/chat,7[\"m\"]", SioPacketType.Event, "/chat", 7, "[\"m\"]")]
    [InlineData("2 [\"padded\"] ", SioPacketType.Event, "/", -1, "[\"padded\"]")]
    // The game's login repeats "version" (a number, then a string): both stay in the payload.
    [InlineData("25[\"login\",{\"token\":\"t\",\"version\":12,\"version\":\"12\"}]", SioPacketType.Event, "/", 5, "[\"login\",{\"token\":\"t\",\"version\":12,\"version\":\"12\"}]")]
    [InlineData("30[]", SioPacketType.Ack, "/", 0, "[]")]
    [InlineData("3999999999999999[1]", SioPacketType.Ack, "/", 999999999999999, "[1]")]
    [InlineData("4{\"message\":\"Invalid namespace\"}", SioPacketType.ConnectError, "/", -1, "{\"message\":\"Invalid namespace\"}")]
    [InlineData("4/x,\"nope\"", SioPacketType.ConnectError, "/x", -1, "\"nope\"")]
    public void Valid_packets_decode(string text, SioPacketType type, string ns, long ackId, string data)
    {
        var packet = SioCodec.Decode(text);

        Assert.Equal(type, packet.Type);
        Assert.Equal(ns, packet.Namespace);
        // The sentinel -1 becomes null, which keeps "no ack id" apart from ack id 0, a valid id in
        // 30[].
        Assert.Equal(ackId < 0 ? null : ackId, packet.AckId);
        if (data == "") Assert.Null(packet.Data);
        else Assert.Equal(data, packet.Data!.Value.GetRawText());
    }

    /// <summary>
    /// The reason depends on how far decoding gets. For 3/x,[1] the namespace is read first, then
    /// the missing ack id is reported, although the payload itself is a proper array.
    /// </summary>
    [Theory]
    [InlineData("", "empty packet")]
    [InlineData("7", "unknown packet type")]
    [InlineData("x[]", "unknown packet type")]
    [InlineData("51-[\"a\",{\"_placeholder\":true,\"num\":0}]", "binary packets")]
    [InlineData("6-1[]", "binary packets")]
    [InlineData("2", "EVENT payload must be a non-empty array")]
    [InlineData("2[]", "EVENT payload must be a non-empty array")]
    [InlineData("2{\"a\":1}", "EVENT payload must be a non-empty array")]
    [InlineData("2[1,2]", "EVENT name must be a string")]
    [InlineData("2[\"connect\"]", "reserved event name")]
    [InlineData("2[\"disconnect\",1]", "reserved event name")]
    [InlineData("2[\"a\"", "not valid JSON")]
    [InlineData("2[\"a\",]", "not valid JSON")]
    [InlineData("2[\"a\"]x", "not valid JSON")]
    [InlineData("2[\"a\"][\"b\"]", "not valid JSON")]
    [InlineData("2/chat,[\"a\"", "not valid JSON")]
    [InlineData("21234567890123456[\"a\"]", "ack id is too long")]
    [InlineData("0[1]", "CONNECT payload must be an object")]
    [InlineData("0\"token\"", "CONNECT payload must be an object")]
    [InlineData("1{}", "DISCONNECT carries no payload")]
    [InlineData("3", "ACK without an ack id")]
    [InlineData("3[1]", "ACK without an ack id")]
    [InlineData("3/x,[1]", "ACK without an ack id")]
    [InlineData("31", "ACK payload must be an array")]
    [InlineData("31{}", "ACK payload must be an array")]
    [InlineData("4", "CONNECT_ERROR payload must be an object or a string")]
    [InlineData("4[1]", "CONNECT_ERROR payload must be an object or a string")]
    [InlineData("05{}", "cannot carry an ack id")]
    public void Malformed_packets_are_refused_with_a_reason(string text, string reason)
    {
        Assert.False(SioCodec.TryDecode(Encoding.UTF8.GetBytes(text), out _, out var error));
        // A fragment is enough here, because the full message may carry more detail.
        Assert.Contains(reason, error);

        var ex = Assert.Throws<SioProtocolException>(() => SioCodec.Decode(text));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Deep_nesting_and_invalid_utf8_are_refused_not_thrown()
    {
        // The 200 nested arrays go well past 64, the default depth limit of System.Text.Json.
        // TryDecode must turn this into a false result instead of letting a parser exception
        // escape.
        var deep = "2[\"a\"," + new string('[', 200) + new string(']', 200) + "]";
        Assert.False(SioCodec.TryDecode(Encoding.UTF8.GetBytes(deep), out _, out _));

        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte, so the
        // namespace cannot be decoded.
        byte[] badNamespace = [(byte)'0', (byte)'/', 0xC3, 0x28, (byte)','];
        Assert.False(SioCodec.TryDecode(badNamespace, out _, out var error));
        Assert.Equal("packet is not valid UTF-8", error);

        // 0xFF and 0xFE never occur in UTF-8. These sit inside the JSON payload rather than the
        // namespace, and the error text is left open.
        byte[] badString = [.. "2[\""u8, 0xFF, 0xFE, .. "\"]"u8];
        Assert.False(SioCodec.TryDecode(badString, out _, out _));
    }

    [Fact]
    public void Event_name_and_arguments_are_split()
    {
        // The digit 2 is the type and 5 the ack id. The first array element becomes the event
        // name, so the arguments start at "word".
        var packet = SioCodec.Decode("25[\"guess\",\"word\",3]");
        Assert.Equal("guess", packet.EventName);
        Assert.Equal(new[] { "\"word\"", "3" }, packet.Arguments.Select(a => a.GetRawText()));

        // An ack has no name, so its whole array counts as arguments: both 1 and 2 are kept.
        Assert.Equal(new[] { "1", "2" }, SioCodec.Decode("30[1,2]").Arguments.Select(a => a.GetRawText()));
        Assert.Empty(SioCodec.Decode("2[\"bare\"]").Arguments);
    }

    /// <summary>
    /// Pairs an exact wire text with the call that must produce it. The default namespace "/" is
    /// left out of the text, while others are written with a comma, even when no data follows, as
    /// in 0/admin,.
    /// </summary>
    public static TheoryData<string, Action<PooledByteBufferWriter>> Encodings => new()
    {
        { "2[\"GameState\",{\"score\":3},null,\"متن\"]", w => SioCodec.WriteEvent(w, "/", "GameState", null, new object?[] { new { score = 3 }, null, "متن" }, s_Json) },
        { "2/chat,9[\"m\"]", w => SioCodec.WriteEvent(w, "/chat", "m", 9, ReadOnlySpan<object?>.Empty, s_Json) },
        { "312[{\"ok\":true}]", w => SioCodec.WriteAck(w, "/", 12, new object?[] { JsonDocument.Parse("{\"ok\":true}").RootElement }, s_Json) },
        { "30[]", w => SioCodec.WriteAck(w, "/", 0, ReadOnlySpan<object?>.Empty, s_Json) },
        { "0{\"sid\":\"abc\"}", w => SioCodec.WriteConnect(w, "/", new { sid = "abc" }, s_Json) },
        { "0/admin,", w => SioCodec.WriteConnect(w, "/admin", null, s_Json) },
        { "4/admin,{\"message\":\"Invalid namespace\"}", w => SioCodec.WriteConnectError(w, "/admin", "Invalid namespace") },
        { "1", w => SioCodec.WriteDisconnect(w, "/") },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Encoded_packets_match_the_wire_form_and_decode_back(string expected, Action<PooledByteBufferWriter> write)
    {
        using var writer = new PooledByteBufferWriter();
        write(writer);
        Assert.Equal(expected, Encoding.UTF8.GetString(writer.WrittenSpan));
        // Acceptance is all that is checked here; the decoded parts are covered by the decoding
        // tests.
        Assert.True(SioCodec.TryDecode(writer.WrittenSpan, out _, out var error), error);
    }
}
