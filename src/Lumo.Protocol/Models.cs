namespace Lumo.Protocol;

/// <summary>Records that travel between the game and its servers, grouped as the wire calls them.</summary>
public static partial class Models
{
}
