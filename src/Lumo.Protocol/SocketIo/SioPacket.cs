using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Lumo.Protocol.SocketIo;

/// <summary>Socket.IO 5 packet types; the first character of the packet, '0' to '6'.</summary>
public enum SioPacketType : byte
{
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    ConnectError = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}

/// <summary>
/// One decoded Socket.IO packet: "&lt;type&gt;[&lt;namespace&gt;,][&lt;ack id&gt;][JSON data]".
/// <see cref="Data"/> is null when the packet carries none.
/// </summary>
public readonly struct SioPacket
{
    public SioPacket(SioPacketType type, string ns, long? ackId, JsonElement? data)
    {
        Type = type;
        Namespace = ns;
        AckId = ackId;
        Data = data;
    }

    public SioPacketType Type { get; }
    public string Namespace { get; }
    public long? AckId { get; }
    public JsonElement? Data { get; }

    /// <summary>The event name of an <see cref="SioPacketType.Event"/> packet (the first array element).</summary>
    public string? EventName => Type == SioPacketType.Event && Data is { } data ? data[0].GetString() : null;

    /// <summary>The event's arguments after its name, or an acknowledgement's arguments.</summary>
    public JsonElement[] Arguments
    {
        get
        {
            if (Data is not { ValueKind: JsonValueKind.Array } data) return Array.Empty<JsonElement>();
            int skip = Type == SioPacketType.Event ? 1 : 0;
            int count = data.GetArrayLength() - skip;
            if (count <= 0) return Array.Empty<JsonElement>();
            var args = new JsonElement[count];
            int i = 0;
            foreach (var item in data.EnumerateArray())
            {
                if (skip > 0) { skip--; continue; }
                args[i++] = item;
            }
            return args;
        }
    }
}

/// <summary>
/// Strict Socket.IO 5 packet codec (text packets only). Decoding never throws anything but
/// <see cref="SioProtocolException"/>; binary packets are recognised and refused, and so is a
/// packet with a text that cannot be read (<see cref="WireText"/>), so every string of a decoded
/// packet can be read without a failure.
/// </summary>
public static class SioCodec
{
    /// <summary>The main namespace, implied when a packet names none.</summary>
    public const string MainNamespace = "/";

    /// <summary>Event names the protocol keeps for itself; a peer may not send them as events.</summary>
    public static readonly IReadOnlyList<string> ReservedEvents =
        new[] { "connect", "connect_error", "disconnect", "disconnecting", "newListener", "removeListener" };

    // Ack ids stay within JavaScript's exact integers.
    private const int MaxAckIdDigits = 15;

