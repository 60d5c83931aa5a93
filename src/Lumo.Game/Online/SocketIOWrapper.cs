using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lumo.Core;
using Lumo.Engine.Threading;
using Lumo.Game.Shell;
using Lumo.Protocol;

namespace Lumo.Game.Online;

/// <summary>
/// The one realtime connection of the process: builds the Socket.IO URL from a server address,
/// connects and closes, sends events with or without an acknowledgement, logs the player in, measures
/// the heartbeat round trip and turns every pushed event into its record. Whatever it hands to the
/// rest of the game goes through <see cref="MainThreadHelper.RunOnGameThread"/>, so listeners run on
/// the main thread, in arrival order, and never during a scene switch. The same wrapper is reconnected
/// from the lobby to a game server and back; it lives across scenes until <see cref="DestroyInstance"/>.
/// All its operations are called on the main thread.
/// </summary>
public sealed class SocketIOWrapper
{
    private const string Tag = "[SocketIOWrapper]";

#pragma warning disable IDE1006 // established names, kept as callers and notes know them
    private static SocketIOWrapper? instance;
    private readonly ISocketIOClient socketIOComponent;
    private DateTime pingStartTime;
#pragma warning restore IDE1006
    private double m_Latency;
    private bool m_Destroyed;

    // Pushed events read strictly first, so that keys the records do not know are logged.
    private static readonly JsonSerializerOptions s_StrictOptions = CreateStrictOptions();

    // The handlers in the order they are registered on the client, each with its event name.
    private readonly List<KeyValuePair<string, Action<SocketIOEvent>>> m_Handlers = new();

    private SocketIOWrapper(ISocketIOClient client, int versionCode)
    {
        socketIOComponent = client;
        VersionCode = versionCode;
        client.AutoConnect = false;
        MainThreadHelper.CreateObject();
        Register(SocketIOEvents.Open, _ => OnOpen());
        Register(SocketIOEvents.Close, e => OnClose(e));
        Register(SocketIOEvents.Error, e => OnTransportError(e));
        Register(SocketIOEvents.Ping, e => pingStartTime = e.Time);
        Register(SocketIOEvents.Pong, OnPong);
        RegisterPushed<Models.GameFoundRes>("onGameFound", r => OnGameFound?.Invoke(r));
        RegisterPushed<Models.GameState>("GameState", r => OnGameState?.Invoke(r));
        RegisterPushed<Models.GameStartedResult>("GameStarted", r => OnGameStarted?.Invoke(r));
        RegisterPushed<Models.GameEndResult>("GameEnded", r => OnGameEnded?.Invoke(r));
        RegisterPushed<Dictionary<PlayerType, PlayerProfile>>("GamePlayersState", r => OnGamePlayersState?.Invoke(r));
        RegisterPushed<Models.OnlineLevelData>("Words", r => OnOnlineLevelData?.Invoke(r));
        RegisterPushed<Models.OpponentScoredResult>("OpponentScored", r => OnOpponentScored?.Invoke(r));
        RegisterPushed<Models.EmojiResult>("emoji", r => OnEmojieRecieved?.Invoke(r));
        RegisterPushed<Models.MessageResult>("message", r => OnMessageRecieved?.Invoke(r));
        RegisterPushed<Models.MathMakeProgress>("onMathMakeProgress", r => OnMatchMakeProgress?.Invoke(r));
    }

    /// <summary>The live wrapper, or null before <see cref="Create(ISocketIOClient)"/> and after <see cref="DestroyInstance"/>.</summary>
    public static SocketIOWrapper? Instance => instance;

    /// <summary>As <see cref="Create(ISocketIOClient, int)"/> with the build's version code.</summary>
    public static SocketIOWrapper Create(ISocketIOClient client) => Create(client, MobileHelper.GetVersionCode());

