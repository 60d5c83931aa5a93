/*
 * Checks the tweening code with plain numbers and no drawing: easing curves first, then single
 * tweens, then sequences. The easing tests call Ease.Evaluate directly; the others hand a tween to
 * a TweenManager and move time on by calling Update with chosen steps. Setters and callbacks write
 * into locals, which are compared with values worked out from the summed steps. No real clock
 * takes part, so a changed step size or duration means working out the expected numbers again.
 */
using System.Drawing;
using System.Numerics;
using Lumo.Core;
using Lumo.Engine.Tweening;

namespace Lumo.Engine.Tests;

public class EaseTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added easing joins the end-point test without a new row.
    /// </summary>
    public static IEnumerable<object[]> AllEasings() => Enum.GetValues<Easing>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEasings))]
    public void Every_easing_is_exact_at_both_ends_and_clamps_outside(Easing easing)
    {
        Assert.Equal(0f, Ease.Evaluate(easing, 0f));
        Assert.Equal(1f, Ease.Evaluate(easing, 1f));
        Assert.Equal(0f, Ease.Evaluate(easing, -0.5f));
        Assert.Equal(1f, Ease.Evaluate(easing, 1.5f));
        // NaN fails both < and >, so a clamp built on comparisons alone would let it through; the
        // expected answer is the start value.
        Assert.Equal(0f, Ease.Evaluate(easing, float.NaN));
    }

    [Theory]
    [InlineData(Easing.Linear, 0.3f, 0.3)]
    [InlineData(Easing.InQuad, 0.5f, 0.25)]
    [InlineData(Easing.OutQuad, 0.5f, 0.75)]
    [InlineData(Easing.InOutQuad, 0.25f, 0.125)]
    [InlineData(Easing.InOutQuad, 0.75f, 0.875)]
    [InlineData(Easing.InCubic, 0.5f, 0.125)]
    [InlineData(Easing.OutCubic, 0.5f, 0.875)]
    [InlineData(Easing.InOutCubic, 0.25f, 0.0625)]
    [InlineData(Easing.InBack, 0.5f, -0.0876975)]
    [InlineData(Easing.OutBack, 0.5f, 1.0876975)]
    [InlineData(Easing.InOutBack, 0.25f, -0.0996818)]
    [InlineData(Easing.InElastic, 0.5f, -0.015625)]
    [InlineData(Easing.OutElastic, 0.5f, 1.015625)]
    [InlineData(Easing.InOutElastic, 0.25f, 0.0119694)]
    [InlineData(Easing.OutBounce, 0.5f, 0.765625)]
    [InlineData(Easing.OutBounce, 0.9f, 0.988125)]
    [InlineData(Easing.InSine, 0.5f, 0.2928932)]
    [InlineData(Easing.OutSine, 0.5f, 0.7071068)]
    [InlineData(Easing.InOutSine, 0.25f, 0.1464466)]
    public void Mid_values_follow_the_standard_curves(Easing easing, float t, double expected)
    {
        // Compared to five decimals because the curves are computed in float. For example,
        // InOutQuad at 0.75 is 1 - 2 × 0.25² = 0.875.
        Assert.Equal(expected, Ease.Evaluate(easing, t), 5);
    }
}

