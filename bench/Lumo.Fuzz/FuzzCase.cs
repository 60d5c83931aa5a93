using System.Globalization;
using System.Text;

namespace Lumo.Fuzz;

/// <summary>Where a case's connection stands when its frames are sent.</summary>
public enum FuzzState
{
    /// <summary>The WebSocket is open and the Engine.IO open packet was read.</summary>
    Opened,
    /// <summary>The main namespace is joined.</summary>
    Joined,
    /// <summary>Logged in to the lobby.</summary>
    LoggedIn,
    /// <summary>Logged in and seated in a live match.</summary>
    Seated,
}

public enum FrameKind
{
    /// <summary>A complete text message (its bytes need not be valid UTF-8).</summary>
    Text,
    /// <summary>A complete binary message.</summary>
    Binary,
    /// <summary>The first fragment of a text message that is never finished.</summary>
    Unfinished,
}

public sealed record FuzzFrame(FrameKind Kind, byte[] Bytes)
{
    public static FuzzFrame Text(string text) => new(FrameKind.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>The frame as a quoted string: printable ASCII as it is (quote and backslash escaped), other bytes as \xNN, a long frame cut.</summary>
    public override string ToString()
    {
        var kind = Kind switch { FrameKind.Binary => "binary ", FrameKind.Unfinished => "unfinished ", _ => "" };
        var text = new StringBuilder(kind).Append('"');
        const int Shown = 300;
        foreach (var b in Bytes.AsSpan(0, Math.Min(Bytes.Length, Shown)))
        {
            if (b is (byte)'"' or (byte)'\\') text.Append('\\').Append((char)b);
            else if (b is >= 0x20 and < 0x7f) text.Append((char)b);
            else text.Append(CultureInfo.InvariantCulture, $"\\x{b:x2}");
        }
        text.Append('"');
        if (Bytes.Length > Shown) text.Append(CultureInfo.InvariantCulture, $" … ({Bytes.Length} bytes)");
        return text.ToString();
    }
}

/// <summary>One fuzz case: the frames sent on a connection in <see cref="State"/>, made from <see cref="Seed"/> and <see cref="Index"/> alone.</summary>
public sealed record FuzzCase(int Seed, long Index, FuzzState State, string Mutation, IReadOnlyList<FuzzFrame> Frames)
{
    public override string ToString() =>
        $"seed {Seed} case {Index} ({State}, {Mutation}): " + string.Join(" then ", Frames);
}
