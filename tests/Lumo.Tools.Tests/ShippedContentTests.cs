/*
 * Guards the committed word data in three ways: with the rule checker of these tests, with the
 * validate command, and by building it again in a separate process and comparing bytes. Paths
 * start at the repository root, so the tests need a checkout around the test assembly. A change to
 * the lists or the generator that alters the output fails the last test until the document is
 * rebuilt.
 */
using System.Diagnostics;
using Lumo.Tools.Content;

namespace Lumo.Tools.Tests;

/// <summary>The committed word data document, checked against the rules, the table and the committed lists.</summary>
public class ShippedContentTests
{
    private static string ShippedPath => Path.Combine(TestFiles.RepoRoot, "content", "words_data.json");

    private static string ReadShipped()
    {
        Assert.True(File.Exists(ShippedPath), $"the shipped word data is missing: {ShippedPath} (run build-content)");
        return File.ReadAllText(ShippedPath);
    }

    private static IReadOnlyList<string> CuratedWords()
    {
        // GetFiles promises no order. That does no harm here, because the words are only looked up
        // as a set.
        var lists = Directory.GetFiles(Path.Combine(TestFiles.RepoRoot, "content", "words"), "*.txt");
        Assert.NotEmpty(lists);
        return WordSources.ReadCurated(lists).Words.Select(w => w.Written).ToList();
    }

    [Fact]
    public void ShippedCatalogueKeepsEveryRuleAndFillsSixHundredPuzzles()
    {
        var data = WordDataInvariants.Read(ReadShipped());

        Assert.True(data.SubLevels.Count >= 600, $"{data.SubLevels.Count} sub-levels");
        // Read records one count, that of the first level in the first season, so Single also
        // fails when that season has no level.
        Assert.True(data.FirstSubLevelCounts.Single() >= 6, "the first level needs at least six sub-levels");
        Assert.Equal(CatalogueOptions.DefaultSeasons.Count, data.Extras.Count);
        Assert.NotEmpty(data.Extras[0]);
        Assert.Empty(data.Check(CatalogueOptions.DefaultSeasons, CuratedWords()));
    }

    [Fact]
    public void ShippedCataloguePassesTheValidator()
    {
        // Called only for its assertion, so that a missing file is reported with the hint to run
        // build-content.
        ReadShipped();
        var result = CliTests.Run("validate", ShippedPath);
        Assert.Equal(0, result.Code);
        Assert.EndsWith("valid" + Environment.NewLine, result.Out);
    }

    [Fact]
    public async Task ShippedCatalogueIsWhatTheBuildMakesFromTheCommittedLists()
    {
        // A separate process has its own string-hash seed, so this also shows the output does not depend on it.
        var shipped = File.ReadAllBytes(ShippedPath);
        using var dir = new TempDir();
        var output = dir.File("words_data.json");
        // No lists and no seed are passed, so the command's defaults must reproduce the committed
        // file.
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = TestFiles.RepoRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Lumo.Tools.dll"), "build-content", "--out", output })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both pipes are read before the wait. A child that fills an unread pipe blocks, and the
        // wait would then never end.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.True(process.ExitCode == 0, $"build-content failed ({process.ExitCode}): {await stderr}{await stdout}");
        Assert.True(shipped.AsSpan().SequenceEqual(File.ReadAllBytes(output)),
            "content/words_data.json differs from a fresh build-content run: rebuild and commit it");
    }
}
