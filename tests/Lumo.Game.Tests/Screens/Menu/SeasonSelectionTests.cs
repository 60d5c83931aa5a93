/*
 * Checks how stored progress appears in the season and level windows and how the player moves
 * through them. Progress is usually written before OpenMenu, and the tiles, pages and buttons
 * built from it are then read or tapped. Paging is driven by drag, wheel and arrow buttons, and
 * compared with the scroll's index and resting position. The page dots are checked on a rendered
 * picture, since their direction shows only in pixels. RatingPromptTests covers the rating
 * question that can come between a level button and the game.
 */
using System.Numerics;
using Lumo.Engine.Input;
using Lumo.Game.Common;
using Lumo.Game.Screens.Menu.Seasons;
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Screens.Menu;

public sealed class SeasonSelectionTests : MenuTestBase
{
    /// <summary>
    /// Reduces a page to its button states in button order, so a whole row can be compared at once.
    /// </summary>
    private static string[] States(SeasonPanel page) => page.Buttons.Select(b => b.State).ToArray();

    /// <summary>
    /// With nothing completed, season 0 is open because it has no predecessor, and the same holds
    /// for its first sub-level. Everything else is locked.
    /// </summary>
    [Fact]
    public void A_new_player_has_only_the_first_season_and_its_first_sub_level()
    {
        var menu = OpenMenu();
        menu.SeasonsMenu.Open();
        Settle();
        var tiles = menu.SeasonsMenu.Tiles;
        Assert.False(tiles[0].IsLocked);
        Assert.All(tiles.Skip(1), t => Assert.True(t.IsLocked));
        Assert.All(tiles.Skip(1), t => Assert.True(t.LockImage.Active));
        Assert.Equal("", tiles[1].m_Level.Text);
        Assert.Equal("0/100", tiles[0].m_Level.Text);

        // A locked season only plays the disabled sound and says why.
        menu.Tap(tiles[1]);
        Assert.Equal(GameSoundEvent.ClickDisabled, Sounds.Played.Last());
        Assert.True(menu.Notice.IsShowing);
        Assert.Equal(Lumo.Game.Shell.LocalizationDB.GetString("COMPLETE_PREV_SEASON"), menu.Notice.Text);
        Assert.False(menu.LevelsMenus[1].IsOpen);

        menu.Tap(tiles[0]);
        Settle();
        Assert.False(menu.SeasonsMenu.IsOpen);
        Assert.True(menu.LevelsMenus[0].IsOpen);
        var first = menu.LevelsMenus[0].Pages[0];
        // One playable button and nine locked ones make up the ten of a page.
        Assert.Equal(new[] { SubLevelButton.Select }.Concat(Enumerable.Repeat(SubLevelButton.Disable, 9)), States(first));
        Assert.All(menu.LevelsMenus[0].Pages.Skip(1), p => Assert.All(p.Buttons, b => Assert.Equal(SubLevelButton.Disable, b.State)));
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6", "7", "8", "9", "10" }, first.Buttons.Select(b => b.Number));
        // Numbers run on across the pages of a season, so the second page begins at 11 and not at
        // 1.
        Assert.Equal("11", menu.LevelsMenus[0].Pages[1].ButtonOf(0).Number);
    }

    /// <summary>
    /// CompleteUpTo(1, 0, 0) completes the whole of season 0 and nothing in season 1, which is the
    /// least that unlocks the second tile and keeps the third locked.
    /// </summary>
    [Fact]
    public void Finishing_a_season_unlocks_the_next_and_its_first_sub_level_starts_the_game()
    {
        CompleteUpTo(1, 0, 0);
        var menu = OpenMenu();
        menu.SeasonsMenu.Open();
        Settle();
        Assert.False(menu.SeasonsMenu.Tiles[1].IsLocked);
        Assert.True(menu.SeasonsMenu.Tiles[2].IsLocked);
        Assert.Equal("100/100", menu.SeasonsMenu.Tiles[0].m_Level.Text);
        Assert.All(menu.SeasonsMenu.Tiles[0].StarFills, s => Assert.Equal(1f, s.FillAmount, 3));

        menu.Tap(menu.SeasonsMenu.Tiles[1]);
        Settle();
        var page = menu.LevelsMenus[1].Pages[0];
        Assert.Equal(SubLevelButton.Select, page.ButtonOf(0).State);
        Assert.Equal(SubLevelButton.Disable, page.ButtonOf(1).State);

        // A locked button does nothing but sound.
        menu.Tap(page.ButtonOf(1));
        // A scene change needs frames to take effect, so they are run before checking that the
        // locked button did not start one.
        Host.RunFrames(2);
        Assert.IsType<Lumo.Game.Screens.Menu.MenuScene>(Lumo.Engine.Scenes.SceneManager.ActiveScene);

        menu.Tap(page.ButtonOf(0));
        Host.RunFrames(2);
        var game = Assert.IsType<GameStandIn>(Lumo.Engine.Scenes.SceneManager.ActiveScene);
        var context = Assert.IsType<OfflineGameContext>(game.Handed);
        Assert.Equal((1, 0, 0), (context.seasonIndex, context.seasonLevelIndex, context.subLevelIndex));
    }

