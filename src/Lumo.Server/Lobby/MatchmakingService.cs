/*
 * Turns join and leave commands into changes of the Matchmaker's queues, and full or overdue
 * queues into placed matches. A join that fills a queue and the background bot loop both end in
 * PlaceAsync, which builds the setup, hands it to the placement and then either tells the players
 * or puts them back. Placements run apart from the command that caused them and are held in a set
 * of pending tasks until they end. StartAsync must run before bots are seated, and StoppingAsync
 * belongs before Dispose because it still uses the stop token source.
 */
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Json;
using Lumo.Protocol;
using Lumo.Protocol.SocketIo;
using Lumo.Server.Game;
using Lumo.Server.Store;
using Microsoft.Extensions.Options;

namespace Lumo.Server.Lobby;

/// <summary>Profiles for the bots that take the empty seats of a match.</summary>
public delegate IReadOnlyList<PlayerProfile> BotProfileSource(string gameClass, OnlineGameMode mode, int count, IReadOnlyList<PlayerProfile> humans);

/// <summary>
/// "joinOrCreateRoom" and "leaveRoom": keeps the queues, tells waiting players how far their queue
/// is ("onMathMakeProgress"), fills seats with bots after the configured wait, places each match on
/// a game server and tells its players ("onGameFound").
/// </summary>
public sealed class MatchmakingService : LifecycleService, IDisposable
{
    public const string ProgressEvent = "onMathMakeProgress";
    public const string GameFoundEvent = "onGameFound";

    /// <summary>
    /// Requeued players keep their old waiting time, so without this pause the bot loop would take
    /// them again on its next round, at most about 250 ms later.
    /// </summary>
    private static readonly TimeSpan s_PlacementBackoff = TimeSpan.FromSeconds(2);

    private readonly Matchmaker m_Matchmaker;
    private readonly IGameStore m_Store;
    private readonly OnlineConfigTables m_Tables;
    private readonly MatchSettings m_Match;
    private readonly IOptionsMonitor<BotOptions> m_BotOptions;
    private readonly SharedMaintenance m_Maintenance;
    private readonly ILogger m_Log;
    private readonly IMatchPlacement m_Placement;
    private readonly BotProfileSource? m_Bots;
    private readonly TimeProvider m_Clock;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly object m_PendingLock = new();
    private readonly HashSet<Task> m_Pending = new();
    /// <summary>
    /// Holds its keys weakly: a bucket goes away with its session, so a disconnect needs no cleanup
    /// here.
    /// </summary>
    private readonly ConditionalWeakTable<LobbySession, Transport.TokenBucket> m_Rates = new();
    private Task? m_Loop;
    /// <summary>
    /// Only the bot loop heeds this time; a join that fills a queue is placed at once even while it
    /// lies ahead.
    /// </summary>
    private DateTimeOffset m_PlacementBlockedUntil;

    /// <param name="botOptions">Read as the bots are seated: <c>Bots</c> follows edits of the settings.</param>
    public MatchmakingService(Matchmaker matchmaker, IGameStore store, OnlineConfigTables tables, MatchSettings match,
        IOptionsMonitor<BotOptions> botOptions, SharedMaintenance maintenance, IMatchPlacement placement, BotProfileSource? bots,
        TimeProvider clock, ILogger<MatchmakingService>? log = null)
    {
        m_Matchmaker = matchmaker;
        m_Store = store;
        m_Tables = tables;
        m_Match = match;
        m_BotOptions = botOptions;
        m_Maintenance = maintenance;
        m_Log = log ?? (ILogger)Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        m_Placement = placement;
        m_Bots = bots;
        m_Clock = clock;
    }

    public Matchmaker Matchmaker => m_Matchmaker;

