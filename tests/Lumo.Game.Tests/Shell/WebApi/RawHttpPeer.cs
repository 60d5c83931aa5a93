using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumo.Game.Tests.Shell.WebApi;

/// <summary>
/// A small HTTP peer on a free loopback port that answers each request with what the test's handler
/// writes to the raw stream: a proper answer, an error status, garbage, half an answer, or nothing at all.
/// It remembers the paths asked for.
/// </summary>
public sealed class RawHttpPeer : IAsyncDisposable
{
    private readonly TcpListener m_Listener;
    private readonly Func<string, Stream, Task> m_Handler;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Task m_Loop;

    /// <param name="port">The port to listen on; 0: a free one.</param>
    public RawHttpPeer(Func<string, Stream, Task> handler, int port = 0)
    {
        m_Listener = new TcpListener(IPAddress.Loopback, port);
        m_Handler = handler;
        m_Listener.Start();
        m_Loop = Task.Run(AcceptLoopAsync);
    }

    /// <summary>A peer that answers every request with <paramref name="status"/> and <paramref name="body"/>.</summary>
    public static RawHttpPeer Answering(int status, string body, string reason = "OK") =>
        new((_, stream) => WriteAsync(stream, Response(status, reason, body)));

    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;
    public string BaseUrl => "http://127.0.0.1:" + Port;
    public ConcurrentQueue<string> Paths { get; } = new();

    public static byte[] Response(int status, string reason, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. bytes];
    }

    public static async Task WriteAsync(Stream stream, byte[] data)
    {
        await stream.WriteAsync(data);
        await stream.FlushAsync();
    }

    private async Task AcceptLoopAsync()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(buffer, m_Stop.Token) == 0) return;
                    head.Append((char)buffer[0]);
                }
                var path = head.ToString().Split(' ')[1];
                Paths.Enqueue(path);
                await m_Handler(path, stream);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException)
            {
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        try { await m_Loop; } catch (OperationCanceledException) { }
        m_Stop.Dispose();
    }
}
