namespace Lumo.Protocol.SocketIo;

/// <summary>A packet that does not follow the Engine.IO 4 / Socket.IO 5 wire format.</summary>
public sealed class SioProtocolException : Exception
{
    public SioProtocolException(string message) : base(message) { }
}
