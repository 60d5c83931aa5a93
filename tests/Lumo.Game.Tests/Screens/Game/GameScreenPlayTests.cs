using System.Numerics;
using Lumo.Engine.Input;
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Screens.Game;
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Screens.Game;

/// <summary>Sub-levels played on the real game screen by drags, typing and taps.</summary>
public sealed class GameScreenPlayTests : GameScreenTestBase
{
    private static bool Revealed(WordView word) => word.Tiles.All(t => t.LetterShown);

    [Fact]
    public void A_sub_level_is_played_by_drags_and_typing_to_the_win_dialog_and_on_to_the_next_sub_level()
    {
        Coins = 100;
        var scene = Open(0, 0, 0);
        Assert.True(scene.HasGame);
        Assert.Equal(new[] { 'ا', 'ب', 'ر', 'س' }, View.LetterViews.Select(v => v.Character).OrderBy(c => c));
        var board = View.Board.WordToView;
        Assert.Equal(new[] { "اب", "بار", "سرب" }, board.Keys.OrderBy(k => k.Length).ThenBy(k => k));
        Assert.All(board.Values, w => Assert.DoesNotContain(w.Tiles, t => t.LetterShown));
        var verdicts = Verdicts(View);

        Drag("بار");
        Assert.True(Revealed(board["بار"]));
        Assert.Equal("", View.CurrentText);

        // Typed on a Persian layout: the letters arrive as text, Enter submits.
        Type("سرب");
        Assert.Equal("سرب", View.CurrentText);
        Press(Key.Enter);
        Assert.True(Revealed(board["سرب"]));

        Drag("ابر"); // an extra word of the season
        Assert.False(scene.UI.m_WinDialog.IsOpen);

        Type("آ"); // the keyboard's alef-madda is the wheel's alef
        Type("ب");
        Press(Key.Enter);
        Assert.Equal(new[] { "correct", "correct", "extra", "correct" }, verdicts);
        Assert.True(Revealed(board["اب"]));
        Settle(1);
        var win = scene.UI.m_WinDialog;
        Assert.True(win.IsOpen);
        Assert.Equal("+7", win.CoinsText);
        Assert.Equal("مرحله 1 از فصل اول کامل شد!", win.LevelDescription);
        Assert.Equal("1/3", win.ProgressText);
        Assert.Contains(win.Title, win.RandomTitleTexts);
        Assert.Equal(107, Coins);
        Assert.True(LevelsProgress.IsLevelCompleted(0, 0, 0));
        Assert.Contains(GameSoundEvent.WinLevel, Sounds.Played);

        // Input under the dialog does nothing: the wheel is off (and the dialog takes the touches).
        Assert.False(View.InputEnabled);
        Assert.Same(win.Backdrop, Root.HitTest(new Vector2(270, 940)));
        Type("بار");
        Press(Key.Enter);
        Assert.Equal(4, verdicts.Count);

        // The coins wait for the dialog, then fly in; only then does the counter count up.
        Assert.Equal("100", scene.UI.CoinCounter.ShownText);
        Settle(3);
        Assert.Equal("100", scene.UI.CoinCounter.ShownText);
        Assert.True(Host.RunUntil(() => scene.UI.CoinCounter.ShownText == "107", 600));

        scene.Tap(win.NextButton);
        scene.Tap(win.NextButton); // a second tap while the screen switches changes nothing
        Host.RunFrames(3);
        var next = Assert.IsType<GameScene>(SceneManager.ActiveScene);
        Assert.NotSame(scene, next);
        Assert.Equal((0, 0, 1), (next.Controller.OfflineGameContext!.seasonIndex, next.Controller.OfflineGameContext.seasonLevelIndex, next.Controller.OfflineGameContext.subLevelIndex));
        Assert.Equal(new[] { "درس", "سرد" }, next.View.Board.WordToView.Keys.OrderBy(k => k));
        Assert.All(next.View.Board.WordToView.Values, w => Assert.DoesNotContain(w.Tiles, t => t.LetterShown));
        Assert.Null(LevelContext.Context);
    }

