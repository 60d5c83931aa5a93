using Lumo.Engine;
using Lumo.Engine.Storage;
using Lumo.Game.Common;
using Lumo.Game.Shell;

namespace Lumo.Game.Tests.Storage;

/// <summary>
/// Gives each test a fresh profile in a temporary data folder. The preference store used keeps only
/// what was flushed, so <see cref="Restart"/> shows exactly what a new process would read back.
/// </summary>
public abstract class StoreTestBase : IDisposable
{
    private readonly Func<string, IPreferenceStore> m_PreviousFactory;
    private readonly IGameSoundManager m_PreviousSound;

    protected StoreTestBase()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "lumo-storage-tests-" + Guid.NewGuid().ToString("N"));
        DataPaths.SetDataDirectory(DataDir);
        m_PreviousFactory = SecurePrefs.Factory;
        SecurePrefs.Factory = dir => new FlushedOnlyStore(dir);
        m_PreviousSound = GameSoundManager.Instance;
        GameSoundManager.Instance = Sound = new GameSoundManager();
        ProcessState.ResetAll();
    }

    protected string DataDir { get; }

    /// <summary>The silent sound manager installed for the test, whose mixer levels can be read.</summary>
    protected GameSoundManager Sound { get; }

    /// <summary>Ends the simulated process: unflushed writes are lost, loaded stores are forgotten.</summary>
    protected static void Restart() => ProcessState.ResetAll();

    /// <summary>What the app does when it goes to the background, then a restart.</summary>
    protected static void FlushAndRestart()
    {
        SecurePrefs.WriteToDisk();
        Restart();
    }

    /// <summary>Detaches whatever the test attached; runs before the profile is removed.</summary>
    protected virtual void TearDown() { }

    public void Dispose()
    {
        TearDown();
        ProcessState.ResetAll();
        SecurePrefs.Factory = m_PreviousFactory;
        GameSoundManager.Instance = m_PreviousSound;
        DataPaths.SetDataDirectory(null);
        FlushedOnlyStore.Forget(DataDir);
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>A store whose "disk" is a snapshot per data folder, taken at each flush.</summary>
    private sealed class FlushedOnlyStore : MemoryPreferenceStore
    {
        private static readonly Dictionary<string, Dictionary<string, object>> s_Disk = new();
        private readonly string m_Dir;

        public FlushedOnlyStore(string dir)
        {
            m_Dir = dir;
            if (s_Disk.TryGetValue(dir, out var saved))
                foreach (var (key, value) in saved) Values[key] = value;
        }

        public override void WriteToDisk() => s_Disk[m_Dir] = new Dictionary<string, object>(Values);

        public static void Forget(string dir) => s_Disk.Remove(dir);
    }
}
