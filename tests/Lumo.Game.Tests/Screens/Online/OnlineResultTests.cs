/*
 * Checks what players see and hear when a match ends, for duels and for groups. Some tests go
 * through Overlay.ShowEndResult, which turns the server's result, the profiles and the class
 * configuration into dialog data; others hand that data straight to a dialog's Init and then call
 * Open, to cover the boosts alone. The boosted total changes over time, so tests read it before
 * and after running frames. PlayEndSound is tested apart from the windows.
 */
using Lumo.Game.Common;
using Lumo.Game.Screens.Online;
using Lumo.Protocol;
using static Lumo.Game.Screens.Online.OnlineResultDialog;

namespace Lumo.Game.Tests.Screens.Online;

/// <summary>The end of a match: the result data the overlay builds, both result windows, their boost animations and the post-match emoji.</summary>
public sealed class OnlineResultTests : OnlineScreenTestBase
{
    public static TheoryData<string, ResultType, string, string> DuelOutcomes => new()
    {
        // outcome, result, coins shown, trophies shown (class "A": entry 100, prize 180, 6 trophies)
        { "draw", ResultType.Draw, "+100", "+0" },
        { "win", ResultType.Win, "+180", "+6" },
        { "loss", ResultType.Lose, "+0", "-6" },
    };

    [Theory]
    [MemberData(nameof(DuelOutcomes))]
    public void A_duel_result_shows_the_class_figures_of_the_outcome(string outcome, ResultType expected, string coins, string trophies)
    {
        // The coins and trophies come from the class configuration, so it is stored before the
        // match is opened.
        StoreClassConfig();
        OpenMatch(OnlineGameMode.Normal, PlayerType.PlayerTwo);
        Controller.RaisePlayerProfilesReceived(Profiles(2));
        // The scores stay at 20 and 31 in each case, so the outcome must come from the two flags:
        // in "loss" the local player has more points and still loses. In "draw" the winner field
        // names PlayerOne, and noWinner has to override it.
        var end = new Models.GameEndResult
        {
            noWinner = outcome == "draw",
            winner = outcome == "win" ? PlayerType.PlayerTwo : PlayerType.PlayerOne,
            playerSpecifics = new() { [PlayerType.PlayerOne] = new() { score = 20 }, [PlayerType.PlayerTwo] = new() { score = 31 } },
        };
        Models.GameEndResult? ended = null;
        Overlay.OnGameEnded += r => ended = r;

        Overlay.ShowEndResult(end);
        Settle(0.4f);

        var d = Overlay.m_OnlineResultDialog;
        Assert.True(d.IsOpen);
        Assert.Same(end, ended);
        Assert.Equal(expected switch { ResultType.Win => "پیروزی", ResultType.Draw => "مساوی", _ => "شکست" }, d.StatusText);
        Assert.Equal((coins, trophies), (d.CoinsText, d.TrophyText));
        Assert.Equal(expected == ResultType.Win, d.m_WinObjects.All(v => v.Active));
        // The draw objects also belong to a win; only a loss hides them.
        Assert.Equal(expected != ResultType.Lose, d.m_DrawObjects.All(v => v.Active));
        Assert.Equal(("player1", "امتیاز: 31", true), (d.MyCard.NameText, d.MyCard.ScoreText, d.MyCard.IsMine));
        Assert.Equal(("player0", "امتیاز: 20", PlayerProfileUI.OpponentColor), (d.OppCard.NameText, d.OppCard.ScoreText, d.OppCard.FrameColor));
        // Neither profile carries a boost, so there is nothing to animate.
        Assert.Null(d.BoostAnimation);
    }

    /// <summary>
    /// A shield cuts a loss to a quarter, -8 / 4 = -2, and a booster doubles a gain, 5 * 2 = 10.
    /// Neither works in the other direction: a booster leaves -8 as it is, and 0 has nothing to
    /// change.
    /// </summary>
    public static TheoryData<int, bool, bool, string[]> DuelBoosts => new()
    {
        // trophies, shield, booster, the texts shown one after another
        { -8, true, false, ["-8", "-7", "-6", "-5", "-4", "-3", "-2"] },
        { 5, false, true, ["+5", "+6", "+7", "+8", "+9", "+10"] },
        { 0, true, true, ["+0"] },
        { -8, false, true, ["-8"] },
    };

