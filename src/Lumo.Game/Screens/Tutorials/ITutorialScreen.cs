using System.Numerics;
using Lumo.Engine.UI;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Windows;

namespace Lumo.Game.Screens.Tutorials;

/// <summary>What the tutorials need of the game screen that runs them.</summary>
public interface ITutorialScreen
{
    GameController Controller { get; }

    /// <summary>The view the pointer is added to (above the wheel and the HUD); positions below are in its coordinates.</summary>
    View PointerLayer { get; }

    /// <summary>The wheel's letters in order: each letter's text and its centre.</summary>
    IReadOnlyList<(string Letter, Vector2 Center)> LetterViews { get; }

    /// <summary>The centre of the hint button.</summary>
    Vector2 HintButtonPosition { get; }

    /// <summary>How far the hint pointer sits from the button: the distance of the screen's "1.2 units".</summary>
    float PointerUnit { get; }

    /// <summary>The question dialog of the fifth tutorial.</summary>
    YesNoDialog YesNoDialog { get; }

    /// <summary>Where the pointer's routines run (the screen's timed tasks).</summary>
    Lumo.Engine.Tasks.TaskScheduler Tasks { get; }

    /// <summary>The HUD's menu button: back to the menu.</summary>
    void OnMenuClicked();

    /// <summary>True when the player's full profile is known and shows online games played; null when unknown.</summary>
    bool? HasPlayedOnline { get; }
}
