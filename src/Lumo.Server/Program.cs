using Lumo.Engine;
using Lumo.Server;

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
catch (Exception ex) when (ex is IOException or InvalidDataException or InvalidOperationException or ArgumentException
                               or System.Data.Common.DbException or UnauthorizedAccessException)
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
