using Lumo.Core;
using Lumo.Game.Screens.Ui;

namespace Lumo.Game.Screens.Windows;

/// <summary>
/// A message with one button. <see cref="Instance"/> is the most recently created one (so, in each
/// scene, that scene's dialog): code without a dialog of its own (tutorials, version check) uses it.
/// The dialog is shared: every use sets its texts, caption, action and <see cref="MessageDialog.CloseOnClick"/>.
/// </summary>
public class OKDialog : MessageDialog
{
    public OKDialog(string? name = null) : base(name ?? "OKDialog")
    {
        m_OKButton = BottomButton("OKButton", ButtonStyle.Green, 0.5f, 220);
        m_OKButton.ClickAction = OnOKButton;
        Instance = this;
    }

    public static OKDialog? Instance { get; private set; }

    protected readonly GameButton m_OKButton;

    public Action? OnOKCallback { get; set; }

    public GameButton OKButton => m_OKButton;

    public void SetOKText(string? text) => m_OKButton.Caption = text ?? "";

    public void SetOKCallback(Action? action) => OnOKCallback = action;

    public void OnOKButton() => Answer(OnOKCallback);

    /// <summary>The back key acknowledges the message, as its button does.</summary>
    public override bool OnBackKey()
    {
        OnOKButton();
        return true;
    }

    /// <summary>Enter acknowledges the message.</summary>
    public override void OnSubmitKey() => OnOKButton();

    /// <summary>Forgets the process-wide instance (the scene that owned it unloaded).</summary>
    public static void ForgetInstance(OKDialog dialog)
    {
        if (ReferenceEquals(Instance, dialog)) Instance = null;
    }
}

internal static class DialogActions
{
    /// <summary>Runs a dialog's action when one is set; a failing action is logged, never thrown into the input loop.</summary>
    public static void Run(string dialog, Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception ex) { Log.Error($"[{dialog}] button action failed: {ex}"); }
    }
}
