namespace Lumo.Engine.Storage;

/// <summary>A preference store that lives in memory only (tooling, and the base of the file stores).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key) => Values.Remove(key);
    public void DeleteAll() => Values.Clear();

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => Values[key] = value ?? "";

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => Values[key] = value;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) => Values[key] = value;

    public bool GetBool(string key, bool defaultValue = false) =>
        Values.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;
    public void SetBool(string key, bool value) => Values[key] = value;

    public virtual void WriteToDisk() { }
}
