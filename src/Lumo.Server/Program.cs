using Lumo.Engine;
using Lumo.Server;

var settings = ServerSettings.Load(args);
var errors = settings.Validate();
if (errors.Count > 0)
{
    foreach (var error in errors) Log.Error("settings: " + error);
    return 2;
}

await using var host = ServerHost.Build(settings);
await host.App.RunAsync();
return 0;
