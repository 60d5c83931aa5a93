using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;

namespace Lumo.Game.Screens.Windows;

/// <summary>What the message and question dialogs share: a title, a wrapped message and the close-on-click switch.</summary>
public abstract class MessageDialog : DialogWindow
{
    protected MessageDialog(string name) : base(name, 470, 390)
    {
        m_ContentText = Body.Add(Texts.Body("Content"));
        m_ContentText.Stretch(0, 0, 0, 86);
    }

    protected readonly Label m_ContentText;

    /// <summary>The buttons close the dialog before running their action.</summary>
    public bool CloseOnClick { get; set; } = true;

    public Label ContentText => m_ContentText;

    /// <summary>
    /// Shows the card near the top of the screen for this opening only (a lesson keeps the wheel below
    /// in view); closing puts it back in the middle.
    /// </summary>
    public bool PlaceAtTop { get; set; }

    public override void Open()
    {
        Panel.AnchorMin = Panel.AnchorMax = Panel.Pivot = PlaceAtTop ? new System.Numerics.Vector2(0.5f, 0) : new System.Numerics.Vector2(0.5f, 0.5f);
        Panel.Position = PlaceAtTop ? new System.Numerics.Vector2(0, 60) : System.Numerics.Vector2.Zero;
        base.Open();
    }

    public override void Close()
    {
        PlaceAtTop = false;
        base.Close();
    }

    public void SetTitleAndContent(string? title, string? content)
    {
        Title = title ?? "";
        m_ContentText.Text = content ?? "";
    }

    /// <summary>A button's press: closes when <see cref="CloseOnClick"/>, then runs the action if one is set.</summary>
    protected void Answer(Action? action)
    {
        if (CloseOnClick) Close();
        DialogActions.Run(Name, action);
    }

    /// <summary>A button along the bottom of the card (anchored at x: 0 left, 0.5 middle, 1 right).</summary>
    protected GameButton BottomButton(string name, ButtonStyle style, float anchorX, float width)
    {
        var button = Body.Add(new GameButton(name, "", style));
        button.AnchorMin = button.AnchorMax = button.Pivot = new System.Numerics.Vector2(anchorX, 1);
        button.Size = new System.Numerics.Vector2(width, 74);
        return button;
    }
}
