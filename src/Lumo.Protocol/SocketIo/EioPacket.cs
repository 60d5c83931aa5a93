using System.Buffers;
using System.Text.Json;

namespace Lumo.Protocol.SocketIo;

/// <summary>Engine.IO 4 packet types; on a text frame the type is the first character, '0' to '6'.</summary>
public enum EioPacketType : byte
{
    Open = 0,
    Close = 1,
    Ping = 2,
    Pong = 3,
    Message = 4,
    Upgrade = 5,
    Noop = 6,
}

/// <summary>The handshake a server sends in its open packet.</summary>
public sealed record EioHandshake(string Sid, string[] Upgrades, int PingInterval, int PingTimeout, int MaxPayload);

/// <summary>
/// Engine.IO 4 packets over WebSocket text frames: one packet per frame, the type digit followed by
/// its data (a Socket.IO packet for <see cref="EioPacketType.Message"/>).
/// </summary>
public static class EioCodec
{
    /// <summary>The Engine.IO protocol revision spoken here (the "EIO" query value).</summary>
    public const string ProtocolVersion = "4";

    public static byte TypeChar(EioPacketType type) => (byte)('0' + (byte)type);

    /// <summary>Splits a frame into its type and data; false with a reason for anything else.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> frame, out EioPacketType type, out ReadOnlySpan<byte> data, out string? error)
    {
        data = default;
        type = default;
        if (frame.IsEmpty)
        {
            error = "empty packet";
            return false;
        }
        int digit = frame[0] - '0';
        if (digit < 0 || digit > (int)EioPacketType.Noop)
        {
            error = $"unknown packet type '{Printable(frame[0])}'";
            return false;
        }
        type = (EioPacketType)digit;
        data = frame[1..];
        error = null;
        return true;
    }

    /// <summary>As <see cref="TryDecode"/>, throwing <see cref="SioProtocolException"/> on a bad frame.</summary>
    public static EioPacketType Decode(ReadOnlySpan<byte> frame, out ReadOnlySpan<byte> data)
    {
        if (!TryDecode(frame, out var type, out data, out var error)) throw new SioProtocolException(error!);
        return type;
    }

    /// <summary>Writes the open packet: "0" and the handshake as JSON.</summary>
    public static void WriteOpen(IBufferWriter<byte> output, EioHandshake handshake)
    {
        output.GetSpan(1)[0] = TypeChar(EioPacketType.Open);
        output.Advance(1);
        using var json = new Utf8JsonWriter(output);
        json.WriteStartObject();
        json.WriteString("sid", handshake.Sid);
        json.WriteStartArray("upgrades");
        foreach (var upgrade in handshake.Upgrades) json.WriteStringValue(upgrade);
        json.WriteEndArray();
        json.WriteNumber("pingInterval", handshake.PingInterval);
        json.WriteNumber("pingTimeout", handshake.PingTimeout);
        json.WriteNumber("maxPayload", handshake.MaxPayload);
        json.WriteEndObject();
    }

    /// <summary>Reads a whole open-packet frame ("0{...}").</summary>
    public static EioHandshake DecodeOpen(ReadOnlySpan<byte> frame)
    {
        if (Decode(frame, out var data) != EioPacketType.Open) throw new SioProtocolException("not an open packet");
        JsonElement root;
        try
        {
            var reader = new Utf8JsonReader(data);
            root = JsonElement.ParseValue(ref reader);
            if (reader.Read()) throw new SioProtocolException("trailing data after the handshake");
        }
        catch (JsonException ex)
        {
            throw new SioProtocolException("handshake is not JSON: " + ex.Message);
        }
        if (root.ValueKind != JsonValueKind.Object) throw new SioProtocolException("handshake is not a JSON object");
        if (!WireText.IsWellFormed(data)) throw new SioProtocolException("handshake holds half of a surrogate pair");
        string sid = ReadString(root, "sid");
        if (!root.TryGetProperty("upgrades", out var upgrades) || upgrades.ValueKind != JsonValueKind.Array)
            throw new SioProtocolException("handshake has no \"upgrades\" array");
        var list = new List<string>();
        foreach (var item in upgrades.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw new SioProtocolException("handshake \"upgrades\" holds a non-string");
            list.Add(item.GetString()!);
        }
        return new EioHandshake(sid, list.ToArray(), ReadInt(root, "pingInterval"), ReadInt(root, "pingTimeout"), ReadInt(root, "maxPayload"));
    }

    private static string ReadString(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new SioProtocolException($"handshake has no string \"{name}\"");

    private static int ReadInt(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number)
            ? number
            : throw new SioProtocolException($"handshake has no integer \"{name}\"");

    internal static string Printable(byte b) => b is >= 0x20 and < 0x7f ? ((char)b).ToString() : $"\\x{b:x2}";
}
