using System.Numerics;
using Lumo.Engine.Animation;
using Lumo.Engine.Drawing;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Game.Screens.Windows;

/// <summary>
/// A short notice in a dark pill near the bottom of the screen. Showing it puts it above every window
/// (it takes the next <see cref="WindowBase.OrderingLayer"/>); its appear animation pops it in, holds it
/// for <see cref="HoldSeconds"/> and fades it out again.
/// </summary>
public sealed class ScreenMessage : View
{
    public const string Trigger = "message";

    public ScreenMessage(string? name = null) : base(name ?? "ScreenMessage")
    {
        this.Stretch();
        HitTestEnabled = false;
        m_Content = Add(new Drawn((c, b) =>
        {
            var r = b.Height / 2;
            Shapes.Shadow(c, b, r, Theme.Shadow, 12, 0, 4);
            Shapes.RoundRect(c, b, r, Fill.Linear(new SKColor(0x3A, 0x2A, 0x6A, 0xF0), new SKColor(0x22, 0x16, 0x48, 0xF0)));
            Shapes.StrokeRoundRect(c, b, r, new SKColor(0xFF, 0xFF, 0xFF, 0x50), 2);
        }, "Content"));
        m_Content.AnchorMin = m_Content.AnchorMax = m_Content.Pivot = new Vector2(0.5f, 1f);
        m_Content.Size = new Vector2(460, 76);
        m_Content.Position = new Vector2(0, -150);
        m_Content.Opacity = 0;
        m_Text = m_Content.Add(Texts.Line("Text", "", Theme.Light));
        m_Text.Stretch(24, 6, 24, 6);
        m_Content.Animator.Register(Trigger, v => new TweenSequence()
            .Append(ViewTweens.FadeFromTo(v, 0f, 1f, 0.2f))
            .Join(ViewTweens.ScaleFromTo(v, Vector2.One * 0.8f, Vector2.One, 0.3f).SetEase(Easing.OutBack))
            .AppendInterval(HoldSeconds)
            .Append(ViewTweens.FadeTo(v, 0f, 0.35f, 1f)));
    }

    public float HoldSeconds { get; set; } = 1.6f;

    private readonly View m_Content;
    private readonly Label m_Text;

    public View Content => m_Content;
    public string Text => m_Text.Text;

    /// <summary>True while the notice is on screen.</summary>
    public bool IsShowing => m_Content.Animator.Current == Trigger;

    public void ShowMessage(string? message)
    {
        m_Text.Text = message ?? "";
        Active = true;
        OwnLayer = true;
        LayerOrder = WindowBase.NextOrder();
        m_Content.Animator.Play(Trigger);
    }
}
