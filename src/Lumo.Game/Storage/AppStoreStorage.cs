namespace Lumo.Game.Storage;

/// <summary>The language the player chose: Persian when set, English otherwise.</summary>
public static class AppStoreStorage
{
    /// <summary>The key begins with a space; without it, it is a different key.</summary>
    public const string STORAGE_KEY = " APPSTORE_STORAGE";

    public sealed class Data
    {
        public bool IsPersian;
    }

    private static readonly StoredRecord<Data> s_Record = new(STORAGE_KEY, () => new Data());

    /// <summary>Saved when it changes.</summary>
    public static bool IsPersian
    {
        get => s_Record.Data.IsPersian;
        set => s_Record.SaveIfChanged(ref s_Record.Data.IsPersian, value);
    }
}
