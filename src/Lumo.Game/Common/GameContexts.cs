using Lumo.Protocol;

namespace Lumo.Game.Common;

/// <summary>What the game screen is opened with.</summary>
public abstract class GameContext
{
    protected GameContext(GameMode gameMode) => this.gameMode = gameMode;

    public GameMode gameMode { get; }
}

/// <summary>An offline sub-level to play, by its zero-based indices in the catalogue.</summary>
public sealed class OfflineGameContext : GameContext
{
    public OfflineGameContext(int seasonIndex, int seasonLevelIndex, int subLevelIndex) : base(GameMode.Offline)
    {
        this.seasonIndex = seasonIndex;
        this.seasonLevelIndex = seasonLevelIndex;
        this.subLevelIndex = subLevelIndex;
    }

    public int seasonIndex { get; }
    public int seasonLevelIndex { get; }
    public int subLevelIndex { get; }
}

/// <summary>An online match found by the lobby; <see cref="GameData"/> is its match-found message.</summary>
public sealed class OnlineGameContext : GameContext
{
    public OnlineGameContext(Models.GameFoundRes gameData) : base(GameMode.Online) => GameData = gameData;

    public Models.GameFoundRes GameData { get; }
}

/// <summary>What the menu should open when the game screen hands back to it.</summary>
public sealed class MenuContext
{
    /// <summary>Opens the season selection when <paramref name="openSeasonSelectionPanel"/> is set.</summary>
    public MenuContext(bool openSeasonSelectionPanel) => this.openSeasonSelectionPanel = openSeasonSelectionPanel;

    /// <summary>Opens the levels window of season <paramref name="seasonIndex"/>.</summary>
    public MenuContext(bool openSeasonSelectionPanel, int seasonIndex)
    {
        this.openSeasonSelectionPanel = openSeasonSelectionPanel;
        openLevelsPanel = true;
        SeasonIndex = seasonIndex;
    }

    /// <summary>Shows <paramref name="reward"/> to the player, after opening the season selection when asked.</summary>
    public MenuContext(Models.Reward reward, bool openSeasonSelectionPanel)
    {
        Reward = reward;
        this.openSeasonSelectionPanel = openSeasonSelectionPanel;
    }

    public bool openSeasonSelectionPanel { get; }
    public bool openLevelsPanel { get; }
    public int SeasonIndex { get; }
    public Models.Reward? Reward { get; }
}