public class TweenTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no tween carries over from one
    /// test to another.
    /// </summary>
    private readonly TweenManager m_Manager = new();

    private void Run(int frames, float dt)
    {
        for (var i = 0; i < frames; i++) m_Manager.Update(dt);
    }

    [Fact]
    public void A_delayed_float_tween_waits_then_eases_to_exactly_its_end_and_completes_once()
    {
        var values = new List<float>();
        var completed = 0;
        // The delay comes before the one-unit body, so the tween ends at 1.5 in total.
        m_Manager.Play(Tween.Float(10f, 20f, 1f, values.Add).SetDelay(0.5f).SetEase(Easing.InQuad).OnComplete(() => completed++));

        Run(1, 0.4f); // still in the delay
        Assert.Empty(values);
        // The total is now 1.0, which is 0.5 past the delay: InQuad gives 0.25, and 10 + 10 × 0.25
        // = 12.5. The step that crosses the delay must pass its remainder on to the body.
        m_Manager.Update(0.6f); // half way through the body
        Assert.Equal(12.5f, values[^1], 4);
        // Reaches 1.75 in total. The end falls on the second of these steps, so the third already
        // meets a finished tween.
        Run(3, 0.25f);
        Assert.Equal(20f, values[^1]);
        Assert.Equal(1, completed);
        // More updates must not call the callback again, and the manager must have let go of the
        // tween.
        Run(3, 0.25f);
        Assert.Equal(1, completed);
        Assert.Equal(0, m_Manager.Count);
    }

    [Fact]
    public void Kill_without_completion_freezes_the_value_and_skips_the_callback()
    {
        var value = 0f;
        var completed = false;
        var tween = m_Manager.Play(Tween.Float(0f, 1f, 1f, v => value = v).OnComplete(() => completed = true));
        m_Manager.Update(0.25f);
        tween.Kill();
        // Long enough to finish a live tween, so a value still at 0.25 proves the kill took hold.
        m_Manager.Update(1f);
        Assert.Equal(0.25f, value);
        Assert.False(completed);
        Assert.True(tween.IsKilled);
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_reports_it()
    {
        var value = 0f;
        var completed = false;
        var tween = m_Manager.Play(Tween.Float(0f, 1f, 1f, v => value = v).OnComplete(() => completed = true));
        m_Manager.Update(0.25f);
        // No Update follows: the end value and the callback must both arrive inside this call.
        tween.Kill(complete: true);
        Assert.Equal(1f, value);
        Assert.True(completed);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Kill_by_target_and_owner_hits_only_matching_tweens()
    {
        var target = new object();
        var owner = new object();
        var a = m_Manager.Play(Tween.Float(0, 1, 1, _ => { }).SetTarget(target));
        var b = m_Manager.Play(Tween.Float(0, 1, 1, _ => { }).SetOwner(owner));
        // Has neither target nor owner, so it must survive both kills below.
        var c = m_Manager.Play(Tween.Float(0, 1, 1, _ => { }));
        Assert.True(m_Manager.IsTweening(target));
        Assert.Equal(1, m_Manager.KillTarget(target));
        Assert.Equal(1, m_Manager.KillOwner(owner));
        Assert.False(m_Manager.IsTweening(target));
        Assert.True(a.IsKilled);
        Assert.True(b.IsKilled);
        Assert.True(c.IsActive);
        // Read without an Update in between, so killed tweens must drop out of the count at once.
        Assert.Equal(1, m_Manager.Count);
    }

    [Fact]
    public void Yoyo_loops_play_back_and_forth_and_end_where_the_last_loop_ends()
    {
        var value = -1f;
        // The loop count is the total number of plays, not the extra ones: two loops of 1 take 2
        // in all.
        m_Manager.Play(Tween.Float(0f, 1f, 1f, v => value = v).SetLoops(2, LoopType.Yoyo));
        m_Manager.Update(0.5f);
        Assert.Equal(0.5f, value, 4);
        m_Manager.Update(0.75f); // 0.25 into the backward loop
        Assert.Equal(0.75f, value, 4);
        // The total of 2.25 overshoots the end. The second loop runs backwards, so the final value
        // is the start value, 0.
        m_Manager.Update(1f);
        Assert.Equal(0f, value);
    }

    [Fact]
    public void Endless_loops_keep_playing()
    {
        var value = -1f;
        var tween = m_Manager.Play(Tween.Float(0f, 1f, 1f, v => value = v).SetLoops(-1));
        // One step spans ten whole loops and leaves 0.25 of the eleventh; the surplus must carry
        // over instead of being dropped at a loop's end.
        m_Manager.Update(10.25f);
        Assert.True(tween.IsActive);
        Assert.Equal(0.25f, value, 3);
    }

    [Fact]
    public void Count_up_reports_each_integer_once_and_ends_on_the_target()
    {
        var seen = new List<int>();
        m_Manager.Play(Tween.Count(0, 5, 1f, seen.Add));
        // Runs to 1.25 with about 80 steps inside the body, far more than the six integers, so the
        // setter may be called only when the rounded number changes.
        Run(100, 0.0125f);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, seen);
    }

    [Fact]
    public void Vector_and_colour_tweens_blend_every_component()
    {
        Vector2 position = default;
        Color colour = default;
        m_Manager.Play(Tween.Vector2(new Vector2(0, 100), new Vector2(10, 0), 1f, v => position = v));
        m_Manager.Play(Tween.Colour(Color.FromArgb(0, 0, 0, 0), Color.FromArgb(255, 200, 100, 50), 1f, c => colour = c));
        // Half way, alpha is 127.5 and is expected as 128, so channels are rounded; cutting off
        // the fraction would give 127.
        m_Manager.Update(0.5f);
        Assert.Equal(new Vector2(5, 50), position);
        Assert.Equal(Color.FromArgb(128, 100, 50, 25), colour);
        m_Manager.Update(0.5f);
        Assert.Equal(new Vector2(10, 0), position);
        Assert.Equal(Color.FromArgb(255, 200, 100, 50), colour);
    }

    [Fact]
    public void A_failing_setter_is_logged_and_only_that_tween_stops()
    {
        using var log = new LogCapture();
        var other = 0f;
        var failing = m_Manager.Play(new Tween(1f, _ => throw new InvalidOperationException("bad setter")));
        m_Manager.Play(Tween.Float(0, 1, 1, v => other = v));
        // The setter throws during this call. The exception must stay inside Update, or the test
        // would end here.
        m_Manager.Update(0.5f);
        // The other tween must have received both steps: 0.5 + 0.25 = 0.75.
        m_Manager.Update(0.25f);
        Assert.False(failing.IsActive);
        Assert.Equal(0.75f, other, 4);
        Assert.True(log.Contains("bad setter"));
    }
}

