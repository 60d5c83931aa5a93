namespace Lumo.Game.Common;

/// <summary>A state of a <see cref="StateMachine"/>. Every operation does nothing unless overridden.</summary>
public abstract class StateBase
{
    public virtual void Start() { }
    public virtual void Stop() { }
    public virtual void Update() { }
}

/// <summary>A state that drives the behaviour of an owner object.</summary>
public abstract class State<TOwner> : StateBase
{
    protected State(TOwner owner) => Owner = owner;
    public TOwner Owner { get; }
}

/// <summary>Holds one current state at a time.</summary>
public class StateMachine
{
    public StateBase? CurrentState { get; private set; }

    /// <summary>Stops the current state (if any), then makes <paramref name="newState"/> current and starts it.</summary>
    public void SetState(StateBase newState)
    {
        CurrentState?.Stop();
        CurrentState = newState;
        newState.Start();
    }

    public void Update() => CurrentState?.Update();

    /// <summary>Stops the current state and leaves none.</summary>
    public void ClearState()
    {
        var current = CurrentState;
        CurrentState = null;
        current?.Stop();
    }
}
