using System.Security.Cryptography;

namespace Lumo.Server.Store;

/// <summary>The shape of a referral code: short, lower case, without letters that read alike.</summary>
public static class ReferralCodes
{
    public const int Length = 6;

    /// <summary>The shortest code a player may enter.</summary>
    public const int MinLength = 5;

    private const string Alphabet = "abcdefghjkmnpqrstuvwxyz23456789";

    public static string NewCode() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>The code as entered, trimmed and lower-cased; null when it cannot be a code.</summary>
    public static string? Normalize(string? entered)
    {
        var code = entered?.Trim().ToLowerInvariant();
        return code is { Length: >= MinLength and <= 32 } && code.All(char.IsAsciiLetterOrDigit) ? code : null;
    }
}
