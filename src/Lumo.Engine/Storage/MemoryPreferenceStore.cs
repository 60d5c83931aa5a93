namespace Lumo.Engine.Storage;

/// <summary>A preference store that lives in memory only (tooling, and the base of the file stores).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, object> m_Values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => m_Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (m_Values.Remove(key)) OnChanged(key);
    }

    public void DeleteAll()
    {
        if (m_Values.Count == 0) return;
        m_Values.Clear();
        OnChanged(null);
    }

    public string GetString(string key, string defaultValue = "") =>
        m_Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => Set(key, value ?? "");

    public int GetInt(string key, int defaultValue = 0) =>
        m_Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => Set(key, value);

    public float GetFloat(string key, float defaultValue = 0f) =>
        m_Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) => Set(key, value);

    public bool GetBool(string key, bool defaultValue = false) =>
        m_Values.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;
    public void SetBool(string key, bool value) => Set(key, value);

    public virtual void WriteToDisk() { }

    /// <summary>A value was set, replaced or deleted (<paramref name="key"/> is null when every value went).</summary>
    protected virtual void OnChanged(string? key) { }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (m_Values.TryGetValue(key, out var old) && SameValue(old, value)) return;
        m_Values[key] = value;
        OnChanged(key);
    }

    // Floats compare by their bits so that -0 and each NaN keep their exact form.
    private static bool SameValue(object a, object b) => a is float fa && b is float fb
        ? BitConverter.SingleToInt32Bits(fa) == BitConverter.SingleToInt32Bits(fb)
        : a.Equals(b);
}