    /// <summary>
    /// The progress has a gap on purpose. On page 0 index 0 is done, which makes index 1 the next
    /// and leaves 2 locked. On page 2 only index 3 is done: it shows as locked because index 2 is
    /// not, yet it still unlocks index 4.
    /// </summary>
    [Fact]
    public void Only_the_immediate_predecessor_unlocks_a_sub_level_and_the_page_of_the_next_one_is_shown()
    {
        LevelsProgress.CompletedLevel(0, 0, 0);
        LevelsProgress.CompletedLevel(0, 2, 3);
        var menu = OpenMenu();
        var levels = menu.LevelsMenus[0];
        levels.Open();
        Settle();
        Assert.Equal(new[] { "enable", "select", "disable" }, States(levels.Pages[0]).Take(3));
        // A completed sub-level whose predecessor is not completed still counts as locked; the one after it is playable.
        Assert.Equal(new[] { "disable", "disable", "disable", "disable", "select", "disable" }, States(levels.Pages[2]).Take(6));
        // Of the pages holding a next sub-level, the last one built is shown.
        Assert.Equal(2, levels.Scroll.currentIndex);
    }

    /// <summary>
    /// Each star stands for a third of the total. 15 of 30 is a share of 0.5, or one and a half
    /// stars, so the first is full, the second half full and the third empty.
    /// </summary>
    [Theory]
    [InlineData(10, 30, new[] { 1f, 0f, 0f })]
    [InlineData(15, 30, new[] { 1f, 0.5f, 0f })]
    [InlineData(20, 30, new[] { 1f, 1f, 0f })]
    [InlineData(0, 30, new[] { 0f, 0f, 0f })]
    public void Stars_fill_left_to_right_with_the_share_done(int done, int total, float[] expected)
    {
        var stars = Enumerable.Range(0, 3).Select(_ => new StarFill()).ToList();
        StarFill.SetStartFill(stars, done / (float)total);
        // Rounded because a share such as 10/30 has no exact float value, and a star could miss 1
        // or 0 by a tiny amount.
        Assert.Equal(expected, stars.Select(s => MathF.Round(s.FillAmount, 3)));
    }

    /// <summary>The level window's season bar fills from its right end by exactly the share shown.</summary>
    [Theory]
    [MemberData(nameof(BarChecks.Shares), MemberType = typeof(BarChecks))]
    public void The_season_bar_fills_from_the_right_by_the_share_done(float share)
    {
        // Completes indexes 0 to 6, so the bar starts from a share that real progress produced
        // before the theory's own share is tried on it.
        CompleteUpTo(0, 0, 7);
        var menu = OpenMenu();
        var window = menu.LevelsMenus[0];
        window.Open();
        Settle();
        // Seven of the season's hundred sub-levels done.
        Assert.Equal(0.07f, window.Header.Bar.Fraction, 4);

        BarChecks.AssertFillsFromTheRight(menu, window.Header.Bar, share, Host);
    }

