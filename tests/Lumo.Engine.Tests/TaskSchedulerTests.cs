/*
 * Tests the scheduler that runs IEnumerator routines a step at a time, in frames the tests make
 * themselves. Start runs a routine up to its first yield, and each later Update resumes it once
 * what it yielded is over: null, a frame count, a nested routine or another task. Frame moves the
 * shared FrameClock on and then updates the scheduler, so the tests can state exact frame numbers.
 * The rest covers cancelling, failing tasks and tasks started during an update.
 */
using System.Collections;
using Lumo.Core;
using Lumo.Engine.Tasks;
using Lumo.Engine.Timing;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Engine.Tests;

public class TaskSchedulerTests : FreshEngine
{
    private readonly TaskScheduler m_Scheduler = new();
    private readonly List<string> m_Events = new();

    /// <summary>
    /// The clock must advance before the update, because the scheduler does not resume a task again
    /// within the same frame number.
    /// </summary>
    private void Frame(float dt = 1f / 60f)
    {
        FrameClock.Advance(dt);
        m_Scheduler.Update();
    }

    /// <summary>Runs frames of the given lengths and returns the 1-based frame on which the action fired (0 = never).</summary>
    private int FiringFrame(IEnumerator routine, ref bool fired, params float[] frames)
    {
        m_Scheduler.Start(routine);
        for (var i = 0; i < frames.Length; i++)
        {
            Frame(frames[i]);
            // Looked at after a whole frame, so an action that already fired inside Start is
            // reported as frame 1.
            if (fired) return i + 1;
        }
        return 0;
    }

    /// <summary>
    /// In the third case the frames add up to 0.45 after the fifth, still short of 0.5, and to 0.55
    /// after the sixth, where the action fires.
    /// </summary>
    [Theory]
    [InlineData(0.1f, new[] { 0.03f, 0.05f, 0.04f, 0.5f }, 3)]   // 0.12 >= 0.1 on the third frame
    [InlineData(0.1f, new[] { 0.2f, 0.01f }, 1)]                 // one long frame covers the wait
    [InlineData(0.5f, new[] { 0.1f, 0.1f, 0.1f, 0.1f, 0.05f, 0.1f }, 6)]
    [InlineData(0f, new[] { 0.016f, 0.016f }, 1)]                // no delay still waits for the next frame
    public void Delay_fires_once_enough_frame_time_has_passed(float delay, float[] frames, int expectedFrame)
    {
        var count = 0;
        var fired = false;
        var frame = FiringFrame(TaskScheduler.Delay(delay, () => { count++; fired = true; }), ref fired, frames);
        Assert.Equal(expectedFrame, frame);
        // Extra frames after the firing would show an action that runs a second time.
        for (var i = 0; i < 5; i++) Frame();
        Assert.Equal(1, count);
    }

    [Fact]
    public void One_second_at_sixty_frames_per_second_takes_sixty_frames()
    {
        var fired = false;
        // 1f / 60f is rounded, and sixty of them must still count as a full second. The ten spare
        // frames let a late firing show as 61 and not as never.
        var frame = FiringFrame(TaskScheduler.Delay(1f, () => fired = true), ref fired, Enumerable.Repeat(1f / 60f, 70).ToArray());
        Assert.Equal(60, frame);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(0, 1)] // nothing to wait for: runs at once when started, seen after the first frame
    public void WaitFrames_counts_frames_not_time(int frames, int expectedFrame)
    {
        var fired = false;
        // Each frame lasts ten seconds, so a wait that measured time in place of frames would end
        // too early for the case of 3.
        var frame = FiringFrame(TaskScheduler.WaitFrames(frames, () => fired = true), ref fired, 10f, 10f, 10f, 10f);
        Assert.Equal(expectedFrame, frame);
    }

    [Fact]
    public void A_task_runs_up_to_its_first_yield_when_started_and_resumes_next_frame()
    {
        IEnumerator Routine()
        {
            m_Events.Add("a");
            yield return null;
            m_Events.Add("b");
            yield return null;
            m_Events.Add("c");
        }
        var task = m_Scheduler.Start(Routine());
        Assert.Equal(new[] { "a" }, m_Events);
        m_Scheduler.Update(); // same frame: nothing resumes
        Assert.Equal(new[] { "a" }, m_Events);
        Frame();
        Assert.Equal(new[] { "a", "b" }, m_Events);
        Assert.True(task.IsRunning);
        Frame();
        Assert.Equal(new[] { "a", "b", "c" }, m_Events);
        Assert.False(task.IsRunning);
        // A finished task also leaves the scheduler's list, so ended tasks do not pile up.
        Assert.Equal(0, m_Scheduler.Count);
    }

