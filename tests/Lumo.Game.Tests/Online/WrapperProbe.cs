using System.Collections.Concurrent;
using Lumo.Core;
using Lumo.Engine.Hosting;
using Lumo.Game.Online;

namespace Lumo.Game.Tests.Online;

/// <summary>
/// The process's connection wrapper on the real WebSocket client, under a headless host whose frames
/// the test runs: every event the wrapper raises is recorded with whether it ran on the main thread
/// inside a frame, and every log line is kept.
/// </summary>
internal sealed class WrapperProbe : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    public const int VersionCode = 321;

    private readonly ConcurrentQueue<string> m_Log = new();
    private readonly Action<LogLevel, string> m_Sink;
    private int m_FrameThread = -1;
    private volatile bool m_InFrame;

    public WrapperProbe()
    {
        GameHost.ResetEngineState();
        SocketIOWrapper.DestroyInstance();
        m_Sink = (_, line) => m_Log.Enqueue(line);
        Log.AddSink(m_Sink);
        Host = new HeadlessHost();
        Client = new WebSocketSioClient { ConnectTimeout = TimeSpan.FromSeconds(2), CloseGrace = TimeSpan.FromSeconds(1) };
        Wrapper = SocketIOWrapper.Create(Client, VersionCode);
        Wrapper.OnConnected += () => Record("OnConnected", null);
        Wrapper.OnDisconnected += () => Record("OnDisconnected", null);
        Wrapper.OnError += () => Record("OnError", null);
        Wrapper.OnGameFound += r => Record("OnGameFound", r);
        Wrapper.OnGameState += r => Record("OnGameState", r);
        Wrapper.OnGameStarted += r => Record("OnGameStarted", r);
        Wrapper.OnGameEnded += r => Record("OnGameEnded", r);
        Wrapper.OnGamePlayersState += r => Record("OnGamePlayersState", r);
        Wrapper.OnOnlineLevelData += r => Record("OnOnlineLevelData", r);
        Wrapper.OnOpponentScored += r => Record("OnOpponentScored", r);
        Wrapper.OnEmojieRecieved += r => Record("OnEmojieRecieved", r);
        Wrapper.OnMessageRecieved += r => Record("OnMessageRecieved", r);
        Wrapper.OnMatchMakeProgress += r => Record("OnMatchMakeProgress", r);
    }

    public sealed record Raised(string Name, object? Record, bool OnMainThread);

    public HeadlessHost Host { get; }
    public WebSocketSioClient Client { get; }
    public SocketIOWrapper Wrapper { get; }
    public List<Raised> Events { get; } = new();
    public string[] LogLines => m_Log.ToArray();

    /// <summary>True while the caller runs inside a frame on the thread that runs the frames.</summary>
    public bool OnMainThread => m_InFrame && Environment.CurrentManagedThreadId == m_FrameThread;

    public int Count(string name) => Events.Count(e => e.Name == name);

    public T Single<T>(string name) => (T)Events.Single(e => e.Name == name).Record!;

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="timeout"/> passes first.</summary>
    public async Task<bool> PumpUntilAsync(Func<bool> condition, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Wait);
        while (true)
        {
            RunFrame();
            if (condition()) return true;
            if (DateTime.UtcNow > deadline) return false;
            await Task.Delay(5);
        }
    }

    /// <summary>Runs frames for <paramref name="time"/> (to show that nothing more happens).</summary>
    public async Task PumpForAsync(TimeSpan time)
    {
        var end = DateTime.UtcNow + time;
        while (DateTime.UtcNow < end)
        {
            RunFrame();
            await Task.Delay(5);
        }
    }

    public async Task ConnectAsync(string address)
    {
        int before = Count("OnConnected");
        Wrapper.Connect(address);
        Assert.True(await PumpUntilAsync(() => Count("OnConnected") > before), $"no connection to {address}:\n{string.Join('\n', LogLines)}");
    }

    /// <summary>Sends with an acknowledgement and runs frames until the callback ran (on the main thread, checked).</summary>
    public async Task<T> AskAsync<T>(Action<Action<T>> send)
    {
        var got = false;
        T result = default!;
        send(value =>
        {
            Assert.True(OnMainThread, "an acknowledgement callback ran off the main thread");
            result = value;
            got = true;
        });
        Assert.True(await PumpUntilAsync(() => got), "no acknowledgement:\n" + string.Join('\n', LogLines));
        return result;
    }

    public void Dispose()
    {
        SocketIOWrapper.DestroyInstance();
        Client.Dispose();
        Log.RemoveSink(m_Sink);
        GameHost.ResetEngineState();
    }

    private void RunFrame()
    {
        m_FrameThread = Environment.CurrentManagedThreadId;
        m_InFrame = true;
        try { Host.RunFrame(); }
        finally { m_InFrame = false; }
    }

    private void Record(string name, object? record) => Events.Add(new Raised(name, record, OnMainThread));
}