    private static readonly JsonWriterOptions s_WriterOptions = new()
    {
        // Persian text goes out as UTF-8, not as \u escapes six times its size.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

#pragma warning disable IDE1006 // thread-static fields take the t_ prefix
    [ThreadStatic] private static Utf8JsonWriter? t_Writer;
#pragma warning restore IDE1006

    public static bool IsReservedEvent(string name)
    {
        foreach (var reserved in ReservedEvents)
            if (reserved == name) return true;
        return false;
    }

    public static SioPacket Decode(ReadOnlySpan<byte> packet) =>
        TryDecode(packet, out var result, out var error) ? result : throw new SioProtocolException(error);

    public static SioPacket Decode(string packet) => Decode(Encoding.UTF8.GetBytes(packet));

    public static bool TryDecode(ReadOnlySpan<byte> packet, out SioPacket result, [NotNullWhen(false)] out string? error)
    {
        result = default;
        if (packet.IsEmpty)
        {
            error = "empty packet";
            return false;
        }
        int digit = packet[0] - '0';
        if (digit < 0 || digit > (int)SioPacketType.BinaryAck)
        {
            error = $"unknown packet type '{EioCodec.Printable(packet[0])}'";
            return false;
        }
        var type = (SioPacketType)digit;
        if (!Utf8.IsValid(packet))
        {
            error = "packet is not valid UTF-8";
            return false;
        }
        if (type is SioPacketType.BinaryEvent or SioPacketType.BinaryAck)
        {
            error = $"binary packets (type {digit}) are not supported";
            return false;
        }

        int i = 1;
        string ns = MainNamespace;
        if (i < packet.Length && packet[i] == '/')
        {
            int comma = packet[i..].IndexOf((byte)',');
            int end = comma < 0 ? packet.Length : i + comma;
            ns = Encoding.UTF8.GetString(packet[i..end]);
            i = comma < 0 ? end : end + 1;
        }

        long? ackId = null;
        int digitsStart = i;
        while (i < packet.Length && packet[i] is >= (byte)'0' and <= (byte)'9') i++;
        if (i > digitsStart)
        {
            if (i - digitsStart > MaxAckIdDigits)
            {
                error = "ack id is too long";
                return false;
            }
            long id = 0;
            foreach (byte b in packet[digitsStart..i]) id = id * 10 + (b - '0');
            ackId = id;
        }

        JsonElement? data = null;
        if (i < packet.Length)
        {
            try
            {
                var reader = new Utf8JsonReader(packet[i..]);
                data = JsonElement.ParseValue(ref reader);
                // Anything but whitespace after the value makes the reader throw.
                reader.Read();
            }
            catch (JsonException)
            {
                error = "payload is not valid JSON";
                return false;
            }
            // Every text of the packet (event name, arguments, keys) must be readable as text.
            if (!WireText.IsWellFormed(packet[i..]))
            {
                error = "payload holds half of a surrogate pair";
                return false;
            }
        }

        if (ackId is not null && type is not (SioPacketType.Event or SioPacketType.Ack))
        {
            error = $"a {type} packet cannot carry an ack id";
            return false;
        }
        if (ackId is null && type == SioPacketType.Ack)
        {
            error = "ACK without an ack id";
            return false;
        }
        error = CheckPayload(type, data);
        if (error is not null) return false;
        result = new SioPacket(type, ns, ackId, data);
        return true;
    }

    private static string? CheckPayload(SioPacketType type, JsonElement? data)
    {
        switch (type)
        {
            case SioPacketType.Connect:
                return data is null or { ValueKind: JsonValueKind.Object } ? null : "CONNECT payload must be an object";
            case SioPacketType.Disconnect:
                return data is null ? null : "DISCONNECT carries no payload";
            case SioPacketType.ConnectError:
                return data is { ValueKind: JsonValueKind.Object or JsonValueKind.String } ? null : "CONNECT_ERROR payload must be an object or a string";
            case SioPacketType.Ack:
                return data is { ValueKind: JsonValueKind.Array } ? null : "ACK payload must be an array";
            default:
                if (data is not { ValueKind: JsonValueKind.Array } array || array.GetArrayLength() == 0)
                    return "EVENT payload must be a non-empty array";
                var name = array[0];
                if (name.ValueKind != JsonValueKind.String) return "EVENT name must be a string";
                if (IsReservedEvent(name.GetString()!)) return $"\"{name.GetString()}\" is a reserved event name";
                return null;
        }
    }

    /// <summary>Writes the packet header: type digit, namespace (when not the main one) and ack id.</summary>
    public static void WriteHeader(IBufferWriter<byte> output, SioPacketType type, string ns, long? ackId)
    {
        var span = output.GetSpan(1);
        span[0] = (byte)('0' + (byte)type);
        output.Advance(1);
        if (ns != MainNamespace)
        {
            int count = Encoding.UTF8.GetByteCount(ns);
            span = output.GetSpan(count + 1);
            Encoding.UTF8.GetBytes(ns, span);
            span[count] = (byte)',';
            output.Advance(count + 1);
        }
        if (ackId is { } id)
        {
            span = output.GetSpan(20);
            id.TryFormat(span, out int written, provider: CultureInfo.InvariantCulture);
            output.Advance(written);
        }
    }

    /// <summary>Writes an EVENT packet; the arguments are serialised with <paramref name="options"/>.</summary>
    public static void WriteEvent(IBufferWriter<byte> output, string ns, string name, long? ackId, ReadOnlySpan<object?> args, JsonSerializerOptions options)
    {
        WriteHeader(output, SioPacketType.Event, ns, ackId);
        var json = Writer(output);
        try
        {
            json.WriteStartArray();
            json.WriteStringValue(name);
            WriteValues(json, args, options);
            json.WriteEndArray();
            json.Flush();
        }
        finally
        {
            json.Reset(Stream.Null);
        }
    }

    /// <summary>Writes an ACK packet answering <paramref name="ackId"/>.</summary>
    public static void WriteAck(IBufferWriter<byte> output, string ns, long ackId, ReadOnlySpan<object?> args, JsonSerializerOptions options)
    {
        WriteHeader(output, SioPacketType.Ack, ns, ackId);
        var json = Writer(output);
        try
        {
            json.WriteStartArray();
            WriteValues(json, args, options);
            json.WriteEndArray();
            json.Flush();
        }
        finally
        {
            json.Reset(Stream.Null);
        }
    }

    /// <summary>Writes a CONNECT packet, with an optional payload (the server's {"sid"} or a client's auth).</summary>
    public static void WriteConnect(IBufferWriter<byte> output, string ns, object? payload, JsonSerializerOptions options)
    {
        WriteHeader(output, SioPacketType.Connect, ns, null);
        if (payload is null) return;
        var json = Writer(output);
        try
        {
            JsonSerializer.Serialize(json, payload, payload.GetType(), options);
            json.Flush();
        }
        finally
        {
            json.Reset(Stream.Null);
        }
    }

    /// <summary>Writes a CONNECT_ERROR packet: {"message": ...}.</summary>
    public static void WriteConnectError(IBufferWriter<byte> output, string ns, string message)
    {
        WriteHeader(output, SioPacketType.ConnectError, ns, null);
        var json = Writer(output);
        try
        {
            json.WriteStartObject();
            json.WriteString("message", message);
            json.WriteEndObject();
            json.Flush();
        }
        finally
        {
            json.Reset(Stream.Null);
        }
    }

    public static void WriteDisconnect(IBufferWriter<byte> output, string ns) => WriteHeader(output, SioPacketType.Disconnect, ns, null);

    private static void WriteValues(Utf8JsonWriter json, ReadOnlySpan<object?> args, JsonSerializerOptions options)
    {
        foreach (var arg in args)
        {
            switch (arg)
            {
                case null: json.WriteNullValue(); break;
                case JsonElement element: element.WriteTo(json); break;
                case string text: json.WriteStringValue(text); break;
                default: JsonSerializer.Serialize(json, arg, arg.GetType(), options); break;
            }
        }
    }

    // One writer per thread, pointed at each output in turn: no writer is allocated per packet.
    private static Utf8JsonWriter Writer(IBufferWriter<byte> output)
    {
        var writer = t_Writer;
        if (writer is null)
        {
            writer = new Utf8JsonWriter(output, s_WriterOptions);
            t_Writer = writer;
        }
        else
        {
            writer.Reset(output);
        }
        return writer;
    }
}