public class TweenSequenceTests
{
    [Fact]
    public void Append_join_insert_interval_and_callbacks_happen_at_their_times()
    {
        var manager = new TweenManager();
        var log = new List<string>();
        float a = 0, b = 0, c = 0, d = 0;
        var sequence = new TweenSequence()
            .Append(Tween.Float(0, 1, 1f, v => a = v).OnComplete(() => log.Add("a done")))   // 0..1
            .Join(Tween.Float(0, 1, 0.5f, v => b = v))                                         // 0..0.5
            .AppendInterval(0.5f)                                                              // 1..1.5
            .AppendCallback(() => log.Add("callback"))                                         // 1.5
            .Append(Tween.Float(0, 1, 1f, v => c = v))                                         // 1.5..2.5
            .Insert(0.25f, Tween.Float(0, 1, 0.5f, v => d = v));                               // 0.25..0.75
        sequence.OnComplete(() => log.Add("sequence done"));
        // 1 + 0.5 + 0 + 1: the callback takes no time, and the joined and inserted parts end
        // before the sequence does, so they add nothing.
        Assert.Equal(2.5, sequence.BodyLength, 6);
        manager.Play(sequence);

        manager.Update(0.5f);
        // The inserted part began at 0.25 and lasts 0.5, so at 0.5 it is half done, while the
        // joined one has just ended.
        Assert.Equal((0.5f, 1f, 0f, 0.5f), (a, b, c, d));
        manager.Update(0.75f); // 1.25: in the interval
        Assert.Equal((1f, 0f, 1f), (a, c, d));
        Assert.Equal(new[] { "a done" }, log);
        manager.Update(0.5f);  // 1.75
        Assert.Equal(new[] { "a done", "callback" }, log);
        Assert.Equal(0.25f, c, 4);
        // Reaches 2.75, past the end at 2.5; the last part must still land exactly on 1.
        manager.Update(1f);
        Assert.Equal(1f, c);
        Assert.Equal(new[] { "a done", "callback", "sequence done" }, log);
        Assert.True(sequence.IsComplete);
    }

    [Fact]
    public void One_big_step_or_a_completing_kill_finishes_every_part_in_time_order()
    {
        // Both ways of finishing must give the same result, so each gets a fresh manager, log and
        // sequence.
        foreach (var finish in new Action<TweenManager, TweenSequence>[]
                 {
                     (m, _) => m.Update(100f),
                     (_, s) => s.Kill(complete: true),
                 })
        {
            var manager = new TweenManager();
            var log = new List<string>();
            float value = -1;
            var sequence = new TweenSequence()
                .Append(Tween.Float(0, 5, 1f, v => value = v))
                .AppendCallback(() => log.Add($"callback at {value}"))
                .Append(Tween.Float(5, 9, 1f, v => value = v));
            manager.Play(sequence);
            manager.Update(0.1f);
            finish(manager, sequence);
            Assert.Equal(9f, value);
            // The callback reads the value as it runs. It sees 5 only if the first part has
            // already been set to its end and the second has not moved on; jumping every tween to
            // its end first would log 9.
            Assert.Equal(new[] { "callback at 5" }, log);
            Assert.True(sequence.IsComplete);
        }
    }
}
