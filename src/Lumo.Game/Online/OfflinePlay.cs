using Lumo.Game.Common;
using Lumo.Game.Puzzle;

namespace Lumo.Game.Online;

/// <summary>
/// Online play of a build without a game server: the menu's connection attempts fail after a moment,
/// no match can be played and there is no connection to close. It keeps no state, so one serves every process.
/// </summary>
public sealed class OfflinePlay : IOnlinePlay
{
    public static OfflinePlay Instance { get; } = new();

    private OfflinePlay() { }

    public IMenuConnection CreateMenuConnection() => new OfflineMenuConnection();

    public GameController.IOnlineGameController? CreateMatchController(OnlineGameContext context, GameController game) => null;

    public void CloseConnection() { }
}
