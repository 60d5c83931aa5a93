using System.Security.Cryptography;
using System.Text;

namespace Lumo.Server.Lobby;

/// <summary>
/// The signature of an uploaded state: standard Base64 of the HMAC-SHA256 of the UTF-8 bytes of
/// the state text (itself Base64), keyed with the UTF-8 bytes of the shared signing secret.
/// </summary>
public static class StateSignature
{
    public static string Sign(string stateText, string secret) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(stateText)));

    /// <summary>True when <paramref name="signature"/> signs <paramref name="stateText"/>; the bytes are compared in constant time.</summary>
    public static bool Verify(string stateText, string signature, string secret)
    {
        Span<byte> given = stackalloc byte[HMACSHA256.HashSizeInBytes];
        if (signature.Length != 44 || !Convert.TryFromBase64String(signature, given, out var length) || length != given.Length)
            return false;
        Span<byte> expected = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(stateText), expected);
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }
}
