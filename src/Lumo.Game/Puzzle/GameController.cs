using System.Globalization;
using Lumo.Core;
using Lumo.Engine.Storage;
using Lumo.Engine.Threading;
using Lumo.Game.Common;
using Lumo.Game.Economy;
using Lumo.Game.Shell;
using Lumo.Game.Shell.Analytics;
using Lumo.Game.Storage;
using Lumo.Protocol;

namespace Lumo.Game.Puzzle;

/// <summary>
/// The controller of the game screen: the bookkeeping of one puzzle (target words, found words, letters
/// revealed by hints). Offline it judges every word, sells hints, records progress and pays the win;
/// online it keeps the same bookkeeping and hands submissions, hints, emoji and chat to the online match
/// controller. One exists while the game screen is shown, as <see cref="Instance"/>.
/// </summary>
public partial class GameController
{
    public enum HintResult
    {
        NoHint = 0,
        NotEnoughCoins = 1,
        Ok = 2,
        Finished = 3,
    }

    public const int WIN_COIN_REWARD = 7;
    public const int HINT_PRICE = 45;
    public const int END_SEASON_COINS = 300;
    public const float WIN_COIN_ANIMATION_DELAY = 5.0f;

    public static GameController? Instance { get; private set; }

    internal Models.LevelData m_Data = new();
    private readonly GameViewBase m_GameView;
    private OfflineGameContext? m_OfflineGameContext;
    internal readonly Dictionary<string, bool> m_WordToGuessed = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, string> m_WordToOriginal = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, List<int>> m_WordToVisibleLetters = new(StringComparer.Ordinal);
    private IOnlineGameController? m_OnlineController;
    private bool m_FreeHint;
    internal Models.Reward? m_EndSeasonReward;

    /// <summary>Set when the offline puzzle is won, or by the online match controller when its connection drops.</summary>
    public bool levelEnded;

    /// <summary>Coins won and whether the season-end reward was prepared.</summary>
    public event Action<int, bool>? OnLevelCompleted;
    public event Action<string>? OnWordBecameVisible;
    public event Action<string, int>? OnLetterBecameVisible;
    public event Action? OnHintUsed;

    private readonly Action<bool> m_PauseCallback;

    public GameController(GameViewBase gameView)
    {
        m_GameView = gameView;
        m_PauseCallback = OnApplicationPause;
    }

    public GameContext? GameContext { get; private set; }
    public OfflineGameContext? OfflineGameContext => m_OfflineGameContext;
    public PlayerType MyPlayerType { get; set; }
    public string[] AllWords => m_Data.words;
    public Models.Reward? EndSeasonReward => m_EndSeasonReward;
    public bool IsOnline => GameContext?.gameMode == GameMode.Online;

    /// <summary>
    /// Creation of the screen: takes the hand-over. Without a game context (or with an offline one that the
    /// catalogue cannot serve, or an online one that no match controller can play) the screen returns to the menu.
    /// </summary>
    public void Awake()
    {
        Instance = this;
        MainThreadHelper.AddPauseCallback(m_PauseCallback);
        if (LevelContext.PullContext() is not GameContext context)
        {
            Log.Warning("[GameController] opened without a game context; back to the menu");
            LevelManager.LoadScene(LevelManager.MainMenu);
            return;
        }
        GameContext = context;

        if (context is OnlineGameContext online)
        {
            m_OnlineController = CreateOnlineController(online);
            if (m_OnlineController == null)
            {
                // No match can be played here: back to the menu rather than a board that never fills.
                GameContext = null;
                LevelManager.LoadScene(LevelManager.MainMenu);
                return;
            }
            m_OnlineController.Start();
            return;
        }

        m_OfflineGameContext = (OfflineGameContext)context;
        var puzzle = FindOfflinePuzzle(m_OfflineGameContext);
        if (puzzle == null)
        {
            GameContext = null;
            m_OfflineGameContext = null;
            LevelManager.LoadScene(LevelManager.MainMenu);
            return;
        }
        m_Data = new Models.LevelData(puzzle.words, puzzle.letters);
        m_OnlinePlay.CloseConnection();
    }

    private static SubLevelData.Data? FindOfflinePuzzle(OfflineGameContext context)
    {
        if (!LevelsMetaDataManager.IsLoaded)
        {
            Log.Error("[GameController] the level catalogue is not loaded; back to the menu");
            return null;
        }
        if (!LevelsMetaDataManager.HasSubLevel(context.seasonIndex, context.seasonLevelIndex, context.subLevelIndex))
        {
            Log.Error($"[GameController] the catalogue has no sub-level {LevelKey(context)}; back to the menu");
            return null;
        }
        var data = LevelsMetaDataManager.GetSubLevel(context.seasonIndex, context.seasonLevelIndex, context.subLevelIndex).data;
        if (data == null)
            Log.Error($"[GameController] sub-level {LevelKey(context)} has no puzzle; back to the menu");
        return data;
    }

