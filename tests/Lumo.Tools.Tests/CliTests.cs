/*
 * Drives the command-line tool in process, with string writers in place of the console, and checks
 * exit codes, messages and the files left on disk. Run goes through the full dispatcher and also
 * serves other test classes. BuildSmall calls the build command directly, because only there can
 * it hand over a catalogue shape that the fixture lists are able to fill. The tests expect 0 for
 * success, 1 for lists that are too small and 2 for bad arguments or missing input files.
 */
using Lumo.Tools.Commands;

namespace Lumo.Tools.Tests;

public class CliTests
{
    internal static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Cli.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The arguments start after the command name here, since no dispatcher is there to strip it.
    /// </summary>
    private static (int Code, string Out, string Err) BuildSmall(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = BuildContentCommand.Run(args, stdout, stderr, TestFiles.SmallShape());
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Help that was asked for is a success on stdout; a missing or unknown command exits 2 and
    /// explains itself on stderr.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2, false, "usage: Lumo.Tools")]
    [InlineData(new[] { "frobnicate" }, 2, false, "unknown command: frobnicate")]
    [InlineData(new[] { "--help" }, 0, true, "build-content [--words FILE...] [--dic PATH] [--out PATH] [--seed N]")]
    [InlineData(new[] { "validate", "--help" }, 0, true, "validate [PATH]")]
    [InlineData(new[] { "build-content", "--help" }, 0, true, "--seed N")]
    public void UsageAndUnknownCommands(string[] args, int code, bool onStdout, string fragment)
    {
        var result = Run(args);
        Assert.Equal(code, result.Code);
        Assert.Contains(fragment, onStdout ? result.Out : result.Err);
    }

    public static TheoryData<string[], string> BadBuildArguments() => new()
    {
        { new[] { "--seed", "abc" }, "--seed needs a whole number" },
        { new[] { "--seed" }, "--seed needs a value" },
        { new[] { "--bogus" }, "unknown option for build-content: --bogus" },
        { new[] { "--words" }, "--words needs at least one file" },
        { new[] { "--words", "/nonexistent/list.txt" }, "file not found: /nonexistent/list.txt" },
        { new[] { "--dic", "/nonexistent/fa.dic" }, "file not found: /nonexistent/fa.dic" },
    };

    [Theory]
    [MemberData(nameof(BadBuildArguments))]
    public void BadBuildArgumentsExitTwoAndWriteNothing(string[] extra, string message)
    {
        using var dir = new TempDir();
        var output = dir.File("words_data.json");
        var args = new List<string> { "build-content", "--out", output };
        // Fixture paths fill in only the options that the case does not give itself, so the error
        // can come only from the argument under test.
        if (!extra.Contains("--words")) args.AddRange(new[] { "--words", TestFiles.Words });
        if (!extra.Contains("--dic")) args.AddRange(new[] { "--dic", TestFiles.Dictionary });
        args.AddRange(extra);

        var result = Run(args.ToArray());

        Assert.Equal(2, result.Code);
        Assert.Contains("error: " + message, result.Err);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void ListsTooSmallForTheCatalogueExitOneAndLeaveTheOldFileAlone()
    {
        using var dir = new TempDir();
        var output = dir.Write("words_data.json", "old content");

        // This goes through the dispatcher and so gets the full table of 600 puzzles, which the
        // fixture cannot fill.
        var result = Run("build-content", "--words", TestFiles.Words, "--dic", TestFiles.Dictionary, "--out", output);

        Assert.Equal(1, result.Code);
        Assert.Contains("made 11 of 600 puzzles", result.Err);
        Assert.Contains("nothing written", result.Err);
        // The old text must survive, so the output may be replaced only after generation has
        // succeeded.
        Assert.Equal("old content", File.ReadAllText(output));
    }

    [Fact]
    public void BuildWritesAValidDocumentThatASecondRunReproduces()
    {
        using var dir = new TempDir();
        // The folder "a" does not exist yet, so the command has to create it.
        var first = dir.File("a/words_data.json");
        var second = dir.File("b.json");
        var reseeded = dir.File("c.json");
        string[] Inputs(string output, string seed) =>
            new[] { "--words", TestFiles.Words, "--dic", TestFiles.Dictionary, "--out", output, "--seed", seed };

        var result = BuildSmall(Inputs(first, "42"));
        Assert.Equal(0, BuildSmall(Inputs(second, "42")).Code);
        // A third build with another seed shows that the option reaches the generator; without it,
        // equal bytes for the first two would prove little.
        Assert.Equal(0, BuildSmall(Inputs(reseeded, "43")).Code);

        Assert.Equal(0, result.Code);
        Assert.Contains("total: 8 puzzles", result.Out);
        Assert.Contains("wrote ", result.Out);
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
        Assert.NotEqual(File.ReadAllBytes(first), File.ReadAllBytes(reseeded));
        // A leftover .tmp file beside the output would mean that the write was not finished or not
        // cleaned up.
        Assert.False(File.Exists(first + ".tmp"));

        var bytes = File.ReadAllBytes(first);
        Assert.NotEqual(0xEF, bytes[0]);                                 // no byte-order mark
        Assert.Contains("\"آسمان\"", File.ReadAllText(first));           // Persian left readable, not \u-escaped

        // The validator accepts eight puzzles, so it does not insist on the size of the full
        // catalogue.
        var validation = Run("validate", first);
        Assert.Equal(0, validation.Code);
        Assert.EndsWith("valid" + Environment.NewLine, validation.Out);
    }
}
