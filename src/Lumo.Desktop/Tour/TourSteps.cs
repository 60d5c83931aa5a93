using Lumo.Game.Common;

namespace Lumo.Desktop.Tour;

/// <summary>The tour's steps, in order: each leads from the previous screen to the next one to picture.</summary>
internal static class TourSteps
{
    public static IReadOnlyList<TourStep> All() =>
    [
        new("main-menu", t =>
        {
            t.WaitForScene(LevelManager.MainMenu);
            t.Settle();
        }),
    ];
}