    /// <summary>
    /// Makes the process's wrapper on <paramref name="client"/>, or returns the live one: a wrapper
    /// exists once per process, and a second one would only be thrown away.
    /// </summary>
    /// <param name="versionCode">The app's version code, sent with every login.</param>
    public static SocketIOWrapper Create(ISocketIOClient client, int versionCode)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (instance is { } live) return live;
        instance = new SocketIOWrapper(client, versionCode);
        return instance;
    }

    /// <summary>Ends the live wrapper: its handlers leave the client and the connection is closed without a word to the listeners.</summary>
    public static void DestroyInstance()
    {
        var wrapper = instance;
        if (wrapper is null) return;
        instance = null;
        wrapper.m_Destroyed = true;
        foreach (var (name, handler) in wrapper.m_Handlers) wrapper.socketIOComponent.Off(name, handler);
        wrapper.m_Handlers.Clear();
        if (wrapper.socketIOComponent.IsConnected) wrapper.socketIOComponent.Close();
    }

    public event Action? OnConnected;
    public event Action? OnDisconnected;
    public event Action? OnError;
    public event Action<Models.GameFoundRes>? OnGameFound;
    public event Action<Models.GameState>? OnGameState;
    public event Action<Models.GameStartedResult>? OnGameStarted;
    public event Action<Models.GameEndResult>? OnGameEnded;
    public event Action<Dictionary<PlayerType, PlayerProfile>>? OnGamePlayersState;
    public event Action<Models.OnlineLevelData>? OnOnlineLevelData;
    public event Action<Models.OpponentScoredResult>? OnOpponentScored;
    public event Action<Models.EmojiResult>? OnEmojieRecieved;
    public event Action<Models.MessageResult>? OnMessageRecieved;
    public event Action<Models.MathMakeProgress>? OnMatchMakeProgress;

    /// <summary>The version code every login carries as "version".</summary>
    public int VersionCode { get; }

    /// <summary>The client's connected flag: true from <see cref="Connect"/> until the transport closes or <see cref="Close"/>.</summary>
    public bool IsConnected => socketIOComponent.IsConnected;

    /// <summary>The last heartbeat round trip in milliseconds; 0 until one is measured.</summary>
    public double Latency => Volatile.Read(ref m_Latency);

    /// <summary>When the heartbeat round trip being measured started (local time).</summary>
    public DateTime PingStartTime => pingStartTime;

    /// <summary>The client below, for callers that must close the transport themselves.</summary>
    public ISocketIOClient SocketIOComponent => socketIOComponent;

    /// <summary>
    /// The Socket.IO URL of a server address: "wss" when the address contains "https" anywhere, else
    /// "ws"; the host part is the address without "https://" and "http://" (a port, a path or a
    /// trailing slash stays); then "/socket.io/?EIO=4&amp;transport=websocket".
    /// </summary>
    public static string GetSocketUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var scheme = url.Contains("https", StringComparison.Ordinal) ? "wss" : "ws";
        var host = url.Replace("https://", "", StringComparison.Ordinal).Replace("http://", "", StringComparison.Ordinal);
        return string.Format(CultureInfo.InvariantCulture, "{0}://{1}/socket.io/?EIO=4&transport=websocket", scheme, host);
    }

    /// <summary>Connects to the server at <paramref name="url"/> (any open connection is dropped first); <see cref="OnConnected"/> tells when it is up.</summary>
    public void Connect(string url)
    {
        if (m_Destroyed)
        {
            Log.Warning($"{Tag} this wrapper was destroyed: no connection to {url}");
            return;
        }
        socketIOComponent.Url = GetSocketUrl(url);
        socketIOComponent.Connect();
    }

    /// <summary>Says goodbye to the server; <see cref="OnDisconnected"/> follows when the transport has closed.</summary>
    public void Close() => socketIOComponent.Close();

    public void Emit(string ev) => socketIOComponent.Emit(ev);

    public void Emit(string ev, JsonFields data)
    {
        ArgumentNullException.ThrowIfNull(data);
        socketIOComponent.Emit(ev, data.ToJsonElement());
    }

    /// <summary>
    /// Sends <paramref name="ev"/> asking for an acknowledgement; <paramref name="OnResult"/> gets its
    /// first argument on the main thread (JSON null when it carried none). An acknowledgement that
    /// never comes never calls back.
    /// </summary>
