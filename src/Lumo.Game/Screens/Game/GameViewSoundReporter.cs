/*
 * Ties game view events to sound effects: the constructor subscribes one handler per event through
 * Map, which stores it with its matching unsubscribe action, and the sounds play until Detach runs
 * that list.
 */
using Lumo.Game.Common;
using Lumo.Game.Puzzle;
using Lumo.Game.Shell;

namespace Lumo.Game.Screens.Game;

/// <summary>Plays the sound of every wheel event; <see cref="Detach"/> removes each handler again.</summary>
public sealed class GameViewSoundReporter
{
    private readonly List<(Action<Action> Remove, Action Handler)> m_Handlers = new();

    public GameViewSoundReporter(GameViewBase view)
    {
        Map(h => view.OnLetterSelected += h, h => view.OnLetterSelected -= h, GameSoundEvent.LetterSelected);
        Map(h => view.OnLetterDeselected += h, h => view.OnLetterDeselected -= h, GameSoundEvent.LetterDeselected);
        Map(h => view.OnCorrectAnswer += h, h => view.OnCorrectAnswer -= h, GameSoundEvent.CorrectAnswer);
        Map(h => view.OnDuplicateAnswer += h, h => view.OnDuplicateAnswer -= h, GameSoundEvent.DupliateAnswer);
        Map(h => view.OnWrongAnswer += h, h => view.OnWrongAnswer -= h, GameSoundEvent.WrongAnswer);
        Map(h => view.OnExtraCorrectAnswer += h, h => view.OnExtraCorrectAnswer -= h, GameSoundEvent.ExtraCorrectAnswer);
        Map(h => view.OnExtraDuplicateAnswer += h, h => view.OnExtraDuplicateAnswer -= h, GameSoundEvent.ExtraDupliateAnswer);
        // The refusal event is reached through GameViewImp, so any other GameViewBase gets the
        // sounds above but none for a refused letter.
        if (view is GameViewImp imp)
            Map(h => imp.OnLetterRefused += h, h => imp.OnLetterRefused -= h, GameSoundEvent.ClickDisabled);
    }

    /// <summary>
    /// An event cannot be passed as a value, so the caller supplies its += and -= as two lambdas.
    /// </summary>
    private void Map(Action<Action> add, Action<Action> remove, GameSoundEvent sound)
    {
        // Kept in a variable because unsubscribing needs this same delegate; Instance is read when
        // the event fires, not here.
        Action handler = () => GameSoundManager.Instance.PlaySFX(sound);
        add(handler);
        m_Handlers.Add((remove, handler));
    }

    public void Detach()
    {
        foreach (var (remove, handler) in m_Handlers) remove(handler);
        // With the list emptied, a second Detach does nothing.
        m_Handlers.Clear();
    }
}