    /// <summary>
    /// For each page the menu is drawn, the pixels in the colour of the current dot are collected
    /// and their average x is taken as the dot's centre. The centres must then move left from page
    /// to page.
    /// </summary>
    [Fact]
    public void The_page_dots_start_on_the_right_and_advance_leftwards()
    {
        var menu = OpenMenu();
        var window = menu.LevelsMenus[0];
        window.Open();
        Settle();
        var pages = window.Scroll.childCount;
        Assert.True(pages >= 3, $"the season has {pages} pages");
        var xs = new List<float>();
        for (var page = 0; page < pages; page++)
        {
            window.Scroll.GoToChildIndex(page);
            // Runs a frame after the jump so that the dots have followed before the picture is
            // taken.
            Host.RunFrame();
            using var picture = ScenePicture.Of(menu);
            var rect = picture.PixelRect(window.Dots);
            // The current page's dot is the one in the header's orange.
            long sum = 0, n = 0;
            // The tolerance of 30 lets in edge pixels blended with the background. Averaging x
            // over the whole dot keeps them from shifting the centre much.
            for (var y = rect.Top; y < rect.Bottom; y++)
                for (var x = rect.Left; x < rect.Right; x++)
                    if (ScenePicture.Near(picture.Bitmap.GetPixel(x, y), Lumo.Game.Screens.Ui.Theme.HeaderBottom, 30))
                    {
                        sum += x;
                        n++;
                    }
            // Guards the division below against a count of zero, and keeps a few stray pixels from
            // passing as a dot.
            Assert.True(n > 20, $"page {page + 1}'s dot is not drawn");
            xs.Add(sum / (float)n);
            // CenterOf answers in the control's own units. LocalToRoot and the scale factor turn
            // that into the picture's pixels, where two pixels of error are allowed.
            var expected = window.Dots.LocalToRoot(new Vector2(window.Dots.CenterOf(page).X, 0)).X * menu.Root.ScaleFactor;
            Assert.InRange(xs[^1], expected - 2, expected + 2);
        }
        Assert.True(xs[0] > DotsMiddle(window), $"the first page's dot is at {xs[0]:0}, left of the middle");
        // The step must exceed 10 pixels, well above the tolerance of the measurement, so rounding
        // cannot pass for movement.
        for (var i = 1; i < xs.Count; i++) Assert.True(xs[i] < xs[i - 1] - 10, $"page {i + 1}'s dot ({xs[i]:0}) is not left of page {i}'s ({xs[i - 1]:0})");

        float DotsMiddle(LevelsMenu w) => w.Dots.LocalToRoot(new Vector2(w.Dots.Width / 2, 0)).X * menu.Root.ScaleFactor;
    }

    /// <summary>
    /// Ten sub-levels are done. Against the override of 30 that is a third, hence one full star;
    /// against the season's own hundred it would be a tenth and leave the first star partly filled.
    /// </summary>
    [Fact]
    public void A_tile_with_an_overridden_total_shows_done_over_that_total()
    {
        CompleteUpTo(0, 1, 0);
        var menu = OpenMenu();
        var tile = menu.SeasonsMenu.Tiles[0];
        tile.m_levelCount = 30;
        tile.Refresh();
        Assert.Equal("10/30", tile.m_Level.Text);
        Assert.Equal(new[] { 1f, 0f, 0f }, tile.StarFills.Select(s => MathF.Round(s.FillAmount, 3)));
    }

    /// <summary>
    /// Positive values drag the pointer to the left. 25 turns the page and 15 falls back, so the
    /// threshold lies between them. -25 would be far enough, but there is no page before the first,
    /// so the scroll has to return to rest.
    /// </summary>
    [Theory]
    [InlineData(25f, 1)]
    [InlineData(15f, 0)]
    [InlineData(-25f, 0)]
    public void A_drag_past_the_threshold_turns_the_page(float leftwards, int expectedPage)
    {
        var menu = OpenMenu();
        var levels = menu.LevelsMenus[0];
        levels.Open();
        Settle();
        var scroll = levels.Scroll;
        var start = scroll.LocalToRoot(new Vector2(scroll.Width / 2, 20));
        menu.Root.DispatchPointer(PointerPhase.Down, start, 0);
        // Five equal moves with a frame after each imitate a finger, so the scroll follows the
        // drag gradually before the release decides.
        for (var i = 1; i <= 5; i++)
        {
            menu.Root.DispatchPointer(PointerPhase.Move, start - new Vector2(leftwards * i / 5, 0), 0);
            Host.RunFrame();
        }
        menu.Root.DispatchPointer(PointerPhase.Up, start - new Vector2(leftwards, 0), 0);
        Settle();
        Assert.Equal(expectedPage, scroll.currentIndex);
        Assert.Equal(scroll.PositionOf(expectedPage), scroll.NormalizedPosition, 4);
        // The previous arrow appears only once the first page has been left.
        Assert.Equal(expectedPage > 0, scroll.m_PrevButton!.Visible);
    }

