using System.Text.Json;

namespace Lumo.Server.Transport;

/// <summary>Handles one event from a client.</summary>
public delegate ValueTask SioHandler(SioSocket socket, SioEvent evt);

/// <summary>An event a client sent: its name, its arguments and, when asked for, its acknowledgement.</summary>
public sealed class SioEvent
{
    private readonly SioSocket? m_Socket;
    private readonly long m_AckId;
    private int m_Acked;

    internal SioEvent(SioSocket? socket, string name, JsonElement[] args, long? ackId)
    {
        m_Socket = socket;
        Name = name;
        Args = args;
        m_AckId = ackId ?? -1;
    }

    public string Name { get; }

    public JsonElement[] Args { get; }

    /// <summary>The client waits for an acknowledgement of this event.</summary>
    public bool WantsAck => m_AckId >= 0;

    /// <summary>Answers the event once; later calls, and calls on an event that wants no answer, do nothing.</summary>
    public ValueTask AckAsync(params object?[] args)
    {
        if (m_Socket is null || m_AckId < 0 || Interlocked.Exchange(ref m_Acked, 1) != 0) return ValueTask.CompletedTask;
        return m_Socket.SendAckAsync(m_AckId, args);
    }
}

/// <summary>The socket closed before (or while) waiting for the client's acknowledgement.</summary>
public sealed class SioDisconnectedException : Exception
{
    public SioDisconnectedException(string socketId) : base($"socket {socketId} is disconnected") { }
}
