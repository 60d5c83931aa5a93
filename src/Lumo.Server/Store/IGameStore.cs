using Lumo.Protocol;

namespace Lumo.Server.Store;

/// <summary>
/// Everything the server keeps between runs: accounts, finished matches, the registry of game
/// servers and a few server settings. Safe to use from many threads and from several server
/// processes sharing one database. Methods that look a row up by key return false / null when
/// the row does not exist; invalid arguments throw <see cref="ArgumentException"/> and change nothing.
/// </summary>
public partial interface IGameStore : IRewardGrants, IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres", for start-up logs.</summary>
    string Kind { get; }

    /// <summary>The schema version the database is at after start-up migration.</summary>
    int SchemaVersion { get; }

    // ----- accounts -----

    /// <summary>
    /// Creates an account with a fresh random user id and token. Only a hash of the token is
    /// kept, so the returned token is the one and only copy.
    /// </summary>
    Task<NewAccount> CreateAccountAsync(CancellationToken ct = default);

    Task<Account?> GetAccountAsync(string userId, CancellationToken ct = default);

    /// <summary>True when <paramref name="token"/> is the account's current token (constant-time comparison).</summary>
    Task<bool> VerifyTokenAsync(string userId, string token, CancellationToken ct = default);

    /// <summary>Replaces the account's token with a new one (account recovery); null for an unknown user.</summary>
    Task<string?> IssueNewTokenAsync(string userId, CancellationToken ct = default);

    /// <summary>Notes a successful login: time, app version and market.</summary>
    Task<bool> RecordLoginAsync(string userId, int appVersion, string market, CancellationToken ct = default);

    Task<bool> SetBannedAsync(string userId, bool banned, CancellationToken ct = default);

    /// <summary>
    /// Sets the public name. Non-empty names are unique as <see cref="NameKey"/> compares them: false
    /// when another account holds the name or the user is unknown. A non-empty name with nothing
    /// visible in it is refused with <see cref="ArgumentException"/>.
    /// </summary>
    Task<bool> SetNameAsync(string userId, string name, CancellationToken ct = default);

    /// <summary>The account holding this name (compared as <see cref="NameKey"/> does), if any.</summary>
    Task<Account?> FindAccountByNameAsync(string name, CancellationToken ct = default);

    Task<bool> SetAvatarAsync(string userId, int avatarIndex, CancellationToken ct = default);

    Task<bool> SetChatPacksAsync(string userId, IReadOnlyList<int> chatPacks, CancellationToken ct = default);

    /// <summary>
    /// Stores the password hash (already hashed by the caller; null removes the password).
    /// </summary>
    Task<bool> SetPasswordHashAsync(string userId, string? passwordHash, CancellationToken ct = default);

    /// <summary>The stored password hash, or null when the account has none or is unknown.</summary>
    Task<string?> GetPasswordHashAsync(string userId, CancellationToken ct = default);

    /// <summary>
    /// Extends a boost by <paramref name="duration"/>: from its current end when it is still
    /// running, else from now. Returns the new end, or null for an unknown user.
    /// </summary>
    Task<DateTimeOffset?> ExtendBoostAsync(string userId, BoostType boost, TimeSpan duration, CancellationToken ct = default);

    Task<bool> AddMedalsAsync(string userId, int gold, int silver, int bronze, CancellationToken ct = default);

    // ----- uploaded state -----

    /// <summary>Replaces the player's uploaded state; false for an unknown user.</summary>
    Task<bool> SavePlayerStateAsync(string userId, PlayerStateUpload upload, CancellationToken ct = default);

    Task<PlayerStateUpload?> GetPlayerStateAsync(string userId, CancellationToken ct = default);

    // ----- matches -----

    /// <summary>
    /// Records a finished match and applies every human player's trophy and win/loss/draw
    /// change in one transaction. A match key is recorded once: a second attempt changes
    /// nothing and returns false. Trophies never drop below zero.
    /// </summary>
    Task<bool> RecordMatchAsync(MatchRecord match, CancellationToken ct = default);

    Task<MatchRecord?> GetMatchAsync(string matchKey, CancellationToken ct = default);

    // ----- game-server registry -----

    /// <summary>Adds or refreshes a game server; its heartbeat is now and its match count zero.</summary>
    Task RegisterGameServerAsync(string address, int capacity, CancellationToken ct = default);

    /// <summary>Refreshes the heartbeat and the number of running matches; false when not registered.</summary>
    Task<bool> HeartbeatGameServerAsync(string address, int activeMatches, CancellationToken ct = default);

    /// <summary>Game servers whose last heartbeat is at most <paramref name="maxAge"/> old, least loaded first.</summary>
    Task<IReadOnlyList<GameServerInfo>> ListLiveGameServersAsync(TimeSpan maxAge, CancellationToken ct = default);

    /// <summary>
    /// Picks the least-loaded live game server for a new match and counts the match against it at
    /// once, so a burst of matches between two heartbeats still spreads out. Null when none is live.
    /// </summary>
    Task<GameServerInfo?> PickGameServerAsync(TimeSpan maxAge, CancellationToken ct = default);

    Task<bool> UnregisterGameServerAsync(string address, CancellationToken ct = default);

    // ----- leaderboards, seasons and rewards -----

    /// <summary>The first <paramref name="count"/> players by trophies (ties by user id); banned accounts are left out.</summary>
    Task<IReadOnlyList<LeaderboardRow>> GetSeasonLeaderboardAsync(int count, CancellationToken ct = default);

    /// <summary>The first <paramref name="count"/> players with a medal, by gold, then silver, then bronze (ties by user id).</summary>
    Task<IReadOnlyList<LeaderboardRow>> GetMedalLeaderboardAsync(int count, CancellationToken ct = default);

    /// <summary>The latest season whose end has been applied; null before the first.</summary>
    Task<int?> GetLastRolledSeasonAsync(CancellationToken ct = default);

    /// <summary>The top three of the latest ended season as they stood at its end.</summary>
    Task<IReadOnlyList<SeasonPlace>> GetLastSeasonTopAsync(CancellationToken ct = default);

    /// <summary>
    /// Applies the end of <paramref name="season"/> exactly once, also with several servers on one
    /// database: medals, pending rewards by place, the top three kept, trophies above the reset
    /// threshold brought back to it. Null when that season or a later one has ended already.
    /// </summary>
    Task<SeasonRollover?> RollSeasonAsync(int season, DateTimeOffset endedAt, SeasonRewards rewards, CancellationToken ct = default);

    /// <summary>The player's rewards, oldest first: the pending ones, or with <paramref name="includeConsumed"/> all.</summary>
    Task<IReadOnlyList<StoredReward>> ListRewardsAsync(string userId, bool includeConsumed = false, CancellationToken ct = default);

    /// <summary>
    /// Consumes the player's own pending reward once (applying its boost); false for another player's
    /// reward, an unknown id or a reward consumed already.
    /// </summary>
    Task<bool> ConsumeRewardAsync(string userId, string rewardId, CancellationToken ct = default);

    // ----- server settings / state -----

    Task<string?> GetSettingAsync(string key, CancellationToken ct = default);

    Task SetSettingAsync(string key, string value, CancellationToken ct = default);

    Task<bool> DeleteSettingAsync(string key, CancellationToken ct = default);
}
