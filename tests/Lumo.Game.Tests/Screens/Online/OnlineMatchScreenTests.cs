/*
 * Runs a match in the game screen and checks what the overlay makes of each controller event. A
 * test opens a match for a mode and seat, sends the profiles before it looks at names or group
 * rows, and calls PuzzleArrives where points or the chat panel need a board. The events then
 * change the scores, clock, bubbles and dialogs that are read through Overlay. A check right after
 * an event proves an immediate effect, while RunFor and Settle let timed changes play out first.
 * State builds the score snapshots.
 */
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Screens.Online;
using Lumo.Protocol;

namespace Lumo.Game.Tests.Screens.Online;

/// <summary>The overlay of a match, driven through the game screen's controller events as the match controller raises them.</summary>
public sealed class OnlineMatchScreenTests : OnlineScreenTestBase
{
    /// <summary>
    /// The fractions leave room for the frame that runs before the check, and they show that
    /// seconds are cut, not rounded: 9.99 gives 00:09. 3725.2 s is 1 h 2 min 5.2 s, which leaves
    /// 02:05.
    /// </summary>
    public static TheoryData<double, string> Clocks => new()
    {
        { 90.5, "01:30" },
        { 9.99, "00:09" },
        // Longer than an hour: only the minutes and seconds components.
        { 3725.2, "02:05" },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void The_clock_shows_minutes_and_seconds_of_the_time_left(double seconds, string shown)
    {
        OpenMatch(OnlineGameMode.Normal);
        Assert.Equal("", Overlay.m_TimeRemainingText.Text);
        // The status box stays up until the first time value arrives; that value hides it and
        // fills the clock by the next frame.
        Assert.True(Overlay.m_StatusBox.ActiveInHierarchy);

        Controller.RaiseTimeRemainingSet(TimeSpan.FromSeconds(seconds));
        Host.RunFrame();

        Assert.Equal(shown, Overlay.m_TimeRemainingText.Text);
        Assert.False(Overlay.m_StatusBox.Active);
    }

    [Fact]
    public void The_clock_runs_down_to_00_00_then_stops_and_the_countdown_ends_with_the_finish_sound()
    {
        OpenMatch(OnlineGameMode.Normal);
        var reported = new List<TimeSpan>();
        Overlay.OnRemainingTimeChanged += reported.Add;
        // 12.5 s less the 2 s run leaves 10.5 s, so both the clock and the countdown show 10.
        Controller.RaiseTimeRemainingSet(TimeSpan.FromSeconds(12.5));
        Host.RunFor(2);
        Assert.Equal("00:10", Overlay.m_TimeRemainingText.Text);
        Assert.Equal("10", Overlay.TimeEnding.Shown);

        // 13.5 s have now passed in total, one more than the clock had, so it must hold at 00:00
        // and not go negative.
        Host.RunFor(11.5f);
        Assert.Equal("00:00", Overlay.m_TimeRemainingText.Text);
        Assert.False(Overlay.m_UpdateTimeRemainingText);
        // Taken once the clock has stopped: a further second must add no report, so listeners
        // don't keep receiving the end value.
        var count = reported.Count;
        Assert.True(reported[^1] >= TimeSpan.Zero);
        Host.RunFor(1);
        Assert.Equal(count, reported.Count);
        Assert.Equal("0", Overlay.TimeEnding.Shown);
        Assert.Contains(GameSoundEvent.FinishTime, Sounds.Played);
    }

    [Fact]
    public void Online_the_offline_controls_are_hidden_and_offline_the_overlay_is()
    {
        OpenMatch(OnlineGameMode.Normal);
        Assert.True(Overlay.m_OnlineViewRoot.Active);
        Assert.True(Overlay.MusicActive);
        Assert.All(new Lumo.Engine.UI.View[] { Scene.UI.ExtraWords, Scene.UI.FreeCoinButton, Scene.UI.TitleText, Scene.UI.m_PauseButton }, v => Assert.False(v.Active));
        Assert.True(Scene.UI.HintButton.Active);

        // An offline game opened after the match must show ExtraWords again, so the hiding depends
        // on the mode and doesn't carry over.
        Open(0, 0, 0);
        Assert.False(Scene.Online.m_OnlineViewRoot.Active);
        Assert.False(Scene.Online.MusicActive);
        Assert.True(Scene.UI.ExtraWords.Active);
    }

    [Fact]
    public void Duel_bars_show_each_players_share_of_all_points_and_a_snapshot_before_the_puzzle_leaves_them()
    {
        // The local player takes the second seat, so "mine" and "opponent" must follow the seat
        // and not the order of the profiles. Names count from zero: PlayerTwo is player1.
        OpenMatch(OnlineGameMode.Normal, PlayerType.PlayerTwo);
        Controller.RaisePlayerProfilesReceived(Profiles(2));
        Assert.Equal("player1", Overlay.m_MyProfile.NameText);
        Assert.Equal("player0", Overlay.m_OpponentProfile.NameText);

        // Before the puzzle the total is 0: the scores show, the bars stay empty.
        Controller.RaiseGameStateReceived(State((PlayerType.PlayerOne, 5, 1), (PlayerType.PlayerTwo, 3, 1)));
        Assert.Equal("3", Overlay.m_MyProfile.ScoreText);
        Assert.Equal("5", Overlay.m_OpponentProfile.ScoreText);
        Assert.Equal(0, Overlay.m_MyProfile.FillShown);

        PuzzleArrives();
        Assert.Equal(13, Overlay.m_TotalWordsScore);
        // Clears the scores of the earlier snapshot, so that the 3 points below come from the
        // submitted word alone.
        Controller.RaiseGameStateReceived(State((PlayerType.PlayerOne, 0, 0), (PlayerType.PlayerTwo, 0, 0)));

        // The player's own word: counted on the device, the bar moves over 0.8 s, the pop-up tells length and points.
        Assert.Equal(SubmitResult.Accepted, Controller.SubmitWord("بار", save: true));
        Assert.Equal("3", Overlay.m_MyProfile.ScoreText);
        Assert.Equal("1", Overlay.m_MyProfile.WordsText);
        Assert.Equal("کلمه 3 حرفی!", Overlay.m_MyProfile.m_ChangeWord.Text);
        Assert.Equal("+3 امتیاز", Overlay.m_MyProfile.m_ChangeScore.Text);
        // 0.3 s is inside the 0.8 s movement, so the fill must lie strictly between 0 and its goal
        // of 3/13, about 0.23. The next 0.7 s takes it past the end.
        Host.RunFor(0.3f);
        Assert.InRange(Overlay.m_MyProfile.FillShown, 0.01f, 3f / 13 - 0.01f);
        Host.RunFor(0.7f);
        Assert.Equal(3f / 13, Overlay.m_MyProfile.FillShown, 3);

        // Every report in a duel is the opponent's.
        Scored(PlayerType.PlayerOne, 5, 40);
        Host.RunFor(1);
        Assert.Equal("5", Overlay.m_OpponentProfile.ScoreText);
        Assert.Equal(5f / 13, Overlay.m_OpponentProfile.FillShown, 3);
        Assert.Contains(GameSoundEvent.OpponentScored, Sounds.Played);

        // The server's snapshot replaces both at once.
        Controller.RaiseGameStateReceived(State((PlayerType.PlayerOne, 8, 2), (PlayerType.PlayerTwo, 13, 3)));
        Assert.Equal(1, Overlay.m_MyProfile.FillShown, 3);
        Assert.Equal(8f / 13, Overlay.m_OpponentProfile.FillShown, 3);
        Assert.Equal("4", Overlay.m_MyProfile.WordsText);
    }

    [Fact]
    public void A_second_players_report_rebuilds_nothing()
    {
        OpenMatch(OnlineGameMode.FourUser, PlayerType.PlayerThree);
        Controller.RaisePlayerProfilesReceived(Profiles(4));
        // Copied to a list so that the same row objects can be compared after the second report.
        var rows = Overlay.m_PlayerToRankView.Values.ToList();
        Assert.Equal(4, rows.Count);
        Assert.Equal([false, false, true, false], AllSeats.Select(s => Overlay.m_PlayerToRankView[s].IsSelf));

        var again = Profiles(4);
        // The changed name is a marker: if the second report were applied, the first row would no
        // longer read player0.
        again[PlayerType.PlayerOne].name = "someone else";
        Controller.RaisePlayerProfilesReceived(again);

        Assert.Equal(rows, Overlay.m_PlayerToRankView.Values);
        Assert.Equal(4, Scene.Root.Descendants().OfType<OnlinePlayerRankView>().Count());
        Assert.Equal("player0", Overlay.m_PlayerToRankView[PlayerType.PlayerOne].NameText);
    }

    [Fact]
    public void Group_rows_rank_by_score_then_the_earlier_word_and_move_to_their_place_in_0_7_seconds()
    {
        OpenMatch(OnlineGameMode.FourUser);
        Controller.RaisePlayerProfilesReceived(Profiles(4));
        PuzzleArrives();
        // All seats start level on 0 points, with a time that the estimate of the next guess time
        // leaves out. The first real times are then the 30 and 20 reported below.
        Controller.RaiseGameStateReceived(State((PlayerType.PlayerOne, 0, 6000000), (PlayerType.PlayerTwo, 0, 6000000), (PlayerType.PlayerThree, 0, 6000000), (PlayerType.PlayerFour, 0, 6000000)));

        // Four and three score the same; three's word came first.
        Scored(PlayerType.PlayerFour, 7, 30);
        Scored(PlayerType.PlayerThree, 7, 20);
        var three = Overlay.m_PlayerToRankView[PlayerType.PlayerThree];
        var four = Overlay.m_PlayerToRankView[PlayerType.PlayerFour];
        Assert.Equal(0, three.RankIndex);
        Assert.Equal(1, four.RankIndex);
        Assert.True(three.CrownShown);
        Assert.Equal("1", three.PlaceText);
        Assert.Same(OnlineArt.RankSprite(0), three.PlacePicture);
        Assert.Single(Overlay.m_PlayerToRankView.Values, r => r.CrownShown);

        // The slot's position is the goal of the movement. RankIndex, crown and place have already
        // changed above, before any frame has run; only the position follows later.
        var slot0 = Scene.Root.Descendants().First(v => v.Name == "Slot0").Position;
        // Halfway through the 0.7 s the row must still be away from its slot; after 0.8 s in total
        // it has arrived and nothing is left in Moving.
        Host.RunFor(0.35f);
        Assert.NotEqual(slot0, three.Position);
        Host.RunFor(0.45f);
        Assert.Equal(slot0, three.Position);
        Assert.Equal(0, Overlay.Moving);

        // The player's own word of the same points goes below the others who scored earlier.
        Assert.Equal(SubmitResult.Accepted, Controller.SubmitWord("باران", save: true));
        Assert.Equal(31, Overlay.m_PlayerStates[PlayerType.PlayerOne].lassGuessTime);
        Assert.Equal(2, Overlay.m_PlayerToRankView[PlayerType.PlayerOne].RankIndex);
        Assert.Equal(("کلمه‌ی 5 حرفی", "+7 امتیاز"), (Overlay.m_OnlineScoreChangePanel.WordsText, Overlay.m_OnlineScoreChangePanel.ScoreText));

        // A snapshot re-ranks at once.
        Controller.RaiseGameStateReceived(State((PlayerType.PlayerOne, 9, 50), (PlayerType.PlayerTwo, 0, 6000000), (PlayerType.PlayerThree, 5, 20), (PlayerType.PlayerFour, 5, 30)));
        Host.RunFrame();
        Assert.Equal(slot0, Overlay.m_PlayerToRankView[PlayerType.PlayerOne].Position);
        Assert.Equal("9", Overlay.m_PlayerToRankView[PlayerType.PlayerOne].ScoreText);
    }

    /// <summary>
    /// The result is the highest counted time plus one. In the second row 6000000 is left out and
    /// 12 beats 7, giving 13; in the third, 5999999 still counts and gives 6000000. With nothing to
    /// count the result is 1, the same as for times of 0.
    /// </summary>
    public static TheoryData<int[], int> GuessTimes => new()
    {
        { new[] { 6000000, 6000000 }, 1 },
        { new[] { 12, 6000000, 7 }, 13 },
        { new[] { 5999999, 6000001 }, 6000000 },
        { new[] { 0, 0 }, 1 },
    };

    [Theory]
    [MemberData(nameof(GuessTimes))]
    public void The_estimated_next_guess_time_ignores_times_from_6000000_up(int[] times, int expected)
    {
        OpenMatch(OnlineGameMode.FourUser);
        // Pairs each time with a seat by position, so a row of two or three times makes a snapshot
        // with only that many players.
        Controller.RaiseGameStateReceived(State(times.Select((t, i) => (AllSeats[i], 0, t)).ToArray()));
        Assert.Equal(expected, Overlay.EstimatedNextGuessTime());
    }

    [Fact]
    public void Chat_bubbles_take_the_text_direction_and_go_to_the_sender()
    {
        OpenMatch(OnlineGameMode.FourUser);
        Controller.RaisePlayerProfilesReceived(Profiles(4));
        // The ltr flag picks the text field: true fills m_LtrText, false fills m_MsgText, and the
        // other field is switched off. The two messages use opposite flags to cover both.
        Controller.RaiseOpponentMessage(new Models.MessageResult { playerType = PlayerType.PlayerThree, msg = "GG", ltr = true });
        Controller.RaisePlayerMessage("سلام!", false);

        var three = Overlay.m_PlayerToRankView[PlayerType.PlayerThree].Chat;
        Assert.True(three.m_LtrText.Active);
        Assert.False(three.m_MsgText.Active);
        Assert.Equal("GG", three.Text);
        var mine = Overlay.m_PlayerToRankView[PlayerType.PlayerOne].Chat;
        Assert.Equal("سلام!", mine.m_MsgText.Text);
        Assert.False(mine.m_LtrText.Active);
        // Filtering to the two chat sounds keeps other sounds out of the comparison while still
        // checking their order.
        Assert.Equal([GameSoundEvent.ChatReceived, GameSoundEvent.ChatSent], Sounds.Played.Where(s => s is GameSoundEvent.ChatReceived or GameSoundEvent.ChatSent));
        Host.RunFor(0.5f);
        Assert.Equal(1, three.Opacity);
    }

    [Fact]
    public void The_chat_panel_opens_only_once_the_puzzle_is_on_the_board_and_sends_a_phrase_of_pack_0()
    {
        OpenMatch(OnlineGameMode.Normal);
        // Before the puzzle this tap must have no effect; the same tap opens the panel after
        // PuzzleArrives.
        Scene.Tap(Overlay.m_ChatButton);
        Host.RunFrame();
        Assert.False(Overlay.m_ChatPanel.IsOpen);

        PuzzleArrives();
        Scene.Tap(Overlay.m_ChatButton);
        Settle(0.5f);
        Assert.True(Overlay.m_ChatPanel.IsOpen);
        Assert.Equal(ChatDB.GetDB().ChatPacks[0], Overlay.m_ChatPanel.Items.Select(i => i.text));
        // The only phrase here that must be sent with true as its direction flag; the first phrase
        // of the pack, sent further down, must go with false.
        var latin = Overlay.m_ChatPanel.Items.First(i => i.text == "GG");
        Scene.Tap(latin);
        Settle(0.3f);
        Assert.False(Overlay.m_ChatPanel.IsOpen);
        Assert.Equal([("GG", true)], Match.Messages);
        // Sending a phrase closed the panel, so it has to be opened again for the second one.
        Scene.Tap(Overlay.m_ChatButton);
        Settle(0.5f);
        Scene.Tap(Overlay.m_ChatPanel.Items[0]);
        Assert.Equal((ChatDB.GetDB().ChatPacks[0][0], false), Match.Messages[^1]);
    }

    [Fact]
    public void The_hint_allowance_shows_used_of_total()
    {
        OpenMatch(OnlineGameMode.Normal);
        Overlay.SetHintStatus(1, 3);
        Assert.Equal("1/3", Overlay.m_HintLimitText.Text);
    }

    [Fact]
    public void The_disconnected_dialog_offers_a_reconnection_or_the_menu()
    {
        OpenMatch(OnlineGameMode.Normal);
        Controller.RaiseOnlineGameDisconnected();
        Settle(0.3f);
        var d = Overlay.m_YesNoDialog;
        Assert.True(d.IsOpen);
        Assert.Equal("خطا", d.Title);
        Assert.Equal("ارتباط شما با سرور قطع شد ، احتمالا مشکل از اینترنت شماست", d.ContentText.Text);
        Assert.Equal("تلاش دوباره", d.YesButton.Caption);
        Assert.Equal("ترک بازی", d.NoButton.Caption);
        // The dialog must close by itself on this answer, and it is checked without letting any
        // time pass.
        Scene.Tap(d.YesButton);
        Assert.Equal(1, Match.Reconnects);
        Assert.False(d.IsOpen);

        // Raised again because the first answer closed the dialog; this also shows that it can
        // open a second time in one match.
        Controller.RaiseOnlineGameDisconnected();
        Settle(0.3f);
        Scene.Tap(d.NoButton);
        // The change to the menu takes effect over the following frames, so the active scene is
        // read only after a few have run.
        Host.RunFrames(4);
        Assert.Equal(LevelManager.MainMenu, SceneManager.ActiveScene?.Name);
    }

    [Fact]
    public void A_no_show_notice_stays_until_pressed_and_the_clock_closes_it_when_the_match_starts_after_all()
    {
        OpenMatch(OnlineGameMode.Normal);
        Overlay.OpponentTimeUp();
        Settle(0.3f);
        var d = Overlay.m_OkDialog;
        Assert.Equal(("خطا", "متاسفانه حریف به بازی نیامد", "ادامه"), (d.Title, d.ContentText.Text, d.OKButton.Caption));
        // The dialog has to be answered with its button; a click elsewhere isn't meant to dismiss
        // it.
        Assert.False(d.CloseOnClick);
        // A time value means the match is running after all, so it must close the no-show notice
        // without a press.
        Controller.RaiseTimeRemainingSet(TimeSpan.FromSeconds(60));
        Assert.False(d.IsOpen);

        // Shows its message in the same m_OkDialog, which is why d can still be used below. Here
        // the button leads to the main menu.
        Overlay.JoinFailed();
        Settle(0.3f);
        Assert.Equal(("خطا", "بازی تمام شده است", "باشه"), (d.Title, d.ContentText.Text, d.OKButton.Caption));
        Scene.Tap(d.OKButton);
        Host.RunFrames(4);
        Assert.Equal(LevelManager.MainMenu, SceneManager.ActiveScene?.Name);
    }

    [Fact]
    public void The_waiting_dialog_shows_the_message_and_cancels_only_when_asked()
    {
        OpenMatch(OnlineGameMode.Normal);
        var cancelled = 0;
        Overlay.ShowLoading("در حال اتصال", true, () => cancelled++);
        Settle(0.3f);
        Assert.True(Overlay.m_LoadingDialog.IsOpen);
        Assert.Equal("در حال اتصال", Overlay.m_LoadingDialog.MessageText.Text);
        Assert.Equal("بیخیال", Overlay.m_LoadingDialog.CancelButton.Caption);
        Scene.Tap(Overlay.m_LoadingDialog.CancelButton);
        Assert.Equal(1, cancelled);
        // A second call must replace the earlier settings: the cancel option goes away and no
        // callback is needed.
        Overlay.ShowLoading("صبر کنید", false, null);
        Assert.False(Overlay.m_LoadingDialog.IsCancellable);
        Overlay.HideLoading();
        Assert.False(Overlay.m_LoadingDialog.IsOpen);
    }

    [Fact]
    public void A_hinted_letter_of_the_match_drops_in_large_fades_in_and_settles()
    {
        OpenMatch(OnlineGameMode.Normal);
        PuzzleArrives();
        var word = View.m_OnlineHintWordView;
        word.Init("باران");
        // Letter index 1 with a delay of 0.2 s. The tile takes its start values, invisible and 1.7
        // times its size, at once and not when the delay ends.
        word.ShowLetter(1, 0.2f);
        var tile = word.Tiles[1];
        Assert.Equal((0f, 1.7f), (tile.Opacity, tile.Scale.X));
        // 0.15 s is still within the delay, so the tile must remain invisible.
        Host.RunFor(0.15f);
        Assert.Equal(0f, tile.Opacity);
        // Now 0.53 s after the call, or 0.33 s after the delay: the tile has shrunk past its
        // normal size to about 0.9 and is nearly opaque. The last 0.1 s brings it back up to
        // exactly 1.
        Host.RunFor(0.38f);
        Assert.InRange(tile.Scale.X, 0.85f, 0.95f);
        Assert.InRange(tile.Opacity, 0.95f, 1f);
        Host.RunFor(0.1f);
        Assert.Equal((1f, 1f), (tile.Opacity, tile.Scale.X));
        Assert.True(tile.LetterShown);
        Assert.False(word.Tiles[0].LetterShown);
    }

    /// <summary>
    /// Builds a snapshot from seat, score and time. The word count is derived by whole-number
    /// division, so 13 points give 4 words and 5 points give 1. Each seat may appear once only,
    /// since ToDictionary throws on a repeated key.
    /// </summary>
    private static Models.GameState State(params (PlayerType Seat, int Score, int Time)[] seats) => new()
    {
        playerSpecifics = seats.ToDictionary(s => s.Seat, s => new Models.PlayerState { score = s.Score, guessedWordsCount = s.Score / 3, lassGuessTime = s.Time }),
    };
}
