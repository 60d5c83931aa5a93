using Lumo.Core;
using SkiaSharp;
using Topten.RichTextKit;

namespace Lumo.Engine.Text;

public enum FontWeight
{
    Regular = 400,
    Medium = 500,
    Bold = 700,
}

/// <summary>One face of a font family: its weight and its file name in the content's fonts folder.</summary>
public readonly record struct FontFace(FontWeight Weight, string File);

/// <summary>
/// The font every text is laid out in: a family of faces by weight, read from content/fonts. The
/// game chooses the family at start-up (<see cref="Register"/>); <see cref="Load"/> then reads the
/// faces (labels also load them on first use) and makes RichTextKit lay out every text with them.
/// A missing or unreadable face is a <see cref="ContentMissingException"/> naming the file.
/// </summary>
public static class Fonts
{
    public const string Folder = "fonts";

    private static FontFace[] s_Faces = [];
    private static string s_RequiredGlyphs = "";
    private static Dictionary<FontWeight, SKTypeface>? s_Typefaces;

    /// <summary>The registered family's name; null until one is registered.</summary>
    public static string? Family { get; private set; }

    public static bool IsLoaded => s_Typefaces != null;

    /// <summary>The file names of the registered faces, in content/fonts.</summary>
    public static IEnumerable<string> FileNames => s_Faces.Select(f => f.File);

    /// <summary>
    /// Chooses the family texts are laid out in: its faces (one per weight, files in content/fonts) and
    /// the characters every face must hold (a face without them is the wrong file). Registering the same
    /// family again keeps its loaded faces; another family replaces them.
    /// </summary>
    public static void Register(string family, IEnumerable<FontFace> faces, string requiredGlyphs = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(family);
        ArgumentNullException.ThrowIfNull(faces);
        var list = faces.ToArray();
        if (list.Length == 0) throw new ArgumentException("a font family needs at least one face", nameof(faces));
        if (list.Select(f => f.Weight).Distinct().Count() != list.Length) throw new ArgumentException("two faces of one weight", nameof(faces));
        requiredGlyphs ??= "";
        if (family == Family && requiredGlyphs == s_RequiredGlyphs && list.SequenceEqual(s_Faces)) return;
        Unload();
        Family = family;
        s_Faces = list;
        s_RequiredGlyphs = requiredGlyphs;
    }

    /// <summary>
    /// Loads the registered faces from <paramref name="directory"/> (default: the content root's fonts
    /// folder). Already loaded faces are kept unless a directory is given.
    /// </summary>
    public static void Load(string? directory = null)
    {
        if (s_Typefaces != null && directory == null) return;
        if (Family == null) throw new InvalidOperationException("no font family is registered: call Fonts.Register at start-up, before any text is laid out");
        directory ??= Path.Combine(Resources.ContentRoot, Folder);
        var loaded = new Dictionary<FontWeight, SKTypeface>();
        try
        {
            foreach (var (weight, file) in s_Faces)
                loaded[weight] = LoadFace(Path.Combine(directory, file));
        }
        catch
        {
            foreach (var face in loaded.Values) face.Dispose();
            throw;
        }
        var old = s_Typefaces;
        s_Typefaces = loaded;
        FontMapper.Default = new Mapper();
        if (old != null) foreach (var face in old.Values) face.Dispose();
    }

    private static SKTypeface LoadFace(string path)
    {
        if (!File.Exists(path))
            throw new ContentMissingException(path, $"the font file {path} is missing; the build fetches it (content/fonts/fetch.sh)");
        SKTypeface? face;
        try
        {
            if (!HasWholeTables(path))
                throw new ContentMissingException(path, $"the font file {path} is cut short or damaged (its tables run past the end of the file)");
            face = SKTypeface.FromFile(path);
        }
        catch (ContentMissingException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new ContentMissingException(path, $"the font file {path} cannot be read: {ex.Message}", ex);
        }
        // A face that lacks the characters the game writes in is as good as missing.
        if (face == null || (s_RequiredGlyphs.Length > 0 && !face.ContainsGlyphs(s_RequiredGlyphs)))
        {
            face?.Dispose();
            throw new ContentMissingException(path, $"the font file {path} is not a usable {Family} font (corrupt or wrong file)");
        }
        return face;
    }

    /// <summary>
    /// True when the file is a TrueType/OpenType font whose every table lies inside the file. Skia
    /// opens a face cut short without complaint and then draws nothing for the glyphs it lost.
    /// </summary>
    private static bool HasWholeTables(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12) return false;
        static uint U32(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
        var version = U32(bytes, 0);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) return false; // TrueType, "OTTO", "true"
        var tables = bytes[4] << 8 | bytes[5];
        if (tables == 0 || 12 + tables * 16 > bytes.Length) return false;
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + i * 16;
            var offset = (long)U32(bytes, record + 8);
            var length = (long)U32(bytes, record + 12);
            if (offset + length > bytes.Length) return false;
        }
        return true;
    }

    /// <summary>
    /// The face of the nearest weight at or below <paramref name="weight"/>, the lightest when none is
    /// (loads the font on first use).
    /// </summary>
    public static SKTypeface Get(int weight)
    {
        Load();
        SKTypeface? below = null, lightest = null;
        int belowWeight = int.MinValue, lightestWeight = int.MaxValue;
        foreach (var (w, face) in s_Typefaces!)
        {
            if ((int)w <= weight && (int)w > belowWeight) (below, belowWeight) = (face, (int)w);
            if ((int)w < lightestWeight) (lightest, lightestWeight) = (face, (int)w);
        }
        return below ?? lightest!;
    }

    public static SKTypeface Get(FontWeight weight) => Get((int)weight);

    /// <summary>Forgets the loaded faces (tests of start-up failures; a new family).</summary>
    internal static void Unload()
    {
        var old = s_Typefaces;
        s_Typefaces = null;
        FontMapper.Default = new FontMapper();
        if (old != null) foreach (var face in old.Values) face.Dispose();
    }

    private sealed class Mapper : FontMapper
    {
        public override SKTypeface TypefaceFromStyle(IStyle style, bool ignoreFontVariants) => Get(style.FontWeight);
    }
}
