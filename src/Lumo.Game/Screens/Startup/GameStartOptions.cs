using Lumo.Engine.Audio;
using Lumo.Engine.Scenes;
using Lumo.Game.Online;

namespace Lumo.Game.Screens.Startup;

/// <summary>What a start of the game is given: by the executable from its command line, by tests and tools directly.</summary>
public sealed record GameStartOptions
{
    /// <summary>The profile folder; null keeps the one the data-folder rules pick.</summary>
    public string? DataDir { get; init; }

    /// <summary>The sound device the game's sound manager plays on; null keeps the sound manager already installed.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>A link into the game ("lumo://..."), handed to the game once the menu runs.</summary>
    public string? DeepLink { get; init; }

    /// <summary>Online play for every screen of the process; a build without a game server has <see cref="OfflinePlay"/>.</summary>
    public IOnlinePlay OnlinePlay { get; init; } = Lumo.Game.Online.OfflinePlay.Instance;

    /// <summary>
    /// Starts the game's server in this process when no deployment is configured and none runs on the local
    /// port yet (the executable supplies it); null: the game only uses a local server it finds.
    /// </summary>
    public ILocalServerLauncher? LocalServerLauncher { get; init; }

    /// <summary>Makes the "GameScene" screen with the process's online play; null: the game's own screen.</summary>
    public Func<IOnlinePlay, Scene>? GameScene { get; init; }
}

/// <summary>Why the game could not start: a message naming the file or folder, and that path.</summary>
public sealed record StartupFailure(string Message, string? Path);
