using System.Collections;
using System.Numerics;
using Lumo.Core;
using Lumo.Engine.Animation;
using Lumo.Engine.Drawing;
using Lumo.Engine.Input;
using Lumo.Engine.Scenes;
using Lumo.Engine.Tasks;
using Lumo.Engine.Timing;
using Lumo.Engine.Text;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Puzzle;
using Lumo.Game.Shell;
using Lumo.Protocol;
using SkiaSharp;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Game.Screens.Game;

/// <summary>
/// The playing surface: the wheel of letters, the line along a drag, the bubble with the word being
/// formed and the board of target words. Pointer input (mouse or fingers) and typed letters become
/// word submissions to the puzzle controller through two states: nothing selected, and letters held.
/// <para>Pointers: a press on a letter starts a word; moving over letters adds them; moving back onto
/// the second-last letter undoes the last; a letter is used once per word; releasing (or losing) the
/// pointer that started the word submits it. Other pointers are ignored while a word is held, and a
/// pointer entering a letter only starts a word when it is the only pointer down.</para>
/// <para>Keyboard: typing a wheel letter adds the first unused letter view showing it; a letter that
/// is not on the wheel, or whose every view is used, is refused (the wheel shakes, <see cref="OnLetterRefused"/>);
/// Backspace removes the last letter; Enter submits.</para>
/// </summary>
public sealed class GameViewImp : GameViewBase
{
    /// <summary>The pointer id that stands for the keyboard in a held word.</summary>
    public const int KeyboardPointer = -1;

    public float m_Radius = 118;
    public float m_RotationOffset = 45;
    public float m_FadeDuration = 0.7f;
    public const float ResultHoldSeconds = 0.5f;
    public const float WheelDiscRadius = 168;

    /// <summary>The height of the HUD's top row (coins, level title, pause), which the board stays below.</summary>
    public const float HudHeight = 88;

    public readonly CommonUISettings m_CommonUISettings = new();

    private readonly List<CharacterView> m_ListOfViews = new();
    internal readonly List<int> m_VisitedLettersIndices = new();
    private readonly StateMachine m_StateMachine = new();
    private readonly HashSet<int> m_HeldPointers = new();
    private readonly Dictionary<int, Vector2> m_PointerPositions = new();
    private readonly Dictionary<int, CharacterView?> m_PointerOverLetter = new();
    private readonly Dictionary<int, CharacterView?> m_PointerDownLetter = new();
    private bool m_ShowGuessViewOnWordBecameVisible = true;
    private bool m_InputEnabled;

    public GameViewImp()
    {
        Root = new PlaySurface(this);
        Column = Root.Add(new PlayColumn());
        Board = Column.Add(new BoardView());
        Wheel = Column.Add(new WheelDisc());
        m_TextGuessedViewRoot = Column.Add(new WordBubble { Opacity = 0 });
        // The line runs under the letters and over the wheel's disc.
        m_LineRenderer = Root.Add(new LineRenderer(SKColors.White, 14, "LineRenderer") { Visible = false });
        Letters = Root.Add(new PlayColumn());
        Letters.Name = "Letters";
        FxLayer = Root.Add(new View("Effects") { HitTestEnabled = false });
        FxLayer.Stretch();
        m_LineRenderer.Stretch();
        m_OnlineHintWordView = Column.Add(new WordView { Visible = false });
        m_LettersHolder = Letters.Add(new View("LetterRing") { HitTestEnabled = false });
        LayoutPlayArea();
    }

    /// <summary>The surface that takes the pointers: the whole screen behind the HUD.</summary>
    public View Root { get; }

    public BoardView Board { get; }
    public View Wheel { get; }

    /// <summary>Above the line: the column holding the wheel's letters.</summary>
    public View Letters { get; }

    /// <summary>The letter views' parent: the wheel's rectangle.</summary>
    private readonly View m_LettersHolder;

    /// <summary>The play area: the screen's height, at most <see cref="PlayColumn.MaxWidth"/> wide and centred.</summary>
    public View Column { get; }
    public View FxLayer { get; }
    public readonly WordBubble m_TextGuessedViewRoot;
    public readonly LineRenderer m_LineRenderer;
    public readonly WordView m_OnlineHintWordView;

    /// <summary>Shows a short notice (the screen's toast).</summary>
    public Action<string>? ShowToast { get; set; }

