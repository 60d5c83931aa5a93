using System.Numerics;
using Lumo.Core;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Online;
using Lumo.Protocol;

namespace Lumo.Game.Screens.Game;

/// <summary>
/// The playing surface: the wheel of letters (<see cref="LetterWheel"/>), the line along a drag and the
/// bubble with the word being formed (<see cref="WordFeedback"/>), and the board of target words, laid out
/// by <see cref="PlayAreaLayout"/>. Pointers on the surface and typed letters go to the word-input machine
/// (<see cref="WordInput"/>); a word it forms goes to the puzzle controller, whose announcements of found
/// words and revealed letters fill the board before the verdict is shown.
/// </summary>
public sealed partial class GameViewImp : GameViewBase
{
    private readonly PlayAreaLayout m_Layout;
    private readonly LetterWheel m_Wheel;
    private readonly WordFeedback m_Feedback;
    private readonly WordInput m_Input = new();
    private readonly Dictionary<int, Vector2> m_PointerPositions = new();
    private readonly Dictionary<int, CharacterView?> m_PointerOverLetter = new();
    private readonly Dictionary<int, CharacterView?> m_PointerDownLetter = new();

    public GameViewImp()
    {
        m_Layout = new PlayAreaLayout(new PlaySurface(this));
        m_Wheel = new LetterWheel(m_Layout.Disc, m_Layout.LetterRing);
        m_Feedback = new WordFeedback(m_Layout.Bubble, m_Layout.Line, m_Layout.FxLayer);
        m_Input.OnLetterSelected += RaiseLetterSelected;
        m_Input.OnLetterDeselected += RaiseLetterDeselected;
        m_Input.OnLetterRefused += RefuseLetter;
        m_Input.OnWordStarted += () => m_Feedback.BeginHolding(m_Input.Text);
        m_Input.OnWordChanged += ShowHeldWord;
        m_Input.OnWordFormed += JudgeWord;
        m_Input.OnWordDropped += DropHeldWord;
    }

    /// <summary>The surface that takes the pointers: the whole screen behind the HUD.</summary>
    public View Root => m_Layout.Root;

    /// <summary>The play area: the screen's height, at most <see cref="PlayColumn.MaxWidth"/> wide and centred.</summary>
    public View Column => m_Layout.Column;

    public BoardView Board => m_Layout.Board;
    public View Wheel => m_Wheel.Disc;

    /// <summary>Above the line: the column holding the wheel's letters.</summary>
    public View Letters => m_Layout.Letters;

    public View FxLayer => m_Layout.FxLayer;
    public WordBubble m_TextGuessedViewRoot => m_Layout.Bubble;
    public LineRenderer m_LineRenderer => m_Layout.Line;
    public OnlineHintWordView m_OnlineHintWordView => m_Layout.OnlineHintWordView;

    public CommonUISettings m_CommonUISettings => m_Feedback.m_CommonUISettings;

    public float m_Radius
    {
        get => m_Wheel.m_Radius;
        set => m_Wheel.m_Radius = value;
    }

    public float m_RotationOffset
    {
        get => m_Wheel.m_RotationOffset;
        set => m_Wheel.m_RotationOffset = value;
    }

    public float m_FadeDuration
    {
        get => m_Feedback.m_FadeDuration;
        set => m_Feedback.m_FadeDuration = value;
    }

    /// <summary>Shows a short notice (the screen's toast).</summary>
    public Action<string>? ShowToast
    {
        get => m_Feedback.ShowToast;
        set => m_Feedback.ShowToast = value;
    }

    /// <summary>A typed letter was refused (not on the wheel, or already used).</summary>
    public event Action? OnLetterRefused;

    /// <summary>The word-input machine fed by this view's pointers and the screen's keys.</summary>
    public WordInput Input => m_Input;

