using Lumo.Engine.Storage;

namespace Lumo.Game.Common;

/// <summary>
/// Everything the game keeps for the life of the process (loaded stores, the catalogue, the string table)
/// registers how to forget itself here. <see cref="ResetAll"/> then behaves like a restart of the process:
/// nothing is flushed, and the next use loads again from disk. Tests and tools use it; the game never does.
/// </summary>
public static class ProcessState
{
    private static readonly List<Action> s_Resets = new();

    public static void Register(Action reset)
    {
        lock (s_Resets)
        {
            if (!s_Resets.Contains(reset)) s_Resets.Add(reset);
        }
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (s_Resets) resets = s_Resets.ToArray();
        foreach (var reset in resets) reset();
        SecurePrefs.Drop();
        PlainPrefs.Drop();
    }
}
