using System.Runtime.CompilerServices;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

internal static class TestDataFolder
{
    /// <summary>
    /// Every test run gets a throwaway data folder, so a test that forgets to pick its own
    /// folder still never reads or writes the user's profile.
    /// </summary>
    [ModuleInitializer]
    internal static void Init()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumo-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("LUMO_DATA_DIR", dir);
        // The game's look (font, digit style, icons), as its start-up sets it before the first frame.
        Lumo.Game.Screens.Ui.GameLook.Apply();
    }
}
