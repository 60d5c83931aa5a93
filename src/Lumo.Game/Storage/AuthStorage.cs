namespace Lumo.Game.Storage;

/// <summary>
/// The account the device is logged in as. Nothing is kept in memory: every call reads or writes the
/// preference store. The token is a credential, so an unreadable record is never quoted in the log.
/// </summary>
public static class AuthStorage
{
    public const string STORE_KEY = "AUTH_DATA";

    public sealed class Data
    {
        public string user_id = "";
        public string token = "";
    }

    /// <summary>True when a record exists with both a user id and a token.</summary>
    public static bool HasData() =>
        GetData() is { } data && !string.IsNullOrEmpty(data.user_id) && !string.IsNullOrEmpty(data.token);

    /// <summary>The stored record, or null when none is stored or it cannot be read.</summary>
    public static Data? GetData() => SaveLoadHelper.Load<Data>(STORE_KEY, logValue: false);

    /// <summary>
    /// Stores a new login and flushes it, so a crash cannot lose the account the server just issued.
    /// </summary>
    public static void Save(string userId, string token)
    {
        SaveLoadHelper.Save(STORE_KEY, new Data { user_id = userId, token = token });
        SaveLoadHelper.WriteToDisk();
    }

    public static void ClearData()
    {
        SaveLoadHelper.RemoveByKey(STORE_KEY);
        SaveLoadHelper.WriteToDisk();
    }
}
