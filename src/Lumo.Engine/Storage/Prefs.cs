using Lumo.Core;

namespace Lumo.Engine.Storage;

/// <summary>
/// A process-wide preference store: initialise once, then read and write values by key.
/// <see cref="SecurePrefs"/> enciphers every value; <see cref="PlainPrefs"/> does not.
/// </summary>
public sealed class PrefsHolder
{
    private readonly Func<string, IPreferenceStore> m_Factory;
    private IPreferenceStore? m_Store;

    public PrefsHolder(Func<string, IPreferenceStore> factory) => m_Factory = factory;

    public bool IsInitialized() => m_Store != null;

    /// <summary>Opens the store in the current data directory. Does nothing when already open.</summary>
    public void Init()
    {
        m_Store ??= m_Factory(DataPaths.EnsureDataDirectory());
    }

    /// <summary>The open store (opened on demand).</summary>
    public IPreferenceStore Store
    {
        get
        {
            Init();
            return m_Store!;
        }
    }

    /// <summary>
    /// Forgets the open store without flushing it, as if the process had ended.
    /// The next use opens it again from disk.
    /// </summary>
    public void Drop() => m_Store = null;
}

public static class SecurePrefs
{
    /// <summary>Builds the store for a data directory; the file-backed encrypted store by default.</summary>
    public static Func<string, IPreferenceStore> Factory { get; set; } = dir => new EncryptedPreferenceStore(dir);

    private static readonly PrefsHolder s_Holder = new(dir => Factory(dir));

    public static bool IsInitialized() => s_Holder.IsInitialized();
    public static void Init() => s_Holder.Init();
    public static IPreferenceStore Store => s_Holder.Store;
    public static void Drop() => s_Holder.Drop();

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static bool GetBool(string key, bool defaultValue = false) => Store.GetBool(key, defaultValue);
    public static void SetBool(string key, bool value) => Store.SetBool(key, value);
    public static void WriteToDisk() => Store.WriteToDisk();
}

public static class PlainPrefs
{
    /// <summary>Builds the store for a data directory; the plain JSON file store by default.</summary>
    public static Func<string, IPreferenceStore> Factory { get; set; } = dir => new PlainPreferenceStore(dir);

    private static readonly PrefsHolder s_Holder = new(dir => Factory(dir));

    public static bool IsInitialized() => s_Holder.IsInitialized();
    public static void Init() => s_Holder.Init();
    public static IPreferenceStore Store => s_Holder.Store;
    public static void Drop() => s_Holder.Drop();

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void WriteToDisk() => Store.WriteToDisk();
}
