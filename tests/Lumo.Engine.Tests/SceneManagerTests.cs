/*
 * Pins down when SceneManager switches scenes and in what order it calls them. LoadScene only
 * records a request, and the next frame run by the host carries it out: it creates the new scene,
 * unloads the old one, loads the new one, raises SceneLoaded and updates it. JournalScene writes
 * these calls into a list shared by the scenes of a test, so one comparison checks the whole
 * order. Further tests cover unknown names, failing factories, and the tasks and tweens that end
 * with their scene.
 */
using System.Collections;
using Lumo.Core;
using Lumo.Engine.Hosting;
using Lumo.Engine.Scenes;
using Lumo.Engine.Tweening;

namespace Lumo.Engine.Tests;

/// <summary>A scene that writes what happens to it into a shared journal.</summary>
internal sealed class JournalScene : Scene
{
    private readonly List<string> m_Journal;
    private readonly string m_Label;

    public JournalScene(List<string> journal, string label)
    {
        m_Journal = journal;
        m_Label = label;
    }

    /// <summary>
    /// Optional hooks that run after the matching journal line, so whatever they cause is recorded
    /// behind it.
    /// </summary>
    public Action? OnLoad { get; init; }
    public Action? OnUpdate { get; init; }

    public override void Load()
    {
        m_Journal.Add($"{m_Label} load");
        OnLoad?.Invoke();
    }

    public override void Unload() => m_Journal.Add($"{m_Label} unload");

    public override void Update()
    {
        m_Journal.Add($"{m_Label} update");
        OnUpdate?.Invoke();
    }
}

public class SceneManagerTests : FreshEngine
{
    private readonly List<string> m_Journal = new();
    private readonly HeadlessHost m_Host = new();

    public SceneManagerTests()
    {
        // Factories are registered, not scenes, so nothing is built until a switch is carried out.
        SceneManager.Register("Menu", () => new JournalScene(m_Journal, "menu"));
        SceneManager.Register("GameScene", () => new JournalScene(m_Journal, "game"));
        SceneManager.SceneLoaded += s => m_Journal.Add($"loaded {s.Name}");
    }

    [Fact]
    public void LoadScene_switches_at_the_next_frame_and_raises_SceneLoaded_after_Load()
    {
        SceneManager.LoadScene("Menu");
        // The request has been accepted, but no frame has run yet, so there is still no active
        // scene.
        Assert.Null(SceneManager.ActiveScene);
        m_Host.RunFrame();
        Assert.Equal("Menu", SceneManager.ActiveScene!.Name);
        Assert.Equal(new[] { "menu load", "loaded Menu", "menu update" }, m_Journal);

        // Cleared so that the second comparison holds the changeover alone, with the old scene
        // unloaded before the new one loads.
        m_Journal.Clear();
        SceneManager.LoadScene("GameScene");
        m_Host.RunFrame();
        Assert.Equal(new[] { "menu unload", "game load", "loaded GameScene", "game update" }, m_Journal);
    }

    [Fact]
    public void A_switch_asked_for_inside_a_scene_waits_for_the_next_frame()
    {
        // Asks for another scene from inside its own Load. If that were done at once, the bouncer
        // would be unloaded before its load had finished; instead it gets its SceneLoaded event
        // and one update first.
        SceneManager.Register("Bouncer", () => new JournalScene(m_Journal, "bouncer")
        {
            OnLoad = () => SceneManager.LoadScene("Menu"),
        });
        SceneManager.LoadScene("Bouncer");
        m_Host.RunFrame();
        Assert.Equal("Bouncer", SceneManager.ActiveScene!.Name);
        m_Host.RunFrame();
        Assert.Equal("Menu", SceneManager.ActiveScene!.Name);
        Assert.Equal(new[] { "bouncer load", "loaded Bouncer", "bouncer update", "bouncer unload", "menu load", "loaded Menu", "menu update" }, m_Journal);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_changes_nothing()
    {
        SceneManager.LoadScene("Menu");
        m_Host.RunFrame();
        var menu = SceneManager.ActiveScene;
        using var log = new LogCapture();
        // An unregistered name is refused in the call itself, so false comes back and nothing is
        // left pending for the next frame.
        Assert.False(SceneManager.LoadScene("Nowhere"));
        m_Host.RunFrame();
        Assert.Same(menu, SceneManager.ActiveScene);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("\"Nowhere\""));
        Assert.Null(SceneManager.PendingScene);
    }

    [Fact]
    public void A_failing_factory_keeps_the_current_scene()
    {
        SceneManager.Register("Broken", () => throw new InvalidOperationException("no assets"));
        SceneManager.LoadScene("Menu");
        m_Host.RunFrame();
        var menu = SceneManager.ActiveScene;
        using var log = new LogCapture();
        // The name is known, so this request is accepted, and the factory throws when the frame
        // runs. The new scene must therefore be created before the old one is unloaded, or the
        // menu would be lost.
        SceneManager.LoadScene("Broken");
        m_Host.RunFrame();
        Assert.Same(menu, SceneManager.ActiveScene);
        Assert.True(menu!.IsLoaded);
        Assert.True(log.Contains("no assets"));
    }

    [Fact]
    public void Unloading_a_scene_ends_its_tasks_and_tweens_but_not_the_process_wide_ones()
    {
        SceneManager.LoadScene("Menu");
        m_Host.RunFrame();
        var menu = SceneManager.ActiveScene!;
        var sceneTicks = 0;
        var mainTicks = 0;
        // Ticks once when started and once in each later frame, and does not end by itself, so if
        // it stops, something stopped it.
        IEnumerator Ticking(Action tick)
        {
            while (true) { tick(); yield return null; }
        }
        var sceneTask = menu.Tasks.Start(Ticking(() => sceneTicks++));
        var mainTask = Lumo.Engine.Tasks.TaskScheduler.Main.Start(Ticking(() => mainTicks++));
        // The two tweens are set up alike, so a different outcome can come only from who owns
        // them.
        var sceneTween = menu.Tweens.Play(Tween.Float(0, 1, 10, _ => { }));
        var mainTween = TweenManager.Main.Play(Tween.Float(0, 1, 10, _ => { }));
        m_Host.RunFrame();
        // One tick from the start and one from the frame.
        Assert.Equal(2, sceneTicks);

        SceneManager.LoadScene("GameScene");
        m_Host.RunFrames(3);
        Assert.False(sceneTask.IsRunning);
        // Still 2, so the switch came before the old scene's tasks could tick again in that frame.
        // The main task ran on through all three frames, from 2 to 5.
        Assert.Equal(2, sceneTicks);
        Assert.True(sceneTween.IsKilled);
        Assert.True(mainTask.IsRunning);
        Assert.Equal(5, mainTicks);
        Assert.True(mainTween.IsActive);
    }
}
