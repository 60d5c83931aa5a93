/*
 * Lays out a spinner, a message and a cancel button from top to bottom on one card, without the
 * title ribbon of DialogWindow. Callers fill in the text, callback and cancellability through the
 * setters, in whatever order suits them. A press on the button and the back key both end in
 * OnCancelClicked, which runs the current callback and leaves closing to it.
 */
using Lumo.Engine.Drawing;
using Lumo.Engine.Timing;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Game.Screens.Windows;

/// <summary>A busy notice with a spinner and an optional cancel button. It never closes itself: the cancel action decides.</summary>
public class LoadingDialog : WindowBase
{
    public LoadingDialog(string? name = null) : base(name ?? "LoadingDialog")
    {
        Panel.Size = new System.Numerics.Vector2(440, 300);
        var card = Panel.Add(new PanelView("Card"));
        card.Stretch();
        // Cached is left unset, unlike on the dialog ribbon, because the arc's angle comes from
        // the clock and has to be painted anew to turn.
        var spinner = card.Add(new Drawn(DrawSpinner, "Spinner"));
        spinner.AnchorMin = spinner.AnchorMax = spinner.Pivot = new System.Numerics.Vector2(0.5f, 0);
        spinner.Size = new System.Numerics.Vector2(64, 64);
        spinner.Position = new System.Numerics.Vector2(0, 26);
        m_MessageText = card.Add(Texts.Body("Message"));
        // The insets keep the message clear of its neighbours: the spinner ends at 26 + 64 = 90
        // from the top, and the button reaches 22 + 72 = 94 from the bottom.
        m_MessageText.Stretch(26, 100, 26, 100);
        // This holder's Active flag is also the dialog's cancellable state: SetCancellabe writes
        // it and IsCancellable reads it, so hiding the holder for another reason would also turn
        // off cancelling by the back key.
        m_ButtonRoot = card.Add(new Lumo.Engine.UI.View("ButtonRoot"));
        m_ButtonRoot.AnchorMin = m_ButtonRoot.AnchorMax = m_ButtonRoot.Pivot = new System.Numerics.Vector2(0.5f, 1);
        m_ButtonRoot.Size = new System.Numerics.Vector2(220, 72);
        m_ButtonRoot.Position = new System.Numerics.Vector2(0, -22);
        m_CancelButton = m_ButtonRoot.Add(new GameButton("CancelButton", "", ButtonStyle.Red));
        m_CancelButton.Stretch();
        // Bound to the method rather than to the callback, so OnCancelCb is read at the press and
        // may be set or replaced later.
        m_CancelButton.ClickAction = OnCancelClicked;
    }

    protected readonly Lumo.Engine.UI.Label m_MessageText;
    protected readonly Lumo.Engine.UI.View m_ButtonRoot;
    private readonly GameButton m_CancelButton;

    public Action? OnCancelCb { get; set; }

    public Lumo.Engine.UI.Label MessageText => m_MessageText;
    public GameButton CancelButton => m_CancelButton;
    public bool IsCancellable => m_ButtonRoot.Active;

    public void SetMessage(string? msg) => m_MessageText.Text = msg ?? "";
    public void SetCancelText(string? text) => m_CancelButton.Caption = text ?? "";
    public void SetCancelCallback(Action? cb) => OnCancelCb = cb;

    /// <summary>Shows or hides the cancel button.</summary>
    public void SetCancellabe(bool cancellabe) => m_ButtonRoot.Active = cancellabe;

    public void OnCancelClicked() => DialogActions.Run(Name, OnCancelCb);

    /// <summary>The back key cancels when the dialog can be cancelled, and is swallowed otherwise.</summary>
    public override bool OnBackKey()
    {
        if (IsCancellable) OnCancelClicked();
        // Returning true in both cases stops UIScene.HandleBackKey from going on to the scene's
        // own back action while this dialog is on top.
        return true;
    }

    private static void DrawSpinner(SKCanvas canvas, SKRect bounds)
    {
        var c = new SKPoint(bounds.MidX, bounds.MidY);
        // In the 64-unit box the radius is 26; the 8-wide stroke adds 4 outside it, so the ring
        // ends at 30, inside the edge at 32.
        var r = bounds.Width / 2 - 6;
        Shapes.StrokeCircle(canvas, c, r, Theme.PanelEdge.WithAlpha(120), 8);
        using var arc = Shapes.StrokePaint(Theme.HeaderBottom, 8);
        // The angle follows the clock, so no state is kept between frames: a Time of 2.5 gives 750
        // % 360 = 30 degrees. The remainder is taken before the cast to keep the float small.
        var start = (float)(FrameClock.Time * 300 % 360);
        canvas.DrawArc(new SKRect(c.X - r, c.Y - r, c.X + r, c.Y + r), start, 100, false, arc);
    }
}
