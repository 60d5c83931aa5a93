using System.Numerics;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Online;
using SkiaSharp;

namespace Lumo.Game.Screens.Game;

/// <summary>
/// The views of the playing surface in drawing order, and where each one sits: the board between the HUD
/// and the wheel, the wheel's disc at the bottom, the bubble above it, the selection line over the disc and
/// under the letters, the letters' ring over the disc, and the effects layer on top.
/// </summary>
public sealed class PlayAreaLayout
{
    /// <summary>The height of the HUD's top row (coins, level title, pause), which the board stays below.</summary>
    public const float HudHeight = 88;

    public const float WheelDiscRadius = 168;
    public const float WheelBottom = 30;
    public const float BubbleAboveWheel = 40;
    public const float BubbleHeight = 58;

    /// <summary>The bubble's resting place: centred above the wheel.</summary>
    public static readonly Vector2 BubbleHome = new(0, -WheelBottom - WheelDiscRadius * 2 - BubbleAboveWheel);

    public PlayAreaLayout(View root)
    {
        Root = root;
        Column = Root.Add(new PlayColumn());
        Board = Column.Add(new BoardView());
        Disc = Column.Add(new WheelDisc());
        Bubble = Column.Add(new WordBubble { Opacity = 0 });
        // The line runs under the letters and over the wheel's disc.
        Line = Root.Add(new LineRenderer(SKColors.White, 14, "LineRenderer") { Visible = false });
        Letters = Root.Add(new PlayColumn());
        Letters.Name = "Letters";
        FxLayer = Root.Add(new View("Effects") { HitTestEnabled = false });
        FxLayer.Stretch();
        Line.Stretch();
        OnlineHintWordView = Column.Add(new OnlineHintWordView { Visible = false });
        LetterRing = Letters.Add(new View("LetterRing") { HitTestEnabled = false });
        Place();
    }

    /// <summary>The surface that takes the pointers: the whole screen behind the HUD.</summary>
    public View Root { get; }

    /// <summary>The play area: the screen's height, at most <see cref="PlayColumn.MaxWidth"/> wide and centred.</summary>
    public View Column { get; }

    public BoardView Board { get; }
    public View Disc { get; }
    public WordBubble Bubble { get; }
    public LineRenderer Line { get; }

    /// <summary>Above the line: the column holding the wheel's letters.</summary>
    public View Letters { get; }

    /// <summary>The letter views' parent: the wheel's rectangle.</summary>
    public View LetterRing { get; }

    public View FxLayer { get; }
    public OnlineHintWordView OnlineHintWordView { get; }

    private void Place()
    {
        Root.Stretch();
        // The board fills the space between the HUD and the wheel, and keeps clear of the bubble when it needs the room.
        Board.Stretch(15, HudHeight, 15, WheelBottom + WheelDiscRadius * 2);
        Board.ClearBelow = BubbleAboveWheel + BubbleHeight / 2 + 8;
        Disc.Place(0.5f, 1f, WheelDiscRadius * 2, WheelDiscRadius * 2, 0, -WheelBottom);
        LetterRing.Place(0.5f, 1f, WheelDiscRadius * 2, WheelDiscRadius * 2, 0, -WheelBottom);
        Bubble.AnchorMin = Bubble.AnchorMax = new Vector2(0.5f, 1f);
        Bubble.Pivot = new Vector2(0.5f, 0.5f);
        Bubble.Size = new Vector2(64, BubbleHeight);
        Bubble.Position = BubbleHome;
        OnlineHintWordView.Place(0.5f, 0.5f, 0, 0);
    }
}
