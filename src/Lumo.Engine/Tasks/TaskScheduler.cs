using System.Collections;
using Lumo.Engine.Timing;

namespace Lumo.Engine.Tasks;

/// <summary>
/// Runs timed tasks once per frame. The host updates <see cref="Main"/> (process-wide) and the
/// active scene's scheduler; a scene's scheduler is cancelled when the scene unloads.
/// Starting a task runs it at once up to its first yield; it resumes in a later frame.
/// </summary>
public sealed class TaskScheduler
{
    private readonly List<TimedTask> m_Tasks = new();
    private bool m_Updating;

    /// <summary>The process-wide scheduler; its tasks survive scene switches.</summary>
    public static TaskScheduler Main { get; } = new();

    /// <summary>Number of tasks still running.</summary>
    public int Count => m_Tasks.Count;

    public TimedTask Start(IEnumerator routine, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new TimedTask(this, routine, owner);
        m_Tasks.Add(task);
        task.Step();
        return task;
    }

    /// <summary>Cancels every running task started with this owner.</summary>
    public void CancelOwner(object owner)
    {
        foreach (var task in m_Tasks.ToArray())
            if (ReferenceEquals(task.Owner, owner)) task.Cancel();
    }

    public void CancelAll()
    {
        foreach (var task in m_Tasks.ToArray()) task.Cancel();
    }

    /// <summary>Advances every task by the current frame (<see cref="FrameClock.DeltaTime"/>).</summary>
    public void Update()
    {
        if (m_Updating) return;
        m_Updating = true;
        try
        {
            var dt = FrameClock.DeltaTime;
            foreach (var task in m_Tasks.ToArray()) task.Tick(dt);
        }
        finally
        {
            m_Updating = false;
        }
    }

    internal void Forget(TimedTask task) => m_Tasks.Remove(task);

    /// <summary>Waits <paramref name="seconds"/> of frame time, then runs <paramref name="action"/>.</summary>
    public static IEnumerator Delay(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return DelayRoutine(seconds, action);
    }

    /// <summary>Waits <paramref name="frames"/> frames, then runs <paramref name="action"/>.</summary>
    public static IEnumerator WaitFrames(int frames, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return WaitFramesRoutine(frames, action);
    }

    /// <summary>Runs the routines one after another, each to completion.</summary>
    public static IEnumerator Sequence(params IEnumerator[] routines)
    {
        ArgumentNullException.ThrowIfNull(routines);
        return SequenceRoutine(routines);
    }

    private static IEnumerator DelayRoutine(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    private static IEnumerator WaitFramesRoutine(int frames, Action action)
    {
        yield return new WaitForFrames(frames);
        action();
    }

    private static IEnumerator SequenceRoutine(IEnumerator[] routines)
    {
        foreach (var routine in routines)
            if (routine != null) yield return routine;
    }
}
