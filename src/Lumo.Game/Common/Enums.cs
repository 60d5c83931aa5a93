namespace Lumo.Game.Common;

public enum GameMode
{
    Offline = 0,
    Online = 1,
}

/// <summary>How the puzzle judged a formed word.</summary>
public enum SubmitResult
{
    Accepted = 0,
    Invalid = 1,
    Duplicate = 2,
    Extra_Accepted = 3,
    Extra_Duplicate = 4,
    TooShort = 5,
}

/// <summary>A language; the value is also the column of its text in the string table.</summary>
public enum Language
{
    English = 0,
    Persian = 1,
}

public enum StoreType
{
    Cafebazaar = 0,
    Myket = 1,
    GooglePlay = 2,
    Sibapp = 3,
    Web = 4,
}

/// <summary>
/// The sound effects. The names are matched by string-named triggers, so they stay exactly as they are
/// (including <see cref="DupliateAnswer"/>, <see cref="ExtraDupliateAnswer"/> and <see cref="OnlineMarchDraw"/>).
/// </summary>
public enum GameSoundEvent
{
    Click = 0,
    ClickDisabled = 1,
    Shuffle = 2,
    Hint = 3,
    WrongAnswer = 4,
    CorrectAnswer = 5,
    DupliateAnswer = 6,
    ExtraCorrectAnswer = 7,
    ExtraDupliateAnswer = 8,
    WinLevel = 9,
    Coin = 10,
    OpenPopup = 11,
    LetterSelected = 12,
    LetterDeselected = 13,
    OpponentScored = 14,
    TimeTikTok = 15,
    OnlineWin = 16,
    OnlineMatchLose = 17,
    OnlineMarchDraw = 18,
    Whoosh = 19,
    FinishTime = 20,
    ChatSent = 21,
    ChatReceived = 22,
}

/// <summary>The outcome of a rewarded-video request.</summary>
public enum VideoAdMessage
{
    Success = 0,
    NoNetwork = 1,
    NoAdAvailable = 2,
    UnknownError = 3,
    Loading = 4,
}
