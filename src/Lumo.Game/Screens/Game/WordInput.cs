using Lumo.Game.Common;

namespace Lumo.Game.Screens.Game;

/// <summary>A word finished on the wheel: its text and the pointer that held it (<see cref="WordInput.KeyboardPointer"/> when typed).</summary>
public readonly record struct FormedWord(string Text, int Pointer)
{
    public bool Typed => Pointer == WordInput.KeyboardPointer;
}

/// <summary>
/// Turns input on the wheel's letters into words, without drawing anything. Letters are known by id
/// (their place in the wheel); the machine is fed pointer and keyboard events and reports every step as
/// an event. Two states: <see cref="GameViewImp.EmptyState"/> (nothing held) and
/// <see cref="GameViewImp.HoldingLettersState"/> (a word is being formed).
/// <para>Pointers: a press on a letter starts a word; entering letters adds them; entering the second-last
/// letter again undoes the last; a letter is used once per word; releasing (or losing) the pointer that
/// started the word forms it. Other pointers are ignored while a word is held, and a pointer entering a
/// letter only starts a word when it is the only pointer down.</para>
/// <para>Keyboard: a typed character takes the first unused letter showing it; a character not on the
/// wheel, or whose every letter is used, is refused; Backspace removes the last letter (dropping the word
/// with the last one); Enter forms the word. A press on a letter takes a typed word over.</para>
/// <para>A finished word is reported through <see cref="OnWordFormed"/> as the last step of the input that
/// finished it, once the machine has settled in the empty state, so whatever the word sets off (a win that
/// turns input off, a new letter set) meets a machine at rest.</para>
/// </summary>
public sealed class WordInput
{
    /// <summary>The pointer id that stands for the keyboard in a held word.</summary>
    public const int KeyboardPointer = -1;

    private readonly StateMachine m_StateMachine = new();
    private readonly List<char> m_Letters = new();
    private readonly HashSet<int> m_HeldPointers = new();

    /// <summary>Ids of the held letters, in selection order.</summary>
    internal readonly List<int> m_VisitedLettersIndices = new();

    public event Action? OnLetterSelected;
    public event Action? OnLetterDeselected;

    /// <summary>A typed character was refused: not on the wheel, or every letter showing it is used.</summary>
    public event Action? OnLetterRefused;

    /// <summary>A word was started (by a press, a pointer entering a letter, or typing).</summary>
    public event Action? OnWordStarted;

    /// <summary>The held word gained or lost a letter.</summary>
    public event Action? OnWordChanged;

    /// <summary>The held word was finished; the machine is back in the empty state.</summary>
    public event Action<FormedWord>? OnWordFormed;

    /// <summary>The held word was dropped without being formed (Backspace past its first letter, a new letter set, a pointer taking a typed word over).</summary>
    public event Action? OnWordDropped;

    public bool Enabled { get; private set; }
    public StateBase? CurrentState => m_StateMachine.CurrentState;
    public bool IsHolding => Holding != null;

    /// <summary>The word being formed (empty when nothing is held).</summary>
    public string Text => Holding?.Text ?? "";

    /// <summary>The pointer holding the word, or null when nothing is held.</summary>
    public int? HeldBy => Holding?.Pointer;

    public IReadOnlyList<int> Visited => m_VisitedLettersIndices;
    public IReadOnlyList<char> Letters => m_Letters;

    /// <summary>Pointers currently down.</summary>
    public int HeldPointerCount => m_HeldPointers.Count;

    private GameViewImp.HoldingLettersState? Holding => m_StateMachine.CurrentState as GameViewImp.HoldingLettersState;

    // ---------------------------------------------------------------- letters and on/off

    /// <summary>A new letter set, letter k with id k: a held word is dropped with the old letters; the machine waits in the empty state.</summary>
    public void SetLetters(IEnumerable<char> letters)
    {
        if (IsHolding) Drop();
        m_StateMachine.ClearState();
        m_Letters.Clear();
        m_Letters.AddRange(letters);
        m_StateMachine.SetState(new GameViewImp.EmptyState(this));
    }

