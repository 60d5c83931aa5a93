using System.Collections;
using System.Numerics;
using Lumo.Engine.Animation;
using Lumo.Engine.Scenes;
using Lumo.Engine.Text;
using Lumo.Engine.Timing;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Shell;
using SkiaSharp;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Game.Screens.Game;

/// <summary>
/// What the player sees of a word: the bubble with the word being formed and the line along the held
/// letters; then the verdict (the colour of bubble and line, a toast, a shake, the letters flying to the
/// board) and the fade-out; and a word the game announces in the bubble.
/// </summary>
public sealed class WordFeedback
{
    /// <summary>How long a verdict stays before bubble and line fade.</summary>
    public const float ResultHoldSeconds = 0.5f;

    /// <summary>How long an announced word stays before it fades.</summary>
    public const float AnnouncementHoldSeconds = 0.8f;

    public readonly CommonUISettings m_CommonUISettings = new();
    public float m_FadeDuration = 0.7f;

    private readonly WordBubble m_Bubble;
    private readonly LineRenderer m_Line;
    private readonly View m_FxLayer;

    public WordFeedback(WordBubble bubble, LineRenderer line, View fxLayer)
    {
        m_Bubble = bubble;
        m_Line = line;
        m_FxLayer = fxLayer;
    }

    /// <summary>Shows a short notice (the screen's toast).</summary>
    public Action<string>? ShowToast { get; set; }

    public Vector2 BubbleCenter => m_Bubble.LocalToRoot(new Vector2(m_Bubble.Width / 2, m_Bubble.Height / 2));

    private static TaskScheduler Tasks => SceneManager.ActiveScene?.Tasks ?? TaskScheduler.Main;

    /// <summary>A word was started: the bubble and the line appear in the colours of a word being formed.</summary>
    public void BeginHolding(string text)
    {
        ShowBubble(text, m_CommonUISettings.GuessedTextColor);
        m_Line.KillTweens();
        m_Line.Opacity = 1;
        m_Line.Visible = true;
        m_Line.Color = m_CommonUISettings.LineSelectionColor;
    }

    /// <summary>The held word now: its text, and the line through <paramref name="points"/> (root coordinates).</summary>
    public void ShowHeld(string text, IEnumerable<Vector2> points)
    {
        m_Bubble.Text = text;
        m_Line.SetPoints(points.Select(m_Line.RootToLocal));
    }

    /// <summary>
    /// The verdict on the player's word. It comes after the game's own announcements of the same word, so it
    /// takes the bubble over: the formed text in the verdict's colour. A found word's letters fly from the
    /// bubble to <paramref name="foundRow"/>; a word found before shakes <paramref name="duplicateRow"/>.
    /// </summary>
    public void ShowResult(FormedWord word, SubmitResult result, WordView? foundRow, WordView? duplicateRow)
    {
        if (foundRow != null) FlyLettersToBoard(foundRow);
        var color = result switch
        {
            SubmitResult.Accepted or SubmitResult.Extra_Accepted => m_CommonUISettings.GreenColor,
            SubmitResult.Duplicate or SubmitResult.Extra_Duplicate => m_CommonUISettings.YellowColor,
            _ => m_CommonUISettings.RedColor,
        };
        m_Line.Color = color;
        // The line's free end followed the pointer; a typed word has none.
        if (!word.Typed) m_Line.RemoveLastPoint();
        m_Bubble.Text = word.Text;
        m_Bubble.Background = color;
        m_Bubble.TextColor = SKColors.White;
        var toast = result switch
        {
            SubmitResult.Extra_Duplicate => "DUPLICATE_EXTRA_MESSAGE",
            SubmitResult.TooShort => "WORD_TOO_SHORT",
            _ => null,
        };
        if (toast != null && LocalizationDB.GetString(toast) is { } message) ShowToast?.Invoke(message);
        duplicateRow?.Shake();
        if (result is SubmitResult.Invalid or SubmitResult.TooShort)
            ViewTweens.Play(ViewTweens.Shake(m_Bubble, 10, 0.35f));
        // A winning word turns input off while it is judged; the feedback still fades.
        FadeOutAfter(ResultHoldSeconds);
    }

