using Lumo.Tools.Content;

namespace Lumo.Tools.Tests;

/// <summary>The fixture lists and a catalogue shape small enough for them to fill.</summary>
internal static class TestFiles
{
    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    public static string Words => Fixture("words.txt");
    public static string Dictionary => Fixture("dictionary.dic");

    /// <summary>
    /// Two seasons of two levels of two sub-levels. The fixture has seven bags for the first row and
    /// exactly four for the second, two of which spell more words than the row allows.
    /// </summary>
    public static CatalogueOptions SmallShape(int seed = CatalogueOptions.DEFAULT_SEED) => new(
        new[] { new SeasonDifficulty(3, 4, 3, 4), new SeasonDifficulty(5, 5, 4, 5) }, 2, 2, seed);

    /// <summary>The fixture catalogue as the word data document.</summary>
    public static string BuildSmall(int seed = CatalogueOptions.DEFAULT_SEED)
    {
        var curated = WordSources.ReadCurated(new[] { Words });
        var dictionary = WordSources.ReadDictionary(Dictionary, CatalogueOptions.MIN_WORD_LENGTH);
        return WordDataWriter.ToJson(new CatalogueGenerator(curated.Words, SmallShape(seed)).Generate(dictionary));
    }

    /// <summary>The checkout this test assembly was built from (the folder holding Lumo.slnx).</summary>
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Lumo.slnx"))) return d.FullName;
            throw new InvalidOperationException("no Lumo.slnx above " + AppContext.BaseDirectory);
        }
    }
}

/// <summary>A temporary folder, removed on dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("lumo-tools-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        var path = File(name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
