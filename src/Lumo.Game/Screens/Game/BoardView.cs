using System.Numerics;
using Lumo.Core;
using Lumo.Engine.UI;

namespace Lumo.Game.Screens.Game;

/// <summary>
/// The board of target words. Words are ordered by length (shortest first, ties in data order); up to
/// <see cref="FirstColumnCapacity"/> go in the first column (at the right in Persian), the rest in the
/// second. With <see cref="TwoColumnThreshold"/> or more words both columns are scaled down to
/// <see cref="TwoColumnScale"/>. Tiles are sized to fill the board's rectangle, and the words are
/// centred in it both ways; the second column stands <see cref="ColumnGapRatio"/> of a tile beyond the
/// first column's rows beside it.
/// A word longer than <see cref="LongWordLength"/> letters moves the words <see cref="LongWordShift"/>
/// units to the right; the tiles shrink so that the moved board still fits.
/// </summary>
public sealed class BoardView : View
{
    public const int FirstColumnCapacity = 9;
    public const int TwoColumnThreshold = 10;
    public const float TwoColumnScale = 0.68f;
    public const float MaxTile = 74;
    public const int LongWordLength = 6;
    public const float LongWordShift = 50;
    public const float ColumnGapRatio = 1f;
    private const float TileGapRatio = 0.14f;
    private const float RowGapRatio = 0.22f;

    private readonly Dictionary<string, WordView> m_WordToView = new(StringComparer.Ordinal);
    private float m_LaidOutWidth = -1, m_LaidOutHeight = -1;

    public BoardView() : base("Board")
    {
        HitTestEnabled = false;
        m_WordsContainer = Add(new View("WordsContainer") { HitTestEnabled = false });
        m_WordsContainerLeft = Add(new View("WordsContainerLeft") { HitTestEnabled = false });
        m_WordsContainer.Stretch();
        m_WordsContainerLeft.Stretch();
    }

    internal readonly View m_WordsContainer;
    internal readonly View m_WordsContainerLeft;

    public IReadOnlyDictionary<string, WordView> WordToView => m_WordToView;
    public bool TwoColumns { get; private set; }

    /// <summary>The words of each column, top first: the first column, then the second.</summary>
    public IEnumerable<WordView> FirstColumn => m_WordsContainer.Children.OfType<WordView>();
    public IEnumerable<WordView> SecondColumn => m_WordsContainerLeft.Children.OfType<WordView>();

    public void Build(IEnumerable<string> words)
    {
        m_WordToView.Clear();
        m_WordsContainer.ClearChildren();
        m_WordsContainerLeft.ClearChildren();
        var list = words.ToList();
        // OrderBy is stable: equal lengths keep their data order.
        var ordered = list.Select((w, i) => (w, i)).OrderBy(x => x.w.Length).ThenBy(x => x.i).Select(x => x.w).ToList();
        TwoColumns = ordered.Count >= TwoColumnThreshold;
        var scale = TwoColumns ? new Vector2(TwoColumnScale) : Vector2.One;
        m_WordsContainer.Scale = m_WordsContainerLeft.Scale = scale;
        var shift = ordered.Any(w => w.Length > LongWordLength) ? LongWordShift : 0;
        m_WordsContainer.Position = m_WordsContainerLeft.Position = new Vector2(shift, 0);
        for (var i = 0; i < ordered.Count; i++)
        {
            var key = WordNormalizer.Normalize(ordered[i]);
            if (m_WordToView.ContainsKey(key)) continue;
            var view = new WordView();
            view.Init(ordered[i]);
            (i < FirstColumnCapacity ? m_WordsContainer : m_WordsContainerLeft).AddChild(view);
            m_WordToView[key] = view;
        }
        m_LaidOutWidth = -1;
    }

    protected override void OnLayout()
    {
        if (Width == m_LaidOutWidth && Height == m_LaidOutHeight) return;
        m_LaidOutWidth = Width;
        m_LaidOutHeight = Height;
        Arrange();
    }

