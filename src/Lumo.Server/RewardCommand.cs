/*
 * Carries out one operator command against the game store and returns the process exit code.
 * RunAsync drives it: TryParse splits the words into reward options and server settings, and
 * TryBuildGrant turns the options into a grant when the verb asks for one. These checks come
 * before the store is opened, so a command refused with exit code 2 has touched no database.
 * Results go to the output writer through Describe, problems to the error writer.
 */
using System.Collections;
using System.Globalization;
using Lumo.Server.Lobby;
using Lumo.Server.Store;

namespace Lumo.Server;

/// <summary>
/// The operator's "reward" command: "reward grant --user ID [--coins N] [--avatar ID] [--boost SKU]
/// [--title TEXT] [--text TEXT]" adds a pending reward that the player sees at the next login;
/// "reward list --user ID" prints the player's rewards, pending and consumed. Further arguments are
/// settings (--data-dir DIR; LUMO_DB names a PostgreSQL database). Exit codes: 0 done, 1 the
/// database cannot be reached or has no such player, 2 the command is not usable.
/// </summary>
public static class RewardCommand
{
    public const string Usage =
        "usage: Lumo.Server reward grant --user ID [--coins N] [--avatar ID] [--boost SKU] [--title TEXT] [--text TEXT] [--data-dir DIR]\n" +
        "       Lumo.Server reward list --user ID [--data-dir DIR]   (LUMO_DB names a PostgreSQL database)";

    public const string OperatorSource = "operator";

    /// <summary>
    /// Matched exactly, case included. A word missing from this list is passed on as a server
    /// setting, so a new option must be added here as well as read in TryBuildGrant.
    /// </summary>
    private static readonly string[] s_OwnOptions = ["--user", "--coins", "--avatar", "--boost", "--title", "--text"];

    /// <param name="args">The words after "reward".</param>
    /// <param name="environment">The variables to read settings from; null = the process environment.</param>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, IDictionary? environment = null)
    {
        if (args is not [("grant" or "list") and var verb, .. var rest]) return Refuse(error, "say grant or list");
        if (!TryParse(rest, out var options, out var settings, out var problem)) return Refuse(error, problem);
        if (!options.TryGetValue("--user", out var userId) || userId.Length == 0)
            return Refuse(error, "--user ID is needed");

        // Stays null for "list"; the null check after the account lookup picks the verb's branch
        // by it.
        RewardGrant? grant = null;
        if (verb == "grant")
        {
            if (!TryBuildGrant(options, out grant, out problem)) return Refuse(error, problem);
        }
        else if (options.Keys.Any(k => k != "--user"))
        {
            return Refuse(error, "list takes --user only");
        }

        try
        {
            // Read inside the try because settings that do not convert throw
            // InvalidOperationException, which IsStartFailure accepts: the command then ends with
            // 1 and a message instead of a crash.
            var root = ServerConfiguration.ReadRoot(ServerConfiguration.Build(settings, environment: environment));
            await using var store = await GameStoreFactory.CreateAsync(new GameStoreSettings { Db = root.Db, DataDirectory = root.ResolvedDataDir });
            // Without this lookup, "list" could not tell an unknown player from one who simply has
            // no rewards.
            if (await store.GetAccountAsync(userId) is null)
            {
                error.WriteLine($"reward: no player {userId} on this {store.Kind} database");
                return 1;
            }
            if (grant is not null)
            {
                var made = await store.GrantRewardAsync(userId, grant);
                // The lookup above and the grant are separate calls, so a null here still has to
                // be reported as a missing player.
                if (made is null)
                {
                    error.WriteLine($"reward: no player {userId} on this {store.Kind} database");
                    return 1;
                }
                output.WriteLine($"granted {Describe(made)}");
                return 0;
            }
            var rewards = await store.ListRewardsAsync(userId, includeConsumed: true);
            foreach (var reward in rewards) output.WriteLine(Describe(reward));
            output.WriteLine($"{rewards.Count(r => !r.Consumed)} pending, {rewards.Count(r => r.Consumed)} consumed");
            return 0;
        }
        catch (Exception ex) when (ServerHost.IsStartFailure(ex))
        {
            error.WriteLine($"reward: cannot reach the database: {ex.GetType().Name}: {ex.Message}");
            return 1;
        }
    }

