using System.Collections;
using Lumo.Core;
using Lumo.Engine.Timing;

namespace Lumo.Engine.Tasks;

/// <summary>
/// A routine running on a <see cref="TaskScheduler"/>. The routine yields what it waits for:
/// null (the next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForFrames"/>, another
/// <see cref="TimedTask"/> (until it ends) or a nested <see cref="IEnumerator"/> (run to completion first).
/// </summary>
public sealed class TimedTask
{
    private readonly Stack<IEnumerator> m_Stack = new();
    private readonly TaskScheduler m_Scheduler;

    // What the task waits for before its next step.
    private int m_WaitFrames;
    private double m_WaitSeconds = -1;
    private double m_Elapsed;
    private TimedTask? m_WaitTask;
    private long m_YieldFrame;
    private bool m_Stepping;

    internal TimedTask(TaskScheduler scheduler, IEnumerator routine, object? owner)
    {
        m_Scheduler = scheduler;
        m_Stack.Push(routine);
        Owner = owner;
    }

    public object? Owner { get; }

    /// <summary>True until the routine ends, fails or is cancelled.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Stops the routine where it is; its pending <c>finally</c> blocks run.</summary>
    public void Cancel()
    {
        if (!IsRunning) return;
        IsRunning = false;
        // A routine cancelling itself is disposed once its current step returns.
        if (!m_Stepping) DisposeRoutines();
        m_Scheduler.Forget(this);
    }

    /// <summary>Runs the routine until it yields something to wait for, or ends.</summary>
    internal void Step()
    {
        m_Stepping = true;
        try
        {
            while (IsRunning)
            {
                var top = m_Stack.Peek();
                bool more;
                try
                {
                    more = top.MoveNext();
                }
                catch (Exception ex)
                {
                    Log.Error($"[TaskScheduler] a timed task failed and was stopped: {ex}");
                    IsRunning = false;
                    break;
                }
                if (!IsRunning) break;
                if (!more)
                {
                    DisposeOne(m_Stack.Pop());
                    if (m_Stack.Count == 0) { IsRunning = false; break; }
                    continue;
                }
                if (BeginWait(top.Current)) return;
            }
        }
        finally
        {
            m_Stepping = false;
        }
        DisposeRoutines();
        m_Scheduler.Forget(this);
    }

    /// <summary>Sets up the wait for a yielded value; false when the routine goes on at once.</summary>
    private bool BeginWait(object? yielded)
    {
        m_YieldFrame = FrameClock.FrameCount;
        switch (yielded)
        {
            case WaitForSeconds w:
                m_WaitSeconds = w.Seconds;
                m_Elapsed = 0;
                return true;
            case WaitForFrames f:
                if (f.Frames <= 0) return false;
                m_WaitFrames = f.Frames;
                return true;
            case IEnumerator nested:
                m_Stack.Push(nested);
                return false;
            case TimedTask other:
                if (!other.IsRunning) return false;
                m_WaitTask = other;
                return true;
            default:
                // null and anything unknown wait one frame.
                m_WaitFrames = 1;
                return true;
        }
    }

    /// <summary>One frame has passed: resumes the routine when what it waits for is done.</summary>
    internal void Tick(float deltaTime)
    {
        if (!IsRunning) return;
        // Nothing yielded during this frame resumes before the next one.
        if (FrameClock.FrameCount == m_YieldFrame) return;
        if (m_WaitTask != null)
        {
            if (m_WaitTask.IsRunning) return;
            m_WaitTask = null;
        }
        else if (m_WaitSeconds >= 0)
        {
            m_Elapsed += deltaTime;
            // A small tolerance keeps sums of frame times like 60 x 1/60 from missing a whole-second wait.
            if (m_Elapsed + 1e-5 < m_WaitSeconds) return;
            m_WaitSeconds = -1;
        }
        else if (m_WaitFrames > 0)
        {
            if (--m_WaitFrames > 0) return;
        }
        Step();
    }

    private void DisposeRoutines()
    {
        while (m_Stack.Count > 0) DisposeOne(m_Stack.Pop());
    }

    private static void DisposeOne(IEnumerator routine)
    {
        if (routine is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception ex) { Log.Error($"[TaskScheduler] a timed task failed while being stopped: {ex}"); }
    }
}
