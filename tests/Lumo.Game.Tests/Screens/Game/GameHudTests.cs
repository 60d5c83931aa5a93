/*
 * Drives the HUD of the real game screen frame by frame and checks what the player sees against
 * what the stores hold. Coins, extra words and sounds are shared state: tests change them directly
 * or by dragging words, then run the host for a set time so that flights, counts and beats can
 * advance. The score pop-up and the countdown are built by hand and fed values. A second class
 * counts the listeners on the static store events while screens are switched.
 */
using System.Numerics;
using Lumo.Engine.Animation;
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Economy;
using Lumo.Game.Screens.Game;
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Screens.Game;

/// <summary>The HUD's pieces on the real game screen: coin counter, extra-words meter, beating hint, online overlay.</summary>
public sealed class GameHudTests : GameScreenTestBase
{
    [Fact]
    public void Coins_fly_in_before_the_counter_counts_up_and_losses_count_down_at_once()
    {
        Coins = 50;
        var scene = Open(0, 0, 0);
        var counter = scene.UI.CoinCounter;
        var meter = scene.UI.ExtraWords;
        Assert.Equal("50", counter.ShownText);
        var threshold = ExtraWordsStorage.GetCurrentLevelMaxCount();
        // The index makes each word distinct, so exactly the threshold is reached: the count
        // returns to 0 and the next level asks for 10.
        for (var i = 0; i < threshold; i++) ExtraWordsStorage.SubmitWord("واژه" + i);
        Settle(1);
        Assert.True(meter.RewardButton.Active);
        Assert.Equal(0, ExtraWordsStorage.CurrentCount);
        Assert.Equal("0/10", meter.StatusText); // the next level of the meter, from zero
        Shoot(scene, "game-extra-reward");

        // The reward sets the meter as the source and no delay: the burst leaves the meter at once.
        scene.Tap(meter.RewardButton);
        Host.RunFrame();
        // The store gains its 25 coins at once, while the counter still shows 50 until the first
        // coins of the flight arrive.
        Assert.Equal(75, Coins);
        Assert.False(meter.RewardButton.Active);
        var flight = Assert.IsType<CoinFlight>(counter.Flight);
        Assert.Equal(meter.LocalToRoot(new Vector2(meter.Width / 2, meter.Height / 2)), flight.Source);
        // The flight holds its own source by now, and the shared static one is back at zero.
        Assert.Equal(Vector3.Zero, CoinText.CoinSourcePos);
        Assert.Equal("50", counter.ShownText);
        Assert.True(Host.RunUntil(() => flight.reached, 120));
        Assert.Contains(GameSoundEvent.Coin, Sounds.Played);
        Host.RunFor(0.4f);
        Assert.NotEqual("50", counter.ShownText);
        Assert.NotEqual("75", counter.ShownText); // half way through the 0.8 s count
        // 0.4 s and 0.5 s make 0.9 s, just past the 0.8 s count, so the final number must be
        // standing.
        Host.RunFor(0.5f);
        Assert.Equal("75", counter.ShownText);
        Assert.Equal(75, counter.currentCoins);

        // A loss: no burst and no sound, the number counts down over 0.8 s.
        Sounds.Played.Clear();
        // Waits for the old burst to leave the tree, so that a flight seen after the loss could
        // only come from the loss.
        Host.RunUntil(() => counter.Flight == null || counter.Flight.Root == null, 300);
        Coins = 30;
        Host.RunFrame();
        Assert.True(counter.Flight == null || counter.Flight.Root == null);
        Host.RunFor(0.85f);
        Assert.Equal("30", counter.ShownText);
        Assert.DoesNotContain(GameSoundEvent.Coin, Sounds.Played);
    }

    [Fact]
    public void An_extra_word_flies_a_star_into_the_meter()
    {
        var scene = Open(0, 0, 0);
        var meter = scene.UI.ExtraWords;
        Assert.Equal("0/5", meter.StatusText);
        Drag("ابر");
        // The word counts as soon as the drag ends, but the text follows only when the star lands.
        Assert.Equal(1, meter.Flying);
        Assert.Equal("0/5", meter.StatusText); // shown when the star arrives
        Settle(1);
        Assert.Equal(0, meter.Flying);
        Assert.Equal("1/5", meter.StatusText);
        Drag("ابر"); // found before: the toast says so, the meter stays
        // A short wait, because the toast must still be showing when it is checked below.
        Settle(0.3f);
        Assert.Equal("1/5", meter.StatusText);
        Assert.Equal("این کلمه‌ی اضافه را قبلاً پیدا کرده‌اید", scene.UI.m_ScreenMessage.Text);
        Assert.True(scene.UI.m_ScreenMessage.IsShowing);
    }

