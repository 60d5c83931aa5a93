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
        TestFont.Register();
    }
}

/// <summary>
/// The font the engine's tests lay text out in, registered as a game registers its own: the faces the
/// engine's build ships in content/fonts, which draw Persian and Latin. Nothing else of a game's look
/// (digit style, icons) is set.
/// </summary>
internal static class TestFont
{
    public const string Family = "Vazirmatn";

    public static readonly Lumo.Engine.Text.FontFace[] Faces =
    [
        new(Lumo.Engine.Text.FontWeight.Regular, "Vazirmatn-Regular.ttf"),
        new(Lumo.Engine.Text.FontWeight.Medium, "Vazirmatn-Medium.ttf"),
        new(Lumo.Engine.Text.FontWeight.Bold, "Vazirmatn-Bold.ttf"),
    ];

    public static void Register() => Lumo.Engine.Text.Fonts.Register(Family, Faces, "بپa");
}