    [Theory]
    [MemberData(nameof(DuelBoosts))]
    public void A_boost_turns_the_duel_trophies_step_by_step_into_the_boosted_amount(int trophy, bool shield, bool booster, string[] shown)
    {
        OpenMatch(OnlineGameMode.Normal);
        var d = Overlay.m_OnlineResultDialog;
        d.Init(new Data
        {
            result = trophy < 0 ? ResultType.Lose : ResultType.Win,
            trophy = trophy,
            MyUser = new UserData { userName = "", userId = "42", haveShield = shield, haveTrophyBoost = booster },
        }, Controller);
        d.Open();
        Assert.Equal("مهمان 42", d.MyCard.NameText);
        Assert.Equal(shield, d.MyCard.ShieldObject.Active);

        // Starts with the text before any frame has run, which must still be the amount without a
        // boost.
        var seen = new List<string> { d.TrophyText };
        for (var i = 0; i < 60 * 8; i++)
        {
            // Reading the text after each single frame catches every step; a longer run between
            // reads could skip some. 480 frames are about 8 s, enough for the longest row with its
            // six steps.
            Host.RunFrame();
            if (seen[^1] != d.TrophyText) seen.Add(d.TrophyText);
        }
        Assert.Equal(shown, seen);
        // A boost that changes nothing must not create an animation, even when the player owns it.
        Assert.Equal(shown.Length > 1, d.BoostAnimation != null);
        // Nothing moves before the 1.5 s wait and the particle's flight.
        if (d.BoostAnimation != null) Assert.False(d.BoostAnimation.IsRunning);
    }

    [Fact]
    public void The_emoji_button_makes_its_buttons_once_and_toggles_them_and_emoji_go_to_the_right_bubble()
    {
        OpenMatch(OnlineGameMode.Normal);
        var d = Overlay.m_OnlineResultDialog;
        d.Init(new Data { result = ResultType.Win }, Controller);
        d.Open();
        Settle(0.3f);
        // The emoji buttons are made on the first tap, not when the dialog opens.
        Assert.False(d.m_ChatInited);

        Scene.Tap(d.m_EmojiButton);
        var buttons = d.EmojiButtons.ToList();
        Assert.True(d.EmojiRowShown);
        Assert.Equal(EmojiDB.Instance.GetCount(), buttons.Count);
        Assert.True(buttons.Count >= 12);
        Scene.Tap(d.m_EmojiButton);
        Assert.False(d.EmojiRowShown);
        Scene.Tap(d.m_EmojiButton);
        Assert.True(d.EmojiRowShown);
        // The same button objects must come back after hiding and showing, so the row is toggled
        // and not built again.
        Assert.Equal(buttons, d.EmojiButtons);

        Host.RunFrame();
        // One tap has three effects: the row closes, index 4 goes to the match, and the picture
        // appears in the player's own bubble.
        Scene.Tap(buttons[4]);
        Assert.False(d.EmojiRowShown);
        Assert.Equal([4], Match.Emoji);
        Assert.Same(EmojiDB.Instance.GetEmoji(4), d.MyEmoji.Shown);

        // An index beyond the catalogue shows picture 0.
        Controller.RaiseEmojiReceived(new Models.EmojiResult { emojiIndex = 99 });
        Assert.Same(EmojiDB.Instance.GetEmoji(0), d.OppEmoji.Shown);
        Controller.RaiseEmojiReceived(new Models.EmojiResult { emojiIndex = 7 });
        Assert.Equal(7, EmojiDB.Instance.IndexOf(d.OppEmoji.Shown));
    }

