using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Lumo.Protocol.SocketIo;

/// <summary>
/// The one check every text read off the wire goes through. JSON lets a string escape half of a
/// surrogate pair ("\ud800"); the parser accepts it, but such a string has no text form and
/// System.Text.Json throws when it is read (<c>GetString</c>, <c>ValueEquals</c>, a property
/// lookup that meets it, <c>WriteTo</c>). The packet codecs refuse a packet holding one, and code
/// that reads a <see cref="JsonElement"/> from elsewhere checks it here first.
/// </summary>
public static class WireText
{
    /// <summary>
    /// True when every <c>\u</c> escape in <paramref name="json"/> (the UTF-8 text of valid JSON)
    /// stands for a whole character: each high surrogate is followed at once by an escaped low one,
    /// and no low surrogate stands alone. One pass, no allocation.
    /// </summary>
    public static bool IsWellFormed(ReadOnlySpan<byte> json)
    {
        int i = json.IndexOf((byte)'\\');
        if (i < 0) return true;
        while (i < json.Length)
        {
            if (json[i] != '\\')
            {
                int next = json[i..].IndexOf((byte)'\\');
                if (next < 0) return true;
                i += next;
                continue;
            }
            // A backslash only occurs inside a string, always with the character it escapes.
            if (i + 1 >= json.Length) return false;
            if (json[i + 1] != 'u')
            {
                i += 2;
                continue;
            }
            if (!TryReadUnit(json, i, out int unit)) return false;
            i += 6;
            if (char.IsLowSurrogate((char)unit)) return false;
            if (!char.IsHighSurrogate((char)unit)) continue;
            if (i + 1 >= json.Length || json[i] != '\\' || json[i + 1] != 'u'
                || !TryReadUnit(json, i, out int low) || !char.IsLowSurrogate((char)low))
                return false;
            i += 6;
        }
        return true;
    }

    /// <summary>As <see cref="IsWellFormed(ReadOnlySpan{byte})"/>, for the JSON text of one value.</summary>
    public static bool IsWellFormed(JsonElement value) =>
        value.ValueKind == JsonValueKind.Undefined || IsWellFormed(JsonMarshal.GetRawUtf8Value(value));

    /// <summary>The text of a JSON string; false for any other value and for a string that has no text form.</summary>
    public static bool TryGetString(JsonElement value, [NotNullWhen(true)] out string? text)
    {
        text = null;
        if (value.ValueKind != JsonValueKind.String || !IsWellFormed(JsonMarshal.GetRawUtf8Value(value))) return false;
        text = value.GetString()!;
        return true;
    }

    // The code unit of the escape "\uXXXX" that starts at json[at].
    private static bool TryReadUnit(ReadOnlySpan<byte> json, int at, out int unit)
    {
        unit = 0;
        if (at + 6 > json.Length) return false;
        for (int k = at + 2; k < at + 6; k++)
        {
            int digit = HexValue(json[k]);
            if (digit < 0) return false;
            unit = unit * 16 + digit;
        }
        return true;
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
