namespace Lumo.Game.Common;

/// <summary>
/// The one-slot hand-over box between screens: the leaving screen pushes the context of the next one,
/// the starting screen pulls it once and checks what kind of object it got.
/// </summary>
public static class LevelContext
{
    public static object? Context { get; private set; }

    static LevelContext() => ProcessState.Register(() => Context = null);

    /// <summary>Stores <paramref name="context"/>, replacing anything left in the slot.</summary>
    public static void PushContext(object? context) => Context = context;

    /// <summary>The stored object (null when empty); the slot is empty afterwards.</summary>
    public static object? PullContext()
    {
        var context = Context;
        Context = null;
        return context;
    }
}
