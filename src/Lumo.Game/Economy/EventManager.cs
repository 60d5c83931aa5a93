using Lumo.Core;
using Lumo.Game.Common;
using Lumo.Protocol;

namespace Lumo.Game.Economy;

/// <summary>
/// The process-wide bus of game events that the quests and the referral agent listen to.
/// Subscribe and unsubscribe at any time; an event is raised only through its Invoke… operation.
/// Every subscriber is called in subscription order; one that throws is logged and skipped,
/// so the others still hear the event and the raiser never sees the failure.
/// </summary>
public static class EventManager
{
    /// <summary>A two-player match ended: its class ("A", "B", "C") and whether this player won.</summary>
    public static event Action<string, bool>? OnOnlineGameEnded;

    /// <summary>A four-player match ended: this player's place in the final order, 0 being first.</summary>
    public static event Action<int>? OnGroupGameEnded;

    /// <summary>The server reported that a match started (both modes).</summary>
    public static event Action<OnlineGameMode, string>? OnOnlineGameStarted;

    /// <summary>A rewarded-video attempt ended; true when the video was watched to the end.</summary>
    public static event Action<bool>? OnVideoWatched;

    /// <summary>An offline sub-level ended: its level key ("0_3_2") and whether it was completed for the first time.</summary>
    public static event Action<string, bool>? OnOfflineLevelCompleted;

    /// <summary>The server time was fetched, in Iran local time.</summary>
    public static event Action<DateTime>? OnTimeGot;

    static EventManager() => ProcessState.Register(ClearSubscribers);

    public static void InvokeOnlineGameEnded(string gameClass, bool winner) =>
        Raise(OnOnlineGameEnded, nameof(OnOnlineGameEnded), h => h(gameClass, winner));

    public static void InvokeGroupGameEnded(int playerIndex) =>
        Raise(OnGroupGameEnded, nameof(OnGroupGameEnded), h => h(playerIndex));

    public static void InvokeOnlineGameStarted(OnlineGameMode mode, string gameClass) =>
        Raise(OnOnlineGameStarted, nameof(OnOnlineGameStarted), h => h(mode, gameClass));

    public static void InvokeWatchedVideo(bool success) =>
        Raise(OnVideoWatched, nameof(OnVideoWatched), h => h(success));

    public static void InvokeOfflineLevelCompleted(string levelUniqueKey, bool newLevel) =>
        Raise(OnOfflineLevelCompleted, nameof(OnOfflineLevelCompleted), h => h(levelUniqueKey, newLevel));

    public static void InvokeTimeGot(DateTime dateTime) =>
        Raise(OnTimeGot, nameof(OnTimeGot), h => h(dateTime));

    private static void Raise<T>(T? handlers, string eventName, Action<T> call) where T : Delegate
    {
        if (handlers == null) return;
        foreach (var subscriber in handlers.GetInvocationList())
        {
            try
            {
                call((T)subscriber);
            }
            catch (Exception ex)
            {
                Log.Error($"[EventManager] A subscriber of {eventName} failed: {ex}");
            }
        }
    }

    /// <summary>Forgets every subscriber, as a new process would start with none.</summary>
    private static void ClearSubscribers()
    {
        OnOnlineGameEnded = null;
        OnGroupGameEnded = null;
        OnOnlineGameStarted = null;
        OnVideoWatched = null;
        OnOfflineLevelCompleted = null;
        OnTimeGot = null;
    }
}
