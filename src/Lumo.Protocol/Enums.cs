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