    [Fact]
    public void The_hint_button_beats_when_the_player_is_stuck()
    {
        var scene = Open(0, 0, 0);
        var beat = scene.UI.HintBeat;
        Assert.Equal(0, beat.Beats);
        Host.RunFor(4.5f);
        Assert.Equal(0, beat.Beats);
        // No beat by 4.5 s and one by 5.5 s puts the stuck time between the two.
        Host.RunFor(1f);
        Assert.Equal(1, beat.Beats);
        // A correct answer starts the wait again; the third wrong answer beats at once.
        Drag("بار");
        // 4 s stays under the 4.5 s that passed without a beat above.
        Host.RunFor(4f);
        Assert.Equal(1, beat.Beats);
        Drag("رس");
        Drag("سر");
        Assert.Equal(1, beat.Beats);
        Drag("با");
        Host.RunFrames(2);
        Assert.Equal(2, beat.Beats);
        // The beat also clears the count of wrong answers, so the next one needs a fresh series.
        Assert.Equal(0, beat.wrongAnswers);
    }

    [Fact]
    public void A_game_screen_without_a_game_context_goes_back_to_the_menu()
    {
        // No context is pushed before the load, which is what sends the screen back to the menu.
        LevelManager.LoadScene(LevelManager.GameScene);
        Host.RunFrames(3);
        Assert.Equal("Menu", SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void The_score_pop_up_fills_its_templates_and_appears()
    {
        Open(0, 0, 0);
        var panel = new ScoreChangePanel();
        Root.AddChild(panel);
        panel.ShowScoreChange(5, 12);
        Assert.Equal("کلمه‌ی 5 حرفی", panel.WordsText);
        Assert.Equal("+12 امتیاز", panel.ScoreText);
        Assert.Equal(Animator.Appear, panel.Animator.Current);
    }

    [Fact]
    public void The_countdown_shows_ten_to_zero_in_the_last_eleven_seconds_then_finishes()
    {
        Open(0, 0, 0);
        var effect = new TimeEndingEffect();
        Root.AddChild(effect);
        var shown = new List<string>();
        // Steps of 250 ms repeat each second about four times, and the loop runs on to -2 s. A
        // number is recorded only when the counter changes, so repeats within a second and calls
        // after the end must leave it alone.
        for (var ms = 15_000; ms >= -2_000; ms -= 250)
        {
            var before = effect.counter;
            effect.OnRemainingTime(TimeSpan.FromMilliseconds(ms));
            if (effect.counter != before) shown.Add(effect.Shown);
            if (ms == 10_500) Assert.True(effect.Ticking);
        }
        Assert.Equal(new[] { "10", "9", "8", "7", "6", "5", "4", "3", "2", "1", "0" }, shown);
        Assert.False(effect.Ticking);
        Assert.False(effect.Listening);
        Assert.Equal(1, Sounds.Played.Count(s => s == GameSoundEvent.FinishTime));
        // The ticking sound is started once for the whole countdown, not once per number.
        Assert.Equal(1, Sounds.Played.Count(s => s == GameSoundEvent.TimeTikTok));

        // The end of the match stops the ticking early.
        var early = new TimeEndingEffect();
        early.OnRemainingTime(TimeSpan.FromSeconds(9));
        Assert.True(early.Ticking);
        early.OnGameEnded();
        Assert.False(early.Ticking);
    }
}

/// <summary>Screens that come and go leave no listener behind on the process-wide stores.</summary>
public sealed class GameScreenLifetimeTests : GameScreenTestBase
{
    /// <summary>
    /// A field-like event keeps its delegate in a private static field of the same name, which
    /// reflection reads here. No subscribers means a null delegate and gives 0, and so does a field
    /// that is not found.
    /// </summary>
    private static int Listeners(Type type, string eventName) =>
        (type.GetField(eventName, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)?.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;

    [Fact]
    public void Switching_sub_levels_again_and_again_leaves_no_listeners_behind()
    {
        Open(0, 0, 0);
        var coins = Listeners(typeof(PlayerResources), nameof(PlayerResources.OnCoinChanged));
        var extras = Listeners(typeof(ExtraWordsStorage), nameof(ExtraWordsStorage.OnUpdated));
        // Requires real listeners at the start; otherwise a field that is not found would make
        // every later comparison pass with 0.
        Assert.True(coins >= 1 && extras >= 1);
        for (var i = 0; i < 6; i++)
        {
            // The remainder alternates between sub-levels 0 and 1. The context must be pushed
            // before the load, since a game screen without one returns to the menu.
            LevelContext.PushContext(new OfflineGameContext(0, 0, i % 2));
            LevelManager.LoadScene(LevelManager.GameScene);
            Host.RunFrames(2);
        }
        Assert.Equal(coins, Listeners(typeof(PlayerResources), nameof(PlayerResources.OnCoinChanged)));
        Assert.Equal(extras, Listeners(typeof(ExtraWordsStorage), nameof(ExtraWordsStorage.OnUpdated)));
        LevelManager.LoadScene(LevelManager.MainMenu);
        Host.RunFrames(2);
        // Exactly zero: the game screen has let go and the menu adds no listener of its own.
        Assert.Equal(0, Listeners(typeof(PlayerResources), nameof(PlayerResources.OnCoinChanged)));
        Assert.Equal(0, Listeners(typeof(ExtraWordsStorage), nameof(ExtraWordsStorage.OnUpdated)));
    }
}