    [Fact]
    public void A_nested_routine_runs_to_completion_before_its_parent_goes_on()
    {
        IEnumerator Inner()
        {
            m_Events.Add("inner start");
            yield return new WaitForFrames(2);
            m_Events.Add("inner end");
        }
        IEnumerator Outer()
        {
            m_Events.Add("outer start");
            // Yielding a routine makes the scheduler run it in place of the parent, starting at
            // once and not a frame later.
            yield return Inner();
            m_Events.Add("outer end");
        }
        m_Scheduler.Start(Outer());
        Assert.Equal(new[] { "outer start", "inner start" }, m_Events);
        Frame();
        Assert.Equal(2, m_Events.Count);
        Frame();
        // The parent goes on in the same frame in which the inner routine ends, so nesting costs
        // no extra frame.
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "outer end" }, m_Events);
    }

    [Fact]
    public void Sequence_runs_its_parts_in_order_each_after_the_previous_ends()
    {
        // The parts are created together, but each wait begins only when its turn comes. If they
        // all counted from the start, the third would fire in frame 1, ahead of the others.
        var task = m_Scheduler.Start(TaskScheduler.Sequence(
            TaskScheduler.Delay(0.1f, () => m_Events.Add($"first@{FrameClock.FrameCount}")),
            TaskScheduler.WaitFrames(2, () => m_Events.Add($"second@{FrameClock.FrameCount}")),
            TaskScheduler.Delay(0.05f, () => m_Events.Add($"third@{FrameClock.FrameCount}"))));
        for (var i = 0; i < 10; i++) Frame(0.05f);
        // first after 2 frames of 0.05, second 2 frames later, third one frame after that.
        Assert.Equal(new[] { "first@2", "second@4", "third@5" }, m_Events);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void A_task_can_wait_for_another_task()
    {
        var first = m_Scheduler.Start(TaskScheduler.WaitFrames(3, () => m_Events.Add("first")));
        IEnumerator Second()
        {
            // Waits on the task's handle. Without that wait, "second" would be written by frame 1,
            // well before "first" in frame 3.
            yield return first;
            m_Events.Add("second");
        }
        m_Scheduler.Start(Second());
        for (var i = 0; i < 5; i++) Frame();
        Assert.Equal(new[] { "first", "second" }, m_Events);
    }

    [Fact]
    public void CancelOwner_stops_only_that_owners_tasks_and_runs_their_finally_blocks()
    {
        var ownerA = new object();
        var ownerB = new object();
        IEnumerator Looping(string name)
        {
            try
            {
                while (true)
                {
                    m_Events.Add(name);
                    yield return null;
                }
            }
            finally
            {
                m_Events.Add(name + " finally");
            }
        }
        var a = m_Scheduler.Start(Looping("a"), ownerA);
        var b = m_Scheduler.Start(Looping("b"), ownerB);
        // Both loops wrote their name once when started; clearing leaves just the effects of the
        // cancel and the next frame.
        m_Events.Clear();
        m_Scheduler.CancelOwner(ownerA);
        Frame();
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        // The finally block of the cancelled routine has run although its loop never ended, and b
        // went on with its normal turn.
        Assert.Equal(new[] { "a finally", "b" }, m_Events);
    }

    [Fact]
    public void A_task_cancelled_by_itself_or_another_task_stops_at_once()
    {
        // Declared ahead because Killer captures it. It is still null when Killer starts, which
        // does no harm, as it is read one frame later.
        TimedTask? victim = null;
        IEnumerator Killer()
        {
            yield return null;
            victim!.Cancel();
        }
        IEnumerator Victim()
        {
            while (true)
            {
                yield return null;
                m_Events.Add("victim");
            }
        }
        TimedTask? self = null;
        IEnumerator SelfCancelling()
        {
            yield return null;
            // Cancelling can't break off code that is already running, so the routine goes on to
            // its next yield, writes "after cancel" and is not resumed.
            self!.Cancel();
            m_Events.Add("after cancel");
            yield return null;
            m_Events.Add("never");
        }
        // Started before the victim, so it takes its turn first in frame 1. The victim was due in
        // that same frame and must already be skipped.
        m_Scheduler.Start(Killer());
        victim = m_Scheduler.Start(Victim());
        self = m_Scheduler.Start(SelfCancelling());
        for (var i = 0; i < 3; i++) Frame();
        Assert.Equal(new[] { "after cancel" }, m_Events);
        Assert.False(self.IsRunning);
        Assert.Equal(0, m_Scheduler.Count);
    }

    [Fact]
    public void A_failing_task_is_logged_and_ends_alone()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom in task");
        }
        using var log = new LogCapture();
        var failing = m_Scheduler.Start(Failing());
        var counter = 0;
        var healthy = m_Scheduler.Start(Counting());
        IEnumerator Counting()
        {
            while (true) { counter++; yield return null; }
        }
        for (var i = 0; i < 3; i++) Frame();
        Assert.False(failing.IsRunning);
        Assert.True(healthy.IsRunning);
        // One count at the start and one for each of three frames. The failure in frame 1 cost the
        // healthy task no turn.
        Assert.Equal(4, counter);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom in task"));
    }

    [Fact]
    public void Tasks_started_during_an_update_wait_for_the_next_frame()
    {
        IEnumerator Spawner()
        {
            yield return null;
            // The child's first part runs inside this call, in frame 1. The update still in
            // progress must not resume it as well, so its second part waits for frame 2.
            m_Scheduler.Start(Child());
        }
        IEnumerator Child()
        {
            m_Events.Add($"child start@{FrameClock.FrameCount}");
            yield return null;
            m_Events.Add($"child resumed@{FrameClock.FrameCount}");
        }
        m_Scheduler.Start(Spawner());
        Frame();
        Frame();
        Assert.Equal(new[] { "child start@1", "child resumed@2" }, m_Events);
    }
}