    /// <summary>A typed letter was refused (not on the wheel, or already used).</summary>
    public event Action? OnLetterRefused;

    public IReadOnlyList<CharacterView> LetterViews => m_ListOfViews;
    public IReadOnlyDictionary<string, WordView> m_WordToView => Board.WordToView;
    public StateBase? CurrentState => m_StateMachine.CurrentState;
    public bool IsHolding => m_StateMachine.CurrentState is HoldingLettersState;

    /// <summary>The word being formed (empty when nothing is held).</summary>
    public string CurrentText => (m_StateMachine.CurrentState as HoldingLettersState)?.Text ?? "";

    /// <summary>The last judged word's result, for the screen's feedback.</summary>
    public SubmitResult? LastResult { get; private set; }

    public Vector2 BubbleCenter => m_TextGuessedViewRoot.LocalToRoot(new Vector2(m_TextGuessedViewRoot.Width / 2, m_TextGuessedViewRoot.Height / 2));

    /// <summary>The wheel's centre in the root's coordinates.</summary>
    public Vector2 OriginOfCircle => m_LettersHolder.LocalToRoot(new Vector2(m_LettersHolder.Width / 2, m_LettersHolder.Height / 2));

    private static TaskScheduler Tasks => SceneManager.ActiveScene?.Tasks ?? TaskScheduler.Main;

    private void LayoutPlayArea()
    {
        Root.Stretch();
        const float wheelBottom = 30, bubbleAboveWheel = 40, bubbleHeight = 58;
        // The board fills the space between the HUD and the wheel, and keeps clear of the bubble when it needs the room.
        Board.Stretch(15, HudHeight, 15, wheelBottom + WheelDiscRadius * 2);
        Board.ClearBelow = bubbleAboveWheel + bubbleHeight / 2 + 8;
        Wheel.Place(0.5f, 1f, WheelDiscRadius * 2, WheelDiscRadius * 2, 0, -wheelBottom);
        m_LettersHolder.Place(0.5f, 1f, WheelDiscRadius * 2, WheelDiscRadius * 2, 0, -wheelBottom);
        m_TextGuessedViewRoot.AnchorMin = m_TextGuessedViewRoot.AnchorMax = new Vector2(0.5f, 1f);
        m_TextGuessedViewRoot.Pivot = new Vector2(0.5f, 0.5f);
        m_TextGuessedViewRoot.Size = new Vector2(64, bubbleHeight);
        m_TextGuessedViewRoot.Position = new Vector2(0, -wheelBottom - WheelDiscRadius * 2 - bubbleAboveWheel);
        m_OnlineHintWordView.Place(0.5f, 0.5f, 0, 0);
    }

    // ---------------------------------------------------------------- set-up

    public override void InitView(Models.LevelData data)
    {
        // A word held when a new puzzle comes is dropped with the old letters.
        if (IsHolding) CancelHeldWord();
        m_StateMachine.ClearState();
        foreach (var v in m_ListOfViews) v.RemoveFromParent();
        m_ListOfViews.Clear();
        var shuffled = new List<char>(characters);
        HelperMethods.Shuffle(shuffled);
        var radius = LetterRadius(shuffled.Count);
        for (var k = 0; k < shuffled.Count; k++)
        {
            var view = new CharacterView(radius);
            view.Init(shuffled[k], k);
            view.AnchorMin = view.AnchorMax = view.Pivot = new Vector2(0.5f, 0.5f);
            view.Position = PlaceOf(k, shuffled.Count);
            m_LettersHolder.AddChild(view);
            m_ListOfViews.Add(view);
        }
        m_OnlineHintWordView.Visible = false;
        if (m_GameMode == GameMode.Offline) Board.Build(data.words);
        m_InputEnabled = true;
        m_StateMachine.SetState(new EmptyState(this));
    }

    private static float LetterRadius(int count) => count switch { <= 4 => 46, 5 => 43, 6 => 40, 7 => 37, _ => 33 };

