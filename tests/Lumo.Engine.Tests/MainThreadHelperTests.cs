/*
 * Exercises MainThreadHelper, which takes actions from other code or threads and runs them on the
 * frame loop of a HeadlessHost. Actions queue up and run on a later frame, and SignalLoadingScene
 * holds them back until a scene switch has settled or failed. Tests advance time by calling
 * RunFrame, then compare the order or frame numbers in which things ran. The helper, SceneManager
 * and the frame clock are static, so the exact frame numbers expected here depend on each test
 * starting from a fresh engine.
 */
using Lumo.Core;
using Lumo.Engine.Hosting;
using Lumo.Engine.Scenes;
using Lumo.Engine.Threading;

namespace Lumo.Engine.Tests;

internal sealed class EmptyScene : Scene { }

public class MainThreadHelperTests : FreshEngine
{
    /// <summary>
    /// Collects the marks left by actions in the order they ran; xUnit builds a new instance per
    /// test, so it starts empty.
    /// </summary>
    private readonly List<string> m_Ran = new();

    [Fact]
    public void Without_a_host_the_dispatcher_is_a_dummy_that_drops_actions()
    {
        MainThreadHelper.CreateObject();
        Assert.True(MainThreadHelper.IsDummy);
        MainThreadHelper.RunOnGameThread(() => m_Ran.Add("dropped"));
        // WaitFrames(0) runs its action as soon as it is started, so an empty list later shows
        // that the dummy did not even start the task.
        MainThreadHelper.RunTimedTask(Lumo.Engine.Tasks.TaskScheduler.WaitFrames(0, () => m_Ran.Add("task")));

        var host = new HeadlessHost(); // a host replaces the dummy; what was dropped stays dropped
        Assert.False(MainThreadHelper.IsDummy);
        host.RunFrames(2);
        Assert.Empty(m_Ran);
    }

    [Fact]
    public void A_missing_action_is_rejected_naming_the_parameter()
    {
        _ = new HeadlessHost();
        var ex = Assert.Throws<ArgumentNullException>(() => MainThreadHelper.RunOnGameThread(null!));
        Assert.Equal("action", ex.ParamName);
    }

    [Fact]
    public void Queued_actions_run_on_the_next_frame_and_one_queued_by_an_action_waits_another_frame()
    {
        var host = new HeadlessHost();
        Assert.NotNull(MainThreadHelper.Instance);
        Assert.False(MainThreadHelper.IsDummy);
        // The nested call queues while the current batch is running. It must land in the next
        // batch, or an action that queues itself again could keep one frame going for ever.
        MainThreadHelper.RunOnGameThread(() =>
        {
            m_Ran.Add("first");
            MainThreadHelper.RunOnGameThread(() => m_Ran.Add("queued by first"));
        });
        MainThreadHelper.RunOnGameThread(() => m_Ran.Add("second"));
        host.RunFrame();
        Assert.Equal(new[] { "first", "second" }, m_Ran);
        host.RunFrame();
        Assert.Equal(new[] { "first", "second", "queued by first" }, m_Ran);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_the_batch_still_runs()
    {
        var host = new HeadlessHost();
        using var log = new LogCapture();
        MainThreadHelper.RunOnGameThread(() => m_Ran.Add("before"));
        // The failing action sits in the middle, so the marks on both sides show that the batch
        // was neither stopped nor skipped.
        MainThreadHelper.RunOnGameThread(() => throw new InvalidOperationException("socket event broke"));
        MainThreadHelper.RunOnGameThread(() => m_Ran.Add("after"));
        host.RunFrame();
        Assert.Equal(new[] { "before", "after" }, m_Ran);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("socket event broke"));
    }

