namespace Lumo.Server.Game;

/// <summary>How words are compared: every "آ" reads as "ا"; nothing else is touched.</summary>
public static class WordText
{
    public static string Normalise(string word) => word.Replace('\u0622', '\u0627');
}
