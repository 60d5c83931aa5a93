using Lumo.Protocol;

namespace Lumo.Game.Storage;

/// <summary>
/// The online-game configuration the lobby server last sent at login, with its version tag.
/// Both are null until the first login that delivers one.
/// </summary>
public static class OnlineConfigStorage
{
    public const string STORAGE_KEY = "ONLINE_GAME_CONFIG";

    public sealed class Data
    {
        /// <summary>The server's version tag of <see cref="config"/>.</summary>
        public string? configHash;

        public OnlineGameConfig? config;
    }

    private static readonly StoredRecord<Data> s_Record = new(STORAGE_KEY, () => new Data());

    public static Data GetData() => s_Record.Data;

    /// <summary>Replaces both the hash and the configuration and saves the record.</summary>
    public static void Save(string? configHash, OnlineGameConfig? config)
    {
        var data = s_Record.Data;
        data.configHash = configHash;
        data.config = config;
        s_Record.Save();
    }
}
