using Lumo.Game.Common;
using Lumo.Game.Puzzle;

namespace Lumo.Game.Online;

/// <summary>
/// Everything the screens need of online play, in one object made once per process by the game's
/// start-up (<see cref="Screens.Startup.GameStartup"/>) and handed to every screen it registers. It owns
/// the realtime connection, which outlives screen switches; the screens ask it for their controllers.
/// A build without a game server uses <see cref="OfflinePlay"/>.
/// </summary>
public interface IOnlinePlay
{
    /// <summary>The menu's network controller, one per visit of the menu (events arrive on the main thread).</summary>
    IMenuConnection CreateMenuConnection();

    /// <summary>
    /// The match controller for the match handed to the game screen, working for <paramref name="game"/>;
    /// null when this build cannot play it (the screen then goes back to the menu).
    /// </summary>
    GameController.IOnlineGameController? CreateMatchController(OnlineGameContext context, GameController game);

    /// <summary>Closes the realtime connection if it is open (an offline puzzle starts); nothing when it is not.</summary>
    void CloseConnection();
}
