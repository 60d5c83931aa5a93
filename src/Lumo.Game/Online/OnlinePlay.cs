using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Puzzle;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Game.Online;

/// <summary>
/// Online play against a game server: the process's realtime connection (made on first use, on the
/// WebSocket client), a <see cref="MenuController"/> for every visit of the menu and a
/// <see cref="GameController.OnlineGameController"/> for every match handed to the game screen.
/// </summary>
public sealed class OnlinePlay : IOnlinePlay
{
    private readonly Func<ISocketIOClient> m_ClientFactory;

    /// <summary>Online play on the game's own WebSocket client.</summary>
    public OnlinePlay() : this(() => new WebSocketSioClient()) { }

    /// <summary>Online play whose connection, when first needed, is made on the client <paramref name="clientFactory"/> returns.</summary>
    public OnlinePlay(Func<ISocketIOClient> clientFactory)
    {
        ArgumentNullException.ThrowIfNull(clientFactory);
        m_ClientFactory = clientFactory;
    }

    /// <summary>The process's connection wrapper, made on first use (an existing one is kept).</summary>
    public SocketIOWrapper Connection => SocketIOWrapper.Instance ?? SocketIOWrapper.Create(m_ClientFactory());

    public IMenuConnection CreateMenuConnection()
    {
        _ = Connection;
        return new MenuController();
    }

    /// <summary>The match controller on the process's connection, its timers on the game screen's scheduler.</summary>
    public GameController.IOnlineGameController? CreateMatchController(OnlineGameContext context, GameController game)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(game);
        var tasks = SceneManager.ActiveScene?.Tasks ?? TaskScheduler.Main;
        return new GameController.OnlineGameController(context, game, Connection, tasks);
    }

    public void CloseConnection()
    {
        if (SocketIOWrapper.Instance is { IsConnected: true } socket) socket.Close();
    }
}