    private static int Refuse(TextWriter error, string problem)
    {
        error.WriteLine($"reward: {problem}");
        error.WriteLine(Usage);
        return 2;
    }

    /// <summary>Splits the command's own options ("--name value", each once) from the settings that follow or surround them.</summary>
    private static bool TryParse(string[] args, out Dictionary<string, string> options, out string[] settings, out string problem)
    {
        options = new Dictionary<string, string>(StringComparer.Ordinal);
        var rest = new List<string>();
        problem = "";
        for (var i = 0; i < args.Length; i++)
        {
            // The words "--user 7 --data-dir d" end up as the option --user = 7 and the settings
            // "--data-dir", "d", in their given order.
            if (!s_OwnOptions.Contains(args[i]))
            {
                rest.Add(args[i]);
                continue;
            }
            // The next word is taken as the value whatever it looks like, which is what lets
            // "--coins -5" through.
            if (i + 1 >= args.Length)
            {
                problem = $"{args[i]} needs a value";
                settings = [];
                return false;
            }
            if (!options.TryAdd(args[i], args[i + 1]))
            {
                problem = $"{args[i]} is given twice";
                settings = [];
                return false;
            }
            // Steps over the value just stored; otherwise the next round would take it for a
            // setting.
            i++;
        }
        settings = rest.ToArray();
        return true;
    }

    private static bool TryBuildGrant(Dictionary<string, string> options, out RewardGrant? grant, out string problem)
    {
        grant = null;
        problem = "";
        int coins = 0;
        int? avatar = null;
        Lumo.Protocol.BoostType? boost = null;
        int? hours = null;
        // A sign is allowed, so "-50" passes, while "1,000", "5.0" and numbers beyond the int
        // range are refused. Without --coins the parse is skipped and coins stays 0.
        if (options.TryGetValue("--coins", out var coinText)
            && !int.TryParse(coinText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out coins))
        {
            problem = $"--coins '{coinText}' is not a whole number";
            return false;
        }
        if (options.TryGetValue("--avatar", out var avatarText))
        {
            // NumberStyles.None takes digits only, so "-1" and "+1" fail here and the index cannot
            // be negative.
            if (!int.TryParse(avatarText, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            {
                problem = $"--avatar '{avatarText}' is not an avatar index (0 or more)";
                return false;
            }
            avatar = index;
        }
        if (options.TryGetValue("--boost", out var sku))
        {
            if (!BoostSkus.TryGet(sku, out var kind, out var duration))
            {
                problem = $"--boost '{sku}' is not one of {string.Join(", ", BoostSkus.Names)}";
                return false;
            }
            (boost, hours) = (kind, (int)duration.TotalHours);
        }
        // Zero coins count as nothing: "--coins 0" or a title alone is refused, but "--coins 0
        // --avatar 3" passes.
        if (coins == 0 && avatar is null && boost is null)
        {
            problem = "a reward grants --coins (not 0), --avatar or --boost";
            return false;
        }
        grant = new RewardGrant
        {
            Source = OperatorSource,
            Title = options.GetValueOrDefault("--title"),
            Text = options.GetValueOrDefault("--text") ?? "",
            Coins = coins,
            AvatarIndex = avatar,
            BoostType = boost,
            BoostHours = hours,
        };
        return true;
    }

    /// <summary>
    /// Gives one line for both verbs, with absent parts left out: 50 coins and avatar 3 read "50
    /// coins, avatar 3".
    /// </summary>
    private static string Describe(StoredReward reward)
    {
        var g = reward.Grant;
        var parts = new List<string>();
        if (g.Coins != 0) parts.Add($"{g.Coins} coins");
        if (g.AvatarIndex is { } avatar) parts.Add($"avatar {avatar}");
        if (g.BoostType is { } kind) parts.Add($"{kind.ToString().ToLowerInvariant()} boost {g.BoostHours} h");
        // TryBuildGrant sets neither rank nor offer; they are printed for stored rewards that
        // carry them.
        if (g.Rank is { } rank) parts.Add($"rank {rank}");
        if (g.OfferId is { } offer) parts.Add($"offer {offer}");
        var state = reward.ConsumedAt is { } at ? $"consumed {at:u}" : "pending";
        return $"{reward.RewardId} to {reward.UserId}: {string.Join(", ", parts)} ({g.Source}, made {reward.CreatedAt:u}, {state})";
    }
}
