using Lumo.Engine;
using Lumo.Engine.Storage;
using Lumo.Game.Common;

namespace Lumo.Game.Tests.Economy;

/// <summary>
/// A throw-away player profile: a temporary data folder and preference stores that keep what was
/// flushed across <see cref="ProcessState.ResetAll"/>, the way files on disk outlive a process.
/// </summary>
public sealed class TempProfile : IDisposable
{
    private readonly Func<string, IPreferenceStore> m_OldSecure = SecurePrefs.Factory;
    private readonly Func<string, IPreferenceStore> m_OldPlain = PlainPrefs.Factory;

    public string Directory { get; }
    public Dictionary<string, object> SecureDisk { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, object> PlainDisk { get; } = new(StringComparer.Ordinal);

    public TempProfile()
    {
        Directory = Path.Combine(Path.GetTempPath(), "lumo-test-" + Guid.NewGuid().ToString("N"));
        DataPaths.SetDataDirectory(Directory);
        SecurePrefs.Factory = _ => new DiskBackedStore(SecureDisk);
        PlainPrefs.Factory = _ => new DiskBackedStore(PlainDisk);
        ProcessState.ResetAll();
    }

    /// <summary>Ends the simulated process after flushing, as the game does when it goes to the background.</summary>
    public void Restart()
    {
        if (SecurePrefs.IsInitialized()) SecurePrefs.WriteToDisk();
        if (PlainPrefs.IsInitialized()) PlainPrefs.WriteToDisk();
        ProcessState.ResetAll();
    }

    public void Dispose()
    {
        ProcessState.ResetAll();
        SecurePrefs.Factory = m_OldSecure;
        PlainPrefs.Factory = m_OldPlain;
        DataPaths.SetDataDirectory(null);
        try { System.IO.Directory.Delete(Directory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Reads what was flushed when opened; writes reach the "disk" only on flush.</summary>
    private sealed class DiskBackedStore : MemoryPreferenceStore
    {
        private readonly Dictionary<string, object> m_Disk;

        public DiskBackedStore(Dictionary<string, object> disk)
        {
            m_Disk = disk;
            foreach (var (k, v) in disk) Values[k] = v;
        }

        public override void WriteToDisk()
        {
            m_Disk.Clear();
            foreach (var (k, v) in Values) m_Disk[k] = v;
        }
    }
}