    /// <summary>
    /// -1 in the page columns stands for the last page, whose index depends on the season. Turning
    /// the wheel down or to the right goes forward, and three notches at once still turn a single
    /// page. At either end the wheel is reported as unused.
    /// </summary>
    [Theory]
    // wheel notches (right, up), page before, page after, whether the wheel was used
    [InlineData(0f, -1f, 0, 1, true)]
    [InlineData(0f, -3f, 0, 1, true)]
    [InlineData(0f, 1f, 1, 0, true)]
    [InlineData(1f, 0f, 0, 1, true)]
    [InlineData(-1f, 0f, 1, 0, true)]
    [InlineData(0f, 1f, 0, 0, false)]
    [InlineData(0f, -1f, -1, -1, false)]
    public void The_mouse_wheel_turns_one_page_at_a_time(float right, float up, int before, int after, bool used)
    {
        var menu = OpenMenu();
        var levels = menu.LevelsMenus[0];
        levels.Open();
        Settle();
        var last = levels.Pages.Count - 1;
        levels.Scroll.GoToChildIndex(before < 0 ? last : before);
        var over = levels.Scroll.LocalToRoot(new Vector2(levels.Scroll.Width / 2, 20));

        // The result is checked before time is run forward, because the answer to the wheel has to
        // come at once while the glide takes longer.
        Assert.Equal(used, menu.Root.DispatchWheel(over, new Vector2(right, up)));
        Settle();

        Assert.Equal(after < 0 ? last : after, levels.Scroll.currentIndex);
        Assert.Equal(levels.Scroll.PositionOf(levels.Scroll.currentIndex), levels.Scroll.NormalizedPosition, 4);
    }

    /// <summary>
    /// No frame is run between the jump to the last page and the check of the next arrow, so the
    /// arrows have to be updated within GoToChildIndex itself.
    /// </summary>
    [Fact]
    public void The_arrow_buttons_show_only_when_there_is_a_page_that_way()
    {
        var menu = OpenMenu();
        var levels = menu.LevelsMenus[0];
        levels.Open();
        Settle();
        Assert.False(levels.Scroll.m_PrevButton!.Visible);
        Assert.True(levels.Scroll.m_NextButton!.Visible);
        levels.Scroll.GoToChildIndex(levels.Pages.Count - 1);
        Assert.False(levels.Scroll.m_NextButton.Visible);
        menu.Tap(levels.Scroll.m_PrevButton);
        Settle();
        Assert.Equal(levels.Pages.Count - 2, levels.Scroll.currentIndex);
    }

    /// <summary>
    /// Tries both ways out, the back key and the close button. The season selection closes when a
    /// tile is chosen, so it has to be opened again by the closing level window.
    /// </summary>
    [Fact]
    public void Closing_a_level_window_goes_back_to_the_season_selection()
    {
        var menu = OpenMenu();
        menu.SeasonsMenu.Open();
        Settle();
        menu.Tap(menu.SeasonsMenu.Tiles[0]);
        Settle();
        menu.PressKey(Lumo.Engine.Input.Key.Escape);
        Assert.False(menu.LevelsMenus[0].IsOpen);
        Assert.True(menu.SeasonsMenu.IsOpen);
        Settle();
        menu.Tap(menu.SeasonsMenu.Tiles[0]);
        Settle();
        menu.Tap(menu.LevelsMenus[0].CloseButton!);
        Assert.True(menu.SeasonsMenu.IsOpen);
        Assert.False(menu.LevelsMenus[0].IsOpen);
    }

    /// <summary>
    /// Adds panels for indexes outside the catalogue. SeasonCount is one past the last season, so
    /// such a tile has no data behind it: marked as coming soon it shows placeholders and a lock,
    /// otherwise it hides itself.
    /// </summary>
    [Fact]
    public void Coming_soon_and_missing_seasons_and_levels()
    {
        var menu = OpenMenu();
        // The notice is set by hand because this tile is not built by the menu, and the click
        // below has to show its text there.
        var soon = menu.SeasonsMenu.Body.Add(new SectionPanel(LevelUnlocks.SeasonCount, menu.SeasonsMenu, _ => null) { ComingSoon = true, m_ScreenMessage = menu.Notice });
        soon.Refresh();
        Assert.Equal(("? / ?", "???"), (soon.m_Level.Text, soon.m_Title.Text));
        Assert.Equal(Lumo.Game.Shell.LocalizationDB.GetString("COMING_SOON"), soon.m_LockText.Text);
        Assert.True(soon.LockImage.Active);
        soon.OnSectionClicked();
        Assert.Equal(GameSoundEvent.ClickDisabled, Sounds.Played.Last());
        Assert.Equal(Lumo.Game.Shell.LocalizationDB.GetString("COMING_SOON"), menu.Notice.Text);

        var missing = menu.SeasonsMenu.Body.Add(new SectionPanel(LevelUnlocks.SeasonCount + 3, menu.SeasonsMenu, _ => null));
        missing.Refresh();
        Assert.False(missing.Active);

        // A page for a level the season lacks hides itself too, so a wrong index leaves no empty
        // page.
        var page = menu.LevelsMenus[0].Scroll.Content.Add(new SeasonPanel(0, 99, menu.LevelsMenus[0].Scroll));
        page.Refresh();
        Assert.False(page.Active);
    }
}

