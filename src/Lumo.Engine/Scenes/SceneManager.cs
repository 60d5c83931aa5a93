using Lumo.Core;

namespace Lumo.Engine.Scenes;

/// <summary>
/// Knows the game's scenes by name and switches between them. <see cref="LoadScene"/> only asks
/// for a switch; the host carries it out at its scene-switch point in the next frame, so a scene
/// is never torn down from inside its own code.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Func<Scene>> s_Factories = new(StringComparer.Ordinal);
    private static string? s_Pending;
    private static bool s_Switching;

    /// <summary>The scene being shown, or null before the first switch.</summary>
    public static Scene? ActiveScene { get; private set; }

    /// <summary>The scene a switch has been asked for, until the host carries it out.</summary>
    public static string? PendingScene => s_Pending;

    /// <summary>Raised after a newly switched-to scene's <see cref="Scene.Load"/>.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a requested scene could not be created and the current scene stays: the switch is off.</summary>
    public static event Action<string>? SceneSwitchFailed;

    public static void Register(string name, Func<Scene> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        s_Factories[name] = factory;
    }

    public static bool IsRegistered(string name) => name != null && s_Factories.ContainsKey(name);

    /// <summary>Asks for a switch to <paramref name="name"/>. An unknown name is logged and changes nothing.</summary>
    public static bool LoadScene(string name)
    {
        if (!IsRegistered(name))
        {
            Log.Error($"[SceneManager] cannot load scene \"{name}\": no scene is registered under that name");
            return false;
        }
        s_Pending = name;
        return true;
    }

    /// <summary>Carries out a requested switch. The host calls this once per frame.</summary>
    internal static void ProcessPendingSwitch()
    {
        if (s_Pending == null || s_Switching) return;
        var name = s_Pending;
        s_Pending = null;
        s_Switching = true;
        try
        {
            Switch(name);
        }
        finally
        {
            s_Switching = false;
        }
    }

    private static void Switch(string name)
    {
        Scene next;
        try
        {
            next = s_Factories[name]();
        }
        catch (Exception ex)
        {
            Log.Error($"[SceneManager] could not create scene \"{name}\"; staying on the current scene: {ex}");
            foreach (var handler in SceneSwitchFailed?.GetInvocationList() ?? [])
            {
                try { ((Action<string>)handler)(name); }
                catch (Exception listenerEx) { Log.Error($"[SceneManager] a switch-failed listener failed: {listenerEx}"); }
            }
            return;
        }

        if (ActiveScene is { } old) UnloadScene(old);

        next.Name = name;
        ActiveScene = next;
        try
        {
            next.Load();
        }
        catch (Exception ex)
        {
            Log.Error($"[SceneManager] scene \"{name}\" failed while loading: {ex}");
        }
        next.IsLoaded = true;

        foreach (var handler in SceneLoaded?.GetInvocationList() ?? [])
        {
            try { ((Action<Scene>)handler)(next); }
            catch (Exception ex) { Log.Error($"[SceneManager] a scene-loaded listener failed: {ex}"); }
        }
    }

    private static void UnloadScene(Scene scene)
    {
        try
        {
            scene.Unload();
        }
        catch (Exception ex)
        {
            Log.Error($"[SceneManager] scene \"{scene.Name}\" failed while unloading: {ex}");
        }
        scene.IsLoaded = false;
        scene.Tasks.CancelAll();
        scene.Tweens.KillAll();
    }

    /// <summary>Back to a fresh process: unloads the active scene and forgets every registration and listener.</summary>
    public static void Reset()
    {
        if (ActiveScene is { } scene) UnloadScene(scene);
        ActiveScene = null;
        s_Pending = null;
        s_Switching = false;
        s_Factories.Clear();
        SceneLoaded = null;
        SceneSwitchFailed = null;
    }
}
