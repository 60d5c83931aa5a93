using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using SkiaSharp;

namespace Lumo.Game.Screens.Sharing;

/// <summary>
/// What the desktop could not do, to do by hand: a title, what went wrong and what to do, and the
/// text, link or address itself in a white box, large enough to read and type off.
/// </summary>
public sealed class ManualCopyDialog : DialogWindow
{
    public ManualCopyDialog(string? name = null) : base(name ?? "ManualCopyDialog", 480, 560, closeButton: true)
    {
        m_Message = Body.Add(Texts.Body("Message", "", Theme.Ink, 22));
        m_Message.AnchorMin = new Vector2(0, 0);
        m_Message.AnchorMax = new Vector2(1, 0);
        m_Message.Pivot = new Vector2(0.5f, 0);
        m_Message.Size = new Vector2(0, 132);
        m_Box = Body.Add(new Panel(Fill.Solid(SKColors.White), 16, "TextBox") { BorderColor = Theme.PanelEdge, BorderWidth = 2 });
        m_Box.Stretch(0, 140, 0, 92);
        m_Text = m_Box.Add(new Label("", 22, new SKColor(0x22, 0x1A, 0x3A), "Text") { Wrap = true, AutoFit = true, MinFontSize = 14, Align = TextAlign.Center, LineHeight = 1.2f });
        m_Text.Stretch(14, 10, 14, 10);
        m_OkButton = Body.Add(new GameButton("OkButton", Texts.L("OKAY"), ButtonStyle.Green));
        m_OkButton.AnchorMin = m_OkButton.AnchorMax = m_OkButton.Pivot = new Vector2(0.5f, 1);
        m_OkButton.Size = new Vector2(200, 72);
        m_OkButton.ClickAction = Close;
    }

    private readonly Label m_Message;
    private readonly Panel m_Box;
    private readonly Label m_Text;
    private readonly GameButton m_OkButton;

    public Label MessageText => m_Message;

    /// <summary>The text to copy, as shown.</summary>
    public Label CopyText => m_Text;

    public GameButton OkButton => m_OkButton;

    /// <summary>Opens with these texts; a link or an address is laid out left to right.</summary>
    public void Show(string title, string message, string text, bool leftToRight)
    {
        Title = title;
        m_Message.Text = message;
        m_Text.Text = text;
        m_Text.Direction = leftToRight ? BaseDirection.LeftToRight : BaseDirection.Auto;
        Open();
    }

    public override void OnSubmitKey() => Close();
}
