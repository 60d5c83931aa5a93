using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lumo.Server.Lobby;

/// <summary>
/// Password hashes as the store keeps them: "pbkdf2-sha256$ROUNDS$SALT$HASH" (Base64 salt and hash),
/// PBKDF2 with HMAC-SHA256, a random 16-byte salt per password and the round count kept with the
/// hash, so a later, higher count leaves older hashes verifiable.
/// </summary>
public static class PasswordHasher
{
    private const string SCHEME = "pbkdf2-sha256";
    private const int SALT_BYTES = 16;
    private const int HASH_BYTES = 32;

    /// <summary>Round counts above this in a stored hash are refused rather than run (a damaged row cannot stall the server).</summary>
    private const int MAX_ROUNDS = 10_000_000;

    public static string Hash(string password, int rounds)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentOutOfRangeException.ThrowIfLessThan(rounds, 1);
        var salt = RandomNumberGenerator.GetBytes(SALT_BYTES);
        var hash = Derive(password, salt, rounds);
        return string.Join('$', SCHEME, rounds.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>
    /// True when <paramref name="password"/> is the one <paramref name="stored"/> was made from,
    /// compared in constant time. With no stored hash (an unknown name) the same work is done against
    /// <paramref name="decoy"/>, so the answer takes as long as for a wrong password.
    /// </summary>
    public static bool Verify(string password, string? stored, string decoy)
    {
        ArgumentNullException.ThrowIfNull(password);
        var parsed = Parse(stored);
        var (rounds, salt, expected) = parsed ?? Parse(decoy) ?? throw new ArgumentException("The decoy is not a password hash.", nameof(decoy));
        var actual = Derive(password, salt, rounds);
        return CryptographicOperations.FixedTimeEquals(actual, expected) && parsed is not null;
    }

    private static (int Rounds, byte[] Salt, byte[] Hash)? Parse(string? stored)
    {
        var parts = stored?.Split('$');
        if (parts is not { Length: 4 } || parts[0] != SCHEME) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rounds) || rounds is < 1 or > MAX_ROUNDS) return null;
        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var hash = Convert.FromBase64String(parts[3]);
            return hash.Length == HASH_BYTES && salt.Length > 0 ? (rounds, salt, hash) : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static byte[] Derive(string password, byte[] salt, int rounds) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, rounds, HashAlgorithmName.SHA256, HASH_BYTES);
}
