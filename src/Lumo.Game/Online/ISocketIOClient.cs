using System.Text.Json;

namespace Lumo.Game.Online;

/// <summary>
/// What the connection wrapper needs of a Socket.IO client: a settable address, connect, a close that
/// says goodbye, handlers per event name, emits with and without an acknowledgement, and a connected
/// flag. Besides the server's events it raises the local events of <see cref="SocketIOEvents"/>.
/// Handlers may run on any thread; the client never reconnects by itself.
/// </summary>
public interface ISocketIOClient
{
    /// <summary>The Socket.IO URL the next <see cref="Connect"/> uses.</summary>
    string Url { get; set; }

    /// <summary>Connect as soon as the client is set up. The wrapper turns it off: it connects when asked.</summary>
    bool AutoConnect { get; set; }

    /// <summary>True from <see cref="Connect"/> until the transport closes or <see cref="Close"/> is called.</summary>
    bool IsConnected { get; }

    /// <summary>Starts connecting to <see cref="Url"/>, dropping a connection still open; "open" reports success.</summary>
    void Connect();

    /// <summary>Sends the Socket.IO disconnect and the Engine.IO close, and marks the client not connected; "close" follows.</summary>
    void Close();

    void On(string eventName, Action<SocketIOEvent> handler);

    void Off(string eventName, Action<SocketIOEvent> handler);

    void Emit(string eventName);

    void Emit(string eventName, JsonElement data);

    /// <summary>Emits with an acknowledgement request; <paramref name="onAck"/> gets the acknowledgement's arguments as one JSON array.</summary>
    void Emit(string eventName, JsonElement data, Action<JsonElement> onAck);
}

/// <summary>The local events a client raises beside the server's own.</summary>
public static class SocketIOEvents
{
    /// <summary>The connection is up: the Engine.IO handshake and the namespace connect are done.</summary>
    public const string Open = "open";

    /// <summary>The transport closed; raised once per <see cref="ISocketIOClient.Connect"/>.</summary>
    public const string Close = "close";

    /// <summary>The transport failed (refused, timed out, garbage, refused namespace); "close" follows.</summary>
    public const string Error = "error";

    /// <summary>A heartbeat round trip starts at <see cref="SocketIOEvent.Time"/>.</summary>
    public const string Ping = "ping";

    /// <summary>The heartbeat round trip that "ping" started ends at <see cref="SocketIOEvent.Time"/>.</summary>
    public const string Pong = "pong";
}

/// <summary>One event as a client hands it to its handlers.</summary>
public sealed class SocketIOEvent
{
    public SocketIOEvent(string name, JsonElement[] arguments, DateTime time)
    {
        Name = name;
        Arguments = arguments;
        Time = time;
    }

    public string Name { get; }

    /// <summary>The event's arguments after its name; none for the local events.</summary>
    public JsonElement[] Arguments { get; }

    /// <summary>When the event happened, in local time (the heartbeat's ends for "ping" and "pong").</summary>
    public DateTime Time { get; }

    /// <summary>A short reason for "error" and "close"; empty otherwise.</summary>
    public string Reason { get; init; } = "";
}
