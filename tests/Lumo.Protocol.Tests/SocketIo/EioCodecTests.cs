/*
 * Checks the outer packet layer, in which the first character of a frame gives its type and the
 * remainder is data. TryDecode reports a refusal through its result and an error text, while
 * Decode throws SioProtocolException for the same frames. The open packet, whose data is a JSON
 * handshake, is written, compared byte for byte as text and read back, then tried with broken
 * forms.
 */
using System.Text;
using Lumo.Protocol.SocketIo;

namespace Lumo.Protocol.Tests.SocketIo;

public class EioCodecTests
{
    [Theory]
    [InlineData("0{}", EioPacketType.Open, "{}")]
    [InlineData("1", EioPacketType.Close, "")]
    [InlineData("2", EioPacketType.Ping, "")]
    [InlineData("2probe", EioPacketType.Ping, "probe")]
    [InlineData("3", EioPacketType.Pong, "")]
    [InlineData("42[\"a\"]", EioPacketType.Message, "2[\"a\"]")]
    [InlineData("5", EioPacketType.Upgrade, "")]
    [InlineData("6", EioPacketType.Noop, "")]
    public void Frames_split_into_type_and_data(string frame, EioPacketType type, string data)
    {
        // Passing error as the assertion message shows the codec's own reason when a frame is
        // refused. Just one character is consumed: 42["a"] gives Message and leaves 2["a"] for the
        // inner codec.
        Assert.True(EioCodec.TryDecode(Encoding.UTF8.GetBytes(frame), out var decoded, out var rest, out var error), error);
        Assert.Equal(type, decoded);
        Assert.Equal(data, Encoding.UTF8.GetString(rest));
    }

    [Theory]
    [InlineData("", "empty packet")]
    [InlineData("7", "unknown packet type '7'")]
    [InlineData("b4", "unknown packet type 'b'")]
    [InlineData("\u0001", "unknown packet type '\\x01'")]
    public void Bad_frames_are_refused(string frame, string reason)
    {
        Assert.False(EioCodec.TryDecode(Encoding.UTF8.GetBytes(frame), out _, out _, out var error));
        // The whole text is compared, so a control character must appear escaped, as \x01, and not
        // raw.
        Assert.Equal(reason, error);
        Assert.Throws<SioProtocolException>(() => EioCodec.Decode(Encoding.UTF8.GetBytes(frame), out _));
    }

    [Fact]
    public void Open_packet_round_trips()
    {
        using var writer = new PooledByteBufferWriter();
        EioCodec.WriteOpen(writer, new EioHandshake("abc", Array.Empty<string>(), 25000, 20000, 1_000_000));
        var text = Encoding.UTF8.GetString(writer.WrittenSpan);
        Assert.Equal("0{\"sid\":\"abc\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":20000,\"maxPayload\":1000000}", text);

        // The written span must be decoded before the writer is disposed, since its buffer is
        // pooled.
        var back = EioCodec.DecodeOpen(writer.WrittenSpan);
        Assert.Equal(("abc", 25000, 20000, 1_000_000), (back.Sid, back.PingInterval, back.PingTimeout, back.MaxPayload));
        Assert.Empty(back.Upgrades);
    }

    [Theory]
    [InlineData("4{}", "not an open packet")]
    [InlineData("0{", "not JSON")]
    [InlineData("0[]", "not a JSON object")]
    [InlineData("0{\"upgrades\":[],\"pingInterval\":1,\"pingTimeout\":1,\"maxPayload\":1}", "\"sid\"")]
    [InlineData("0{\"sid\":\"s\",\"pingInterval\":1,\"pingTimeout\":1,\"maxPayload\":1}", "\"upgrades\"")]
    [InlineData("0{\"sid\":\"s\",\"upgrades\":[],\"pingInterval\":\"1\",\"pingTimeout\":1,\"maxPayload\":1}", "\"pingInterval\"")]
    public void Bad_open_packets_are_refused(string frame, string reason)
    {
        var ex = Assert.Throws<SioProtocolException>(() => EioCodec.DecodeOpen(Encoding.UTF8.GetBytes(frame)));
        // Each reason names the failing check or field; a pingInterval given as the string "1" is
        // refused, not converted.
        Assert.Contains(reason, ex.Message);
    }
}
