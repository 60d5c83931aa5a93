/*
 * Builds one column of season tiles in the constructor and gives each tile this window to close, a
 * lookup for its level window and the shared notice view. The tiles fill in their own texts and
 * lock state on their first update.
 */
using Lumo.Game.Screens.Windows;

namespace Lumo.Game.Screens.Menu.Seasons;

/// <summary>The season selection window: one tile per season of the catalogue, top to bottom.</summary>
public sealed class SeasonsMenu : DialogWindow
{
    public const float TileHeight = 104f;
    public const float TileGap = 14f;

    private readonly List<SectionPanel> m_Tiles = new();

    /// <summary>
    /// The height grows with the tiles: three seasons give 3 × 118 + 120 = 474, while one gives 238
    /// and is raised to 300.
    /// </summary>
    public SeasonsMenu(Func<int, LevelsMenu?> levelsMenuOf, ScreenMessage notices, int seasonCount)
        : base("SeasonsMenu", 500, Math.Max(300, seasonCount * (TileHeight + TileGap) + 120), closeButton: true)
    {
        Title = Ui.Texts.L("SEASONS");
        for (var s = 0; s < seasonCount; s++)
        {
            var tile = Body.Add(new SectionPanel(s, this, i => levelsMenuOf(i)) { m_ScreenMessage = notices });
            tile.AnchorMin = new System.Numerics.Vector2(0, 0);
            tile.AnchorMax = new System.Numerics.Vector2(1, 0);
            tile.Pivot = new System.Numerics.Vector2(0.5f, 0);
            tile.Size = new System.Numerics.Vector2(0, TileHeight);
            tile.Position = new System.Numerics.Vector2(0, 6 + s * (TileHeight + TileGap));
            m_Tiles.Add(tile);
        }
    }

    public IReadOnlyList<SectionPanel> Tiles => m_Tiles;
}
