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
/// What the menu's online gate needs of the menu's network controller: its state, a way to try again,
/// and the two moments it reports (ready, disconnected). Events arrive on the main thread.
/// </summary>
public interface IMenuConnection
{
    MenuConnectionState State { get; }

    /// <summary>Starts a connection attempt when idle.</summary>
    void TryConnect();

    event Action? OnBecameReadyEv;
    event Action? OnDisconnectedEv;

    /// <summary>Called once per frame by the menu.</summary>
    void Update();
}
