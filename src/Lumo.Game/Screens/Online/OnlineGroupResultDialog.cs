/*
 * Builds the closing window of a group game and runs the trophy boost that may follow. The
 * constructor makes the fixed parts; Init then fills them from a Data and may run again, since it
 * first cancels the boost task and drops the old rows. While building the rows it remembers the
 * one whose playerType equals MyPlayerType, and that row's shield or energy view is handed to the
 * Boost coroutine. The coroutine waits for the rows to appear, then counts the trophy pill up to
 * the boosted amount.
 */
using System.Collections;
using System.Numerics;
using Lumo.Engine.Animation;
using Lumo.Engine.Tasks;
using Lumo.Engine.Timing;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Economy;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Protocol;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Game.Screens.Online;

/// <summary>
/// The result of a group game: the final standings, one row per player appearing 0.2 s after the one
/// above, and the coins and trophies of the local player's place (turned into the boosted amount by an
/// animation when a boost applies).
/// </summary>
public sealed class OnlineGroupResultDialog : DialogWindow
{
    public sealed class Data
    {
        /// <summary>
        /// Starts empty, so a fresh Data gives a dialog without rows. The array order is the order
        /// on screen, as Init does not sort.
        /// </summary>
        public UserData[] usersData = Array.Empty<UserData>();
        public int coins;
        public int trophy;
        public PlayerType MyPlayerType;
    }

    /// <summary>A player of the group game: the duel's player data and the reward of the place.</summary>
    public sealed class UserData : OnlineResultDialog.UserData
    {
        public int coinsGot;
        public int trophyGot;
        public PlayerType playerType;
    }

    public const float FirstRowDelay = 0.6f;
    public const float RowInterval = 0.2f;
    public const float RowGrow = 0.6f;
    /// <summary>
    /// Four rows need 0.6 + 3 * 0.2 + 0.6 = 1.8 s to finish growing, so this value depends on the
    /// three above it.
    /// </summary>
    public const float BoostDelay = 1.8f;
    public const float CountSeconds = 1.5f;

    private readonly TaskScheduler m_Tasks;
    private readonly View m_Container;
    private readonly Label m_CoinsText;
    private readonly Label m_TrophyText;
    private readonly List<OnlinePlayerGroupRankResult> m_Rows = new();

    public OnlineGroupResultDialog(TaskScheduler tasks) : base("OnlineGroupResultDialog", 500, 720)
    {
        m_Tasks = tasks;
        OnlineArt.Register();
        Title = "نتیجه بازی گروهی";
        m_Container = Body.Add(new View("Rows") { HitTestEnabled = false });
        m_Container.Place(0.5f, 0f, 440, 4 * (OnlinePlayerGroupRankResult.RowHeight + 10), 0, 6);
        m_CoinsText = RewardPills.Pill(Body, "Coins", "coin", CoinText.GameCoinColor, 96, 352);
        m_TrophyText = RewardPills.Pill(Body, "Trophy", "trophy", Theme.Gold, -96, 352);
        MenuButton = Body.Add(new GameButton("MenuButton", "بازگشت به منو", ButtonStyle.Green));
        MenuButton.Place(0.5f, 1f, 300, 76, 0, -104);
        MenuButton.ClickAction = () => LevelManager.LoadScene(LevelManager.MainMenu);
    }

    public GameButton MenuButton { get; }
    public IReadOnlyList<OnlinePlayerGroupRankResult> Rows => m_Rows;
    public OnlinePlayerGroupRankResult? LocalRow { get; private set; }
    public UserData? LocalEntry { get; private set; }
    public string CoinsText => m_CoinsText.Text;
    public string TrophyText => m_TrophyText.Text;
    public TimedTask? BoostAnimation { get; private set; }

    public void Init(Data data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // A task still waiting from the previous Init would later count the trophy label with the
        // old result's numbers.
        BoostAnimation?.Cancel();
        BoostAnimation = null;
        m_Container.ClearChildren();
        m_Rows.Clear();
        LocalRow = null;
        LocalEntry = null;
        for (var k = 0; k < data.usersData.Length; k++)
        {
            var entry = data.usersData[k];
            var row = m_Container.Add(new OnlinePlayerGroupRankResult());
            row.Place(0.5f, 0f, 440, OnlinePlayerGroupRankResult.RowHeight, 0, 0);
            // Each row grows from its middle.
            row.Pivot = new Vector2(0.5f, 0.5f);
            // The position places the pivot, which is now the middle, hence the extra half height:
            // the top of row k lies at k * (RowHeight + 10).
            row.Position = new Vector2(0, k * (OnlinePlayerGroupRankResult.RowHeight + 10) + OnlinePlayerGroupRankResult.RowHeight / 2);
            row.Scale = Vector2.Zero;
            // If several entries match, the last one stays as LocalRow and LocalEntry; if none
            // does, both remain null and the boost is skipped.
            var mine = entry.playerType == data.MyPlayerType;
            row.Init(k, mine, entry);
            ViewTweens.Play(new TweenSequence()
                .AppendInterval(FirstRowDelay + RowInterval * k)
                .Append(ViewTweens.ScaleTo(row, Vector2.One, RowGrow, Vector2.Zero).SetEase(Easing.OutElastic))
                .SetTarget(row));
            m_Rows.Add(row);
            if (mine)
            {
                LocalRow = row;
                LocalEntry = entry;
            }
        }

        // The pills take the totals in data, not the coinsGot and trophyGot of the local entry.
        m_CoinsText.Text = TrophyBoosts.Signed(data.coins);
        m_TrophyText.Scale = Vector2.One;
        m_TrophyText.Text = TrophyBoosts.Signed(data.trophy);
        // A null from Animated means there is no boost to play, and the plain amount set above
        // stays.
        if (LocalRow != null && LocalEntry != null && TrophyBoosts.Animated(data.trophy, LocalEntry.haveShield, LocalEntry.haveTrophyBoost) is { } boost)
            BoostAnimation = m_Tasks.Start(Boost(data.trophy, boost.To, boost.ByShield ? LocalRow.ShieldObject : LocalRow.EnergyObject, boost.ByShield), this);
    }

    private IEnumerator Boost(int from, int to, View icon, bool byShield)
    {
        yield return new WaitForSeconds(BoostDelay);
        yield return TrophyBoosts.Fly(Panel, byShield, icon, m_TrophyText);
        m_TrophyText.KillTweens();
        ViewTweens.Play(ViewTweens.CountTo(m_TrophyText, from, to, CountSeconds, TrophyBoosts.Step));
        // The pulse takes 0.5 + 0.7 = 1.2 s, so it is over before the 1.5 s count ends.
        ViewTweens.Play(new TweenSequence()
            .Append(ViewTweens.ScaleTo(m_TrophyText, new Vector2(1.2f), 0.5f, Vector2.One))
            .Append(ViewTweens.ScaleTo(m_TrophyText, Vector2.One, 0.7f)));
        yield return new WaitForSeconds(CountSeconds);
        // Writes the exact end value, so the final text does not depend on the count's last frame.
        m_TrophyText.Text = TrophyBoosts.Step(to);
    }

    public override bool OnBackKey()
    {
        // Goes through the button, so the back key and a tap share one action.
        MenuButton.Click();
        return true;
    }
}
