using Lumo.Engine.UI;

namespace Lumo.Game.Screens.Ui;

/// <summary>The game's cream card: soft shadow, gradient face and a thin golden edge. It catches touches so taps on it never reach what lies below.</summary>
public class PanelView : Panel
{
    public PanelView(string? name = null) : base(Theme.Panel, Theme.PanelRadius, name)
    {
        BlocksTouches = true;
        BorderColor = Theme.PanelEdge;
        BorderWidth = 3f;
        ShadowColor = Theme.Shadow.WithAlpha(120);
        ShadowBlur = 22;
        ShadowOffset = new System.Numerics.Vector2(0, 8);
    }
}
