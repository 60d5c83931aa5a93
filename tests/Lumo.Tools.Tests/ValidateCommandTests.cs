/*
 * Checks the validate command on tiny hand-written documents, called through CliTests.Run. One
 * theory covers documents it can read, where the report goes to stdout and the exit code agrees
 * with the last line. The other covers files it cannot use, which exit 2 with a reason on stderr
 * and nothing on stdout.
 */
namespace Lumo.Tools.Tests;

public class ValidateCommandTests
{
    /// <summary>
    /// Only doubled braces interpolate in this raw string; single ones are JSON. Both arguments are
    /// list contents with their quotes already in place.
    /// </summary>
    private static string Document(string words, string letters) =>
        $$"""{ "season": [ { "name": "s1", "Levels": [ { "name": "l1", "subLevels": [ { "data": { "words": [{{words}}], "letters": [{{letters}}] } } ] } ], "extras": [] } ] }""";

    /// <summary>
    /// In the second case the wheel has one "ن" where the word needs two.
    /// </summary>
    public static TheoryData<string, int, string> Documents() => new()
    {
        { Document("\"نان\", \"آن\"", "\"ن\", \"ا\", \"ن\""), 0, "valid" },
        { Document("\"نان\"", "\"ن\", \"ا\""), 1, "missing char : ن" },
        { Document("\"نان\", \"نان\"", "\"ن\", \"ا\", \"ن\""), 1, "--------------------------- duplicate words" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void PrintsTheValidatorsLinesAndExitsByTheLastOne(string json, int code, string line)
    {
        using var dir = new TempDir();
        var result = CliTests.Run("validate", dir.Write("data.json", json));

        Assert.Equal(code, result.Code);
        var lines = result.Out.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(line, lines);
        // A valid document has one more line after the level count than a failing one, hence
        // fourth or third from the end.
        Assert.Equal("level count: 1", lines[code == 0 ? ^4 : ^3]);
        Assert.Equal(code == 0, lines[^1] == "valid");
    }

    [Theory]
    [InlineData(null, "word data file not found")]
    [InlineData("", "malformed JSON")]
    [InlineData("{ \"season\": [", "malformed JSON")]
    [InlineData("[]", "the top level is not an object")]
    [InlineData("{ \"levels\": [] }", "no \"season\" member")]
    [InlineData("{ \"season\": {} }", "\"season\" is not an array")]
    [InlineData("{ \"season\": [] }", "the \"season\" list is empty")]
    [InlineData("{ \"season\": [ { \"name\": \"s1\", \"Levels\": [] } ] }", "the first season has no \"extras\" list")]
    public void UnusableFilesExitTwoWithAReason(string? content, string reason)
    {
        using var dir = new TempDir();
        // Null stands for a file that is never created, unlike the empty string, which makes an
        // empty file.
        var path = content is null ? dir.File("absent.json") : dir.Write("data.json", content);

        var result = CliTests.Run("validate", path);

        Assert.Equal(2, result.Code);
        Assert.Contains(reason, result.Err);
        Assert.Equal("", result.Out);
    }
}
