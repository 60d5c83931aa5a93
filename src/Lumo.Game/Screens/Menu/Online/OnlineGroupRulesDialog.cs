/*
 * Builds the group game's prize window in two stages. The constructor lays out only the intro line
 * and an empty container; the first Open reads the stored online configuration and passes its
 * rewards to FillRows. With rewards, FillRows has BuildRow add a medal, a place name and two Prize
 * figures per place; with none, it shrinks the window to a notice. The figure labels are also kept
 * in two lists, exposed read-only, which stay empty until that first opening.
 */
using System.Globalization;
using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Shell;
using Lumo.Game.Storage;
using Lumo.Protocol;
using SkiaSharp;

namespace Lumo.Game.Screens.Menu.Online;

/// <summary>
/// The group game's prize table: for every final place the coins and trophies it wins ("+100") or
/// loses ("-20"), "---" for nothing. It fills itself on its first opening from the stored configuration.
/// </summary>
public sealed class OnlineGroupRulesDialog : DialogWindow
{
    public const string TITLE = "جوایز رقابت گروهی";
    public const string INTRO = "در پایان رقابت، هر نفر به ترتیب امتیازش این جایزه را می‌گیرد";
    public const string NO_RULES_MESSAGE = "جدول جوایز هنوز از سرور نرسیده است";
    public const string NOTHING = "---";

    /// <summary>The font size of the prize figures.</summary>
    public const float FIGURE_FONT_SIZE = 70;

    /// <summary>Places of a four-player game; a longer prize table is cut to these.</summary>
    public const int PLACES = 4;

    /// <summary>
    /// Four rows take 4 * 92 + 3 * 10 = 398 units and start 66 down the body, so they end at 464.
    /// Check the window height given to the base constructor before raising either value or PLACES.
    /// </summary>
    private const float RowHeight = 92;
    private const float RowSpacing = 10;

    private readonly View m_Rows;
    private readonly Label m_Intro;

    public OnlineGroupRulesDialog() : base("OnlineGroupRulesDialog", 480, 590, closeButton: true)
    {
        Title = TITLE;
        m_Intro = Body.Add(Texts.Body("Intro", INTRO, Theme.InkSoft, 20));
        m_Intro.Place(0.5f, 0, 400, 56, 0, 0);
        m_Rows = Body.Add(new View("Rows"));
        // The 66 clears the intro's 56 units and leaves a gap of 10.
        m_Rows.Stretch(0, 66, 0, 0);
    }

    public bool initialized { get; private set; }

    /// <summary>The coin text of each final place (index 0 = first place).</summary>
    public IReadOnlyList<Label> m_CoinsText => m_Coins;

    /// <summary>The trophy text of each final place (index 0 = first place).</summary>
    public IReadOnlyList<Label> m_TrophyText => m_Trophies;

    /// <summary>
    /// BuildRow appends to both lists in place order, which is what makes the index equal the
    /// place.
    /// </summary>
    private readonly List<Label> m_Coins = new();
    private readonly List<Label> m_Trophies = new();

    /// <summary>A prize as the table shows it: "+" and the number when positive, "---" for 0, the plain number when negative.</summary>
    public static string FormatPrize(int value) => value switch
    {
        > 0 => "+" + value.ToString(CultureInfo.InvariantCulture),
        0 => NOTHING,
        _ => value.ToString(CultureInfo.InvariantCulture),
    };

    public override void Open()
    {
        // Filling must run only once: a second pass would add the rows again and append duplicate
        // labels to both lists. Whichever result the first opening gives, table or notice, stays
        // for the life of this instance.
        if (!initialized)
        {
            initialized = true;
            // A missing configuration makes the whole chain null, which FillRows handles like an
            // empty table.
            FillRows(OnlineConfigStorage.GetData().config?.groupGameData.rewards);
        }
        base.Open();
    }

    private void FillRows(OnlineGameConfig.GroupGameData.RewardEntry[]? rewards)
    {
        if (rewards == null || rewards.Length == 0)
        {
            // A short card with the notice alone.
            m_Intro.Text = NO_RULES_MESSAGE;
            // The intro label is reused as the notice, so it gets body text styling and moves to
            // the centre of the shortened card.
            m_Intro.FontSize = Theme.BodySize;
            m_Intro.Color = Theme.Ink;
            m_Intro.Place(0.5f, 0.5f, 400, 90, 0, 0);
            Panel.Size = new Vector2(Panel.Size.X, 300);
            return;
        }
        // A table with fewer than four rewards gives just that many rows.
        for (var k = 0; k < Math.Min(rewards.Length, PLACES); k++)
        {
            var row = m_Rows.Add(new View("Place" + k.ToString(CultureInfo.InvariantCulture)));
            row.AnchorMin = new Vector2(0, 0);
            row.AnchorMax = new Vector2(1, 0);
            row.Pivot = new Vector2(0.5f, 0);
            // The anchors span the parent's width, so a width of 0 means exactly as wide as the
            // container.
            row.Size = new Vector2(0, RowHeight);
            // Rows start at 0, 102, 204 and 306.
            row.Position = new Vector2(0, k * (RowHeight + RowSpacing));
            BuildRow(row, k, rewards[k]);
        }
    }

