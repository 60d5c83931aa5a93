using Lumo.Core;

namespace Lumo.Engine.Storage;

/// <summary>
/// A preference store kept in one file. m_Values stay in memory; <see cref="WriteToDisk"/> writes
/// the whole file atomically, and only when something changed. A file that cannot be read is
/// kept aside as "&lt;name&gt;.corrupt-&lt;UTC time&gt;" and the store starts empty; opening never throws.
/// </summary>
public abstract class FilePreferenceStore : MemoryPreferenceStore
{
    private bool m_Dirty;
    private bool m_WritesBlocked;

    protected FilePreferenceStore(string directory, string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        DirectoryPath = Path.GetFullPath(directory);
        FilePath = Path.Combine(DirectoryPath, fileName);
    }

    public string DirectoryPath { get; }
    public string FilePath { get; }

    /// <summary>Completed writes of the file (tests check that an unchanged store writes nothing).</summary>
    internal int WriteCount { get; private set; }

    /// <summary>Runs between writing the temporary file and renaming it over the old one (tests simulate a crash there).</summary>
    internal Action? BeforeRenameForTests { get; set; }

    /// <summary>Fills <see cref="MemoryPreferenceStore.m_Values"/> from the file's bytes; throws <see cref="InvalidDataException"/> when they are not in the format.</summary>
    protected abstract void Read(byte[] content);

    /// <summary>The file's bytes for the current values.</summary>
    protected abstract byte[] Serialize();

    /// <summary>Called before each write; may throw to stop it.</summary>
    protected virtual void PrepareWrite() { }

    /// <summary>Loads the file when there is one; a file that cannot be read is moved aside.</summary>
    protected void LoadFromDisk()
    {
        try
        {
            AtomicFile.EnsureDirectory(DirectoryPath);
            if (!File.Exists(FilePath)) return;
            Read(File.ReadAllBytes(FilePath));
        }
        catch (Exception ex)
        {
            m_Values.Clear();
            MoveAside(ex.Message);
        }
    }

    /// <summary>Keeps the unreadable file under a backup name and starts empty.</summary>
    protected void MoveAside(string reason)
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var backup = AtomicFile.MoveAside(FilePath);
            Log.Warning($"[Prefs] {FilePath} could not be read ({reason}); it was kept as {backup} and the store starts empty");
        }
        catch (Exception ex)
        {
            // Writing now would overwrite the only copy of what could not be read.
            m_WritesBlocked = true;
            Log.Error($"[Prefs] {FilePath} could not be read ({reason}) nor moved aside ({ex.Message}); changes will not be written to it");
        }
    }

    protected override void OnChanged(string? key) => m_Dirty = true;

    public override void WriteToDisk()
    {
        if (!m_Dirty) return;
        if (m_WritesBlocked)
        {
            Log.Error($"[Prefs] not writing {FilePath}: the unreadable file there could not be moved aside");
            return;
        }
        try
        {
            AtomicFile.EnsureDirectory(DirectoryPath);
            PrepareWrite();
            AtomicFile.Write(FilePath, Serialize(), BeforeRenameForTests);
            m_Dirty = false;
            WriteCount++;
        }
        catch (Exception ex)
        {
            Log.Error($"[Prefs] could not write {FilePath} ({ex.Message}); the changes stay in memory for the next flush");
        }
    }
}