    /// <summary>Start of an offline puzzle: bookkeeping, board, then the saved progress replayed onto it.</summary>
    public void Start()
    {
        if (m_OfflineGameContext is not { } ctx) return;
        Init(m_Data);
        m_GameView.Init(m_Data, this);

        if (LevelsProgress.IsLevelCompleted(ctx.seasonIndex, ctx.seasonLevelIndex, ctx.subLevelIndex)) return;

        var progress = LevelsProgress.GetLevelProgress(ctx.seasonIndex, ctx.seasonLevelIndex, ctx.subLevelIndex);
        foreach (var (word, found) in progress.WordsCompleted.ToList())
        {
            // Only target words are ever saved; anything else (an older catalogue) is not replayed.
            if (found && m_WordToGuessed.ContainsKey(WordNormalizer.Normalize(word))) SubmitWord(word, save: false);
        }
        foreach (var (word, indices) in progress.LettersHinted.ToList())
        {
            if (indices == null || !m_WordToGuessed.TryGetValue(word, out var found) || found) continue;
            foreach (var index in indices) MakeLetterVisible(word, index);
        }
    }

    /// <summary>Sets up the bookkeeping for a puzzle; target words with the same normalised form make one entry.</summary>
    public void Init(Models.LevelData data)
    {
        m_WordToGuessed.Clear();
        m_WordToOriginal.Clear();
        m_WordToVisibleLetters.Clear();
        foreach (var word in data.words)
        {
            var key = WordNormalizer.Normalize(word);
            m_WordToGuessed[key] = false;
            m_WordToVisibleLetters[key] = new List<int>();
            m_WordToOriginal[key] = word;
        }
        m_Data = data;
    }

    /// <summary>Judges a word formed on the wheel; only a new target word changes the puzzle.</summary>
    public SubmitResult SubmitWord(string word, bool save)
    {
        word = WordNormalizer.Normalize(word);
        if (!m_WordToGuessed.TryGetValue(word, out var found))
        {
            if (!IsOnline && LevelsMetaDataManager.ExtraWords.Contains(word))
                return ExtraWordsStorage.SubmitWord(word) ? SubmitResult.Extra_Accepted : SubmitResult.Extra_Duplicate;
            if (IsOnline && word.Length == 2) return SubmitResult.TooShort;
            return SubmitResult.Invalid;
        }
        if (found) return SubmitResult.Duplicate;

        m_WordToGuessed[word] = true;
        if (IsOnline)
        {
            var original = m_WordToOriginal[word];
            m_OnlineController?.SubmitWord(word, original);
            OnWordBecameVisible?.Invoke(original);
        }
        else
        {
            if (save && m_OfflineGameContext is { } ctx)
                LevelsProgress.WordGuessed(ctx.seasonIndex, ctx.seasonLevelIndex, ctx.subLevelIndex, word);
            CheckForWin();
            OnWordBecameVisible?.Invoke(word);
        }
        return SubmitResult.Accepted;
    }

    /// <summary>Marks a target word (normalised) as not found again.</summary>
    public void ReverseSubmitWord(string word)
    {
        if (m_WordToGuessed.ContainsKey(word)) m_WordToGuessed[word] = false;
    }

    /// <summary>Every target word not yet found, normalised, in target order.</summary>
    public IReadOnlyList<string> GetUndiscoveredWords() => m_WordToGuessed.Where(w => !w.Value).Select(w => w.Key).ToList();

    /// <summary>The first target word not yet found, normalised, in target order; null when all are found.</summary>
    public string? GetUndiscoveredWord()
    {
        foreach (var (word, found) in m_WordToGuessed)
        {
            if (!found) return word;
        }
        return null;
    }

    public void SetFreeHint(bool freeHint) => m_FreeHint = freeHint;

    /// <summary>
    /// Reveals the next letter of the least-revealed word that is not found yet (the earliest in target order
    /// on a tie), or finds the word when only its last letter was hidden. Costs <see cref="HINT_PRICE"/> coins
    /// unless the free hint is set.
    /// </summary>
    public HintResult ShowHint()
    {
        if (!m_FreeHint && PlayerResources.Coins < HINT_PRICE) return HintResult.NotEnoughCoins;
        if (IsOnline) return m_OnlineController?.ShowHint() ?? HintResult.NoHint;

        string? target = null;
        var fewest = int.MaxValue;
        if (!levelEnded)
        {
            foreach (var (word, letters) in m_WordToVisibleLetters)
            {
                if (m_WordToGuessed[word] || letters.Count >= fewest) continue;
                target = word;
                fewest = letters.Count;
            }
        }
        if (target == null) return HintResult.NoHint;

        // A word whose saved hints already cover every letter but the last is finished the same way.
        if (fewest + 1 >= target.Length)
        {
            SubmitWord(target, save: true);
        }
        else
        {
            var ctx = m_OfflineGameContext!;
            LevelsProgress.LetterHinted(ctx.seasonIndex, ctx.seasonLevelIndex, ctx.subLevelIndex, target, fewest);
            MakeLetterVisible(target, fewest);
        }

        if (!m_FreeHint) PlayerResources.Coins = PlayerResources.Coins - HINT_PRICE;
        OnHintUsed?.Invoke();
        return HintResult.Ok;
    }