#pragma warning disable IDE1006 // the callback keeps the name callers and notes know
    public void EmitWithAck(string ev, JsonFields data, Action<JsonElement> OnResult)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(OnResult);
        socketIOComponent.Emit(ev, data.ToJsonElement(), arguments =>
        {
            var reply = FirstArgument(arguments);
            MainThreadHelper.RunOnGameThread(() => OnResult(reply));
        });
    }

    /// <summary>
    /// As <see cref="EmitWithAck(string, JsonFields, Action{JsonElement})"/>, with the reply read into a
    /// <typeparamref name="T"/>; null when it cannot be read (the failure is logged).
    /// </summary>
    public void EmitWithAck<T>(string ev, JsonFields data, Action<T?> OnResult) where T : class
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(OnResult);
        socketIOComponent.Emit(ev, data.ToJsonElement(), arguments =>
        {
            var record = ReadReply<T>(ev, FirstArgument(arguments));
            MainThreadHelper.RunOnGameThread(() => OnResult(record));
        });
    }

    /// <summary>Logs in with "token", "user_id" and "version" only (the game server's login).</summary>
    public void Login(string user_id, string token, Action<bool, string?, FullPlayerProfile?, JsonElement> OnResult) =>
        Login(user_id, token, new JsonFields(), OnResult);

    /// <summary>
    /// Sends "login" with "token", "user_id", "version" (a number) and then <paramref name="additionalFields"/>
    /// in their order, equal keys kept. <paramref name="OnResult"/> runs on the main thread with
    /// (true, user id, profile or null, reply) when the reply's "ok" is true, else (false, null, null, reply).
    /// </summary>
    public void Login(string user_id, string token, JsonFields additionalFields, Action<bool, string?, FullPlayerProfile?, JsonElement> OnResult)
    {
        ArgumentNullException.ThrowIfNull(OnResult);
        var message = BuildLoginMessage(user_id, token, VersionCode, additionalFields);
        EmitWithAck("login", message, reply =>
        {
            var (ok, userId, profile) = ReadLoginReply(reply);
            OnResult(ok, userId, profile, reply);
        });
    }
