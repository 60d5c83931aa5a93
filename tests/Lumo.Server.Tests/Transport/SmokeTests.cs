/*
 * Sends one event over a real WebSocket and checks that its acknowledgement carries the same
 * arguments back, non-ASCII text included.
 */
using Lumo.Server.Transport;
namespace Lumo.Server.Tests.Transport;
public class SmokeTests
{
    [Fact]
    public async Task Echo()
    {
        await using var host = await SioTestHost.StartAsync(configure: s => s.Connected += sock => { sock.On("echo", (so, e) => e.AckAsync(e.Args.Cast<object?>().ToArray())); return ValueTask.CompletedTask; });
        var (c, id) = await RawSioClient.ConnectAsync(host.SocketUri);
        // 421 is message 4, event 2, ack id 1; the reply keeps the id and turns 2 into 3, an ack.
        await c.SendAsync("421[\"echo\",{\"a\":\"سلام\"},2]");
        Assert.Equal("431[{\"a\":\"سلام\"},2]", await c.ReceiveAsync());
        await c.DisposeAsync();
    }
}
