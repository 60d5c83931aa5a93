namespace Lumo.Core;

/// <summary>
/// Shipped resources by name ("words_data", "Localization", ...). They live in the content folder
/// that every build copies beside the binaries; LUMO_CONTENT_DIR or <see cref="SetContentRoot"/> point elsewhere.
/// </summary>
public static class Resources
{
    private static string? s_Root;
    private static readonly string[] s_Extensions = { "", ".json", ".csv", ".txt" };

    public static void SetContentRoot(string? directory) => s_Root = directory;

    public static string ContentRoot
    {
        get
        {
            if (!string.IsNullOrEmpty(s_Root)) return s_Root;
            if (Environment.GetEnvironmentVariable("LUMO_CONTENT_DIR") is { Length: > 0 } env) return env;
            return Path.Combine(AppContext.BaseDirectory, "content");
        }
    }

    /// <summary>The file that holds the named resource, or null when there is none.</summary>
    public static string? Find(string name)
    {
        foreach (var ext in s_Extensions)
        {
            var path = Path.Combine(ContentRoot, name + ext);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The named resource as UTF-8 text. A missing resource is an error naming the file looked for.</summary>
    public static string LoadText(string name)
    {
        var path = Find(name) ?? throw new FileNotFoundException(
            $"resource \"{name}\" not found in {ContentRoot}", Path.Combine(ContentRoot, name));
        return File.ReadAllText(path, System.Text.Encoding.UTF8);
    }

    public static byte[] LoadBytes(string name)
    {
        var path = Find(name) ?? throw new FileNotFoundException(
            $"resource \"{name}\" not found in {ContentRoot}", Path.Combine(ContentRoot, name));
        return File.ReadAllBytes(path);
    }
}
