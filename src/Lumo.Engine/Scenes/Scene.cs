using Lumo.Engine.Tweening;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Engine.Scenes;

/// <summary>
/// A screen of the game. <see cref="SceneManager"/> builds it from its registered factory, calls
/// <see cref="Load"/>, updates it every frame and calls <see cref="Unload"/> when switching away;
/// its timed tasks and tweens end with it.
/// </summary>
public abstract class Scene
{
    /// <summary>The name the scene was registered under.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>Timed tasks owned by this scene; cancelled when it unloads.</summary>
    public TaskScheduler Tasks { get; } = new();

    /// <summary>Tweens owned by this scene; killed when it unloads.</summary>
    public TweenManager Tweens { get; } = new();

    public bool IsLoaded { get; internal set; }

    public virtual void Load() { }
    public virtual void Unload() { }
    public virtual void Update() { }
}