    /// <summary>The same letters in a new order: <paramref name="oldIds"/>[k] is the old id of the letter now at k. A held word keeps its letters.</summary>
    public void Reorder(IReadOnlyList<int> oldIds)
    {
        if (oldIds.Count != m_Letters.Count || oldIds.Distinct().Count() != oldIds.Count || oldIds.Any(id => id < 0 || id >= m_Letters.Count))
            throw new ArgumentException("A new order must name every letter once", nameof(oldIds));
        var letters = oldIds.Select(id => m_Letters[id]).ToList();
        m_Letters.Clear();
        m_Letters.AddRange(letters);
        for (var i = 0; i < m_VisitedLettersIndices.Count; i++)
            m_VisitedLettersIndices[i] = IndexOf(oldIds, m_VisitedLettersIndices[i]);
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == value) return i;
        }
        return -1;
    }

    /// <summary>Input is taken again, from the empty state; a machine already taking input stays as it is.</summary>
    public void Enable()
    {
        if (Enabled) return;
        Enabled = true;
        m_StateMachine.SetState(new GameViewImp.EmptyState(this));
    }

    /// <summary>No state follows until <see cref="Enable"/>; a held word goes without a report.</summary>
    public void Disable()
    {
        Enabled = false;
        m_StateMachine.ClearState();
        m_VisitedLettersIndices.Clear();
    }

    // ---------------------------------------------------------------- pointers

    public void PointerDown(int pointer) => m_HeldPointers.Add(pointer);

    /// <summary>A pointer went up (or was cancelled); the word it held is formed.</summary>
    public void PointerUp(int pointer)
    {
        if (!m_HeldPointers.Remove(pointer)) return;
        Holding?.Released(pointer);
    }

    /// <summary>A pointer was pressed on letter <paramref name="id"/> (after <see cref="PointerDown"/>).</summary>
    public void LetterPressed(int id, int pointer)
    {
        if (!Enabled || !IsLetter(id)) return;
        switch (m_StateMachine.CurrentState)
        {
            case GameViewImp.EmptyState:
                StartHolding(id, pointer);
                break;
            case GameViewImp.HoldingLettersState holding:
                holding.Pressed(id, pointer);
                break;
        }
    }

    /// <summary>A pointer entered letter <paramref name="id"/>.</summary>
    public void LetterEntered(int id, int pointer)
    {
        if (!Enabled || !IsLetter(id)) return;
        switch (m_StateMachine.CurrentState)
        {
            case GameViewImp.EmptyState:
                // A drag that began off the wheel picks up the first letter it crosses, if it is the only pointer down.
                if (m_HeldPointers.Count == 1 && m_HeldPointers.Contains(pointer)) StartHolding(id, pointer);
                break;
            case GameViewImp.HoldingLettersState holding:
                holding.Entered(id, pointer);
                break;
        }
    }

    /// <summary>Every frame: a word whose pointer went away without a release is formed.</summary>
    public void Update() => m_StateMachine.Update();

    internal bool IsPointerHeld(int pointer) => m_HeldPointers.Contains(pointer);

    private bool IsLetter(int id) => id >= 0 && id < m_Letters.Count;

    // ---------------------------------------------------------------- keyboard

    /// <summary>A typed text: each letter is offered to the wheel in turn. True when some letter was taken.</summary>
    public bool TypeText(string text)
    {
        var used = false;
        foreach (var raw in text)
        {
            // Spaces, control characters and joiners (a Persian layout's Shift+Space types ZWNJ) are not letters.
            if (char.IsWhiteSpace(raw) || char.IsControl(raw) || char.GetUnicodeCategory(raw) == System.Globalization.UnicodeCategory.Format) continue;
            used |= Type(raw);
        }
        return used;
    }

    /// <summary>Keyboard layouts give Arabic forms of some letters; the wheel holds the Persian ones.</summary>
    public static char NormalizeTyped(char c) => c switch
    {
        'آ' => 'ا',
        'ي' or 'ى' => 'ی',
        'ك' => 'ک',
        'ە' => 'ه',
        _ => c,
    };

    /// <summary>Offers a typed character to the wheel; true when a letter took it.</summary>
    public bool Type(char raw)
    {
        if (!Enabled) return false;
        var c = NormalizeTyped(raw);
        if (Holding is { Pointer: not KeyboardPointer }) return false; // a pointer drag owns the word
        var id = FirstUnused(c);
        if (id < 0)
        {
            OnLetterRefused?.Invoke();
            return false;
        }
        if (Holding is { } holding) holding.Add(id);
        else StartHolding(id, KeyboardPointer);
        return true;
    }

    private int FirstUnused(char c)
    {
        for (var id = 0; id < m_Letters.Count; id++)
        {
            if (m_Letters[id] == c && !m_VisitedLettersIndices.Contains(id)) return id;
        }
        return -1;
    }

    /// <summary>Removes the last typed letter; with none left the word is dropped without being formed.</summary>
    public bool Backspace()
    {
        if (Holding is not { Pointer: KeyboardPointer } holding) return false;
        if (m_VisitedLettersIndices.Count > 1) holding.RemoveLast();
        else Drop();
        return true;
    }

    /// <summary>Forms the typed word.</summary>
    public bool SubmitTyped()
    {
        if (Holding is not { Pointer: KeyboardPointer }) return false;
        Form();
        return true;
    }

    /// <summary>Drops a typed word (a dialog opens over the wheel); a pointer drag is left alone.</summary>
    public void CancelTyping()
    {
        if (Holding is { Pointer: KeyboardPointer }) Drop();
    }

    // ---------------------------------------------------------------- steps the states take

    internal void StartHolding(int id, int pointer)
    {
        m_VisitedLettersIndices.Clear();
        m_VisitedLettersIndices.Add(id);
        m_StateMachine.SetState(new GameViewImp.HoldingLettersState(this, m_Letters[id], pointer));
    }

    /// <summary>Ends the held word: the machine settles in the empty state, then reports the word. Callers do nothing after it.</summary>
    internal void Form()
    {
        if (Holding is not { } holding) return;
        var word = new FormedWord(holding.Text, holding.Pointer);
        m_VisitedLettersIndices.Clear();
        m_StateMachine.SetState(new GameViewImp.EmptyState(this));
        OnWordFormed?.Invoke(word);
    }

    internal void Drop()
    {
        m_VisitedLettersIndices.Clear();
        m_StateMachine.SetState(new GameViewImp.EmptyState(this));
        OnWordDropped?.Invoke();
    }

    internal char LetterOf(int id) => m_Letters[id];
    internal void RaiseLetterSelected() => OnLetterSelected?.Invoke();
    internal void RaiseLetterDeselected() => OnLetterDeselected?.Invoke();
    internal void RaiseWordStarted() => OnWordStarted?.Invoke();
    internal void RaiseWordChanged() => OnWordChanged?.Invoke();
}
