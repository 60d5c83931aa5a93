using Lumo.Game.Screens.Menu;
using Lumo.Protocol;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Game.Online;

public enum MenuConnectionState
{
    /// <summary>Not connected and not trying.</summary>
    DisconnectedIdle,
    /// <summary>Looking up the server, connecting or logging in.</summary>
    Connecting,
    /// <summary>Connected and logged in: online features may run.</summary>
    Ready,
}

/// <summary>
/// What the menu needs of its network controller: its state, the start and end with the menu screen, a
/// way to try again, matchmaking, and the two moments it reports (ready, disconnected). Events arrive
/// on the main thread.
/// </summary>
public interface IMenuConnection
{
    MenuConnectionState State { get; }

    /// <summary>
    /// The menu screen runs: the controller reports to <paramref name="view"/>, keeps its delayed steps
    /// on <paramref name="tasks"/> (the screen's, so they die with it) and starts connecting.
    /// </summary>
    void Start(MenuView view, TaskScheduler tasks);

    /// <summary>Starts a connection attempt over.</summary>
    void TryConnect();

    /// <summary>Asks the server for a match; false (nothing sent) when not connected and logged in.</summary>
    bool TryMatchmaking(string gameClass, OnlineGameMode mode);

    /// <summary>Leaves the matchmaking queue.</summary>
    void CancelMatchmaking();

    event Action? OnBecameReadyEv;
    event Action? OnDisconnectedEv;

    /// <summary>Called once per frame by the menu.</summary>
    void Update();

    /// <summary>The menu screen ends: the current state stops and the connection's events are no longer heard.</summary>
    void Stop();
}
