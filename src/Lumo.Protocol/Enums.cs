namespace Lumo.Protocol;

/// <summary>A seat in a match.</summary>
public enum PlayerType
{
    PlayerOne = 0,
    PlayerTwo = 1,
    PlayerThree = 2,
    PlayerFour = 3,
}

/// <summary>The kind of online match.</summary>
public enum OnlineGameMode
{
    /// <summary>The two-player duel.</summary>
    Normal = 0,
    /// <summary>The four-player group game.</summary>
    FourUser = 1,
}

public enum BoostType
{
    Trophy = 0,
    Shield = 1,
}

/// <summary>The kinds of daily quest: what each counts towards its target.</summary>
public enum QuestType
{
    WatchVideo = 0,
    PlayEasyOnlineGame = 1,
    PlayRegularOnlineGames = 2,
    PlayHardOnlineGames = 3,
    WinEasyOnlineGame = 4,
    WinRegularOnlineGame = 5,
    WinHardOnlineGame = 6,
    WinSuccessive = 7,
    PlayOfflineLevels = 8,
    OpenGameAt14 = 9,
    OpenGameAt13 = 10,
    OpenGameAt20 = 11,
    OpenGameAt21 = 12,
    PlayGroupGameQuest = 13,
    WinGroupGameQuest = 14,
}
