using System.Globalization;
using Lumo.Server.Store;
using Microsoft.Extensions.Options;

namespace Lumo.Server.Lobby;

/// <summary>
/// Ends seasons on the lobby's clock: at start and then every Leaderboard:RolloverCheckS it looks
/// whether the season before the running one still has to end, and ends it in the store (which
/// lets exactly one of several lobbies on a database do it). A season's end gives the top three
/// their medals, every paid place its coins as a pending reward with its rank, and brings trophy
/// counts above Leaderboard:ResetTrophy back to it. After a long stop only the latest ended season
/// is applied: the seasons in between saw no play.
/// </summary>
public sealed class SeasonRolloverService : LifecycleService, IDisposable
{
    public const string RewardSource = "season";

    private readonly IGameStore m_Store;
    private readonly LeaderboardOptions m_Options;
    private readonly SeasonCalendar m_Calendar;
    private readonly TimeProvider m_Clock;
    private readonly ILogger m_Log;
    private readonly CancellationTokenSource m_Stop = new();
    private Task? m_Loop;

    public SeasonRolloverService(IGameStore store, IOptions<LeaderboardOptions> options, TimeProvider clock,
        ILogger<SeasonRolloverService>? log = null)
    {
        m_Store = store;
        m_Options = options.Value;
        m_Calendar = new SeasonCalendar(m_Options);
        m_Clock = clock;
        m_Log = log ?? (ILogger)Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    }

    public SeasonCalendar Calendar => m_Calendar;

    public override Task StartAsync(CancellationToken cancellationToken)
    {
        m_Loop = Task.Run(async () =>
        {
            try
            {
                await CheckAsync(m_Stop.Token);
            }
            catch (OperationCanceledException) when (m_Stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex)
            {
                m_Log.LogWarning("season: looking for an ended season failed: {Error}: {Reason}", ex.GetType().Name, ex.Message);
            }
            await Periodic.RunAsync(TimeSpan.FromSeconds(m_Options.RolloverCheckS), m_Clock, m_Log,
                "season: looking for an ended season", CheckAsync, m_Stop.Token);
        }, CancellationToken.None);
        return Task.CompletedTask;
    }

    private async Task CheckAsync(CancellationToken ct) => await EndDueSeasonAsync(ct);

    /// <summary>Ends the latest ended season if no lobby has yet; what this call did, or null.</summary>
    public async Task<SeasonRollover?> EndDueSeasonAsync(CancellationToken ct = default)
    {
        var due = m_Calendar.SeasonAt(m_Clock.GetUtcNow()) - 1;
        if (due < 0) return null;
        if (await m_Store.GetLastRolledSeasonAsync(ct) is { } last && last >= due) return null;
        var rewards = new SeasonRewards(Math.Max(SeasonRewards.MedalPlaces, m_Options.RewardCoins.Count), m_Options.ResetTrophy, Describe);
        var done = await m_Store.RollSeasonAsync(due, m_Calendar.EndOf(due), rewards, ct);
        if (done is not null)
            m_Log.LogInformation("season: season {Season} ended: {Places} places rewarded, {Reset} trophy counts brought back to {ResetTrophy}",
                done.Season, done.Winners.Count, done.TrophiesReset, m_Options.ResetTrophy);
        return done;
    }

    /// <summary>The reward of one place: its coins and, for places 1 to 3, the medal's rank.</summary>
    private RewardGrant? Describe(int season, SeasonPlace place)
    {
        var coins = place.Place <= m_Options.RewardCoins.Count ? m_Options.RewardCoins[place.Place - 1] : 0;
        var medal = place.Place <= SeasonRewards.MedalPlaces;
        if (coins == 0 && !medal) return null;
        return new RewardGrant
        {
            Source = RewardSource,
            Title = "پایان فصل " + PersianNumber(season + 1),
            Text = $"شما در فصل {PersianNumber(season + 1)} با {PersianNumber(place.Trophy)} کاپ رتبه {PersianNumber(place.Place)} را به دست آوردید",
            Coins = coins,
            Rank = place.Place,
        };
    }

    /// <summary>A number in Persian digits, as the game's texts show numbers.</summary>
    internal static string PersianNumber(long value) =>
        string.Concat(value.ToString(CultureInfo.InvariantCulture).Select(c => c is >= '0' and <= '9' ? (char)('۰' + (c - '0')) : c));

    public override async Task StoppingAsync(CancellationToken cancellationToken)
    {
        await m_Stop.CancelAsync();
        if (m_Loop is not null) await m_Loop;
        m_Log.LogDebug("season: no longer watching the clock");
    }

    public void Dispose() => m_Stop.Dispose();
}
