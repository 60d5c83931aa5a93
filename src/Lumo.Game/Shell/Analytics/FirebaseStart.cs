using Lumo.Core;
using Lumo.Engine.Storage;
using Lumo.Game.Common;

namespace Lumo.Game.Shell.Analytics;

/// <summary>
/// Starts Firebase once per process. The dependency check completes on a background task; until it
/// reports the service available, the Firebase driver sends nothing.
/// </summary>
public static class FirebaseStart
{
    /// <summary>Plain preference key of the push token; the state upload sends it to the server.</summary>
    public const string TOKEN_STORE_KEY = "FB_PNID";

    /// <summary>The dependency status that lets the service start.</summary>
    public const string STATUS_AVAILABLE = "Available";

    private static volatile bool s_Ready;
    private static Task s_Start = Task.CompletedTask;

    /// <summary>Checks (and where it can, fixes) what the service needs; answers with a dependency status.</summary>
    public static Func<Task<string>> CheckAndFixDependencies { get; set; } = DefaultCheck;

    public static bool IsFirebaseReady => s_Ready;

    /// <summary>Whether the start has been attempted.</summary>
    public static bool Done { get; private set; }

    static FirebaseStart() => ProcessState.Register(Reset);

    /// <summary>Starts the service unless already attempted; the returned task ends when the check has been answered.</summary>
    public static Task Start()
    {
        if (Done) return s_Start;
        Done = true;
        s_Start = Task.Run(CheckAndStart);
        return s_Start;
    }

    private static async Task CheckAndStart()
    {
        string status;
        try
        {
            status = await CheckAndFixDependencies().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            status = ex.Message;
        }
        if (!string.Equals(status, STATUS_AVAILABLE, StringComparison.OrdinalIgnoreCase))
        {
            Log.Error($"Could not resolve all Firebase dependencies: {status}");
            return;
        }
        s_Ready = true;
        // Push messages exist only on phones; the desktop registers for none.
    }

    /// <summary>
    /// A new push token from the messaging service (run on the main thread). It is kept in the plain store
    /// for the state upload; the log shows only its beginning.
    /// </summary>
    public static void OnTokenReceived(string token)
    {
        if (string.IsNullOrEmpty(token)) return;
        var shown = token.Length <= 8 ? "****" : token[..8] + "…";
        Log.Info($"Firebase Token: {shown}");
        PlainPrefs.SetString(TOKEN_STORE_KEY, token);
    }

    /// <summary>An incoming push message: its notification body is logged and nothing else is done.</summary>
    public static void OnMessageReceived(string notificationBody) => Log.Info($"Firebase Message: {notificationBody}");

    /// <summary>The desktop build has everything the service needs.</summary>
    private static Task<string> DefaultCheck() => Task.FromResult(STATUS_AVAILABLE);

    private static void Reset()
    {
        s_Ready = false;
        Done = false;
        s_Start = Task.CompletedTask;
        CheckAndFixDependencies = DefaultCheck;
    }
}
