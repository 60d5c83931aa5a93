using System.Net;

namespace Lumo.Server.Transport;

/// <summary>Why a connection was not let in.</summary>
internal enum ConnectionRefusal
{
    None,
    /// <summary>The server holds <see cref="SioOptions.MaxConnections"/> already.</summary>
    ServerFull,
    /// <summary>The address holds <see cref="SioOptions.MaxConnectionsPerAddress"/> already.</summary>
    AddressFull,
}

/// <summary>
/// Open connections in all and per address. An IPv4 address (also when it arrives mapped into
/// IPv6) counts on its own; IPv6 addresses count by their /64 network, the block one subscriber
/// gets, so one client cannot step around the limit by moving through its own addresses.
/// </summary>
internal sealed class ConnectionLimits(int total, int perAddress)
{
    private readonly Lock m_Gate = new();
    private readonly Dictionary<UInt128, int> m_PerAddress = new();
    private int m_Open;

    public int Open
    {
        get { lock (m_Gate) return m_Open; }
    }

    /// <summary>Takes a place for a connection from <paramref name="address"/>; give it back with <see cref="Leave"/>.</summary>
    public ConnectionRefusal TryEnter(IPAddress? address, out UInt128? key)
    {
        key = address is null ? null : KeyOf(address);
        lock (m_Gate)
        {
            if (m_Open >= total) return ConnectionRefusal.ServerFull;
            if (key is { } k)
            {
                m_PerAddress.TryGetValue(k, out int count);
                if (count >= perAddress) return ConnectionRefusal.AddressFull;
                m_PerAddress[k] = count + 1;
            }
            m_Open++;
            return ConnectionRefusal.None;
        }
    }

    public void Leave(UInt128? key)
    {
        lock (m_Gate)
        {
            m_Open--;
            if (key is not { } k || !m_PerAddress.TryGetValue(k, out int count)) return;
            if (count <= 1) m_PerAddress.Remove(k);
            else m_PerAddress[k] = count - 1;
        }
    }

    /// <summary>The counting key of an address: IPv4 in the low bits under a marker, IPv6 by its first 64 bits.</summary>
    internal static UInt128 KeyOf(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out int written);
        if (written == 4)
            return new UInt128(0, 0xFFFF_0000_0000UL | ((ulong)bytes[0] << 24) | ((ulong)bytes[1] << 16) | ((ulong)bytes[2] << 8) | bytes[3]);
        ulong network = 0;
        for (int i = 0; i < 8; i++) network = (network << 8) | bytes[i];
        return new UInt128(network, 0);
    }
}
