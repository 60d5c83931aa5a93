/*
 * Checks how a resource name becomes a file and how the content root is chosen. Tests write small
 * files into a temporary folder, make it the root and ask Resources for them. The root and its
 * variable are process-wide, so Dispose restores both before the folder goes.
 */
namespace Lumo.Core.Tests;

public sealed class ResourcesTests : IDisposable
{
    private readonly string? m_SavedVariable = Environment.GetEnvironmentVariable("LUMO_CONTENT_DIR");
    private readonly DirectoryInfo m_Root = Directory.CreateTempSubdirectory("lumo-core-content-");

    public void Dispose()
    {
        Resources.SetContentRoot(null);
        Environment.SetEnvironmentVariable("LUMO_CONTENT_DIR", m_SavedVariable);
        m_Root.Delete(recursive: true);
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(m_Root.FullName, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData("table", "table.json table.csv", "table.json")]
    [InlineData("table", "table.txt table.csv", "table.csv")]
    [InlineData("table", "table.txt table", "table")]
    [InlineData("table", "table.txt", "table.txt")]
    [InlineData("table", "table.xml tables.json", null)]
    public void A_resource_is_the_first_file_of_its_name_bare_then_json_csv_txt(string name, string files, string? expected)
    {
        // Each file holds its own name as text, so LoadText shows which one was picked. With
        // table.txt and table.csv present, the answer is "table.csv".
        foreach (var file in files.Split(' ')) Write(file, file);
        Resources.SetContentRoot(m_Root.FullName);

        // A null expectation means Find reports a miss by returning null; the Load methods throw
        // instead.
        Assert.Equal(expected == null ? null : Path.Combine(m_Root.FullName, expected), Resources.Find(name));
        if (expected != null) Assert.Equal(expected, Resources.LoadText(name));
    }

    [Fact]
    public void A_missing_resource_is_an_error_naming_the_file_looked_for()
    {
        Resources.SetContentRoot(m_Root.FullName);

        var ex = Assert.Throws<FileNotFoundException>(() => Resources.LoadBytes("words_data"));
        // No extension was matched, so the error carries the bare path.
        Assert.Equal(Path.Combine(m_Root.FullName, "words_data"), ex.FileName);
        Assert.Contains("\"words_data\"", ex.Message);
    }

    [Fact]
    public void The_content_root_is_the_one_set_else_the_variable_else_beside_the_binaries()
    {
        // Cleared first, because the environment of the test run may have set it.
        Environment.SetEnvironmentVariable("LUMO_CONTENT_DIR", null);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), Resources.ContentRoot);

        Environment.SetEnvironmentVariable("LUMO_CONTENT_DIR", m_Root.FullName);
        Assert.Equal(m_Root.FullName, Resources.ContentRoot);

        // The variable is still set here, which shows that the explicit root wins over it.
        Resources.SetContentRoot("/elsewhere");
        Assert.Equal("/elsewhere", Resources.ContentRoot);
    }
}
