namespace Lumo.Server;

/// <summary>Entry point; the start-up of the web API, lobby and game servers goes here.</summary>
internal static class Program
{
    private static int Main() => 0;
}
