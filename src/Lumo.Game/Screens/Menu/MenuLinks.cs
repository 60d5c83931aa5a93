namespace Lumo.Game.Screens.Menu;

/// <summary>The menu's download link: the web API's page that sends the visitor to the market (<see cref="Shell.Constants.AppUrl"/>).</summary>
public static class MenuLinks
{
    public static string AppUrl => Shell.Constants.AppUrl;
}
