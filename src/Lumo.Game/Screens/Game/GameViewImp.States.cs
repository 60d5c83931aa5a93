using Lumo.Game.Common;

namespace Lumo.Game.Screens.Game;

public sealed partial class GameViewImp
{
    /// <summary>Nothing held: the machine starts a word on a press, or on a lone held pointer entering a letter.</summary>
    public sealed class EmptyState : State<WordInput>
    {
        public EmptyState(WordInput owner) : base(owner) { }
    }

    /// <summary>A word is held: letters are added and undone until its pointer (or Enter) forms it.</summary>
    public sealed class HoldingLettersState : State<WordInput>
    {
        private string m_Text;

        public HoldingLettersState(WordInput owner, char first, int pointer) : base(owner)
        {
            m_Text = first.ToString();
            Pointer = pointer;
        }

        /// <summary>The pointer holding the word, or <see cref="WordInput.KeyboardPointer"/>.</summary>
        public int Pointer { get; }

        public string Text => m_Text;

        public override void Start()
        {
            Owner.RaiseWordStarted();
            Owner.RaiseLetterSelected();
            Owner.RaiseWordChanged();
        }

        public override void Update()
        {
            // The pointer went away without an up (a lost window, a cancelled touch).
            if (Pointer != WordInput.KeyboardPointer && !Owner.IsPointerHeld(Pointer)) Owner.Form();
        }

        internal void Released(int pointer)
        {
            if (pointer == Pointer) Owner.Form();
        }

        internal void Pressed(int id, int pointer)
        {
            // A press while typing takes the word over; a second finger during a drag is ignored.
            if (Pointer != WordInput.KeyboardPointer) return;
            Owner.Drop();
            Owner.StartHolding(id, pointer);
        }

        internal void Entered(int id, int pointer)
        {
            if (pointer != Pointer) return;
            var visited = Owner.m_VisitedLettersIndices;
            var at = visited.IndexOf(id);
            if (at >= 0)
            {
                if (visited.Count >= 2 && at == visited.Count - 2) RemoveLast();
                return;
            }
            Add(id);
        }

        internal void Add(int id)
        {
            Owner.m_VisitedLettersIndices.Add(id);
            m_Text += Owner.LetterOf(id);
            Owner.RaiseLetterSelected();
            Owner.RaiseWordChanged();
        }

        internal void RemoveLast()
        {
            var visited = Owner.m_VisitedLettersIndices;
            if (visited.Count <= 1) return;
            visited.RemoveAt(visited.Count - 1);
            m_Text = m_Text[..^1];
            Owner.RaiseLetterDeselected();
            Owner.RaiseWordChanged();
        }
    }
}
