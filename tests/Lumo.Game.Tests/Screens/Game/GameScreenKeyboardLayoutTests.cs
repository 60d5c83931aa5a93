using System.Text;
using System.Text.Json;
using Lumo.Engine.Input;
using Lumo.Game.Storage;
using Lumo.Game.Tests.Puzzle;

namespace Lumo.Game.Tests.Screens.Game;

/// <summary>Typing on the wheel with the forms that Persian and Arabic keyboard layouts produce.</summary>
public sealed class GameScreenKeyboardLayoutTests : GameScreenTestBase
{
    private static readonly byte[] s_Catalogue = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new
    {
        season = new object[]
        {
            new
            {
                name = "فصل اول",
                extras = Array.Empty<string>(),
                Levels = new object[] { new { name = "مرحله ۱", subLevels = new object[] { FixtureCatalogue.Puzzle(["یک", "کی", "یکم"], "ی", "ک", "م") } } },
            },
        },
    }));

    protected override byte[] Catalogue => s_Catalogue;

    [Theory]
    // Persian yeh and kaf as the wheel shows them.
    [InlineData("یک", "یک", 0)]
    // Arabic yeh, alef maksura and Arabic kaf (Arabic layouts, some Persian ones) are the wheel's letters.
    [InlineData("يك", "یک", 0)]
    [InlineData("كى", "کی", 0)]
    // A joiner and spaces are no letters; a used letter and one not on the wheel are refused.
    [InlineData("ي\u200C ك", "یک", 0)]
    [InlineData("یکی", "یک", 1)]
    [InlineData("بیکك", "یک", 2)]
    public void Typed_letters_form_the_word_and_enter_submits_it(string typed, string formed, int refused)
    {
        Open(0, 0, 0);
        var verdicts = Verdicts(View);
        var refusals = 0;
        View.OnLetterRefused += () => refusals++;

        foreach (var c in typed) Type(c.ToString()); // one key at a time, as a player types

        Assert.Equal(formed, View.CurrentText);
        Assert.Equal(refused, refusals);
        Press(Key.Enter);
        Assert.Equal(["correct"], verdicts);
        Assert.True(LevelsProgress.GetLevelProgress(0, 0, 0).IsWordGussed(formed));
    }
}