    private void BuildRow(View row, int place, OnlineGameConfig.GroupGameData.RewardEntry reward)
    {
        var back = row.Add(new Panel(place == 0 ? Fill.Linear(new SKColor(0xFF, 0xF0, 0xC0), new SKColor(0xFF, 0xDC, 0x8A)) : new SKColor(0xFF, 0xFF, 0xFF, 0x90), 20, "Back")
        {
            BorderColor = Theme.PanelEdge,
            BorderWidth = 2,
        });
        back.Stretch();
        var medal = row.Add(new Drawn((c, b) => DrawMedal(c, b, place), "Medal") { Cached = true });
        medal.Place(1, 0.5f, 58, 58, -12, 0);
        var number = medal.Add(new Label((place + 1).ToString(CultureInfo.InvariantCulture), 26, SKColors.White, "Number") { Weight = FontWeight.Bold, Align = TextAlign.Center, VerticalAlign = VerticalAlign.Middle, OutlineColor = new SKColor(0x40, 0x28, 0x10, 0x90), OutlineWidth = 2 });
        number.Stretch(0, 0, 0, 2);
        var name = row.Add(Texts.Line("PlaceName", "نفر " + HelperMethods.GetOrdinalName(place), Theme.Ink, 21, FontWeight.Bold));
        name.Align = TextAlign.Right;
        // The medal covers 12 + 58 = 70 units from the right edge, so 76 leaves a gap of 6.
        name.Place(1, 0.5f, 88, 40, -76, 0);

        // Each figure block is 124 wide: trophies span 6 to 130 from the left, coins 150 to 274.
        m_Coins.Add(Prize(row, "Coins", "coin", reward.coin, 150));
        m_Trophies.Add(Prize(row, "Trophies", "trophy", reward.trophy, 6));
    }

    private static Label Prize(View row, string name, string icon, int value, float x)
    {
        var holder = row.Add(new View(name));
        holder.SetRect(x, 10, 124, RowHeight - 20);
        // The fallback colour reaches only the trophy, because IconColor gives "coin" its own
        // colour.
        var iconView = holder.Add(new IconView(icon, OnlineModeLook.IconColor(icon, Theme.GoldDark), "Icon"));
        iconView.Place(1, 0.5f, 32, 32, 0, 0);
        // The text shrinks from 70 to no less than 14 to fit, and the left-to-right direction
        // keeps the sign in front of the digits.
        var text = holder.Add(new Label(FormatPrize(value), FIGURE_FONT_SIZE, value < 0 ? new SKColor(0xD0, 0x3A, 0x4A) : value > 0 ? new SKColor(0x24, 0x9A, 0x4A) : Theme.InkSoft, "Text")
        {
            Weight = FontWeight.Bold,
            AutoFit = true,
            MinFontSize = 14,
            Align = TextAlign.Right,
            VerticalAlign = VerticalAlign.Middle,
            Direction = BaseDirection.LeftToRight,
        });
        // Leaves 36 on the right for the 32-wide icon and a gap of 4.
        text.Stretch(0, 0, 36, 0);
        return text;
    }

    // Gold, silver and bronze for the first three places, a plain disc for the rest.
    private static void DrawMedal(SKCanvas canvas, SKRect bounds, int place)
    {
        var (top, bottom) = place switch
        {
            0 => (new SKColor(0xFF, 0xE0, 0x6A), new SKColor(0xE8, 0x9A, 0x10)),
            1 => (new SKColor(0xEE, 0xF0, 0xF6), new SKColor(0x9A, 0xA2, 0xB8)),
            2 => (new SKColor(0xF4, 0xB8, 0x7A), new SKColor(0xB0, 0x62, 0x2A)),
            _ => (new SKColor(0xB4, 0xAC, 0xCC), new SKColor(0x7A, 0x70, 0x9A)),
        };
        var centre = new SKPoint(bounds.MidX, bounds.MidY);
        // For the 58-unit medal the radius is 29 - 2 = 27, so the shadow, drawn 2 lower, still
        // ends inside the bounds.
        var r = Math.Min(bounds.Width, bounds.Height) / 2 - 2;
        Shapes.Circle(canvas, new SKPoint(centre.X, centre.Y + 2), r, Theme.Shadow.WithAlpha(80));
        Shapes.Circle(canvas, centre, r, Shapes.Lerp(bottom, SKColors.Black, 0.2f));
        // Drawn last and 4 smaller, so the darker disc beneath remains visible as a rim.
        Shapes.Circle(canvas, centre, r - 4, Fill.Linear(top, bottom));
    }
}
