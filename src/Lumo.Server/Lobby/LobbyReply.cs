/*
 * Builds the replies that lobby commands return: Ok and Fail each create a new dictionary, so a
 * caller that adds keys to its reply changes no other one. The constants are shared message texts,
 * such as those MatchmakingService passes to Fail.
 */
namespace Lumo.Server.Lobby;

/// <summary>The JSON objects the server acknowledges commands with: "ok" first, then the rest.</summary>
public static class LobbyReply
{
    public const string NotLoggedIn = "not logged in";
    public const string UnknownCommand = "unknown command";
    public const string NotAvailable = "not available yet";
    public const string BadRequest = "bad request";
    public const string Maintenance = "maintenance";
    public const string NotFound = "not found";
    public const string NeedUpdate = "need update";
    public const string UserBanned = "user banned";
    public const string ServerError = "server error";
    public const string TooManyRegistrations = "too many registrations";
    public const string TooManyRequests = "too many requests";

    public static Dictionary<string, object?> Ok() => new() { ["ok"] = true };

    public static Dictionary<string, object?> Fail(string message) => new() { ["ok"] = false, ["message"] = message };
}