    /// <summary>The offset from the wheel's centre of the k-th of n letters: counter-clockwise from the rotation offset.</summary>
    public Vector2 PlaceOf(int k, int n)
    {
        var a = (m_RotationOffset + k * 360f / Math.Max(1, n)) * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), -MathF.Sin(a)) * m_Radius;
    }

    public override void ReOrder()
    {
        var held = m_VisitedLettersIndices.Select(i => m_ListOfViews[i]).ToList();
        HelperMethods.Shuffle(m_ListOfViews);
        for (var k = 0; k < m_ListOfViews.Count; k++)
        {
            var view = m_ListOfViews[k];
            view.SetId(k);
            view.KillTweens();
            var to = PlaceOf(k, m_ListOfViews.Count);
            ViewTweens.Play(new TweenSequence()
                .Append(ViewTweens.MoveTo(view, Vector2.Zero, 0.2f).SetEase(Easing.InQuad))
                .Append(ViewTweens.MoveTo(view, to, 0.2f, Vector2.Zero).SetEase(Easing.OutBack)));
        }
        // A word held across a shuffle keeps its letters: their ids moved with the views.
        m_VisitedLettersIndices.Clear();
        m_VisitedLettersIndices.AddRange(held.Select(v => v.Id));
    }

    public override void ChangeLetters(string[] letters)
    {
        // A set of another size is refused before anything changes, so the wheel stays playable.
        var next = new List<char>();
        WordNormalizer.WheelCharacters(letters, next);
        if (next.Count != m_ListOfViews.Count)
            throw new InvalidOperationException("Letters count changed in four players online mode");
        base.ChangeLetters(letters);
        // A word held across the change is dropped: its letters are gone from the wheel.
        if (IsHolding) CancelHeldWord();
        m_StateMachine.ClearState();
        var shuffled = new List<char>(characters);
        HelperMethods.Shuffle(shuffled);
        for (var k = 0; k < shuffled.Count; k++)
        {
            var view = m_ListOfViews[k];
            view.Init(shuffled[k], k);
            view.KillTweens();
            view.Position = Vector2.Zero;
            ViewTweens.Play(ViewTweens.MoveTo(view, PlaceOf(k, shuffled.Count), 0.2f, Vector2.Zero));
        }
        m_StateMachine.SetState(new EmptyState(this));
    }

    public override void DisableInput()
    {
        m_InputEnabled = false;
        m_StateMachine.ClearState();
        m_VisitedLettersIndices.Clear();
        foreach (var v in m_ListOfViews) v.Selected = false;
        Tasks.CancelOwner(this);
        m_TextGuessedViewRoot.KillTweens();
        m_LineRenderer.KillTweens();
        m_TextGuessedViewRoot.Opacity = 0;
        m_LineRenderer.Visible = false;
    }

    public override void EnableInput()
    {
        m_InputEnabled = true;
        m_StateMachine.SetState(new EmptyState(this));
    }

    public bool InputEnabled => m_InputEnabled;

    public override void Destroy()
    {
        m_StateMachine.ClearState();
        Tasks.CancelOwner(this);
        base.Destroy();
    }

    // ---------------------------------------------------------------- controller announcements

    public override void OnWordBecameVisible(string word)
    {
        var key = WordNormalizer.Normalize(word);
        if (m_GameMode == GameMode.Online)
        {
            if (m_ShowGuessViewOnWordBecameVisible)
            {
                ShowBubble(word, m_CommonUISettings.GreenColor);
                FadeOutAfter(0.8f);
            }
            if (m_OnlineGameMode == OnlineGameMode.FourUser || m_OnlineHintWordView.Word == word)
                m_OnlineHintWordView.Visible = false;
            return;
        }
        if (!Board.WordToView.TryGetValue(key, out var view)) return;
        view.ShowAllLetters();
        if (!m_ShowGuessViewOnWordBecameVisible) FlyLettersToBoard(view);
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

    /// <summary>The letters of the bubble fly to the found word's tiles.</summary>
    private void FlyLettersToBoard(WordView view)
    {
        var from = BubbleCenter;
        var n = view.Tiles.Count;
        var spread = Math.Min(34f, 300f / Math.Max(1, n));
        for (var i = 0; i < n; i++)
        {
            var dir = WordView.RightToLeft ? -1 : 1;
            var start = from + new Vector2(dir * (i - (n - 1) / 2f) * spread, 0);
            var flyer = FxLayer.Add(new Label(view.Tiles[i].Character.ToString(), 34, GameTheme.Gold, "Flyer")
            {
                Weight = FontWeight.Bold,
                Align = TextAlign.Center,
                OutlineColor = GameTheme.Ink,
                OutlineWidth = 2,
            });
            flyer.AnchorMin = flyer.AnchorMax = Vector2.Zero;
            flyer.Pivot = new Vector2(0.5f, 0.5f);
            flyer.Size = new Vector2(48, 48);
            flyer.Position = start;
            var to = view.TileCenter(i);
            ViewTweens.Play(new TweenSequence()
                .AppendInterval(i * 0.06f)
                .Append(ViewTweens.MoveTo(flyer, to, 0.35f, start).SetEase(Easing.InOutQuad))
                .Join(ViewTweens.ScaleTo(flyer, new Vector2(0.7f), 0.35f, Vector2.One))
                .Append(ViewTweens.FadeTo(flyer, 0, 0.12f, 1))
                .AppendCallback(flyer.RemoveFromParent));
        }
    }

    // ---------------------------------------------------------------- pointers (from the play surface)

    internal void PointerDown(int pointer, Vector2 position)
    {
        m_HeldPointers.Add(pointer);
        m_PointerPositions[pointer] = position;
        var letter = LetterAt(position, 1f);
        m_PointerOverLetter[pointer] = letter;
        m_PointerDownLetter[pointer] = letter;
        if (!m_InputEnabled) return;
        letter?.RaiseMouseDown(pointer);
    }

    internal void PointerMove(int pointer, Vector2 position)
    {
        if (!m_HeldPointers.Contains(pointer)) return;
        var last = m_PointerPositions.TryGetValue(pointer, out var p) ? p : position;
        m_PointerPositions[pointer] = position;
        // A fast drag crosses letters between two events: walk the segment so none is skipped.
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(last, position) / 8f));
        for (var s = 1; s <= steps; s++)
        {
            var at = Vector2.Lerp(last, position, s / (float)steps);
            var letter = LetterAt(at, 0.82f);
            if (ReferenceEquals(letter, m_PointerOverLetter.GetValueOrDefault(pointer))) continue;
            m_PointerOverLetter[pointer] = letter;
            if (letter != null && m_InputEnabled) letter.RaiseMouseEnter(pointer);
        }
    }

    internal void PointerUp(int pointer, Vector2 position)
    {
        if (!m_HeldPointers.Remove(pointer)) return;
        m_PointerPositions[pointer] = position;
        var down = m_PointerDownLetter.GetValueOrDefault(pointer);
        m_PointerOverLetter.Remove(pointer);
        m_PointerDownLetter.Remove(pointer);
        if (down != null && ReferenceEquals(LetterAt(position, 1f), down)) down.RaiseClicked();
        if (m_StateMachine.CurrentState is HoldingLettersState holding && holding.Pointer == pointer) Release();
    }

    /// <summary>Pointers currently down on the surface.</summary>
    public int HeldPointerCount => m_HeldPointers.Count;

    private CharacterView? LetterAt(Vector2 rootPoint, float radiusFactor)
    {
        CharacterView? best = null;
        var bestDistance = float.MaxValue;
        foreach (var view in m_ListOfViews)
        {
            var d = Vector2.Distance(view.RootCenter, rootPoint);
            if (d <= view.Radius * view.Scale.X * radiusFactor && d < bestDistance)
            {
                best = view;
                bestDistance = d;
            }
        }
        return best;
    }

    // ---------------------------------------------------------------- keyboard (from the screen)

    /// <summary>A typed text: each letter is offered to the wheel in turn. True when some letter was taken.</summary>
    public bool TypeText(string text)
    {
        var used = false;
        foreach (var raw in text)
        {
            // Spaces, control characters and joiners (a Persian layout's Shift+Space types ZWNJ) are not letters.
            if (char.IsWhiteSpace(raw) || char.IsControl(raw) || char.GetUnicodeCategory(raw) == System.Globalization.UnicodeCategory.Format) continue;
            used |= TypeLetter(raw);
        }
        return used;
    }

    private bool TypeLetter(char raw)
    {
        if (!m_InputEnabled) return false;
        var c = NormalizeTyped(raw);
        if (m_StateMachine.CurrentState is HoldingLettersState { Pointer: not KeyboardPointer })
            return false; // a pointer drag owns the word
        var view = m_ListOfViews.FirstOrDefault(v => v.Character == c && !m_VisitedLettersIndices.Contains(v.Id));
        if (view == null)
        {
            RefuseLetter();
            return false;
        }
        if (m_StateMachine.CurrentState is HoldingLettersState holding) holding.Add(view.Character, view.Id);
        else StartHolding(view.Character, view.Id, KeyboardPointer);
        return true;
    }

    /// <summary>Removes the last typed letter; with none left the word is dropped without a submission.</summary>
    public bool Backspace()
    {
        if (m_StateMachine.CurrentState is not HoldingLettersState { Pointer: KeyboardPointer } holding) return false;
        if (m_VisitedLettersIndices.Count > 1)
        {
            holding.RemoveLast();
            return true;
        }
        CancelHeldWord();
        return true;
    }

    /// <summary>Drops a typed word (a dialog opens over the wheel); a pointer drag is left alone.</summary>
    public void CancelTyping()
    {
        if (m_StateMachine.CurrentState is HoldingLettersState { Pointer: KeyboardPointer }) CancelHeldWord();
    }

    /// <summary>Submits the typed word.</summary>
    public bool SubmitTyped()
    {
        if (m_StateMachine.CurrentState is not HoldingLettersState { Pointer: KeyboardPointer }) return false;
        Release();
        return true;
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

    private void RefuseLetter()
    {
        OnLetterRefused?.Invoke();
        m_LettersHolder.KillTweens();
        m_LettersHolder.Position = new Vector2(0, -30);
        ViewTweens.Play(ViewTweens.Shake(m_LettersHolder, 10, 0.3f));
        if (m_TextGuessedViewRoot.Opacity > 0)
        {
            var bubble = m_TextGuessedViewRoot;
            var color = bubble.Background;
            bubble.Background = m_CommonUISettings.RedColor;
            Tasks.Start(TaskScheduler.Delay(0.25f, () => { if (IsHolding) bubble.Background = color; }), this);
        }
    }

    private void CancelHeldWord()
    {
        m_VisitedLettersIndices.Clear();
        foreach (var v in m_ListOfViews) v.Selected = false;
        m_StateMachine.SetState(new EmptyState(this));
        m_TextGuessedViewRoot.Opacity = 0;
        m_LineRenderer.Visible = false;
    }

    // ---------------------------------------------------------------- states

    private void StartHolding(char c, int id, int pointer)
    {
        m_VisitedLettersIndices.Clear();
        m_VisitedLettersIndices.Add(id);
        m_StateMachine.SetState(new HoldingLettersState(this, c, pointer));
    }

    /// <summary>Ends the held word and judges it.</summary>
    private void Release()
    {
        if (m_StateMachine.CurrentState is not HoldingLettersState holding) return;
        var text = holding.Text;
        m_VisitedLettersIndices.Clear();
        foreach (var v in m_ListOfViews) v.Selected = false;
        m_StateMachine.SetState(new EmptyState(this));
        m_ShowGuessViewOnWordBecameVisible = false;
        SubmitResult result;
        try
        {
            result = SubmitWord(text);
        }
        finally
        {
            m_ShowGuessViewOnWordBecameVisible = true;
        }
        LastResult = result;
        var color = result switch
        {
            SubmitResult.Accepted or SubmitResult.Extra_Accepted => m_CommonUISettings.GreenColor,
            SubmitResult.Duplicate or SubmitResult.Extra_Duplicate => m_CommonUISettings.YellowColor,
            _ => m_CommonUISettings.RedColor,
        };
        m_LineRenderer.Color = color;
        if (holding.Pointer != KeyboardPointer) m_LineRenderer.RemoveLastPoint();
        m_TextGuessedViewRoot.Background = color;
        m_TextGuessedViewRoot.TextColor = SKColors.White;
        var toast = result switch
        {
            SubmitResult.Extra_Duplicate => "DUPLICATE_EXTRA_MESSAGE",
            SubmitResult.TooShort => "WORD_TOO_SHORT",
            _ => null,
        };
        if (toast != null && LocalizationDB.GetString(toast) is { } message) ShowToast?.Invoke(message);
        if (result == SubmitResult.Duplicate && Board.WordToView.TryGetValue(text, out var found)) found.Shake();
        if (result is SubmitResult.Invalid or SubmitResult.TooShort)
            ViewTweens.Play(ViewTweens.Shake(m_TextGuessedViewRoot, 10, 0.35f));
        // A winning word may have disabled input while it was judged; the feedback still fades.
        FadeOutAfter(ResultHoldSeconds);
    }

    private void ShowBubble(string text, SKColor background)
    {
        Tasks.CancelOwner(this);
        m_TextGuessedViewRoot.KillTweens();
        m_TextGuessedViewRoot.Position = BubbleHome;
        m_TextGuessedViewRoot.Opacity = 1;
        m_TextGuessedViewRoot.Background = background;
        m_TextGuessedViewRoot.TextColor = background == m_CommonUISettings.GuessedTextColor ? GameTheme.Ink : SKColors.White;
        m_TextGuessedViewRoot.Text = text;
    }

    private Vector2 BubbleHome => new(0, -30 - WheelDiscRadius * 2 - 40);

    private void FadeOutAfter(float seconds)
    {
        Tasks.CancelOwner(this);
        Tasks.Start(FadeRoutine(seconds), this);
    }

    private IEnumerator FadeRoutine(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        ViewTweens.Play(ViewTweens.FadeTo(m_TextGuessedViewRoot, 0, m_FadeDuration));
        ViewTweens.Play(ViewTweens.FadeTo(m_LineRenderer, 0, m_FadeDuration));
    }

    private void Hook(CharacterView view, Action<char, int, int> down, Action<char, int, int> enter)
    {
        view.OnMouseDown += down;
        view.OnMouseEnter += enter;
    }

    /// <summary>Nothing selected: a press on a letter, or a lone held pointer entering one, starts a word.</summary>
    public sealed class EmptyState : State<GameViewImp>
    {
        public EmptyState(GameViewImp owner) : base(owner) { }

        public override void Start()
        {
            foreach (var v in Owner.m_ListOfViews) Owner.Hook(v, OnDown, OnEnter);
        }

        public override void Stop()
        {
            foreach (var v in Owner.m_ListOfViews)
            {
                v.OnMouseDown -= OnDown;
                v.OnMouseEnter -= OnEnter;
            }
        }

        private void OnDown(char c, int id, int pointer) => Owner.StartHolding(c, id, pointer);

        private void OnEnter(char c, int id, int pointer)
        {
            if (Owner.m_HeldPointers.Count == 1 && Owner.m_HeldPointers.Contains(pointer))
                Owner.StartHolding(c, id, pointer);
        }
    }

    /// <summary>A word is held: letters are added and undone until the pointer (or Enter) releases it.</summary>
    public sealed class HoldingLettersState : State<GameViewImp>
    {
        private string m_Text;

        public HoldingLettersState(GameViewImp owner, char first, int pointer) : base(owner)
        {
            m_Text = first.ToString();
            Pointer = pointer;
            Owner.RaiseLetterSelected();
        }

        /// <summary>The pointer holding the word, or <see cref="KeyboardPointer"/>.</summary>
        public int Pointer { get; }

        public string Text => m_Text;

        public override void Start()
        {
            var o = Owner;
            o.ShowBubble(m_Text, o.m_CommonUISettings.GuessedTextColor);
            o.m_LineRenderer.KillTweens();
            o.m_LineRenderer.Opacity = 1;
            o.m_LineRenderer.Visible = true;
            o.m_LineRenderer.Color = o.m_CommonUISettings.LineSelectionColor;
            foreach (var v in o.m_ListOfViews)
            {
                v.OnMouseEnter += OnEnter;
                v.OnMouseDown += OnDown;
            }
            Refresh();
        }

        public override void Stop()
        {
            foreach (var v in Owner.m_ListOfViews)
            {
                v.OnMouseEnter -= OnEnter;
                v.OnMouseDown -= OnDown;
            }
        }

        public override void Update()
        {
            var o = Owner;
            if (Pointer != KeyboardPointer && !o.m_HeldPointers.Contains(Pointer))
            {
                // The pointer went away without an up (a lost window, a cancelled touch).
                o.Release();
                return;
            }
            Refresh();
        }

        private void OnDown(char c, int id, int pointer)
        {
            // A press while typing takes the word over; a second finger during a drag is ignored.
            if (Pointer != KeyboardPointer) return;
            Owner.CancelHeldWord();
            Owner.StartHolding(c, id, pointer);
        }

        private void OnEnter(char c, int id, int pointer)
        {
            if (pointer != Pointer) return;
            var visited = Owner.m_VisitedLettersIndices;
            var at = visited.IndexOf(id);
            if (at >= 0)
            {
                if (visited.Count >= 2 && at == visited.Count - 2) RemoveLast();
                return;
            }
            Add(c, id);
        }

        internal void Add(char c, int id)
        {
            Owner.m_VisitedLettersIndices.Add(id);
            m_Text += c;
            Owner.RaiseLetterSelected();
            Refresh();
        }

        internal void RemoveLast()
        {
            var visited = Owner.m_VisitedLettersIndices;
            if (visited.Count <= 1) return;
            visited.RemoveAt(visited.Count - 1);
            m_Text = m_Text[..^1];
            Owner.RaiseLetterDeselected();
            Refresh();
        }

        private void Refresh()
        {
            var o = Owner;
            o.m_TextGuessedViewRoot.Text = m_Text;
            for (var i = 0; i < o.m_ListOfViews.Count; i++) o.m_ListOfViews[i].Selected = o.m_VisitedLettersIndices.Contains(i);
            var line = o.m_LineRenderer;
            line.SetPoints(o.m_VisitedLettersIndices.Select(i => line.RootToLocal(o.m_ListOfViews[i].RootCenter)));
            if (Pointer != KeyboardPointer && o.m_PointerPositions.TryGetValue(Pointer, out var p)) line.AddPoint(line.RootToLocal(p));
        }
    }

    /// <summary>Every frame: the state first, then the drag flag is set again.</summary>
    public void Update()
    {
        m_StateMachine.Update();
        m_ShowGuessViewOnWordBecameVisible = true;
    }

    /// <summary>The full-screen surface behind the HUD that takes every pointer not on a button.</summary>
    private sealed class PlaySurface : View
    {
        private readonly GameViewImp m_Owner;

        public PlaySurface(GameViewImp owner) : base("PlaySurface")
        {
            m_Owner = owner;
            BlocksTouches = true;
        }

        public override bool HandlesPointer => true;
        public override void OnPointerDown(PointerEvent e) => m_Owner.PointerDown(e.PointerId, e.Position);
        public override void OnPointerMove(PointerEvent e) => m_Owner.PointerMove(e.PointerId, e.Position);
        public override void OnPointerUp(PointerEvent e) => m_Owner.PointerUp(e.PointerId, e.Position);
        public override void OnPointerCancel(PointerEvent e) => m_Owner.PointerUp(e.PointerId, e.Position);
    }

    /// <summary>A centred column as tall as its parent and at most <see cref="MaxWidth"/> wide (wide windows keep the controls together).</summary>
    public sealed class PlayColumn : View
    {
        public const float MaxWidth = 600;

        public PlayColumn() : base("PlayColumn")
        {
            HitTestEnabled = true;
            AnchorMin = new Vector2(0.5f, 0);
            AnchorMax = new Vector2(0.5f, 1);
            Pivot = new Vector2(0.5f, 0.5f);
        }

        protected override void PrepareLayout()
        {
            var parentWidth = Parent?.Width ?? MaxWidth;
            Size = new Vector2(Math.Min(parentWidth, MaxWidth), 0);
        }
    }

    /// <summary>The round backdrop of the letters.</summary>
    [RepaintTracked]
    private sealed class WheelDisc : View
    {
        private readonly CachedPainting m_Painting = new(Paint);

        public WheelDisc() : base("Wheel") => HitTestEnabled = false;

        public override SKRect PaintBounds => Grown(Bounds, Width * 0.1f + 2);

        protected override bool DefaultClipExact => true;

        protected override void OnDraw(SKCanvas canvas)
        {
            // The glow reaches beyond the disc: the cached picture covers it too.
            var pad = Width * 0.1f;
            m_Painting.Draw(canvas, new SKRect(-pad, -pad, Width + pad, Height + pad));
        }

        private static void Paint(SKCanvas canvas, SKRect area)
        {
            var pad = area.Width / 1.2f * 0.1f;
            var w = area.Width - 2 * pad;
            var h = area.Height - 2 * pad;
            var c = new SKPoint(w / 2, h / 2);
            var r = Math.Min(w, h) / 2;
            Shapes.Glow(canvas, c, r * 1.15f, GameTheme.Glow);
            Shapes.Circle(canvas, c, r, Fill.Radial(new SKColor(0xFF, 0xFF, 0xFF, 0x30), new SKColor(0xFF, 0xFF, 0xFF, 0x12)));
            Shapes.StrokeCircle(canvas, c, r - 2, GameTheme.WheelRim, 3);
        }
    }
}