#pragma warning restore IDE1006

    /// <summary>The app quits: the connection-level handlers leave the client.</summary>
    public void OnApplicationQuit()
    {
        string[] connectionEvents = [SocketIOEvents.Open, SocketIOEvents.Close, SocketIOEvents.Error, SocketIOEvents.Ping, SocketIOEvents.Pong];
        foreach (var (name, handler) in m_Handlers.ToArray())
        {
            if (!connectionEvents.Contains(name)) continue;
            socketIOComponent.Off(name, handler);
            m_Handlers.Remove(new KeyValuePair<string, Action<SocketIOEvent>>(name, handler));
        }
    }

    /// <summary>The login message: the three base keys, then the additional fields as given.</summary>
    internal static JsonFields BuildLoginMessage(string userId, string token, int versionCode, JsonFields additionalFields)
    {
        ArgumentNullException.ThrowIfNull(additionalFields);
        return new JsonFields()
            .Add("token", token ?? "")
            .Add("user_id", userId ?? "")
            .Add("version", versionCode)
            .AddAll(additionalFields);
    }

    /// <summary>Reads a login reply: "ok" true gives the user id (a string, or a number's decimal text) and the profile.</summary>
    internal static (bool Ok, string? UserId, FullPlayerProfile? Profile) ReadLoginReply(JsonElement reply)
    {
        // An acknowledgement wrapped once more still carries the reply first.
        if (reply.ValueKind == JsonValueKind.Array) reply = reply.GetArrayLength() > 0 ? reply[0] : default;
        if (reply.ValueKind != JsonValueKind.Object
            || !reply.TryGetProperty("ok", out var ok)
            || ok.ValueKind != JsonValueKind.True)
            return (false, null, null);
        string userId = "";
        if (reply.TryGetProperty("user_id", out var id))
        {
            if (id.ValueKind == JsonValueKind.String) userId = id.GetString()!;
            else if (id.ValueKind == JsonValueKind.Number) userId = id.TryGetInt64(out var number) ? number.ToString(CultureInfo.InvariantCulture) : id.GetRawText();
        }
        FullPlayerProfile? profile = null;
        if (reply.TryGetProperty("userInfo", out var info) && info.ValueKind != JsonValueKind.Null)
            profile = ReadReply<FullPlayerProfile>("login", info);
        return (true, userId, profile);
    }

    /// <summary>Reads a typed reply; null, with the failure logged, when it is not one.</summary>
    internal static T? ReadReply<T>(string ev, JsonElement reply) where T : class
    {
        try
        {
            var record = reply.ValueKind == JsonValueKind.Object ? reply.Deserialize<T>(ProtocolJson.Options) : null;
            if (record is not null) return record;
            throw new JsonException($"expected a JSON object, got {reply.ValueKind}");
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not parse event:{0} Response: {1} , Ex:{2}", ev, LoggableText(reply), ex.Message));
            return null;
        }
    }

    /// <summary>A reply's JSON text as it may be logged: the value of every "token" is left out.</summary>
    internal static string LoggableText(JsonElement reply)
    {
        if (reply.ValueKind == JsonValueKind.Undefined) return "";
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WriteRedacted(writer, reply);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);

        static void WriteRedacted(Utf8JsonWriter writer, JsonElement value)
        {
            switch (value.ValueKind)
            {
                case JsonValueKind.Object:
                    writer.WriteStartObject();
                    foreach (var property in value.EnumerateObject())
                    {
                        writer.WritePropertyName(property.Name);
                        if (property.Name == "token") writer.WriteStringValue("(left out)");
                        else WriteRedacted(writer, property.Value);
                    }
                    writer.WriteEndObject();
                    break;
                case JsonValueKind.Array:
                    writer.WriteStartArray();
                    foreach (var item in value.EnumerateArray()) WriteRedacted(writer, item);
                    writer.WriteEndArray();
                    break;
                default:
                    value.WriteTo(writer);
                    break;
            }
        }
    }

    /// <summary>Reads a pushed event's record; null when it cannot be read. Keys the record does not know are logged and skipped.</summary>
    internal static T? ReadPushed<T>(string ev, JsonElement payload) where T : class
    {
        try
        {
            return payload.Deserialize<T>(s_StrictOptions) ?? throw new JsonException("null payload");
        }
        catch (JsonException strict)
        {
            try
            {
                var record = payload.Deserialize<T>(ProtocolJson.Options) ?? throw new JsonException("null payload");
                Log.Warning($"{Tag} \"{ev}\" carries keys this client does not know, ignored: {strict.Message}");
                return record;
            }
            catch (JsonException ex)
            {
                Log.Error($"{Tag} \"{ev}\" could not be read and is dropped: {ex.Message} Payload: {LoggableText(payload)}");
                return null;
            }
        }
    }

    private static JsonElement FirstArgument(JsonElement arguments) =>
        arguments.ValueKind != JsonValueKind.Array ? arguments
        : arguments.GetArrayLength() > 0 ? arguments[0]
        : JsonSerializer.SerializeToElement<object?>(null);

    private void Register(string name, Action<SocketIOEvent> handler)
    {
        m_Handlers.Add(new KeyValuePair<string, Action<SocketIOEvent>>(name, handler));
        socketIOComponent.On(name, handler);
    }

    private void RegisterPushed<T>(string name, Action<T> raise) where T : class =>
        Register(name, e =>
        {
            if (e.Arguments.Length == 0)
            {
                Log.Error($"{Tag} \"{name}\" came without a payload and is dropped");
                return;
            }
            var record = ReadPushed<T>(name, e.Arguments[0]);
            if (record is not null) MainThreadHelper.RunOnGameThread(() => raise(record));
        });

    private void OnOpen()
    {
        Log.Info($"{Tag} Connected");
        MainThreadHelper.RunOnGameThread(() => OnConnected?.Invoke());
    }

    private void OnClose(SocketIOEvent e)
    {
        Log.Info($"{Tag} Disconnected");
        MainThreadHelper.RunOnGameThread(() => OnDisconnected?.Invoke());
    }

    private void OnTransportError(SocketIOEvent e)
    {
        Log.Warning($"{Tag} Error: {e.Reason}");
        MainThreadHelper.RunOnGameThread(() => OnError?.Invoke());
    }

    private void OnPong(SocketIOEvent e)
    {
        var start = pingStartTime;
        if (start == default) return;
        var roundTrip = (e.Time - start).TotalMilliseconds;
        // Timers that fire early on the server can make a tiny round trip look negative: no measurement then.
        if (roundTrip > 0) Volatile.Write(ref m_Latency, roundTrip);
    }

    private static JsonSerializerOptions CreateStrictOptions()
    {
        var options = ProtocolJson.CreateOptions();
        options.UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow;
        options.MakeReadOnly();
        return options;
    }
}
