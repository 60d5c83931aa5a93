using System.Text.RegularExpressions;
using Lumo.Server.Store;

namespace Lumo.Server.Lobby;

/// <summary>Why a name is refused, or <see cref="Accepted"/>.</summary>
public enum NameVerdict
{
    Accepted,
    /// <summary>No run of four name characters, too long, control characters, or nothing visible.</summary>
    Invalid,
    /// <summary>Holds a blocked word.</summary>
    Blocked,
}

/// <summary>
/// The input rules of names, e-mail addresses and phone numbers, the same patterns the game checks
/// before it sends them; the server adds what the game's window cannot be trusted with (length,
/// control characters, blocked words compared as names are).
/// </summary>
public sealed class AccountInput
{
    /// <summary>One name character: Latin letters, the Arabic-script letters from "آ" to "ی", digits 1-9 in Latin and Persian, white space, "_" and "-".</summary>
    public const string USERNAME_REGEX = """[a-zA-Zآ-ی1-9-۱-۹\s_-]""";
    public const string PHONE_REGEX = "^0?9[0-9]{9}$";
    public const string EMAIL_REGEX = """^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""";

    /// <summary>The longest e-mail address and phone text accepted.</summary>
    public const int MaxContactLength = 254;

    private static readonly TimeSpan s_MatchTimeout = TimeSpan.FromMilliseconds(250);
    private static readonly Regex s_NameRun = new(USERNAME_REGEX + "{4,}", RegexOptions.None, s_MatchTimeout);
    private static readonly Regex s_Phone = new(PHONE_REGEX, RegexOptions.None, s_MatchTimeout);
    private static readonly Regex s_Email = new(EMAIL_REGEX, RegexOptions.None, s_MatchTimeout);

    private readonly string[] m_Blocked;
    private readonly int m_MaxNameLength;

    public AccountInput(IEnumerable<string> blockedWords, int maxNameLength)
    {
        m_Blocked = blockedWords.Select(NameKey.Compact).Where(w => w.Length > 0).Distinct(StringComparer.Ordinal).ToArray();
        m_MaxNameLength = maxNameLength;
    }

    /// <summary>Judges a name as the player typed it, white space around it already trimmed.</summary>
    public NameVerdict CheckName(string name)
    {
        if (name.Length == 0 || name.Length > m_MaxNameLength) return NameVerdict.Invalid;
        if (name.Any(char.IsControl) || !IsWellFormed(name)) return NameVerdict.Invalid;
        if (NameKey.Of(name).Length == 0 || !Matches(s_NameRun, name)) return NameVerdict.Invalid;
        var compact = NameKey.Compact(name);
        return m_Blocked.Any(w => compact.Contains(w, StringComparison.Ordinal)) ? NameVerdict.Blocked : NameVerdict.Accepted;
    }

    public static bool IsValidEmail(string email) => email.Length <= MaxContactLength && Matches(s_Email, email);

    public static bool IsValidPhone(string phone) => phone.Length <= MaxContactLength && Matches(s_Phone, phone);

    /// <summary>No half of a surrogate pair stands alone.</summary>
    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    private static bool Matches(Regex pattern, string text)
    {
        try
        {
            return pattern.IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }
}