    [Fact]
    public void Dragging_back_undoes_one_letter_and_a_used_letter_is_not_taken_again()
    {
        Open(0, 0, 0);
        var deselected = 0;
        View.OnLetterDeselected += () => deselected++;
        var b = Letter('ب');
        var a = Letter('ا');
        var r = Letter('ر');
        var s = Letter('س');

        DragThrough(new[] { b, a, r }, release: false);
        Assert.Equal("بار", View.CurrentText);
        // Crossing the first letter again (not the second-last) changes nothing.
        MoveTo(b);
        Assert.Equal("بار", View.CurrentText);
        Assert.Equal(0, deselected);
        // Back onto the second-last letter undoes the last one; back again undoes the next.
        MoveTo(a);
        Assert.Equal("با", View.CurrentText);
        Assert.Equal(1, deselected);
        MoveTo(b);
        Assert.Equal("ب", View.CurrentText);
        Assert.Equal(2, deselected);
        MoveTo(s);
        Assert.Equal("بس", View.CurrentText);
        Assert.True(b.Selected && s.Selected && !a.Selected && !r.Selected);

        // Typing refuses a letter already used and a letter that is not on the wheel.
        Pointer(PointerPhase.Up, s.RootCenter);
        Host.RunFrame();
        var refused = 0;
        View.OnLetterRefused += () => refused++;
        Type("بب");
        Assert.Equal("ب", View.CurrentText);
        Type("ک");
        Assert.Equal("ب", View.CurrentText);
        Assert.Equal(2, refused);
        Type("\u200C \r"); // a joiner, a space, a return: not letters, not refused
        Assert.Equal(2, refused);
        Type("ي"); // an Arabic yeh from some layouts is the Persian one, which this wheel lacks
        Assert.Equal(3, refused);
        Press(Key.Backspace);
        Assert.Equal("", View.CurrentText);
        Assert.False(View.IsHolding); // the word was dropped, not submitted
        Assert.Empty(LevelsProgress.GetLevelProgress(0, 0, 0).WordsCompleted);
    }

    private void MoveTo(CharacterView letter, int pointer = 0)
    {
        Pointer(PointerPhase.Move, letter.RootCenter, pointer);
        Host.RunFrame();
    }

    [Fact]
    public void A_drag_that_leaves_the_window_or_loses_its_pointer_is_submitted_once()
    {
        Open(0, 0, 0);
        var verdicts = Verdicts(View);
        var path = Path("بار");
        DragThrough(path, release: false);
        // Out of the window, away from the wheel's centre so no other letter is crossed: the line follows.
        var last = path[^1].RootCenter;
        var outside = last + Vector2.Normalize(last - View.OriginOfCircle) * 900;
        Pointer(PointerPhase.Move, outside);
        Host.RunFrame();
        Assert.Equal("بار", View.CurrentText);
        Assert.Equal(outside, View.m_LineRenderer.LocalToRoot(View.m_LineRenderer.Points[^1]));
        Pointer(PointerPhase.Up, outside);
        Host.RunFrame();
        Assert.Equal(new[] { "correct" }, verdicts);

        // The window loses the pointer (no release comes): the held word ends with the cancel.
        DragThrough(Path("سرب"), release: false);
        Root.CancelAllPointers();
        Host.RunFrame();
        Pointer(PointerPhase.Up, Letter('ب').RootCenter); // a late release of a pointer already gone
        Host.RunFrame();
        Assert.Equal(new[] { "correct", "correct" }, verdicts);
        Assert.False(View.IsHolding);
        Assert.Equal(new[] { "بار", "سرب" }, LevelsProgress.GetLevelProgress(0, 0, 0).WordsCompleted.Keys.OrderBy(k => k));
    }

    [Fact]
    public void A_second_finger_neither_joins_nor_starts_a_word()
    {
        Open(0, 0, 0);
        var verdicts = Verdicts(View);
        DragThrough(new[] { Letter('ب') }, pointer: 1, release: false);
        // Finger 2 presses on another letter and slides over a third: ignored.
        Pointer(PointerPhase.Down, Letter('ا').RootCenter, 2);
        Host.RunFrame();
        MoveTo(Letter('ر'), 2);
        Pointer(PointerPhase.Up, Letter('ر').RootCenter, 2);
        Host.RunFrame();
        Assert.Equal("ب", View.CurrentText);
        Assert.Empty(verdicts);
        // The first finger goes on and ends the word.
        MoveTo(Letter('ا'), 1);
        MoveTo(Letter('ر'), 1);
        Pointer(PointerPhase.Up, Letter('ر').RootCenter, 1);
        Host.RunFrame();
        Assert.Equal(new[] { "correct" }, verdicts);

        // With two fingers down, one sliding onto a letter from outside starts nothing.
        Pointer(PointerPhase.Down, new Vector2(30, 500), 3);
        Pointer(PointerPhase.Down, new Vector2(500, 500), 4);
        Host.RunFrame();
        MoveTo(Letter('س'), 3);
        Assert.False(View.IsHolding);
        Pointer(PointerPhase.Up, new Vector2(500, 500), 4);
        Host.RunFrame();
        MoveTo(Letter('ب'), 3);
        Assert.True(View.IsHolding); // now it is the only finger down
    }

