namespace Lumo.Engine.Storage;

/// <summary>
/// A key/value preference store: string, int, float and bool values under plain keys.
/// Writes stay in memory until <see cref="WriteToDisk"/>.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    bool GetBool(string key, bool defaultValue = false);
    void SetBool(string key, bool value);

    /// <summary>Flushes buffered writes to disk atomically.</summary>
    void WriteToDisk();
}
