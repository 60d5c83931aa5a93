using Lumo.Server;
using Lumo.Server.Lobby;
using Lumo.Server.Store;

// "maintenance on|off|status [settings...]": the operator's switch shared by every lobby on the database.
if (args is ["maintenance", "on" or "off" or "status", ..])
    return await MaintenanceCommandAsync(args[1], args[2..]);
if (args is ["maintenance", ..])
{
    Console.Error.WriteLine("usage: Lumo.Server maintenance on|off|status [--data-dir DIR] (LUMO_DB names a PostgreSQL database)");
    return 2;
}

// "reward grant|list --user ID ...": pending rewards the operator hands out, and a player's list.
if (args is ["reward", .. var rewardArgs])
    return await RewardCommand.RunAsync(rewardArgs, Console.Out, Console.Error);

// appsettings.json is watched: the maintenance switch and a few more settings follow edits live.
var configuration = ServerConfiguration.Build(args, watchFile: true);
try
{
    await using var host = await ServerHost.CreateAsync(configuration);
    await host.RunAsync();
    return 0;
}
catch (InvalidSettingsException)
{
    return 2; // each problem is logged already
}
catch (Exception ex) when (ServerHost.IsStartFailure(ex))
{
    return 1; // logged already
}

static async Task<int> MaintenanceCommandAsync(string state, string[] rest)
{
    bool? on = state == "status" ? null : state == "on";
    var configuration = ServerConfiguration.Build(rest);
    using var loggers = ServerLogging.CreateFactory(configuration);
    var log = loggers.CreateLogger("Lumo.Server.Maintenance");
    try
    {
        var settings = ServerConfiguration.ReadRoot(configuration);
        await using var store = await GameStoreFactory.CreateAsync(new GameStoreSettings { Db = settings.Db, DataDirectory = settings.ResolvedDataDir });
        if (on is { } value) await SharedMaintenance.SetAsync(store, value);
        Console.WriteLine($"maintenance is {(await SharedMaintenance.ReadAsync(store) ? "on" : "off")} for every lobby on this {store.Kind} database");
        return 0;
    }
    catch (Exception ex) when (ServerHost.IsStartFailure(ex))
    {
        log.LogError("maintenance: cannot reach the database: {Error}: {Reason}", ex.GetType().Name, ex.Message);
        return 1;
    }
}
