using Lumo.Engine.Animation;
using Lumo.Engine.UI;
using Lumo.Game.Puzzle;

namespace Lumo.Game.Screens.Game;

/// <summary>
/// Makes the hint button beat: every <see cref="CallingInterval"/> seconds while the player finds
/// nothing, and at once after every third wrong answer. A click or a correct answer starts the wait again.
/// </summary>
public sealed class HintButton
{
    private readonly View m_Button;
    private readonly GameViewBase m_View;

    public HintButton(View button, GameViewBase view)
    {
        m_Button = button;
        m_View = view;
        remainingTime = CallingInterval;
        m_View.OnWrongAnswer += OnWrongAnswer;
        m_View.OnCorrectAnswer += Restart;
    }

    public float CallingInterval { get; set; } = 5f;
    public float remainingTime { get; private set; }
    public int wrongAnswers { get; private set; }

    /// <summary>Beats fired so far.</summary>
    public int Beats { get; private set; }

    public void Update(float deltaTime)
    {
        if (remainingTime < 0)
        {
            Beats++;
            m_Button.Animator.Play(Animator.Beat);
            remainingTime = CallingInterval;
        }
        else
        {
            remainingTime -= deltaTime;
        }
    }

    /// <summary>The button was clicked.</summary>
    public void Restart() => remainingTime = CallingInterval;

    private void OnWrongAnswer()
    {
        wrongAnswers++;
        if (wrongAnswers <= 2) return;
        remainingTime = -1;
        wrongAnswers = 0;
    }

    public void Detach()
    {
        m_View.OnWrongAnswer -= OnWrongAnswer;
        m_View.OnCorrectAnswer -= Restart;
    }
}