    [Fact]
    public void Actions_from_many_threads_each_run_exactly_once_in_each_threads_order()
    {
        var host = new HeadlessHost();
        const int threads = 8;
        const int perThread = 2_000;
        // A plain list without a lock is enough, since the actions run on the thread that calls
        // RunFrame, not on the workers that queue them.
        var order = new List<(int Thread, int Index)>();
        // Holds the workers until all eight are ready, so that they queue at the same time and
        // really compete.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                // The lambda captures a variable, not its value. Without this copy the actions
                // would share i and record whatever it had reached by the time they ran.
                var index = i;
                MainThreadHelper.RunOnGameThread(() => order.Add((t, index)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // The main thread keeps running frames while the workers queue.
        while (workers.Any(w => w.IsAlive)) host.RunFrame();
        // A worker can queue its last action after a frame has emptied the queue and end before
        // the loop checks again, so one more frame collects what is left.
        host.RunFrame();

        Assert.Equal(threads * perThread, order.Count);
        // GroupBy keeps the source order, so each group must read 0 to 1999 exactly; a lost,
        // doubled or swapped action breaks the match.
        foreach (var group in order.GroupBy(o => o.Thread))
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(o => o.Index));
    }

    [Fact]
    public void Actions_queued_during_a_scene_switch_run_only_after_two_frames_past_the_load()
    {
        var host = new HeadlessHost();
        SceneManager.Register("GameScene", () => new EmptyScene());
        // Starts at -1, which is no frame number, so a missing SceneLoaded event would show in the
        // check below.
        var loadFrame = -1L;
        SceneManager.SceneLoaded += _ => loadFrame = Timing.FrameClock.FrameCount;

        // Signalled before the action is queued, so that the queue is already held when it
        // arrives.
        MainThreadHelper.SignalLoadingScene();
        SceneManager.LoadScene("GameScene");
        // The frame number is read when the action runs, not when it is queued.
        MainThreadHelper.RunOnGameThread(() => m_Ran.Add($"ran@{Timing.FrameClock.FrameCount}"));
        Assert.True(MainThreadHelper.LoadingScene);

        host.RunFrame(); // the switch happens here
        Assert.Equal(1, loadFrame);
        host.RunFrames(2);
        Assert.Empty(m_Ran);
        Assert.False(MainThreadHelper.LoadingScene); // released at the end of the second frame after the load
        host.RunFrame();
        // The load falls in frame 1, the release at the end of frame 3, and the held action runs
        // in frame 4.
        Assert.Equal(new[] { "ran@4" }, m_Ran);
    }

    [Fact]
    public void A_new_switch_request_cancels_a_release_still_counting_down()
    {
        var host = new HeadlessHost();
        SceneManager.Register("Menu", () => new EmptyScene());
        MainThreadHelper.SignalLoadingScene();
        SceneManager.LoadScene("Menu");
        host.RunFrame();                         // loaded; release due two frames on
        MainThreadHelper.SignalLoadingScene();    // another switch asked for before the release
        // The first load's release was due at the end of frame 3. Running through frame 6 shows
        // that it was dropped and that time alone does not free the queue.
        host.RunFrames(5);
        Assert.True(MainThreadHelper.LoadingScene);
        SceneManager.LoadScene("Menu");
        // The second load happens in frame 7, and its two further frames bring the release at the
        // end of frame 9.
        host.RunFrames(3);
        Assert.False(MainThreadHelper.LoadingScene);
    }

    [Fact]
    public void A_switch_to_a_scene_that_cannot_be_created_releases_the_queue_on_the_current_scene()
    {
        var host = new HeadlessHost();
        SceneManager.Register("Menu", () => new EmptyScene());
        SceneManager.Register("GameScene", () => throw new InvalidOperationException("board art missing"));
        SceneManager.LoadScene("Menu");
        // One frame loads the menu and two more let its own release pass, so what follows comes
        // from the failed switch alone.
        host.RunFrames(3);

        MainThreadHelper.SignalLoadingScene();
        SceneManager.LoadScene("GameScene");
        MainThreadHelper.RunOnGameThread(() => m_Ran.Add("network event"));
        using (var log = new LogCapture())
        {
            host.RunFrame(); // the switch fails here; the menu stays
            Assert.True(log.Contains("board art missing"));
        }
        Assert.Equal("Menu", SceneManager.ActiveScene!.Name);
        // A failed switch raises no load to count from, so the queue is freed in the same frame
        // and the action runs in the next one.
        Assert.False(MainThreadHelper.LoadingScene);
        host.RunFrame();
        Assert.Equal(new[] { "network event" }, m_Ran);
    }

    [Fact]
    public void Timed_tasks_started_through_the_dispatcher_survive_scene_switches()
    {
        var host = new HeadlessHost();
        SceneManager.Register("Menu", () => new EmptyScene());
        SceneManager.Register("GameScene", () => new EmptyScene());
        SceneManager.LoadScene("Menu");
        host.RunFrame();
        // The wait starts under the menu and is still counting when GameScene replaces it. The
        // seven frames that follow cover the five it needs.
        MainThreadHelper.RunTimedTask(Lumo.Engine.Tasks.TaskScheduler.WaitFrames(5, () => m_Ran.Add("done")));
        host.RunFrame();
        SceneManager.LoadScene("GameScene");
        host.RunFrames(6);
        Assert.Equal(new[] { "done" }, m_Ran);
    }

    [Fact]
    public void Listener_errors_are_logged_naming_the_notification_and_the_others_still_hear_it()
    {
        var host = new HeadlessHost();
        var heard = new List<string>();
        Action<bool> failing = _ => throw new InvalidOperationException("listener broke");
        Action<bool> focus = f => heard.Add($"focus {f}");
        Action<bool> pause = p => heard.Add($"pause {p}");
        // The failing listener is added first, so the others can hear the notification only if its
        // exception is caught for each listener separately.
        MainThreadHelper.AddFocusCallback(failing);
        MainThreadHelper.AddFocusCallback(focus);
        MainThreadHelper.AddFocusCallback(focus); // already there: not added twice
        MainThreadHelper.AddPauseCallback(failing);
        MainThreadHelper.AddPauseCallback(pause);
        using var log = new LogCapture();

        host.SetFocus(false);
        host.SetPaused(true);

        Assert.Equal(new[] { "focus False", "pause True" }, heard);
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("focus", errors[0]);
        Assert.Contains("pause", errors[1]);
        // Requires a stack trace after the message: a new line that begins with "at", as .NET
        // prints one.
        Assert.All(errors, e => Assert.Matches(@"listener broke\n\s*at ", e));

        Assert.True(MainThreadHelper.RemoveFocusCallback(focus));
        // Removal reports whether the callback was present, so the second attempt gives false.
        // This also shows that adding it twice had left one entry.
        Assert.False(MainThreadHelper.RemoveFocusCallback(focus));
        host.SetFocus(true);
        Assert.Equal(2, heard.Count);
    }
}

public class MainThreadHelperWithoutHostTests : FreshEngine
{
    [Fact]
    public void With_no_dispatcher_a_finished_scene_load_releases_the_queue_at_once()
    {
        SceneManager.Register("Menu", () => new EmptyScene());
        MainThreadHelper.SignalLoadingScene();
        SceneManager.LoadScene("Menu");
        // No host runs frames here, so the test carries out the pending switch itself. With no
        // dispatcher to count two frames, the hold has to end with the load.
        SceneManager.ProcessPendingSwitch();
        Assert.Null(MainThreadHelper.Instance);
        Assert.False(MainThreadHelper.LoadingScene);
    }
}
