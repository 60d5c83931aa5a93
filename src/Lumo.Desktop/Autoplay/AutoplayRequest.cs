using System.Globalization;
using Lumo.Protocol;

namespace Lumo.Desktop.Autoplay;

/// <summary>
/// What an autoplay run plays: a duel of a class ("duel:A", "duel:B", "duel:C") or the four-player
/// game ("group"), how many matches in a row, the pace of its words and how many it may find per match.
/// </summary>
internal sealed record AutoplayRequest(string GameClass, OnlineGameMode Mode)
{
    /// <summary>The default seconds between two words of a match.</summary>
    public const double DefaultPaceSeconds = 1.5;

    /// <summary>The group game's class as the lobby is asked for it.</summary>
    public const string GroupClass = "A";

    public static readonly string[] Kinds = ["duel:A", "duel:B", "duel:C", "group"];

    /// <summary>Matches played one after the other (each prints its line).</summary>
    public int Matches { get; init; } = 1;

    /// <summary>Seconds between two words.</summary>
    public double PaceSeconds { get; init; } = DefaultPaceSeconds;

    /// <summary>Words found at most per match; null for no limit.</summary>
    public int? WordBudget { get; init; }

    /// <summary>The longest wait for one step (connection, matchmaking, the match itself, the way back).</summary>
    public TimeSpan StepTimeout { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>"duel:A" or "group", as given on the command line.</summary>
    public string Kind => Mode == OnlineGameMode.FourUser ? "group" : "duel:" + GameClass;

    /// <summary>The request of <paramref name="kind"/>; null when it names none of <see cref="Kinds"/>.</summary>
    public static AutoplayRequest? Parse(string kind) => kind switch
    {
        "duel:A" or "duel:B" or "duel:C" => new AutoplayRequest(kind[^1..], OnlineGameMode.Normal),
        "group" => new AutoplayRequest(GroupClass, OnlineGameMode.FourUser),
        _ => null,
    };

    /// <summary>A whole number within [<paramref name="min"/>, <paramref name="max"/>], or null.</summary>
    public static int? WholeNumber(string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n : null;

    /// <summary>Seconds within [<paramref name="min"/>, <paramref name="max"/>], or null.</summary>
    public static double? Seconds(string text, double min, double max) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && s >= min && s <= max ? s : null;
}
