using Lumo.Core;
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

// appsettings.json is watched: the maintenance switch and a few more settings follow edits live.
var configuration = ServerSettings.BuildConfiguration(args, watchFile: true);
var settings = ServerSettings.Bind(configuration);
var errors = settings.Validate();
if (errors.Count > 0)
{
    foreach (var error in errors) Log.Error("settings: " + error);
    return 2;
}

ServerHost host;
try
{
    host = ServerHost.Build(settings);
}
catch (Exception ex) when (IsStartFailure(ex))
{
    // The message names the failing part; a connection string is never part of it.
    Log.Error($"server: cannot start: {ex.GetType().Name}: {ex.Message}");
    return 1;
}

using var live = settings.FollowLiveChanges(configuration);
await using (host)
{
    await host.RunAsync();
}
return 0;

static bool IsStartFailure(Exception ex) => ex is IOException or InvalidDataException or InvalidOperationException
    or ArgumentException or System.Data.Common.DbException or UnauthorizedAccessException;

static async Task<int> MaintenanceCommandAsync(string state, string[] rest)
{
    bool? on = state == "status" ? null : state == "on";
    var settings = ServerSettings.Load(rest);
    try
    {
        await using var store = await GameStoreFactory.CreateAsync(new GameStoreSettings { Db = settings.Db, DataDirectory = settings.ResolvedDataDir });
        if (on is { } value) await SharedMaintenance.SetAsync(store, value);
        Console.WriteLine($"maintenance is {(await SharedMaintenance.ReadAsync(store) ? "on" : "off")} for every lobby on this {store.Kind} database");
        return 0;
    }
    catch (Exception ex) when (IsStartFailure(ex))
    {
        Log.Error($"maintenance: cannot reach the database: {ex.GetType().Name}: {ex.Message}");
        return 1;
    }
}