    /// <summary>
    /// A strip at the bottom of the rectangle that the words keep clear of (the bubble of the word being
    /// formed shows there). The words stay centred in the whole rectangle, so the same strip at the top
    /// is left empty too when the words need the room.
    /// </summary>
    public float ClearBelow
    {
        get => m_ClearBelow;
        set { m_ClearBelow = Math.Max(0, value); m_LaidOutWidth = -1; }
    }

    private float m_ClearBelow;

    /// <summary>How far right of the centre both columns sit: <see cref="LongWordShift"/> with a long word, else 0.</summary>
    public float Shift => m_WordsContainer.Position.X;

    /// <summary>Sizes the tiles and places the rows for the board's current rectangle.</summary>
    private void Arrange()
    {
        var first = FirstColumn.ToList();
        var second = SecondColumn.ToList();
        if (first.Count == 0) return;
        var scale = TwoColumns ? TwoColumnScale : 1f;
        // Columns are laid out in their unscaled space, which is the board's size divided by the scale.
        var w = Width / scale;
        var h = Height / scale;
        var clear = Math.Min(ClearBelow, Height / 2) / scale;
        var shift = Shift / scale;
        var rows = Math.Max(first.Count, second.Count);
        // Each column is as wide as its longest word. The second column stands ColumnGapRatio of a tile
        // beyond the widest of the first column's rows beside it: the first column's longer words come
        // last, below the second column's rows, so the two columns sit close together.
        var firstLetters = first.Max(v => v.Word.Length);
        var secondLetters = second.Count > 0 ? second.Max(v => v.Word.Length) : 0;
        var besideLetters = first.Take(second.Count).Select(v => v.Word.Length).DefaultIfEmpty(0).Max();
        static float Units(int letters) => letters + Math.Max(0, letters - 1) * TileGapRatio;
        var secondOffsetUnits = second.Count > 0 ? Units(besideLetters) + ColumnGapRatio : 0;
        var widthUnits = Math.Max(Units(firstLetters), secondOffsetUnits + Units(secondLetters));
        // Centred in the rectangle and clear of the strip below, the words keep the same margin above.
        var byHeight = Math.Max(0, h - 2 * clear) / (rows + (rows - 1) * RowGapRatio);
        var byWidth = Math.Max(0, w - 2 * shift) / widthUnits;
        var tile = Math.Min(MaxTile / scale, Math.Min(byHeight, byWidth));
        var gap = tile * TileGapRatio;
        var rowGap = tile * RowGapRatio;
        var blockHeight = rows * tile + (rows - 1) * rowGap;
        var top = (h - blockHeight) / 2;
        var firstWidth = Units(firstLetters) * tile;
        var secondWidth = Units(secondLetters) * tile;
        var total = widthUnits * tile;
        var left = (w - total) / 2;
        var secondOffset = secondOffsetUnits * tile;
        var rtl = WordView.RightToLeft;
        // The first column reads first: at the right in Persian.
        var firstLeft = rtl ? left + total - firstWidth : left;
        var secondLeft = rtl ? left + total - secondOffset - secondWidth : left + secondOffset;
        PlaceColumn(first, firstLeft, firstWidth, second.Count > 0);
        PlaceColumn(second, secondLeft, secondWidth, true);

        void PlaceColumn(List<WordView> column, float columnLeft, float columnWidth, bool alignToEdge)
        {
            for (var i = 0; i < column.Count; i++)
            {
                var view = column[i];
                view.Arrange(tile, gap);
                view.AnchorMin = view.AnchorMax = Vector2.Zero;
                view.Pivot = new Vector2(0.5f, 0);
                // In two columns, rows share the column's reading edge so short words line up.
                var x = columnLeft + columnWidth / 2;
                if (alignToEdge) x = rtl ? columnLeft + columnWidth - view.Size.X / 2 : columnLeft + view.Size.X / 2;
                // Container space: the container is the board stretched (and shifted), scaled around its centre.
                var cx = Width / 2 + (x - w / 2);
                var cy = Height / 2 + (top + i * (tile + rowGap) - h / 2);
                view.Position = new Vector2(cx, cy);
                view.Tag = view.Position;
            }
        }
    }
}
