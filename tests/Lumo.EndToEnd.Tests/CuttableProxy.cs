using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Lumo.EndToEnd.Tests;

/// <summary>
/// A TCP relay on a free loopback port to a target port set later (the server's port is known only
/// once it listens). <see cref="CutAll"/> resets every connection it carries, as a network that
/// drops: both ends see the connection die, and new connections pass again.
/// </summary>
internal sealed class CuttableProxy : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_Stop = new();
    private readonly List<(Socket Client, Socket Server)> m_Pairs = new();
    private readonly List<Connection> m_History = new();
    private int m_TargetPort;

    public CuttableProxy()
    {
        m_Listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    public string Address => $"http://127.0.0.1:{Port}";

    /// <summary>A relayed connection: when it opened and closed (<see cref="Stopwatch.GetTimestamp"/>; 0 while open).</summary>
    public sealed class Connection
    {
        public long Opened { get; init; }
        public long Closed { get; set; }
    }

    /// <summary>Connections accepted so far.</summary>
    public int Accepted { get; private set; }

    /// <summary>Every connection relayed so far, in the order they opened.</summary>
    public IReadOnlyList<Connection> History
    {
        get { lock (m_Pairs) return m_History.ToList(); }
    }

    public int TargetPort
    {
        set => Volatile.Write(ref m_TargetPort, value);
    }

    private async Task AcceptAsync()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await m_Listener.AcceptSocketAsync(m_Stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(Socket client)
    {
        var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, Volatile.Read(ref m_TargetPort), m_Stop.Token);
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException)
        {
            Reset(client);
            Reset(server);
            return;
        }
        var connection = new Connection { Opened = Stopwatch.GetTimestamp() };
        lock (m_Pairs)
        {
            m_Pairs.Add((client, server));
            m_History.Add(connection);
            Accepted++;
        }
        await Task.WhenAny(PumpAsync(client, server), PumpAsync(server, client));
        Reset(client);
        Reset(server);
        lock (m_Pairs)
        {
            m_Pairs.Remove((client, server));
            connection.Closed = Stopwatch.GetTimestamp();
        }
    }

    private async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer, SocketFlags.None, m_Stop.Token);
                if (n == 0) return;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, m_Stop.Token);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Closes with a reset rather than a goodbye.</summary>
    private static void Reset(Socket socket)
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
        socket.Dispose();
    }

    /// <summary>Resets every connection carried now; the count of those cut.</summary>
    public int CutAll()
    {
        List<(Socket Client, Socket Server)> pairs;
        lock (m_Pairs) pairs = m_Pairs.ToList();
        foreach (var (client, server) in pairs)
        {
            Reset(client);
            Reset(server);
        }
        return pairs.Count;
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        CutAll();
        m_Stop.Dispose();
    }
}
