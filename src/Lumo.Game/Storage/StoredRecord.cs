using Lumo.Engine.Storage;
using Lumo.Game.Common;

namespace Lumo.Game.Storage;

/// <summary>
/// The one record of a process-wide store, kept under a preference key.
/// It is loaded on first use (opening the encrypted store if needed); an absent or unreadable value
/// gives a fresh default record, which is not written until the store saves. A process restart
/// (<see cref="ProcessState.ResetAll"/>) forgets the loaded record.
/// </summary>
public sealed class StoredRecord<TData> where TData : class
{
    private readonly Func<TData> m_CreateDefault;
    private readonly Action<TData>? m_OnLoaded;
    private readonly bool m_LogValue;
    private TData? m_Data;

    /// <param name="key">The preference key.</param>
    /// <param name="createDefault">Builds the record used when none is stored.</param>
    /// <param name="onLoaded">
    /// Runs on every record that becomes current (loaded, default or replaced): repairs members that
    /// came back null and rebuilds whatever the store keeps beside the record.
    /// </param>
    /// <param name="logValue">Whether an unreadable stored text may be quoted in the log.</param>
    /// <param name="processWide">
    /// True for a record that lives as long as the process (it is forgotten by a simulated restart);
    /// false for one owned by an object that goes away with its screen.
    /// </param>
    public StoredRecord(string key, Func<TData> createDefault, Action<TData>? onLoaded = null,
        bool logValue = true, bool processWide = true)
    {
        Key = key;
        m_CreateDefault = createDefault;
        m_OnLoaded = onLoaded;
        m_LogValue = logValue;
        if (processWide) ProcessState.Register(Forget);
    }

    public string Key { get; }

    public bool IsLoaded => m_Data != null;

    /// <summary>The record, loaded on first use.</summary>
    public TData Data
    {
        get
        {
            if (m_Data == null) Load();
            return m_Data!;
        }
    }

    /// <summary>Reads the record again from the preference store.</summary>
    public void Load()
    {
        if (!SecurePrefs.IsInitialized()) SecurePrefs.Init();
        Adopt(SaveLoadHelper.Load<TData>(Key, m_LogValue) ?? m_CreateDefault());
    }

    /// <summary>Writes the whole record under the key.</summary>
    public void Save() => SaveLoadHelper.Save(Key, Data);

    /// <summary>Replaces the record (a fresh default one when none is given) and saves it.</summary>
    public void SetAndSave(TData? data)
    {
        Adopt(data ?? m_CreateDefault());
        Save();
    }

    /// <summary>
    /// Sets one member of the record and saves, only when the value differs from the current one.
    /// Pass the member of <see cref="Data"/> by reference.
    /// </summary>
    public bool SaveIfChanged<T>(ref T member, T value)
    {
        if (EqualityComparer<T>.Default.Equals(member, value)) return false;
        member = value;
        Save();
        return true;
    }

    /// <summary>Drops the loaded record; the next use loads it again.</summary>
    public void Forget() => m_Data = null;

    private void Adopt(TData data)
    {
        m_OnLoaded?.Invoke(data);
        m_Data = data;
    }
}
