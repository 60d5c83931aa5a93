using Lumo.Engine;
using Lumo.Server;

var settings = ServerSettings.Load(args);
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

await using (host)
{
    await host.RunAsync();
}
return 0;
