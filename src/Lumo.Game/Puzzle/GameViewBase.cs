using Lumo.Core;
using Lumo.Game.Common;
using Lumo.Protocol;

namespace Lumo.Game.Puzzle;

/// <summary>
/// The board and wheel as the puzzle controller sees them. The concrete view draws; this base keeps the
/// puzzle, the wheel characters and the controller, follows the controller's announcements and reports
/// every selection step and judged word as events.
/// </summary>
public abstract class GameViewBase
{
    public Models.LevelData? levelData { get; protected set; }

    /// <summary>The wheel letters in data order: the first character of each entry, normalised.</summary>
    public List<char> characters { get; } = new();

    protected GameController? m_GameController;
    protected GameMode m_GameMode;
    protected OnlineGameMode m_OnlineGameMode;

    public event Action? OnLetterSelected;
    public event Action? OnLetterDeselected;
    public event Action? OnWrongAnswer;
    public event Action? OnDuplicateAnswer;
    public event Action? OnCorrectAnswer;
    public event Action? OnExtraCorrectAnswer;
    public event Action? OnExtraDuplicateAnswer;

    public virtual void Init(Models.LevelData data, GameController controller)
    {
        Unsubscribe();
        levelData = data;
        m_GameController = controller;
        WordNormalizer.WheelCharacters(data.letters, characters);
        controller.OnWordBecameVisible += OnWordBecameVisible;
        controller.OnLetterBecameVisible += OnLetterBecameVisible;
        m_GameMode = controller.GameContext?.gameMode ?? GameMode.Offline;
        if (controller.GameContext is OnlineGameContext online) m_OnlineGameMode = online.GameData.game.mode;
        InitView(data);
    }

    public virtual void DisableInput() { }
    public virtual void EnableInput() { }
    public virtual void ChangeLetters(string[] letters) => WordNormalizer.WheelCharacters(letters, characters);
    public virtual void InitView(Models.LevelData data) { }
    public virtual void OnWordBecameVisible(string word) { }
    public virtual void OnLetterBecameVisible(string word, int letter) { }
    public virtual void ReOrder() { }

    /// <summary>Called when the view goes away: stops following the controller.</summary>
    public virtual void Destroy() => Unsubscribe();

    /// <summary>Hands a formed word to the controller and reports the verdict through the matching event.</summary>
    protected SubmitResult SubmitWord(string word)
    {
        var result = m_GameController!.SubmitWord(word, save: true);
        var handler = result switch
        {
            SubmitResult.Accepted => OnCorrectAnswer,
            SubmitResult.Duplicate => OnDuplicateAnswer,
            SubmitResult.Extra_Accepted => OnExtraCorrectAnswer,
            SubmitResult.Extra_Duplicate => OnExtraDuplicateAnswer,
            _ => OnWrongAnswer,
        };
        handler?.Invoke();
        return result;
    }

    protected void RaiseLetterSelected() => OnLetterSelected?.Invoke();
    protected void RaiseLetterDeselected() => OnLetterDeselected?.Invoke();

    private void Unsubscribe()
    {
        if (m_GameController == null) return;
        m_GameController.OnWordBecameVisible -= OnWordBecameVisible;
        m_GameController.OnLetterBecameVisible -= OnLetterBecameVisible;
    }
}