    [Fact]
    public void A_group_result_orders_the_players_and_rows_appear_0_2_seconds_apart()
    {
        StoreClassConfig();
        OpenMatch(OnlineGameMode.FourUser, PlayerType.PlayerFour);
        var profiles = Profiles(4);
        // One boost on the local player and one on another player, to show that each row uses the
        // boosts of its own profile.
        profiles[PlayerType.PlayerFour].haveShieldBoost = true;
        profiles[PlayerType.PlayerTwo].haveTrophyBoost = true;
        Controller.RaisePlayerProfilesReceived(profiles);
        // Three and Four both have 12 points, and Four's time of 4 beats Three's 9. The order is
        // therefore Two (30), Four, Three, One (10), which the names show as player1, player3,
        // player2, player0.
        var end = new Models.GameEndResult
        {
            playerSpecifics = new()
            {
                [PlayerType.PlayerOne] = new() { score = 10, lassGuessTime = 5 },
                [PlayerType.PlayerTwo] = new() { score = 30, lassGuessTime = 9 },
                [PlayerType.PlayerThree] = new() { score = 12, lassGuessTime = 9 },
                [PlayerType.PlayerFour] = new() { score = 12, lassGuessTime = 4 },
            },
        };
        Overlay.ShowEndResult(end);
        var d = Overlay.m_OnlineGroupResultDialog;
        Assert.True(d.IsOpen);
        var rows = d.Rows;
        Assert.Equal(["player1", "player3", "player2", "player0"], rows.Select(r => r.NameText));
        Assert.Equal([true, false, false, false], rows.Select(r => r.CrownShown));
        Assert.Equal([false, true, false, false], rows.Select(r => r.SelfBorder.Active));
        Assert.Equal(["1", "2", "3", "4"], rows.Select(r => r.PlaceText));
        Assert.Equal(["+400", "+150", "+0", "+0"], rows.Select(r => r.CoinsText));
        // The booster doubles the winner's 20; the local shield has nothing to quarter on +8; the others keep theirs.
        Assert.Equal(["+40", "+8", "-3", "-10"], rows.Select(r => r.TrophyText));
        // The totals below the rows are those of the local player, who came second, and not of the
        // winner.
        Assert.Equal(("+150", "+8"), (d.CoinsText, d.TrophyText));

        Assert.All(rows, r => Assert.Equal(0, r.Scale.X));
        // Holds the time at which each row was first seen with a scale above 0; null means it
        // hasn't appeared yet.
        var appeared = new float?[4];
        for (var t = 0f; t < 1.6f; t += 1f / 60)
        {
            Host.RunFrame();
            for (var k = 0; k < 4; k++)
                if (appeared[k] == null && rows[k].Scale.X > 0) appeared[k] = t;
        }
        // The rows are due at 0.6, 0.8, 1.0 and 1.2 s. The 0.05 s tolerance is about three frames,
        // far less than the 0.2 s gap, so two rows can't swap places unnoticed.
        for (var k = 0; k < 4; k++) Assert.InRange(appeared[k]!.Value, 0.6f + 0.2f * k - 0.05f, 0.6f + 0.2f * k + 0.05f);
    }

    /// <summary>
    /// The quarter is cut towards zero: -3 / 4 gives 0 and -10 / 4 gives -2. A loss reduced to
    /// nothing reads "0", while an amount that was 0 from the start reads "+0". With both boosts,
    /// +8 only doubles.
    /// </summary>
    public static TheoryData<int, bool, bool, string, string> GroupRows => new()
    {
        // trophies of the place, shield, booster, row text, final total
        { -3, true, false, "0", "0" },
        { -10, true, false, "-2", "-2" },
        { -10, false, true, "-10", "-10" },
        { 8, true, true, "+16", "+16" },
        { 0, false, true, "+0", "+0" },
    };