    /// <summary>Starts the loop that seats bots in queues that waited long enough.</summary>
    public override Task StartAsync(CancellationToken cancellationToken)
    {
        // A second start keeps the running loop. The loop ends through m_Stop and not through the
        // start token, which covers only the start itself.
        m_Loop ??= Task.Run(() => BotLoopAsync(m_Stop.Token), CancellationToken.None);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The session must be logged in, or Join throws. The rate token is spent before the payload is
    /// read, so malformed requests count against the rate too, while a refusal for maintenance
    /// costs nothing.
    /// </summary>
    public async ValueTask<object?> JoinOrCreateRoomAsync(LobbySession session, JsonElement? payload, CancellationToken ct)
    {
        if (m_Maintenance.InMaintenance) return LobbyReply.Fail(LobbyReply.Maintenance);
        if (!TakeRate(session)) return LobbyReply.Fail(LobbyReply.TooManyRequests);
        if (!TryReadRequest(payload, out var gameClass, out var mode)) return LobbyReply.Fail(LobbyReply.BadRequest);

        var result = m_Matchmaker.Join(session, gameClass, mode, m_Clock.GetUtcNow());
        m_Log.LogInformation("lobby: {UserId} waits for {Mode} {GameClass}", session.UserId, mode, gameClass);
        await NotifyAsync(result.Changed);
        // Not awaited: the Ok reply means only that the player was queued, and the outcome of the
        // placement arrives later as an event.
        if (result.Full is { } full) Track(PlaceAsync(full));
        return LobbyReply.Ok();
    }

    /// <summary>
    /// Works during maintenance as well, and answers Ok even when the player was in no queue; only
    /// a real departure sends notices.
    /// </summary>
    public async ValueTask<object?> LeaveRoomAsync(LobbySession session, JsonElement? payload, CancellationToken ct)
    {
        if (!TakeRate(session)) return LobbyReply.Fail(LobbyReply.TooManyRequests);
        if (m_Matchmaker.Leave(session.UserId!) is { } snapshot) await NotifyAsync([snapshot]);
        return LobbyReply.Ok();
    }

    /// <summary>
    /// Every move in or out of a queue tells everyone waiting there; a connection moving faster than
    /// the match commands' rate is refused, so it cannot flood the others with notices.
    /// </summary>
    private bool TakeRate(LobbySession session) =>
        m_Rates.GetValue(session, _ => new Transport.TokenBucket(m_Match.CommandsPerSecond, m_Match.CommandBurst, m_Clock)).TryTake();

    /// <summary>A closed connection stops waiting (unless the same player queued on another one).</summary>
    public void OnDisconnected(LobbySession session)
    {
        if (session.UserId is { } userId && m_Matchmaker.Leave(userId, session) is { } snapshot)
            Track(NotifyAsync([snapshot]).AsTask());
    }

    /// <summary>Reads "class" (a configured duel class) and "gameMode" (0 duel, 1 group).</summary>
    private bool TryReadRequest(JsonElement? payload, out string gameClass, out OnlineGameMode mode)
    {
        gameClass = "";
        mode = OnlineGameMode.Normal;
        if (payload is not { ValueKind: JsonValueKind.Object } obj || !WireText.IsWellFormed(obj)) return false;
        if (!obj.TryGetProperty("class", out var c) || !WireText.TryGetString(c, out var named)) return false;
        gameClass = named;
        if (!m_Tables.Classes.ContainsKey(gameClass)) return false;
        if (!obj.TryGetProperty("gameMode", out var m)) return false;
        int value;
        // Text may be a member's name in its exact case or digits, since Enum.TryParse takes both.
        // It also accepts digits that match no member, hence the IsDefined check on the parsed
        // value; the check further down does the same for JSON numbers.
        if (m.ValueKind == JsonValueKind.Number && m.TryGetInt32(out var n)) value = n;
        else if (WireText.TryGetString(m, out var modeName) && Enum.TryParse<OnlineGameMode>(modeName, out var parsed)
                 && Enum.IsDefined(parsed)) value = (int)parsed;
        else return false;
        if (!Enum.IsDefined((OnlineGameMode)value)) return false;
        mode = (OnlineGameMode)value;
        return true;
    }

    private async Task BotLoopAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            var botOptions = m_BotOptions.CurrentValue;
            var wait = TimeSpan.FromSeconds(botOptions.WaitS);
            // Polls at a quarter of the wait, held between 20 and 250 ms: a wait of 0.4 s gives
            // 100 ms, 10 s gives 250 ms and 0 gives 20 ms. Players are thus seated about one
            // interval late at worst.
            var interval = TimeSpan.FromMilliseconds(Math.Clamp(wait.TotalMilliseconds / 4, 20, 250));
            try
            {
                await Task.Delay(interval, m_Clock, ct);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            var now = m_Clock.GetUtcNow();
            // Checked before TakeOverdue, because that call already removes players from their
            // queue. The loop keeps polling while bots are disabled, so switching them on takes
            // effect without a restart.
            if (!botOptions.Enabled || m_Bots is null || now < m_PlacementBlockedUntil) continue;
            foreach (var gathering in m_Matchmaker.TakeOverdue(now, wait))
                Track(PlaceAsync(gathering));
        }
    }

