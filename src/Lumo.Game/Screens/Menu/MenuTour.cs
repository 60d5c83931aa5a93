using Lumo.Game.Screens.Tutorials;

namespace Lumo.Game.Screens.Menu;

/// <summary>
/// The menu's part of the screenshot tour: each state by name with how to put a running
/// <see cref="MenuScene"/> into it. The tour runs the steps in order, lets about
/// <see cref="SettleSeconds"/> of frames pass (animations end) and then draws the picture.
/// </summary>
public static class MenuTour
{
    public const float SettleSeconds = 1f;

    public static IReadOnlyList<(string Name, Action<MenuScene> Enter)> Steps { get; } = new (string, Action<MenuScene>)[]
    {
        ("main_menu", CloseAll),
        ("season_selection", m => { CloseAll(m); m.SeasonsMenu.Open(); }),
        ("level_page", m => { CloseAll(m); m.LevelsMenus[0].Open(); }),
        ("settings", m => { CloseAll(m); m.Settings.Open(); }),
        ("exit_dialog", m => { CloseAll(m); m.UI.ShowExitDialog(); }),
    };

    /// <summary>Closes every open window of the menu.</summary>
    public static void CloseAll(MenuScene menu)
    {
        foreach (var window in menu.Windows)
            if (window.IsOpen) window.Close();
    }

    /// <summary>
    /// Makes the next offline game-screen visit start lesson <paramref name="step"/> (0 to 4); the tour then
    /// opens the game screen, which runs it.
    /// </summary>
    public static void PrepareTutorial(int step) =>
        TutorialManager.SetDataAndSave(new TutorialManager.Data { currentStep = Math.Clamp(step, 0, TutorialManager.STEP_COUNT) });
}
