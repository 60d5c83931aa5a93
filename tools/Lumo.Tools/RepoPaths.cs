namespace Lumo.Tools;

/// <summary>Default locations, relative to the checkout the tool is run from.</summary>
internal static class RepoPaths
{
    public const string DICTIONARY = "/usr/share/hunspell/fa_IR.dic";

    /// <summary>The nearest folder at or above the working directory holding Lumo.slnx; the working directory when there is none.</summary>
    public static string Root(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? Directory.GetCurrentDirectory());
        for (var d = dir; d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lumo.slnx"))) return d.FullName;
        return dir.FullName;
    }

    public static string Content(string? start = null) => Path.Combine(Root(start), "content");

    public static string WordData(string? start = null) => Path.Combine(Content(start), "words_data.json");

    /// <summary>The curated lists: every .txt file of content/words, in ordinal name order.</summary>
    public static IReadOnlyList<string> WordLists(string? start = null)
    {
        var dir = Path.Combine(Content(start), "words");
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var files = Directory.GetFiles(dir, "*.txt").ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
