using Lumo.Core;
using Lumo.Engine.Storage;
using Lumo.Game.Common;
using Lumo.Game.Shell;

namespace Lumo.Game.Tests.Storage;

/// <summary>
/// Gives each test a fresh profile in a temporary data folder, kept by the real encrypted file store.
/// <see cref="Restart"/> ends the simulated process: a new one reads back only what was flushed to disk.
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
        SecurePrefs.Factory = dir => new EncryptedPreferenceStore(dir);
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
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
