using System.Security.Cryptography;
using System.Text;

namespace Lumo.Server.Store;

/// <summary>Random user ids and login tokens, and the one-way hash under which tokens are kept.</summary>
internal static class AccountTokens
{
    /// <summary>256 random bits per token.</summary>
    private const int TOKEN_BYTES = 32;
    private const int USER_ID_BYTES = 12;

    public static string NewUserId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(USER_ID_BYTES));

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(TOKEN_BYTES));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>
    /// Compares the token's hash with the stored one in constant time. A missing stored hash
    /// still costs one hash and one comparison, so an unknown user answers like a wrong token.
    /// </summary>
    public static bool Matches(byte[]? storedHash, string token)
    {
        var actual = Hash(token);
        var expected = storedHash is { Length: SHA256.HashSizeInBytes } ? storedHash : new byte[SHA256.HashSizeInBytes];
        return CryptographicOperations.FixedTimeEquals(actual, expected) && storedHash is not null;
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