    /// <summary>Builds the match, hands it to a game server and tells its players; puts them back on failure.</summary>
    private async Task PlaceAsync(Gathering gathering)
    {
        var ct = m_Stop.Token;
        MatchSetup? setup = null;
        string? address = null;
        try
        {
            setup = await BuildSetupAsync(gathering, ct);
            if (setup is not null) address = await m_Placement.PlaceAsync(setup, ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // On shutdown the players are neither requeued nor notified. A cancellation from
            // elsewhere, such as an HTTP timeout, fails the filter and is handled as a failed
            // placement below.
            return;
        }
        catch (Exception ex)
        {
            m_Log.LogError("lobby: placing a {Mode} match failed: {Error}: {Reason}", gathering.Queue.Mode, ex.GetType().Name, ex.Message);
        }

        if (setup is null || address is null)
        {
            // Set before Requeue, so the loop cannot see the overdue players back in the queue
            // without the pause in force.
            m_PlacementBlockedUntil = m_Clock.GetUtcNow() + s_PlacementBackoff;
            m_Log.LogError("lobby: no game server took a {Mode} match; {Players} player(s) wait again", gathering.Queue.Mode, gathering.Players.Count);
            if (m_Matchmaker.Requeue(gathering) is { } snapshot) await NotifyAsync([snapshot]);
            return;
        }

        m_Log.LogInformation("lobby: match {Key} ({Mode} {GameClass}, {Bots} bot(s)) on {Address}", setup.Key, gathering.Queue.Mode, setup.Game.gameClass, gathering.BotSeats, address);
        var found = new Models.GameFoundRes { key = setup.Key, game = setup.Game };
        // Sent only after the game server took the match, so no player is given a key that the
        // server does not know yet.
        foreach (var player in gathering.Players)
            await SafeEmitAsync(player.Session, GameFoundEvent, found);
    }

    private async Task<MatchSetup?> BuildSetupAsync(Gathering gathering, CancellationToken ct)
    {
        var now = m_Clock.GetUtcNow();
        var humans = new List<PlayerProfile>();
        foreach (var player in gathering.Players)
        {
            var account = await m_Store.GetAccountAsync(player.UserId, ct);
            // Null counts as a failed placement for the caller: one missing account sends the
            // whole gathering back to the queue.
            if (account is null) return null;
            humans.Add(AccountProfiles.ToPublic(account, now));
        }
        var bots = gathering.BotSeats == 0
            ? Array.Empty<PlayerProfile>()
            : m_Bots?.Invoke(gathering.GameClass, gathering.Queue.Mode, gathering.BotSeats, humans) ?? Array.Empty<PlayerProfile>();
        // The bots must fill the seats exactly. Three players in a four-seat queue need one bot;
        // with no bot source the list is empty, 0 differs from 1, and no match is built.
        if (bots.Count != gathering.BotSeats) return null;

        // Humans come first, in queue order, so ids[0] is the player who waited longest. ids[1]
        // exists because a queue has at least two seats and all are filled by now.
        var seated = humans.Concat(bots).ToList();
        var ids = seated.Select(p => p.user_id).ToArray();
        var setup = new MatchSetup
        {
            Key = NewKey(),
            Config = m_Tables.ToOnlineGameConfig(),
            Game = new Models.GameMetaData
            {
                gameClass = gathering.GameClass,
                mode = gathering.Queue.Mode,
                fisrtPlayerId = ids[0],
                secondPlayerId = ids[1],
                playerIds = ids,
            },
        };
        foreach (var profile in seated) setup.Profiles[profile.user_id] = profile;
        foreach (var bot in bots) setup.BotIds.Add(bot.user_id);
        return setup;
    }

    /// <summary>A fresh match key: 128 random bits.</summary>
    internal static string NewKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// Works on copies taken under the Matchmaker's lock, so slow sends do not block the queues.
    /// Two players waiting for a group game are each told 2 of 4; an emptied queue has nobody to
    /// tell.
    /// </summary>
    private async ValueTask NotifyAsync(IEnumerable<QueueSnapshot> snapshots)
    {
        foreach (var snapshot in snapshots)
        {
            var progress = new Models.MathMakeProgress { current = snapshot.Waiting.Count, total = snapshot.Queue.Seats };
            foreach (var player in snapshot.Waiting)
                await SafeEmitAsync(player.Session, ProgressEvent, progress);
        }
    }

    private async ValueTask SafeEmitAsync(LobbySession session, string evt, object payload)
    {
        if (!session.Client.IsConnected) return;
        // A connection can still close after the check above. Swallowing the error lets the
        // callers' loops go on to the remaining players.
        try
        {
            await session.Client.EmitAsync(evt, payload);
        }
        catch (Exception ex)
        {
            m_Log.LogWarning("lobby: could not send {Event} to {Connection}: {Error}", evt, session.Client.ConnectionId, ex.GetType().Name);
        }
    }

    private void Track(Task task)
    {
        // Added before the continuation is attached; otherwise a task that had already finished
        // could be removed first and then stay in the set for good.
        lock (m_PendingLock) m_Pending.Add(task);
        task.ContinueWith(t =>
        {
            lock (m_PendingLock) m_Pending.Remove(t);
        }, TaskScheduler.Default);
    }

    /// <summary>A stopping server takes no new matches: the bot seating ends and the placements under way finish.</summary>
    public override async Task StoppingAsync(CancellationToken cancellationToken)
    {
        if (m_Stop.IsCancellationRequested) return;
        await m_Stop.CancelAsync();
        // The loop must end before the pending set is copied, since it may still add placements
        // until then.
        if (m_Loop is not null) await m_Loop;
        Task[] pending;
        lock (m_PendingLock) pending = m_Pending.ToArray();
        try { await Task.WhenAll(pending); } catch { /* already logged */ }
        m_Log.LogDebug("lobby: matchmaking stopped");
    }

    /// <summary>
    /// Reading m_Stop.Token throws once the source is disposed, and PlaceAsync begins with that
    /// read, so no join may start a placement after this.
    /// </summary>
    public void Dispose() => m_Stop.Dispose();
}
