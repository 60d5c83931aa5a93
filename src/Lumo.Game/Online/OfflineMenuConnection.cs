using Lumo.Engine.Timing;
using Lumo.Game.Screens.Menu;
using Lumo.Protocol;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Game.Online;

/// <summary>
/// The connection of a build without an online server: an attempt looks like a real one for a
/// moment (<see cref="AttemptSeconds"/>) and then fails, so every online feature answers "cannot connect".
/// </summary>
public sealed class OfflineMenuConnection : IMenuConnection
{
    public const float AttemptSeconds = 1.2f;

    private double m_FailAt;

    public MenuConnectionState State { get; private set; } = MenuConnectionState.DisconnectedIdle;

    /// <summary>How many attempts were started (the menu's first run starts one).</summary>
    public int Attempts { get; private set; }

    /// <summary>Never raised: this connection never becomes ready.</summary>
    public event Action? OnBecameReadyEv { add { } remove { } }

    public event Action? OnDisconnectedEv;

    public void Start(MenuView view, TaskScheduler tasks) => TryConnect();

    /// <summary>No match can be found without a server.</summary>
    public bool TryMatchmaking(string gameClass, OnlineGameMode mode) => false;

    public void CancelMatchmaking() { }

    public void Stop() { }

    public void TryConnect()
    {
        if (State != MenuConnectionState.DisconnectedIdle) return;
        Attempts++;
        State = MenuConnectionState.Connecting;
        m_FailAt = FrameClock.Time + AttemptSeconds;
    }

    public void Update()
    {
        if (State != MenuConnectionState.Connecting || FrameClock.Time < m_FailAt) return;
        State = MenuConnectionState.DisconnectedIdle;
        Lumo.Core.Log.Info("[MenuConnection] no game server can be reached");
        OnDisconnectedEv?.Invoke();
    }
}