    public IReadOnlyList<CharacterView> LetterViews => m_Wheel.LetterViews;
    public IReadOnlyDictionary<string, WordView> m_WordToView => Board.WordToView;
    internal List<int> m_VisitedLettersIndices => m_Input.m_VisitedLettersIndices;
    public StateBase? CurrentState => m_Input.CurrentState;
    public bool IsHolding => m_Input.IsHolding;
    public bool InputEnabled => m_Input.Enabled;

    /// <summary>The word being formed (empty when nothing is held).</summary>
    public string CurrentText => m_Input.Text;

    /// <summary>The last judged word's result, for the screen's feedback.</summary>
    public SubmitResult? LastResult { get; private set; }

    public Vector2 BubbleCenter => m_Feedback.BubbleCenter;

    /// <summary>The wheel's centre in the root's coordinates.</summary>
    public Vector2 OriginOfCircle => m_Wheel.OriginOfCircle;

    /// <summary>The offset from the wheel's centre of the k-th of n letters: counter-clockwise from the rotation offset.</summary>
    public Vector2 PlaceOf(int k, int n) => m_Wheel.PlaceOf(k, n);

    // ---------------------------------------------------------------- set-up

    public override void InitView(Models.LevelData data)
    {
        m_Wheel.Build(characters, HookLetter);
        m_OnlineHintWordView.Visible = false;
        if (m_GameMode == GameMode.Offline) Board.Build(data.words);
        // A word held when a new puzzle comes is dropped with the old letters.
        m_Input.SetLetters(m_Wheel.Characters);
        m_Input.Enable();
    }

    private void HookLetter(CharacterView view)
    {
        view.OnMouseDown += (_, id, pointer) => m_Input.LetterPressed(id, pointer);
        view.OnMouseEnter += (_, id, pointer) => m_Input.LetterEntered(id, pointer);
    }

    public override void ReOrder()
    {
        // A word held across a shuffle keeps its letters: their ids move with the views.
        m_Input.Reorder(m_Wheel.ReOrder());
    }

    public override void ChangeLetters(string[] letters)
    {
        // A set of another size is refused before anything changes, so the wheel stays playable.
        var next = new List<char>();
        WordNormalizer.WheelCharacters(letters, next);
        if (next.Count != LetterViews.Count)
            throw new InvalidOperationException("Letters count changed in four players online mode");
        base.ChangeLetters(letters);
        m_Wheel.ChangeLetters(characters);
        // A word held across the change is dropped: its letters are gone from the wheel.
        m_Input.SetLetters(m_Wheel.Characters);
    }

    public override void DisableInput()
    {
        m_Input.Disable();
        m_Wheel.ClearSelection();
        m_Feedback.Hide();
    }

    public override void EnableInput() => m_Input.Enable();

    public override void Destroy()
    {
        m_Input.Disable();
        m_Feedback.Stop();
        base.Destroy();
    }

    // ---------------------------------------------------------------- the word flow

    private void ShowHeldWord()
    {
        m_Wheel.ShowSelection(m_Input.Visited);
        var points = m_Wheel.CentersOf(m_Input.Visited);
        if (m_Input.HeldBy is { } pointer && pointer != WordInput.KeyboardPointer && m_PointerPositions.TryGetValue(pointer, out var p))
            points = points.Append(p);
        m_Feedback.ShowHeld(m_Input.Text, points);
    }

    private void DropHeldWord()
    {
        m_Wheel.ClearSelection();
        m_Feedback.Drop();
    }

    /// <summary>
    /// A formed word goes to the controller, which records it and announces what it changed (a win, the
    /// word on the board) before it answers; then the verdict is shown. The input machine is already at rest.
    /// </summary>
    private void JudgeWord(FormedWord word)
    {
        m_Wheel.ClearSelection();
        var result = SubmitWord(word.Text);
        LastResult = result;
        var row = Board.WordToView.GetValueOrDefault(word.Text);
        m_Feedback.ShowResult(word, result,
            foundRow: result == SubmitResult.Accepted ? row : null,
            duplicateRow: result == SubmitResult.Duplicate ? row : null);
    }

