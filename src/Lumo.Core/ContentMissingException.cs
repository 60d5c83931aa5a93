namespace Lumo.Core;

/// <summary>
/// A file the game cannot start without (a font, a content file) is missing or unreadable.
/// Start-up ends with this message, which names the file.
/// </summary>
public sealed class ContentMissingException : Exception
{
    public ContentMissingException(string path, string message, Exception? inner = null)
        : base(message, inner) => Path = path;

    /// <summary>The file that was looked for.</summary>
    public string Path { get; }
}
