using System.Numerics;
using Lumo.Engine.UI;

namespace Lumo.Game.Screens.Game;

/// <summary>A centred column as tall as its parent and at most <see cref="MaxWidth"/> wide (wide windows keep the controls together).</summary>
public sealed class PlayColumn : View
{
    public const float MaxWidth = 600;

    public PlayColumn() : base("PlayColumn")
    {
        HitTestEnabled = true;
        AnchorMin = new Vector2(0.5f, 0);
        AnchorMax = new Vector2(0.5f, 1);
        Pivot = new Vector2(0.5f, 0.5f);
    }

    protected override void PrepareLayout()
    {
        var parentWidth = Parent?.Width ?? MaxWidth;
        Size = new Vector2(Math.Min(parentWidth, MaxWidth), 0);
    }
}