/// <summary>
/// Covers when the rating question is due and what each answer leads to. Both tests store the
/// rating preferences before opening the menu, so the time since the last showing is under their
/// control.
/// </summary>
public sealed class RatingPromptTests : MenuTestBase
{
    /// <summary>
    /// The first two rows are due: index 2 is the third level, and both 48 and 25 hours exceed a
    /// day. Each later row breaks one condition only: an earlier level, a second sub-level, a
    /// rating already given, or a showing one hour ago.
    /// </summary>
    [Theory]
    [InlineData(2, 0, false, 48, true)]
    [InlineData(5, 0, false, 25, true)]
    [InlineData(1, 0, false, 48, false)]
    [InlineData(2, 1, false, 48, false)]
    [InlineData(2, 0, true, 48, false)]
    [InlineData(2, 0, false, 1, false)]
    public void The_prompt_is_due_on_a_first_sub_level_from_the_third_level_once_a_day_until_rated(int level, int sub, bool rated, int hoursSinceShown, bool due)
    {
        Lumo.Game.Screens.Menu.RatingPrefs.SetAndSave(new Lumo.Game.Screens.Menu.RatingPrefs.Data { ratedBefore = rated, lastTimeRatingShown = DateTime.UtcNow.AddHours(-hoursSinceShown) });
        var menu = OpenMenu();
        Assert.Equal(due, menu.LevelsMenus[0].Pages[level].ShouldShowRating(sub));
    }

    /// <summary>
    /// The question stands between the button and the game. No goes on to the level that was
    /// tapped, while yes records the rating, opens the store page and stays in the menu.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Not_now_starts_the_level_at_once_and_OK_opens_the_market_page_instead(bool accept)
    {
        // Makes (0, 2, 0) the next playable sub-level, which is also the first place where the
        // question can come up.
        CompleteUpTo(0, 2, 0);
        Lumo.Game.Screens.Menu.RatingPrefs.SetAndSave(new Lumo.Game.Screens.Menu.RatingPrefs.Data { lastTimeRatingShown = DateTime.UtcNow.AddDays(-3) });
        var menu = OpenMenu();
        var levels = menu.LevelsMenus[0];
        levels.Open();
        Settle();
        var page = levels.Pages[2];
        menu.Tap(page.ButtonOf(0));
        var prompt = menu.View.m_YesNoDialog;
        Assert.True(prompt.IsOpen);
        Assert.Equal(Lumo.Game.Shell.LocalizationDB.GetString("RATE_DESC"), prompt.ContentText.Text);
        // The time is stored when the question appears, before any answer, so closing it without a
        // choice would count as a showing too.
        Assert.True(DateTime.UtcNow - Lumo.Game.Screens.Menu.RatingPrefs.GetLastTimeRatingShown() < TimeSpan.FromMinutes(1));
        Settle();
        menu.Tap(accept ? prompt.YesButton : prompt.NoButton);
        Host.RunFrames(2);
        if (accept)
        {
            Assert.IsType<Lumo.Game.Screens.Menu.MenuScene>(Lumo.Engine.Scenes.SceneManager.ActiveScene);
            Assert.True(Lumo.Game.Screens.Menu.RatingPrefs.IsRatedBefore());
            Assert.Equal(Lumo.Game.Shell.Constants.UpdateUrl, Assert.Single(Services.OpenedUrls));
        }
        else
        {
            var game = Assert.IsType<GameStandIn>(Lumo.Engine.Scenes.SceneManager.ActiveScene);
            var context = Assert.IsType<OfflineGameContext>(game.Handed);
            Assert.Equal((0, 2, 0), (context.seasonIndex, context.seasonLevelIndex, context.subLevelIndex));
            // Declining leaves the rating open, so the question can return once a day has passed.
            Assert.False(Lumo.Game.Screens.Menu.RatingPrefs.IsRatedBefore());
        }
    }
}