    /// <summary>A word the game found (a hint, the server): shown in green in the bubble, then faded.</summary>
    public void Announce(string word)
    {
        ShowBubble(word, m_CommonUISettings.GreenColor);
        FadeOutAfter(AnnouncementHoldSeconds);
    }

    /// <summary>A typed letter was refused: the bubble, if it shows, flashes red while the word is still held.</summary>
    public void FlashRefused(Func<bool> stillHolding)
    {
        if (m_Bubble.Opacity <= 0) return;
        var color = m_Bubble.Background;
        m_Bubble.Background = m_CommonUISettings.RedColor;
        Tasks.Start(TaskScheduler.Delay(0.25f, () => { if (stillHolding()) m_Bubble.Background = color; }), this);
    }

    /// <summary>A held word was dropped: bubble and line go at once.</summary>
    public void Drop()
    {
        m_Bubble.Opacity = 0;
        m_Line.Visible = false;
    }

    /// <summary>Input is off: every pending fade stops and bubble and line go at once.</summary>
    public void Hide()
    {
        Tasks.CancelOwner(this);
        m_Bubble.KillTweens();
        m_Line.KillTweens();
        Drop();
    }

    /// <summary>The view goes away: nothing pending is left behind.</summary>
    public void Stop() => Tasks.CancelOwner(this);

    private void ShowBubble(string text, SKColor background)
    {
        Tasks.CancelOwner(this);
        m_Bubble.KillTweens();
        m_Bubble.Position = PlayAreaLayout.BubbleHome;
        m_Bubble.Opacity = 1;
        m_Bubble.Background = background;
        m_Bubble.TextColor = background == m_CommonUISettings.GuessedTextColor ? GameTheme.Ink : SKColors.White;
        m_Bubble.Text = text;
    }

    private void FadeOutAfter(float seconds)
    {
        Tasks.CancelOwner(this);
        Tasks.Start(FadeRoutine(seconds), this);
    }

    private IEnumerator FadeRoutine(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        ViewTweens.Play(ViewTweens.FadeTo(m_Bubble, 0, m_FadeDuration));
        ViewTweens.Play(ViewTweens.FadeTo(m_Line, 0, m_FadeDuration));
    }

    /// <summary>The letters of the bubble fly to the found word's tiles.</summary>
    private void FlyLettersToBoard(WordView view)
    {
        var from = BubbleCenter;
        var n = view.Tiles.Count;
        var spread = Math.Min(34f, 300f / Math.Max(1, n));
        for (var i = 0; i < n; i++)
        {
            var dir = WordView.RightToLeft ? -1 : 1;
            var start = from + new Vector2(dir * (i - (n - 1) / 2f) * spread, 0);
            var flyer = m_FxLayer.Add(new Label(view.Tiles[i].Character.ToString(), 34, GameTheme.Gold, "Flyer")
            {
                Weight = FontWeight.Bold,
                Align = TextAlign.Center,
                OutlineColor = GameTheme.Ink,
                OutlineWidth = 2,
            });
            flyer.AnchorMin = flyer.AnchorMax = Vector2.Zero;
            flyer.Pivot = new Vector2(0.5f, 0.5f);
            flyer.Size = new Vector2(48, 48);
            flyer.Position = start;
            var to = view.TileCenter(i);
            ViewTweens.Play(new TweenSequence()
                .AppendInterval(i * 0.06f)
                .Append(ViewTweens.MoveTo(flyer, to, 0.35f, start).SetEase(Easing.InOutQuad))
                .Join(ViewTweens.ScaleTo(flyer, new Vector2(0.7f), 0.35f, Vector2.One))
                .Append(ViewTweens.FadeTo(flyer, 0, 0.12f, 1))
                .AppendCallback(flyer.RemoveFromParent));
        }
    }
}
