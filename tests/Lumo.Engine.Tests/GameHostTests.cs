/*
 * Pins down what the engine's host does in a frame, how its clock counts and when it flushes the
 * preference stores. JournalHost and the callbacks given to scenes, tasks and tweens all write to
 * one list, so the order of a frame can be compared as a whole. CountingStore stands in for both
 * preference stores through their static factories. The engine's state is static as well, so the
 * base class resets it around each test, and tests drive frames by hand.
 */
using System.Collections;
using Lumo.Core;
using Lumo.Engine.Hosting;
using Lumo.Engine.Scenes;
using Lumo.Engine.Storage;
using Lumo.Engine.Threading;
using Lumo.Engine.Timing;
using Lumo.Engine.Tweening;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Engine.Tests;

/// <summary>A host that writes each of its own steps into a journal.</summary>
internal sealed class JournalHost : HeadlessHost
{
    public List<string> Journal { get; } = new();
    protected override void ProcessInput() => Journal.Add("input");
    protected override void UpdateLayout() => Journal.Add("layout");
    protected override void Draw() => Journal.Add("draw");
}

/// <summary>A store that only counts its flushes.</summary>
internal sealed class CountingStore : MemoryPreferenceStore
{
    public int Flushes { get; private set; }
    public override void WriteToDisk() => Flushes++;
}

public sealed class GameHostTests : FreshEngine
{
    /// <summary>
    /// Field initializers run before the base constructor, so the factories are saved before the
    /// engine is reset or a test swaps them.
    /// </summary>
    private readonly Func<string, IPreferenceStore> m_SecureFactory = SecurePrefs.Factory;
    private readonly Func<string, IPreferenceStore> m_PlainFactory = PlainPrefs.Factory;

    public override void Dispose()
    {
        SecurePrefs.Factory = m_SecureFactory;
        PlainPrefs.Factory = m_PlainFactory;
        base.Dispose();
    }

    [Fact]
    public void A_frame_runs_its_steps_in_order()
    {
        var host = new JournalHost();
        var journal = host.Journal;
        SceneManager.Register("Menu", () => new JournalScene(journal, "scene"));
        SceneManager.SceneLoaded += _ => journal.Add("switch");
        SceneManager.LoadScene("Menu");
        host.RunFrame();
        var scene = SceneManager.ActiveScene!;

        IEnumerator Tick(string name)
        {
            // Yields before it writes, so the first step leaves no entry and each later one adds
            // the name once.
            while (true) { yield return null; journal.Add(name); }
        }
        MainThreadHelper.RunOnGameThread(() => journal.Add("dispatcher"));
        scene.Tasks.Start(Tick("scene task"));
        TaskScheduler.Main.Start(Tick("main task"));
        TweenManager.Main.Play(Tween.Float(0, 1, 10, _ => journal.Add("main tween")));
        scene.Tweens.Play(Tween.Float(0, 1, 10, _ => journal.Add("scene tween")));
        SceneManager.LoadScene("Menu"); // a switch: the new scene's tasks start empty
        // Drops the entries of the first load, so the list holds the next frame alone.
        journal.Clear();
        host.RunFrame();

        // The old scene's task and tween are absent: they went with their scene at the switch,
        // while the main ones carried on. The switch falls after the dispatcher and before the
        // update, so the new scene is updated in the same frame.
        Assert.Equal(new[] { "input", "dispatcher", "scene unload", "scene load", "switch", "scene update", "main task", "main tween", "layout", "draw" }, journal);
        Assert.Equal(2, FrameClock.FrameCount);

        journal.Clear();
        var next = SceneManager.ActiveScene!;
        next.Tasks.Start(Tick("scene task"));
        next.Tweens.Play(Tween.Float(0, 1, 10, _ => journal.Add("scene tween")));
        host.RunFrame();
        // With nothing queued, the dispatcher and switch entries are gone. Scene tasks run before
        // main tasks, but main tweens run before scene tweens.
        Assert.Equal(new[] { "input", "scene update", "scene task", "main task", "main tween", "scene tween", "layout", "draw" }, journal);
    }

    [Fact]
    public void The_clock_moves_by_the_frame_time_given()
    {
        var host = new HeadlessHost();
        host.RunFrame(0.25f);
        host.RunFor(1f, 0.1f);
        // One frame of 0.25 s and ten of 0.1 s: 11 frames and 1.25 s.
        Assert.Equal(11, FrameClock.FrameCount);
        Assert.Equal(1.25, FrameClock.Time, 4);
        var frames = 0;
        // The condition is tested before each frame: it turns true on the fourth test, after three
        // frames. The next call gives up after its five frames and returns false.
        Assert.True(host.RunUntil(() => ++frames > 3));
        Assert.False(host.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(11 + 3 + 5, FrameClock.FrameCount);
    }

    [Fact]
    public void Going_to_the_background_flushes_open_stores_before_telling_listeners_and_shutdown_flushes_too()
    {
        var secure = new CountingStore();
        var plain = new CountingStore();
        SecurePrefs.Factory = _ => secure;
        PlainPrefs.Factory = _ => plain;
        var dir = Directory.CreateTempSubdirectory("lumo-host-");
        try
        {
            DataPaths.SetDataDirectory(dir.FullName);
            var host = new HeadlessHost();
            // Starts at -1 so that the 0 expected below also proves the listener was called.
            var flushesSeenByListener = -1;
            MainThreadHelper.AddPauseCallback(_ => flushesSeenByListener = secure.Flushes);

            host.SetPaused(true); // neither store is open yet: nothing to flush
            Assert.Equal(0, flushesSeenByListener);

            SecurePrefs.Init();
            PlainPrefs.Init();
            host.SetPaused(true);
            // The listener reads the count during its own call, so a 1 here means the flush was
            // already done.
            Assert.Equal(1, flushesSeenByListener);
            Assert.Equal(1, plain.Flushes);
            host.SetPaused(false);
            // Still 1: resuming doesn't flush.
            Assert.Equal(1, secure.Flushes);

            host.Shutdown();
            Assert.Equal(2, secure.Flushes);
            Assert.Equal(2, plain.Flushes);
        }
        finally
        {
            // Runs even when an assertion fails, and lets go of the static data directory before
            // its folder is deleted.
            DataPaths.SetDataDirectory(null);
            dir.Delete(recursive: true);
        }
    }
}
