using Lumo.Engine.Scenes;
using Lumo.Engine.Threading;

namespace Lumo.Game.Common;

/// <summary>The two screens by name, and the one way to switch between them.</summary>
public static class LevelManager
{
    public const string MainMenu = "Menu";
    public const string GameScene = "GameScene";

    /// <summary>Holds the main-thread queue for the switch, then asks the engine for the named screen.</summary>
    public static void LoadScene(string sceneName)
    {
        MainThreadHelper.SignalLoadingScene();
        SceneManager.LoadScene(sceneName);
    }
}
