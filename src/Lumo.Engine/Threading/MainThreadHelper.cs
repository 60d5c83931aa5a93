using System.Collections;
using Lumo.Core;
using Lumo.Engine.Scenes;
using Lumo.Engine.Tasks;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Engine.Threading;

/// <summary>
/// The bridge from other threads to the main thread: any thread queues an action with
/// <see cref="RunOnGameThread"/>, and the main thread runs the queued actions once per frame in
/// queue order. While a scene switch is under way (<see cref="LoadingScene"/>) the queue is held
/// back until two frames after the new scene has loaded. Also relays focus and background
/// notifications to listeners. Lives for the process.
/// </summary>
public sealed class MainThreadHelper
{
    /// <summary>Name of the persistent object the dispatcher lives on in the running game.</summary>
    public const string ObjectName = "PlayGames_QueueRunner";

#pragma warning disable IDE1006 // established names, kept as callers and notes know them
    private static MainThreadHelper? instance;
    private static bool sIsDummy;
    private static readonly List<Action> sQueue = new();
    private static volatile bool sQueueEmpty = true;
#pragma warning restore IDE1006
    private static readonly List<Action<bool>> sPauseCallbackList = new();
    private static readonly List<Action<bool>> sFocusCallbackList = new();
    private static bool s_HostRunning;

    // The batch run this frame, reused from frame to frame.
#pragma warning disable IDE1006 // established name, kept as callers and notes know it
    private readonly List<Action> localQueue = new();
#pragma warning restore IDE1006
    private TimedTask? m_ClearLoadingTask;

    private MainThreadHelper() { }

    /// <summary>The live dispatcher, or null before <see cref="CreateObject"/>.</summary>
    public static MainThreadHelper? Instance => instance;

    /// <summary>True when the dispatcher was created with no game running: nothing is queued or run.</summary>
    public static bool IsDummy => sIsDummy;

    /// <summary>True from the request to switch scenes until two frames after the new scene has loaded.</summary>
    public static bool LoadingScene { get; private set; }

    /// <summary>Creates the dispatcher unless one exists; a dummy one when no game host is running.</summary>
    public static void CreateObject()
    {
        if (instance != null) return;
        if (!s_HostRunning)
        {
            sIsDummy = true;
            instance = new MainThreadHelper();
            return;
        }
        sIsDummy = false;
        instance = new MainThreadHelper();
        SubscribeSceneLoaded();
        LoadingScene = false;
    }

    /// <summary>Queues <paramref name="action"/> to run on the main thread in the next frame. Any thread.</summary>
    public static void RunOnGameThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (sIsDummy) return;
        lock (sQueue)
        {
            sQueue.Add(action);
            sQueueEmpty = false;
        }
    }

    /// <summary>Starts <paramref name="task"/> on the main thread as a process-wide timed task (it survives scene switches).</summary>
    public static void RunTimedTask(IEnumerator task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var owner = instance;
        if (owner == null) return;
        RunOnGameThread(() => TaskScheduler.Main.Start(task, owner));
    }

    /// <summary>A scene switch has been asked for: hold the queue until the new scene is in.</summary>
    public static void SignalLoadingScene()
    {
        LoadingScene = true;
        // A release still counting down from an earlier switch must not open the queue mid-switch.
        instance?.CancelClearLoading();
        SubscribeSceneLoaded();
    }

    public static void AddFocusCallback(Action<bool> callback) => AddCallback(sFocusCallbackList, callback);
    public static bool RemoveFocusCallback(Action<bool> callback) => sFocusCallbackList.Remove(callback);
    public static void AddPauseCallback(Action<bool> callback) => AddCallback(sPauseCallbackList, callback);
    public static bool RemovePauseCallback(Action<bool> callback) => sPauseCallbackList.Remove(callback);

    private static void AddCallback(List<Action<bool>> list, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!list.Contains(callback)) list.Add(callback);
    }

    /// <summary>The host's per-frame call on the main thread.</summary>
    internal static void RunFrame() => instance?.Update();

    /// <summary>The app gained (true) or lost focus.</summary>
    internal static void NotifyFocus(bool focused) => Notify(sFocusCallbackList, focused, "focus");

    /// <summary>The app went to (true) or came back from the background.</summary>
    internal static void NotifyPause(bool paused) => Notify(sPauseCallbackList, paused, "pause");

    /// <summary>A game host now runs: dispatchers created from here on are real, and a dummy one is replaced.</summary>
    internal static void AttachHost()
    {
        s_HostRunning = true;
        if (sIsDummy)
        {
            instance = null;
            sIsDummy = false;
        }
        CreateObject();
    }

    /// <summary>Back to a fresh process: no dispatcher, nothing queued, no listeners, no host.</summary>
    public static void Reset()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneSwitchFailed -= OnSceneSwitchFailed;
        instance?.CancelClearLoading();
        instance = null;
        sIsDummy = false;
        lock (sQueue)
        {
            sQueue.Clear();
            sQueueEmpty = true;
        }
        sPauseCallbackList.Clear();
        sFocusCallbackList.Clear();
        LoadingScene = false;
        s_HostRunning = false;
    }

    private void Update()
    {
        if (sIsDummy) return;
        if (sQueueEmpty || LoadingScene) return;
        localQueue.Clear();
        lock (sQueue)
        {
            localQueue.AddRange(sQueue);
            sQueue.Clear();
            sQueueEmpty = true;
        }
        // Actions run outside the lock: one that queues another sees it run next frame.
        // A failing action is logged and the rest of the batch still runs.
        foreach (var action in localQueue)
        {
            try { action(); }
            catch (Exception ex) { Log.Error($"[MainThreadHelper] a queued action failed: {ex}"); }
        }
        localQueue.Clear();
    }

    private static void SubscribeSceneLoaded()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.SceneSwitchFailed -= OnSceneSwitchFailed;
        SceneManager.SceneSwitchFailed += OnSceneSwitchFailed;
    }

    /// <summary>The switch is off and the current scene stays: nothing is coming to wait for.</summary>
    private static void OnSceneSwitchFailed(string name)
    {
        instance?.CancelClearLoading();
        LoadingScene = false;
    }

    private static void OnSceneLoaded(Scene scene)
    {
        if (instance == null || sIsDummy)
        {
            LoadingScene = false;
            return;
        }
        instance.CancelClearLoading();
        instance.m_ClearLoadingTask = TaskScheduler.Main.Start(ClearLoadingAfterTwoFrames(), instance);
    }

    private static IEnumerator ClearLoadingAfterTwoFrames()
    {
        yield return null;
        yield return null;
        LoadingScene = false;
    }

    private void CancelClearLoading()
    {
        m_ClearLoadingTask?.Cancel();
        m_ClearLoadingTask = null;
    }

    private static void Notify(List<Action<bool>> listeners, bool state, string notification)
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener(state);
            }
            catch (Exception ex)
            {
                Log.Error($"[MainThreadHelper] {notification} listener failed: {ex.Message}\n{ex.StackTrace}");
            }
        }
    }
}
