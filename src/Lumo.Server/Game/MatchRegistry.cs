using System.Collections.Concurrent;
using System.Threading.Channels;
using Lumo.Protocol;
using Lumo.Server.Bots;

namespace Lumo.Server.Game;

/// <summary>Where finished matches go to be recorded (trophies, wins, losses, draws).</summary>
public interface IMatchResultRecorder
{
    Task RecordAsync(MatchResult result);
}

/// <summary>
/// The matches a game server hosts, by key. The lobby creates them (in process, or through the shared
/// store when it runs apart); players join them by key; the host's <see cref="MatchClockService"/>
/// (or a test, by calling <see cref="Tick"/>) runs their clocks and their bots. Ended matches stay a while so that late joins
/// are told the game is over, then go.
/// </summary>
public sealed class MatchRegistry : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, Hosted> m_Matches = new(StringComparer.Ordinal);
    private readonly PuzzleCatalog m_Catalog;
    private readonly MatchSettings m_Settings;
    private readonly IMatchClock m_Clock;
    private readonly IMatchResultRecorder? m_Recorder;
    private readonly Random m_Random;
    private readonly object m_RandomLock = new();
    private readonly Channel<MatchResult> m_ToRecord = Channel.CreateUnbounded<MatchResult>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task m_RecordLoop;
    private readonly ILoggerFactory m_Loggers;
    private readonly ILogger m_Log;

    /// <summary>Every finished match with a result, after it was handed to the recorder.</summary>
    public event Action<MatchResult>? MatchEnded;

    public MatchRegistry(PuzzleCatalog catalog, MatchSettings settings, IMatchClock? clock = null,
        IMatchResultRecorder? recorder = null, int? seed = null, ILoggerFactory? loggers = null)
    {
        m_Loggers = loggers ?? Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;
        m_Log = m_Loggers.CreateLogger<MatchRegistry>();
        m_Catalog = catalog;
        m_Settings = settings;
        m_Clock = clock ?? SystemMatchClock.Instance;
        m_Recorder = recorder;
        m_Random = seed is { } s ? new Random(s) : new Random();
        m_RecordLoop = recorder is null ? Task.CompletedTask : Task.Run(() => RecordLoopAsync(recorder));
    }

    public int Count => m_Matches.Count;

    /// <summary>The clock the matches run by.</summary>
    public IMatchClock Clock => m_Clock;

    public MatchSettings Settings => m_Settings;

    public Match? Find(string key) => m_Matches.TryGetValue(key, out var hosted) ? hosted.Match : null;

    /// <summary>The bots playing a match (empty when none).</summary>
    public IReadOnlyList<BotPlayer> BotsOf(string key) =>
        m_Matches.TryGetValue(key, out var hosted) ? hosted.Bots : Array.Empty<BotPlayer>();

    /// <summary>Hosts a match made by the lobby; the seats of <paramref name="game"/> are the only players it admits.</summary>
    public Match CreateMatch(string key, Models.GameMetaData game, OnlineGameConfig config,
        IReadOnlyDictionary<string, PlayerProfile>? profiles = null, IEnumerable<string>? botIds = null)
    {
        var setup = new MatchSetup
        {
            Key = key,
            Game = game,
            Config = config,
            Profiles = profiles?.ToDictionary(StringComparer.Ordinal) ?? new(StringComparer.Ordinal),
            BotIds = botIds?.ToHashSet(StringComparer.Ordinal) ?? new(StringComparer.Ordinal),
        };
        return CreateMatch(setup);
    }

    /// <summary>
    /// Hosts a match. A key already hosted, or a setup that cannot be played, is refused with an
    /// <see cref="ArgumentException"/> and changes nothing.
    /// </summary>
    public Match CreateMatch(MatchSetup setup)
    {
        if (setup.Problem() is { } problem)
            throw new ArgumentException($"Match {setup.Key}: {problem}.", nameof(setup));
        if (m_Matches.ContainsKey(setup.Key))
            throw new ArgumentException($"Match {setup.Key} is already hosted.", nameof(setup));

        Models.OnlineLevelData level;
        int botSeed;
        lock (m_RandomLock)
        {
            level = setup.Game.mode == OnlineGameMode.FourUser
                ? m_Catalog.PickGroup(m_Settings.GroupLetterSets, m_Settings.GroupLetterCount, m_Random)
                : m_Catalog.PickDuel(setup.Game.gameClass, setup.Config.gameClasses.GetValueOrDefault(setup.Game.gameClass)?.letterCount ?? 0, m_Random);
            botSeed = m_Random.Next();
        }
        var match = new Match(setup, level, m_Settings, m_Clock, m_Loggers.CreateLogger<Match>());
        var pace = m_Settings.PaceFor(setup.Game.mode == OnlineGameMode.FourUser ? "Group" : setup.Game.gameClass);
        var bots = match.SeatUserIds.Where(setup.BotIds.Contains)
            .Select((id, i) => new BotPlayer(match, id, pace, m_Clock, new Random(botSeed + i), m_Loggers.CreateLogger<BotPlayer>())).ToArray();
        var hosted = new Hosted(match, bots);
        if (!m_Matches.TryAdd(setup.Key, hosted))
            throw new ArgumentException($"Match {setup.Key} is already hosted.", nameof(setup));
        match.Ended += OnEnded;
        foreach (var bot in bots)
            bot.JoinMatch();
        m_Log.LogInformation("[Match] {Key} created: {Mode} {GameClass}, {Words} words, {Bots} bots",
            setup.Key, setup.Game.mode, setup.Game.gameClass, level.words.Length, bots.Length);
        return match;
    }

    /// <summary>Runs the clocks: starts and ends matches, lets bots play, forgets matches ended long enough ago.</summary>
    public void Tick()
    {
        var now = m_Clock.NowMs;
        var retentionMs = (long)(m_Settings.EndedRetentionS * 1000);
        foreach (var (key, hosted) in m_Matches)
        {
            try
            {
                hosted.Match.Tick();
                foreach (var bot in hosted.Bots)
                    bot.Tick();
                if (hosted.Match.Phase == MatchPhase.Ended && now - hosted.Match.EndedAtMs >= retentionMs)
                    m_Matches.TryRemove(key, out _);
            }
            catch (Exception ex)
            {
                m_Log.LogError(ex, "[Match] {Key}: tick failed", key);
            }
        }
    }

    /// <summary>Takes no more results and waits until those of the matches that have ended are recorded.</summary>
    public async ValueTask DisposeAsync()
    {
        // Results of matches that have ended are written before the store goes away.
        m_ToRecord.Writer.TryComplete();
        await m_RecordLoop;
    }

    private void OnEnded(Match match, MatchResult result)
    {
        if (m_Recorder is not null)
        {
            m_ToRecord.Writer.TryWrite(result);
        }
        try
        {
            MatchEnded?.Invoke(result);
        }
        catch (Exception ex)
        {
            m_Log.LogError("[Match] {Key}: a result listener failed: {Reason}", result.Key, ex.Message);
        }
    }

    /// <summary>
    /// Records finished matches one after another, away from the threads that run matches and
    /// connections: a store whose writes block (SQLite) then holds one thread, not one per match
    /// ending at the same moment.
    /// </summary>
    private async Task RecordLoopAsync(IMatchResultRecorder recorder)
    {
        await foreach (var result in m_ToRecord.Reader.ReadAllAsync())
            await RecordAsync(recorder, result);
    }

    /// <summary>
    /// Hands a result to the recorder, trying again a few times when the store is briefly away: a
    /// result is recorded once under its key, so a retry after a lost answer adds nothing twice.
    /// </summary>
    private async Task RecordAsync(IMatchResultRecorder recorder, MatchResult result)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await recorder.RecordAsync(result);
                return;
            }
            catch (Exception ex) when (attempt < RecordAttempts)
            {
                m_Log.LogWarning("[Match] {Key}: recording the result failed ({Error}: {Reason}); trying again", result.Key, ex.GetType().Name, ex.Message);
                await Task.Delay(TimeSpan.FromMilliseconds(500 * attempt));
            }
            catch (Exception ex)
            {
                m_Log.LogError("[Match] {Key}: recording the result failed {Attempts} times, last: {Error}: {Reason}", result.Key, RecordAttempts, ex.GetType().Name, ex.Message);
                return;
            }
        }
    }

    private const int RecordAttempts = 4;

    private sealed record Hosted(Match Match, BotPlayer[] Bots);
}
