using Lumo.Server.Tests.Lobby;
using Lumo.Server.Tests.Transport;

namespace Lumo.Server.Tests.Logging;

/// <summary>Many bad connections against a real server: the log gets a few lines of each kind and never a stack trace.</summary>
public sealed class ClientLogFloodTests
{
    [Theory]
    [InlineData("4x")]
    [InlineData("42[\"\\ud800\"]")]
    [InlineData("\u0001\u0002garbage")]
    public async Task Bad_frames_from_many_connections_write_a_few_short_lines(string frame)
    {
        using var log = new ServerLogCapture();
        // At the shipped level (the test servers log at Debug, where the limited lines add their stack traces).
        await using var server = await TestServer.StartAsync(new() { ["Bots:Enabled"] = "false", ["Logging:LogLevel:Lumo"] = "Information" });
        var uri = new Uri($"ws://{new Uri(server.BaseUrl).Authority}/socket.io/?EIO=4&transport=websocket");

        const int Connections = 30;
        for (var i = 0; i < Connections; i++)
        {
            await using var client = await RawSioClient.OpenAsync(uri);
            await client.SendAsync(frame);
            await client.SendAsync(frame);
            // The connection is closed, or else it stays to be closed with the rest.
            await client.WaitClosedAsync(TimeSpan.FromSeconds(2)).ContinueWith(_ => { }, TaskScheduler.Default);
        }
        await server.Host.StopAsync();

        var fromClients = log.Lines.Where(l => l.Category.StartsWith("Lumo.Server.Transport", StringComparison.Ordinal)
            || l.Category.StartsWith("Lumo.Server.Lobby", StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(fromClients, l => l.Message.Contains("   at ", StringComparison.Ordinal));
        // Without the limit each connection writes a line at least.
        Assert.InRange(fromClients.Count, 1, 2 * LogLimiter.DefaultLinesPerWindow);
    }
}
