/*
 * Wires two buttons to overridable-by-assignment callbacks: a press, or the back key for no, hands
 * the matching callback to the inherited Answer. Texts and callbacks stay set between uses, so a
 * caller that skips one gets the previous caller's.
 */
using Lumo.Game.Screens.Ui;

namespace Lumo.Game.Screens.Windows;

/// <summary>A question with two buttons (yes on the right, as Persian reads). Shared: every use sets all it relies on.</summary>
public class YesNoDialog : MessageDialog
{
    public YesNoDialog(string? name = null) : base(name ?? "YesNoDialog")
    {
        // The third argument places the button across the width: 1 is the right edge, 0 the left.
        m_YesButton = BottomButton("YesButton", ButtonStyle.Green, 1, 196);
        m_NoButton = BottomButton("NoButton", ButtonStyle.Red, 0, 196);
        // Bound to the method, not the callback, so a callback set later is the one used when
        // pressed.
        m_YesButton.ClickAction = OnYesButton;
        m_NoButton.ClickAction = OnNoButton;
    }

    protected readonly GameButton m_YesButton;
    protected readonly GameButton m_NoButton;

    public Action? OnYesCallback { get; set; }
    public Action? OnNoCallback { get; set; }

    public GameButton YesButton => m_YesButton;
    public GameButton NoButton => m_NoButton;

    public void SetYesText(string? text) => m_YesButton.Caption = text ?? "";
    public void SetNoText(string? text) => m_NoButton.Caption = text ?? "";
    public void SetYesCallback(Action? action) => OnYesCallback = action;
    public void SetNoCallback(Action? action) => OnNoCallback = action;

    public void OnYesButton() => Answer(OnYesCallback);

    public void OnNoButton() => Answer(OnNoCallback);

    /// <summary>The back key answers no.</summary>
    public override bool OnBackKey()
    {
        // Goes through the no button's path so that OnNoCallback is passed on, which a plain close
        // would skip.
        OnNoButton();
        return true;
    }
}