    private void RefuseLetter()
    {
        OnLetterRefused?.Invoke();
        m_Wheel.Shake();
        m_Feedback.FlashRefused(() => IsHolding);
    }

    // ---------------------------------------------------------------- controller announcements

    public override void OnWordBecameVisible(string word)
    {
        if (m_GameMode == GameMode.Online)
        {
            // The player's own word is announced as well; its verdict follows at once and takes the bubble over.
            m_Feedback.Announce(word);
            if (m_OnlineGameMode == OnlineGameMode.FourUser || m_OnlineHintWordView.Word == word)
                m_OnlineHintWordView.Visible = false;
            return;
        }
        if (Board.WordToView.TryGetValue(WordNormalizer.Normalize(word), out var view)) view.ShowAllLetters();
    }

    public override void OnLetterBecameVisible(string word, int letter)
    {
        if (m_GameMode == GameMode.Online)
        {
            m_OnlineHintWordView.Visible = true;
            if (m_OnlineHintWordView.Word != word) m_OnlineHintWordView.Init(word);
            m_OnlineHintWordView.ShowLetter(letter);
            return;
        }
        if (Board.WordToView.TryGetValue(WordNormalizer.Normalize(word), out var view)) view.ShowLetter(letter);
    }

    // ---------------------------------------------------------------- pointers (from the play surface)

    internal void PointerDown(int pointer, Vector2 position)
    {
        m_Input.PointerDown(pointer);
        m_PointerPositions[pointer] = position;
        var letter = m_Wheel.LetterAt(position, 1f);
        m_PointerOverLetter[pointer] = letter;
        m_PointerDownLetter[pointer] = letter;
        if (!InputEnabled) return;
        letter?.RaiseMouseDown(pointer);
    }

    internal void PointerMove(int pointer, Vector2 position)
    {
        if (!m_Input.IsPointerHeld(pointer)) return;
        var last = m_PointerPositions.TryGetValue(pointer, out var p) ? p : position;
        m_PointerPositions[pointer] = position;
        // A fast drag crosses letters between two events: walk the segment so none is skipped.
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(last, position) / 8f));
        for (var s = 1; s <= steps; s++)
        {
            var at = Vector2.Lerp(last, position, s / (float)steps);
            var letter = m_Wheel.LetterAt(at, 0.82f);
            if (ReferenceEquals(letter, m_PointerOverLetter.GetValueOrDefault(pointer))) continue;
            m_PointerOverLetter[pointer] = letter;
            if (letter != null && InputEnabled) letter.RaiseMouseEnter(pointer);
        }
    }

    internal void PointerUp(int pointer, Vector2 position)
    {
        if (!m_Input.IsPointerHeld(pointer)) return;
        m_PointerPositions[pointer] = position;
        m_PointerDownLetter.Remove(pointer, out var down);
        m_PointerOverLetter.Remove(pointer);
        if (down != null && ReferenceEquals(m_Wheel.LetterAt(position, 1f), down)) down.RaiseClicked();
        m_Input.PointerUp(pointer);
    }

    /// <summary>Pointers currently down on the surface.</summary>
    public int HeldPointerCount => m_Input.HeldPointerCount;

    // ---------------------------------------------------------------- keyboard (from the screen)

    /// <summary>A typed text: each letter is offered to the wheel in turn. True when some letter was taken.</summary>
    public bool TypeText(string text) => m_Input.TypeText(text);

    /// <summary>Removes the last typed letter; with none left the word is dropped without a submission.</summary>
    public bool Backspace() => m_Input.Backspace();

    /// <summary>Drops a typed word (a dialog opens over the wheel); a pointer drag is left alone.</summary>
    public void CancelTyping() => m_Input.CancelTyping();

    /// <summary>Submits the typed word.</summary>
    public bool SubmitTyped() => m_Input.SubmitTyped();

    /// <summary>Every frame: the input machine first (a word whose pointer is gone is formed), then the held word follows its pointer.</summary>
    public void Update()
    {
        m_Input.Update();
        if (IsHolding) ShowHeldWord();
    }
}
