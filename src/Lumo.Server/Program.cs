using Lumo.Server.Transport;

// Start-up placeholder: serves the realtime transport only, until the full start-up (web API, lobby,
// game servers) replaces this file.
var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();
var sio = new SioServer(new SioOptions());
app.UseWebSockets();
app.Map("/socket.io/", sio.HandleAsync);
app.Run();
