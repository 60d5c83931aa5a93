using Lumo.Core;
using Lumo.Engine.Scenes;
using Lumo.Engine.Threading;

namespace Lumo.Game.Common;

/// <summary>The two screens by name, and the one way to switch between them.</summary>
public static class LevelManager
{
    public const string MainMenu = "Menu";
    public const string GameScene = "GameScene";

    /// <summary>
    /// Holds the main-thread queue for the switch, then asks the engine for the named screen. A name no screen
    /// answers to is logged and changes nothing: the queue is not held for a switch that would never come.
    /// </summary>
    public static void LoadScene(string sceneName)
    {
        if (!SceneManager.IsRegistered(sceneName))
        {
            Log.Error($"[LevelManager] there is no screen named \"{sceneName}\"; staying on the current one");
            return;
        }
        MainThreadHelper.SignalLoadingScene();
        SceneManager.LoadScene(sceneName);
    }
}
