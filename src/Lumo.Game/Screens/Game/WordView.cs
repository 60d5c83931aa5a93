using System.Numerics;
using Lumo.Engine.Animation;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using Lumo.Game.Shell;
using SkiaSharp;

namespace Lumo.Game.Screens.Game;

/// <summary>
/// One tile of a board word: an empty slot whose child "Fill" (the coloured face) and letter appear
/// when the letter is revealed.
/// </summary>
[RepaintTracked]
public sealed class LetterTile : View
{
    private readonly Panel m_Fill;
    private readonly Label m_Text;

    public LetterTile(char c) : base("Tile")
    {
        Character = c;
        m_Fill = Add(new Panel(Fill.Linear(GameTheme.Gold, GameTheme.GoldDeep), 10, "Fill") { Opacity = 0 });
        m_Fill.Stretch();
        m_Text = Add(new Label(c.ToString(), 30, GameTheme.Ink, "Text") { Weight = FontWeight.Bold, Align = TextAlign.Center, Visible = false });
        m_Text.Stretch();
    }

    public char Character { get; }
    public View FillView => m_Fill;
    public bool LetterShown => m_Text.Visible;

    /// <summary>Hinted letters wear a cool face until the whole word is found.</summary>
    public bool Hinted { get; private set; }

    internal void Resize(float size)
    {
        Size = new Vector2(size, size);
        m_Fill.CornerRadius = size * 0.22f;
        m_Text.FontSize = size * 0.62f;
        // Alef and Alef-madda sit high in the font, Mim low; nudge them to the tile's optical centre.
        var nudge = Character switch { 'آ' or 'ا' => size * 0.06f, 'م' => -size * 0.05f, _ => 0f };
        m_Text.Stretch(0, nudge - size * 0.06f, 0, -nudge + size * 0.06f);
    }

    /// <summary>Shows the letter at once, in the hinted look, with no animation of its own (the caller animates the tile).</summary>
    internal void ShowFace()
    {
        Hinted = true;
        m_Fill.Fill = Fill.Linear(GameTheme.TileHint, new SKColor(0x3F, 0xA7, 0xE0));
        m_Text.Visible = true;
        m_Text.Color = GameTheme.InkViolet;
        m_Fill.KillTweens();
        this.KillTweens();
        m_Fill.Opacity = 1;
        m_Text.Opacity = 1;
    }

    /// <summary>Shows the letter and animates its face in after <paramref name="delay"/> seconds.</summary>
    internal void Reveal(float delay, bool hinted)
    {
        Hinted = hinted;
        m_Fill.Fill = hinted ? Fill.Linear(GameTheme.TileHint, new SKColor(0x3F, 0xA7, 0xE0)) : Fill.Linear(GameTheme.Gold, GameTheme.GoldDeep);
        m_Text.Visible = true;
        m_Text.Color = hinted ? GameTheme.InkViolet : GameTheme.Ink;
        m_Fill.KillTweens();
        this.KillTweens();
        m_Fill.Opacity = 0;
        Scale = new Vector2(1.3f);
        m_Text.Opacity = 0;
        ViewTweens.Play(new TweenSequence()
            .AppendInterval(delay)
            .Append(ViewTweens.FadeTo(m_Fill, 1, 0.5f, 0))
            .Join(ViewTweens.FadeTo(m_Text, 1, 0.5f, 0))
            .Join(ViewTweens.ScaleTo(this, Vector2.One, 0.5f, new Vector2(1.3f)).SetEase(Easing.OutBack)));
    }

    // Every empty slot looks the same: painted once per size, shared by all tiles.
    private static readonly CachedPainting s_EmptyFace = new(PaintEmpty);

    public override SKRect PaintBounds => Grown(Bounds, 2);

    protected override bool DefaultClipExact => true;

    protected override void OnDraw(SKCanvas canvas) => s_EmptyFace.Draw(canvas, Bounds);

    private static void PaintEmpty(SKCanvas canvas, SKRect bounds)
    {
        var r = bounds.Width * 0.22f;
        Shapes.RoundRect(canvas, bounds, r, GameTheme.TileEmpty);
        var inset = bounds;
        inset.Inflate(-1, -1);
        Shapes.StrokeRoundRect(canvas, inset, r, GameTheme.TileEmptyBorder, 2);
    }
}

/// <summary>
/// A target word on the board: a row of tiles, the first letter at the right in the Persian edition.
/// </summary>
public class WordView : View
{
    private readonly List<LetterTile> m_Tiles = new();

    public WordView() : base("Word") => HitTestEnabled = false;

    public string Word { get; private set; } = "";
    public bool IsVisible { get; private set; }
    public IReadOnlyList<LetterTile> Tiles => m_Tiles;
    public float TileSize { get; private set; } = 48;
    public float Gap { get; private set; } = 6;

    /// <summary>True when tiles run right to left (the Persian edition).</summary>
    public static bool RightToLeft => Constants.CurrentLanguage == Common.Language.Persian;

    public void Init(string word)
    {
        Word = word;
        IsVisible = false;
        ClearChildren();
        m_Tiles.Clear();
        foreach (var c in word)
            m_Tiles.Add(Add(new LetterTile(c)));
        Arrange(TileSize, Gap);
    }

    /// <summary>The row's width for a tile size and gap.</summary>
    public float RowWidth(float tile, float gap) => m_Tiles.Count * tile + Math.Max(0, m_Tiles.Count - 1) * gap;

    /// <summary>Sizes the tiles and lays them out (right to left in Persian).</summary>
    public void Arrange(float tile, float gap)
    {
        TileSize = tile;
        Gap = gap;
        Size = new Vector2(RowWidth(tile, gap), tile);
        for (var i = 0; i < m_Tiles.Count; i++)
        {
            var t = m_Tiles[i];
            t.Resize(tile);
            var slot = RightToLeft ? m_Tiles.Count - 1 - i : i;
            t.AnchorMin = t.AnchorMax = Vector2.Zero;
            t.Pivot = new Vector2(0.5f, 0.5f);
            t.Position = new Vector2(slot * (tile + gap) + tile / 2, tile / 2);
        }
    }

    public virtual void ShowLetter(int index)
    {
        if (index < 0 || index >= m_Tiles.Count || m_Tiles[index].LetterShown) return;
        m_Tiles[index].Reveal(0, hinted: true);
    }

    /// <summary>Shows every letter, one after another 0.2 s apart.</summary>
    public void ShowAllLetters()
    {
        for (var i = 0; i < m_Tiles.Count; i++) m_Tiles[i].Reveal(i * 0.2f, hinted: false);
        IsVisible = true;
    }

    /// <summary>The already-found word shakes.</summary>
    public void Shake()
    {
        var origin = Tag is Vector2 home ? home : Position;
        this.KillTweens();
        Position = origin;
        ViewTweens.Play(ViewTweens.Shake(this, 9, 0.4f));
    }

    /// <summary>A tile's centre in the root's coordinates.</summary>
    public Vector2 TileCenter(int index) => m_Tiles[index].LocalToRoot(new Vector2(TileSize / 2, TileSize / 2));
}