    [Theory]
    [MemberData(nameof(GroupRows))]
    public void A_group_row_and_total_apply_the_boosts(int trophy, bool shield, bool booster, string row, string total)
    {
        OpenMatch(OnlineGameMode.FourUser);
        var d = Overlay.m_OnlineGroupResultDialog;
        var me = new OnlineGroupResultDialog.UserData { userId = "7", playerType = PlayerType.PlayerThree, trophyGot = trophy, haveShield = shield, haveTrophyBoost = booster };
        d.Init(new OnlineGroupResultDialog.Data { usersData = [new() { playerType = PlayerType.PlayerOne, trophyGot = 20 }, me], trophy = trophy, coins = -5, MyPlayerType = PlayerType.PlayerThree });
        d.Open();
        Assert.Same(d.Rows[1], d.LocalRow);
        // The row shows the boosted amount from the start, while the total begins with the plain
        // amount and changes later.
        Assert.Equal(row, d.Rows[1].TrophyText);
        Assert.Equal("-5", d.CoinsText);
        Assert.Equal(TrophyBoosts.Signed(trophy), d.TrophyText);
        // With a trophy of 0 the row text equals the plain text, so no animation is expected
        // despite the booster.
        Assert.Equal(row != TrophyBoosts.Signed(trophy), d.BoostAnimation != null);
        // After 1.7 s the total must still be unchanged; by 5.2 s it must have reached its final
        // value.
        Host.RunFor(1.7f);
        Assert.Equal(TrophyBoosts.Signed(trophy), d.TrophyText);
        Host.RunFor(3.5f);
        Assert.Equal(total, d.TrophyText);
    }

    /// <summary>
    /// A duel plays win, lose or draw by its result. In a group the place decides: the first hears
    /// the win sound, the third the draw sound and the last the lose sound.
    /// </summary>
    public static TheoryData<OnlineGameMode, PlayerType, string, GameSoundEvent> EndSounds => new()
    {
        { OnlineGameMode.Normal, PlayerType.PlayerOne, "win", GameSoundEvent.OnlineWin },
        { OnlineGameMode.Normal, PlayerType.PlayerTwo, "win", GameSoundEvent.OnlineMatchLose },
        { OnlineGameMode.Normal, PlayerType.PlayerTwo, "draw", GameSoundEvent.OnlineMarchDraw },
        { OnlineGameMode.FourUser, PlayerType.PlayerTwo, "", GameSoundEvent.OnlineWin },
        { OnlineGameMode.FourUser, PlayerType.PlayerThree, "", GameSoundEvent.OnlineMarchDraw },
        { OnlineGameMode.FourUser, PlayerType.PlayerOne, "", GameSoundEvent.OnlineMatchLose },
    };

    [Theory]
    [MemberData(nameof(EndSounds))]
    public void The_end_sound_is_a_whoosh_then_after_1_5_seconds_the_outcome(OnlineGameMode mode, PlayerType seat, string duel, GameSoundEvent expected)
    {
        OpenMatch(mode, seat);
        // PlayerOne wins the duel in each row unless it is a draw. In the group Two leads with 30
        // points; Three and Four are level on 12, and the time of -1 puts Four ahead, which makes
        // Three third and One last.
        var end = new Models.GameEndResult
        {
            noWinner = duel == "draw",
            winner = PlayerType.PlayerOne,
            playerSpecifics = mode == OnlineGameMode.Normal
                ? new() { [PlayerType.PlayerOne] = new() { score = 9 }, [PlayerType.PlayerTwo] = new() { score = 5 } }
                : new()
                {
                    [PlayerType.PlayerOne] = new() { score = 3 },
                    [PlayerType.PlayerTwo] = new() { score = 30 },
                    [PlayerType.PlayerThree] = new() { score = 12 },
                    [PlayerType.PlayerFour] = new() { score = 12, lassGuessTime = -1 },
                },
        };
        // Opening the match may already have played sounds, and the checks below compare the whole
        // list.
        Sounds.Played.Clear();
        Overlay.PlayEndSound(end);
        Assert.Equal([GameSoundEvent.Whoosh], Sounds.Played);
        // 1.4 s is just before the outcome is due and 1.6 s just after, which pins the delay to
        // about 1.5 s.
        Host.RunFor(1.4f);
        Assert.Equal([GameSoundEvent.Whoosh], Sounds.Played);
        Host.RunFor(0.2f);
        Assert.Equal([GameSoundEvent.Whoosh, expected], Sounds.Played);
    }
}
