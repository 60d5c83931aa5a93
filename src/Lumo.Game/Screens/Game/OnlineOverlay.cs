using System.Globalization;
using System.Numerics;
using Lumo.Engine.Animation;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Shell;
using SkiaSharp;

namespace Lumo.Game.Screens.Game;

/// <summary>
/// The pop-up of the online match that tells how long the found word was and what it scored:
/// two texts filled from <see cref="WordsChangeTemplate"/> and <see cref="ScoreChangeTemplate"/>,
/// then the "appear" trigger.
/// </summary>
public sealed class ScoreChangePanel : View
{
    private readonly Label m_Words;
    private readonly Label m_Score;

    public ScoreChangePanel() : base("ScoreChangePanel")
    {
        HitTestEnabled = false;
        Size = new Vector2(220, 96);
        Opacity = 0;
        Add(new Drawn((c, b) =>
        {
            Shapes.Shadow(c, b, 24, GameTheme.Shadow, 10);
            Shapes.RoundRect(c, b, 24, Fill.Linear(new SKColor(0x4C, 0xE0, 0x8A), new SKColor(0x1F, 0x9A, 0x5B)));
        }, "Face")).Stretch();
        m_Words = Add(new Label("", 22, SKColors.White, "WordsText") { Align = TextAlign.Center });
        m_Words.Place(0.5f, 0f, 200, 36, 0, 8);
        m_Score = Add(new Label("", 32, SKColors.White, "ScoreText") { Weight = FontWeight.Bold, Align = TextAlign.Center });
        m_Score.Place(0.5f, 1f, 200, 44, 0, -8);
        Animator.Register(Animator.Appear, v => new TweenSequence()
            .Append(ViewTweens.FadeFromTo(v, 0, 1, 0.15f))
            .Join(ViewTweens.ScaleFromTo(v, new Vector2(0.6f), Vector2.One, 0.3f).SetEase(Easing.OutBack))
            .AppendInterval(1.1f)
            .Append(ViewTweens.FadeTo(v, 0, 0.3f, 1)));
    }

    /// <summary>"{0}" is the word's length.</summary>
    public string WordsChangeTemplate { get; set; } = LocalizationDB.GetString("GAME_SCORE_WORD_LENGTH") ?? "{0}";

    /// <summary>"{0}" is the points won.</summary>
    public string ScoreChangeTemplate { get; set; } = LocalizationDB.GetString("GAME_SCORE_CHANGE") ?? "+{0}";

    public string WordsText => m_Words.Text;
    public string ScoreText => m_Score.Text;

    public void ShowScoreChange(int wordLength, int scoreChange)
    {
        m_Words.Text = Format(WordsChangeTemplate, wordLength);
        m_Score.Text = Format(ScoreChangeTemplate, scoreChange);
        Animator.Play(Animator.Appear);
    }

    private static string Format(string template, int value)
    {
        try { return string.Format(CultureInfo.InvariantCulture, template, value); }
        catch (FormatException) { return template; }
    }
}

/// <summary>
/// The last-seconds countdown of an online match: below 11 s remaining it shows 10, 9, ... 0, one
/// per second, each with the "appear" trigger and the ticking sound; after 0 it stops listening,
/// stops the ticking and plays the finish sound. The end of the game stops the ticking too.
/// </summary>
public sealed class TimeEndingEffect : View
{
    private readonly Label m_Text;
    private bool m_Listening = true;

    public TimeEndingEffect() : base("TimeEndingEffect")
    {
        HitTestEnabled = false;
        Size = new Vector2(160, 160);
        Opacity = 0;
        m_Text = Add(new Label("", 96, new SKColor(0xFF, 0x6B, 0x6B), "Text") { Weight = FontWeight.Bold, Align = TextAlign.Center, OutlineColor = SKColors.White, OutlineWidth = 4 });
        m_Text.Stretch();
        Animator.Register(Animator.Appear, v => new TweenSequence()
            .Append(ViewTweens.FadeFromTo(v, 0, 1, 0.1f))
            .Join(ViewTweens.ScaleFromTo(v, new Vector2(1.6f), Vector2.One, 0.35f).SetEase(Easing.OutBack))
            .AppendInterval(0.35f)
            .Append(ViewTweens.FadeTo(v, 0, 0.2f, 1)));
        threshold = TimeSpan.FromSeconds(counter + 1);
    }

    public int counter { get; private set; } = 10;
    public TimeSpan threshold { get; private set; }
    public bool Ticking { get; private set; }
    public string Shown => m_Text.Text;
    public bool Listening => m_Listening;

    /// <summary>The match screen's remaining time changed.</summary>
    public void OnRemainingTime(TimeSpan remaining)
    {
        if (!m_Listening || remaining >= threshold) return;
        m_Text.Text = counter.ToString(CultureInfo.InvariantCulture);
        Animator.Play(Animator.Appear);
        counter--;
        if (!Ticking)
        {
            Ticking = true;
            GameSoundManager.Instance.PlaySFX(GameSoundEvent.TimeTikTok);
        }
        if (counter < 0)
        {
            m_Listening = false;
            StopTicking();
            GameSoundManager.Instance.PlaySFX(GameSoundEvent.FinishTime);
            return;
        }
        threshold = TimeSpan.FromSeconds(counter + 1);
    }

    /// <summary>The match ended.</summary>
    public void OnGameEnded() => StopTicking();

    private void StopTicking()
    {
        if (!Ticking) return;
        Ticking = false;
        GameSoundManager.Instance.StopSFX(GameSoundEvent.TimeTikTok);
    }
}