    [Fact]
    public void Shuffles_in_quick_succession_and_a_drag_across_moving_letters_keep_the_wheel_sound()
    {
        var scene = Open(0, 0, 0);
        var verdicts = Verdicts(View);
        Type("با"); // a typed word survives a shuffle with its letters
        for (var i = 0; i < 4; i++)
        {
            scene.Tap(scene.UI.ReorderButton);
            Host.RunFrame();
        }
        Press(Key.Space);
        Assert.Equal("با", View.CurrentText);
        Type("ر");
        Press(Key.Enter);
        // While the letters still fly to their new places.
        Press(Key.Space);
        Drag("سرب");
        Settle(1);
        Assert.Equal(new[] { "correct", "correct" }, verdicts);
        Assert.Equal(Enumerable.Range(0, 4), View.LetterViews.Select(v => v.Id));
        for (var k = 0; k < 4; k++) Assert.True(Vector2.Distance(View.PlaceOf(k, 4), View.LetterViews[k].Position) < 0.01f);
        Assert.Equal(6, Sounds.Played.Count(s => s == GameSoundEvent.Shuffle));
    }

    [Fact]
    public void Submitting_twice_counts_a_word_once()
    {
        Coins = 0;
        Open(0, 0, 0);
        var verdicts = Verdicts(View);
        var saved = 0;
        Type("بار");
        Press(Key.Enter);
        Press(Key.Enter);
        Pointer(PointerPhase.Up, Letter('ر').RootCenter);
        Host.RunFrame();
        Drag("بار");
        saved = LevelsProgress.GetLevelProgress(0, 0, 0).WordsCompleted.Count;
        Assert.Equal(new[] { "correct", "duplicate" }, verdicts);
        Assert.Equal(1, saved);
        Assert.Equal(0, Coins);
    }

    [Fact]
    public void A_hint_costs_45_coins_and_shows_a_letter_and_without_coins_opens_the_dialog()
    {
        Coins = 100;
        var scene = Open(0, 0, 0);
        var board = View.Board.WordToView;
        scene.Tap(scene.UI.HintButton);
        Host.RunFrame();
        Assert.Equal(55, Coins);
        Assert.Equal("45", scene.UI.PriceText.Text);
        // The least revealed word, first in target order: "آب" gets its first letter.
        Assert.True(board["اب"].Tiles[0].LetterShown);
        Assert.False(board["اب"].Tiles[1].LetterShown);
        Assert.Contains(GameSoundEvent.Hint, Sounds.Played);

        Press(GameUI.HintKey);
        Assert.Equal(10, Coins);
        Assert.True(board["بار"].Tiles[0].LetterShown);

        // 10 coins: the hint takes nothing and opens the not-enough-coins dialog.
        Press(GameUI.HintKey);
        Assert.Equal(10, Coins);
        var dialog = scene.UI.m_NotEnoughCoinsDialog;
        Assert.True(dialog.IsOpen);
        Assert.Equal("خطا", dialog.Title);
        Assert.Equal("سکه کافی ندارید", dialog.ContentText.Text);
        Assert.Equal("خرید سکه", dialog.YesButton.Caption);
        Assert.Equal("سکه رایگان", dialog.NoButton.Caption);
        Settle(0.5f);
        Shoot(scene, "game-not-enough-coins");
        Assert.False(board["سرب"].Tiles[0].LetterShown);

        // "Free coins" closes it and opens the free-coin placeholder; "buy coins" the shop's.
        scene.Tap(dialog.NoButton);
        Settle(0.5f);
        Assert.False(dialog.IsOpen);
        Assert.True(scene.UI.m_FreeCoinDialog.IsOpen);
        scene.Tap(scene.UI.m_FreeCoinDialog.OkButton);
        Settle(0.5f);
        scene.UI.Hint();
        Settle(0.5f);
        scene.Tap(dialog.YesButton);
        Settle(0.5f);
        Assert.False(scene.UI.m_FreeCoinDialog.IsOpen);
        Assert.True(scene.UI.m_ShopDialog.IsOpen);
        Assert.Equal(10, Coins);
    }

    [Fact]
    public void The_back_key_pauses_and_the_pause_dialog_resumes_or_leaves()
    {
        var scene = Open(0, 0, 0);
        Type("با");
        Press(Key.Escape);
        Settle(0.5f);
        var pause = scene.UI.m_PauseDialog;
        Assert.True(pause.IsOpen);
        Assert.False(View.IsHolding); // the typed word was dropped
        Shoot(scene, "game-pause");
        Type("بار");
        Assert.Equal("", View.CurrentText); // no typing under the dialog
        Press(Key.Escape);
        Settle(0.5f);
        Assert.False(pause.IsOpen);
        scene.UI.OpenPauseDialog();
        Settle(0.5f);
        // Settings open above the pause dialog; closing them leaves the pause dialog.
        scene.Tap(pause.SettingsButton);
        Settle(0.5f);
        Assert.True(scene.UI.m_SettingsDialog.IsOpen);
        Assert.Same(scene.UI.m_SettingsDialog, scene.TopWindow);
        Press(Key.Escape);
        Settle(0.5f);
        Assert.False(scene.UI.m_SettingsDialog.IsOpen);
        Assert.Same(pause, scene.TopWindow);
        scene.Tap(pause.LevelButton);
        Host.RunFrames(2);
        Assert.Equal("Menu", SceneManager.ActiveScene!.Name);
        var menu = Assert.IsType<MenuContext>(LevelContext.PullContext());
        Assert.True(menu.openSeasonSelectionPanel);
    }

