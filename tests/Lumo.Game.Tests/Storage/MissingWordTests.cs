/*
 * Runs each operation that takes a word with a null or empty one, and checks that it logs a single
 * error, throws nothing and leaves both the extra-word and the level-progress keys unwritten.
 */
using Lumo.Core;
using Lumo.Engine.Storage;
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Storage;

/// <summary>Words without text are refused with a log line and change nothing.</summary>
public sealed class MissingWordTests : StoreTestBase
{
    /// <summary>
    /// The calls are wrapped in delegates so that they run inside the test, after the base class
    /// has set up the profile and the log capture has begun.
    /// </summary>
    public static TheoryData<string, Action> Operations => new()
    {
        { "extra word", () => Assert.False(ExtraWordsStorage.SubmitWord(null!)) },
        { "empty extra word", () => Assert.False(ExtraWordsStorage.SubmitWord("")) },
        { "guessed word", () => LevelsProgress.WordGuessed(0, 0, 0, null!) },
        { "hinted word", () => LevelsProgress.LetterHinted(0, 0, 0, null!, 1) },
        { "empty hinted word", () => LevelsProgress.LetterHinted(0, 0, 0, "", 1) },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void IsRefused(string name, Action operation)
    {
        using var log = new LogCapture();

        operation();

        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.False(SecurePrefs.HasKey(ExtraWordsStorage.STORAGE_KEY), name);
        Assert.False(SecurePrefs.HasKey(LevelsProgress.STORE_KEY), name);
        Assert.Equal(0, ExtraWordsStorage.CurrentCount);
    }
}
