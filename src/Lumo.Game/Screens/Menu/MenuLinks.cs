namespace Lumo.Game.Screens.Menu;

/// <summary>
/// The game's download and update links until the web API client provides the market's: the
/// configuration variable LUMO_APP_URL, or the game's own placeholder page.
/// </summary>
public static class MenuLinks
{
    public const string APP_URL_VARIABLE = "LUMO_APP_URL";
    public const string DEFAULT_APP_URL = "https://lumo.invalid/download";

    public static string AppUrl => Environment.GetEnvironmentVariable(APP_URL_VARIABLE) is { Length: > 0 } url ? url : DEFAULT_APP_URL;
}