    [Fact]
    public void A_letter_set_of_another_size_is_refused()
    {
        Open(0, 0, 0);
        var before = View.LetterViews.Select(v => v.Character).ToList();
        var error = Assert.Throws<InvalidOperationException>(() => View.ChangeLetters(new[] { "ب", "ا", "ر", "س", "ت" }));
        Assert.Equal("Letters count changed in four players online mode", error.Message);
        Assert.Equal(4, View.characters.Count); // nothing changed
        Drag("بار");
        Assert.True(View.Board.WordToView["بار"].IsVisible);
        View.ChangeLetters(new[] { "م", "ا", "ن", "د" });
        Host.RunFor(0.5f);
        Assert.Equal(new[] { 'ا', 'د', 'م', 'ن' }, View.LetterViews.Select(v => v.Character).OrderBy(c => c));
        Assert.NotEqual(before.OrderBy(c => c), View.LetterViews.Select(v => v.Character).OrderBy(c => c));
        Assert.IsType<GameViewImp.EmptyState>(View.CurrentState);
    }

    public static TheoryData<string, string, string, string?> Results => new()
    {
        // word formed, verdict raised, bubble colour, toast
        { "بار", "correct", "green", null },
        { "ابر", "extra", "green", null },
        { "رس", "wrong", "red", null },
        { "ب", "wrong", "red", null },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Each_result_colours_the_bubble_and_line_then_fades_them(string word, string verdict, string colour, string? toast)
    {
        var scene = Open(0, 0, 0);
        var verdicts = Verdicts(View);
        Drag(word);
        var settings = View.m_CommonUISettings;
        var expected = colour switch { "green" => settings.GreenColor, "red" => settings.RedColor, _ => settings.YellowColor };
        Assert.Equal(new[] { verdict }, verdicts);
        Assert.Equal(expected, View.m_TextGuessedViewRoot.Background);
        Assert.Equal(expected, View.m_LineRenderer.Color);
        Assert.Equal(1, View.m_TextGuessedViewRoot.Opacity);
        Host.RunFor(0.4f);
        Assert.Equal(1, View.m_TextGuessedViewRoot.Opacity); // held half a second
        Host.RunFor(0.9f);
        Assert.Equal(0, View.m_TextGuessedViewRoot.Opacity);
        Assert.Equal(0, View.m_LineRenderer.Opacity);
        Assert.Equal(toast != null, scene.UI.m_ScreenMessage.IsShowing);
    }

    [Fact]
    public void A_found_word_again_shakes_its_row_in_yellow_and_an_old_extra_word_says_so()
    {
        var scene = Open(0, 0, 0);
        Drag("بار");
        Drag("ابر");
        Settle(1.5f);
        var row = View.Board.WordToView["بار"];
        var home = row.Position;
        Drag("بار");
        Assert.Equal(View.m_CommonUISettings.YellowColor, View.m_TextGuessedViewRoot.Background);
        Host.RunFor(0.1f);
        Assert.NotEqual(home, row.Position); // shaking
        Host.RunFor(0.5f);
        Assert.Equal(home, row.Position);
        Drag("ابر");
        Assert.Equal(View.m_CommonUISettings.YellowColor, View.m_TextGuessedViewRoot.Background);
        Assert.True(scene.UI.m_ScreenMessage.IsShowing);
        Assert.Equal(Lumo.Game.Shell.LocalizationDB.GetString("DUPLICATE_EXTRA_MESSAGE"), scene.UI.m_ScreenMessage.Text);
    }

    [Fact]
    public void The_last_sub_level_of_a_season_opens_the_chest_and_leads_to_the_menu_with_the_reward()
    {
        var scene = Open(1, 0, 0);
        Drag("بت");
        Drag("تب");
        Settle(1.5f);
        var win = scene.UI.m_WinDialog;
        Assert.True(win.IsOpen);
        Assert.True(win.ChestOpen);
        Assert.Equal("1/1", win.ProgressText);
        Shoot(scene, "game-win-season-end");
        scene.Tap(win.NextButton);
        Host.RunFrames(2);
        Assert.Equal("Menu", SceneManager.ActiveScene!.Name);
        var menu = Assert.IsType<MenuContext>(LevelContext.PullContext());
        Assert.Equal(300, menu.Reward!.coins);
        Assert.False(menu.openSeasonSelectionPanel); // the last season of the catalogue
    }
}