    /// <summary>Records a revealed letter of a target word (normalised) and announces it.</summary>
    public void MakeLetterVisible(string word, int letterIndex)
    {
        if (!m_WordToVisibleLetters.TryGetValue(word, out var letters))
        {
            Log.Warning($"[GameController] cannot reveal a letter of \"{word}\": not a target word");
            return;
        }
        letters.Add(letterIndex);
        OnLetterBecameVisible?.Invoke(IsOnline ? m_WordToOriginal[word] : word, letterIndex);
    }

    /// <summary>Ends the offline puzzle once every target word is found.</summary>
    public void CheckForWin()
    {
        if (levelEnded) return;
        foreach (var found in m_WordToGuessed.Values)
        {
            if (!found) return;
        }
        OnLevelEnded();
    }

    /// <summary>Pays and records an offline win; prepares the season-end reward after a season's last puzzle.</summary>
    public void OnLevelEnded()
    {
        if (m_OfflineGameContext is not { } ctx) return;
        levelEnded = true;
        var (s, l, sub) = (ctx.seasonIndex, ctx.seasonLevelIndex, ctx.subLevelIndex);

        var firstCompletion = LevelsProgress.CompletedLevel(s, l, sub);
        if (firstCompletion)
        {
            CoinText.DelayForAnimation = WIN_COIN_ANIMATION_DELAY;
            PlayerResources.Coins = PlayerResources.Coins + WIN_COIN_REWARD;
            AnalyticsManager.ReportLevelCompleted(s, l, sub);
        }

        var rewardId = GetSeasonRewardId(s);
        if (LevelsMetaDataManager.IsLastSubLevelOfSeason(s, l, sub) && !RewardsStorage.HaveConsumed(rewardId))
        {
            m_EndSeasonReward = new Models.Reward
            {
                consumed = false,
                coins = END_SEASON_COINS,
                offline = true,
                title = LocalizationDB.GetString("KEY_CONGRATS"),
                text = LocalizationDB.GetStringFormatted("KEY_SEASON_END_REWARD", HelperMethods.GetOrdinalName(s)) ?? "",
                reward_id = rewardId,
            };
        }

        OnLevelCompleted?.Invoke(firstCompletion ? WIN_COIN_REWARD : 0, m_EndSeasonReward != null);
        EventManager.InvokeOfflineLevelCompleted(LevelKey(ctx), firstCompletion);
    }

    /// <summary>Leaves the won puzzle: to the menu with the season-end reward, the next sub-level, or the menu.</summary>
    public void LoadNextLevel()
    {
        if (m_OfflineGameContext is not { } ctx) return;
        var seasons = LevelsMetaDataManager.SeasonLevels;
        var levels = seasons[ctx.seasonIndex].Levels;

        if (m_EndSeasonReward != null)
        {
            LevelContext.PushContext(new MenuContext(m_EndSeasonReward, ctx.seasonIndex < seasons.Length - 1));
            LevelManager.LoadScene(LevelManager.MainMenu);
        }
        else if (ctx.subLevelIndex + 1 < levels[ctx.seasonLevelIndex].subLevels.Length)
        {
            LevelContext.PushContext(new OfflineGameContext(ctx.seasonIndex, ctx.seasonLevelIndex, ctx.subLevelIndex + 1));
            LevelManager.LoadScene(LevelManager.GameScene);
        }
        else if (ctx.seasonLevelIndex + 1 < levels.Length)
        {
            LevelContext.PushContext(new MenuContext(true, ctx.seasonIndex));
            LevelManager.LoadScene(LevelManager.MainMenu);
        }
        else
        {
            LevelContext.PushContext(new MenuContext(true));
            LevelManager.LoadScene(LevelManager.MainMenu);
        }
    }

    /// <summary>"Season_{0}" with the zero-based season index.</summary>
    public static string GetSeasonRewardId(int seasonIndex) => string.Format(CultureInfo.InvariantCulture, "Season_{0}", seasonIndex);

    private static string LevelKey(OfflineGameContext ctx) =>
        LevelsProgress.GetLevelString(ctx.seasonIndex, ctx.seasonLevelIndex, ctx.subLevelIndex);

    /// <summary>The app went to the background: the preference store goes to disk.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused) SecurePrefs.WriteToDisk();
    }

    /// <summary>The screen is destroyed: the online match controller cleans up.</summary>
    public void OnDestroy()
    {
        MainThreadHelper.RemovePauseCallback(m_PauseCallback);
        m_OnlineController?.CleanUp();
        m_OnlineController = null;
        if (Instance == this) Instance = null;
    }
}
