using Lumo.Engine.Input;
using Raylib_cs;

namespace Lumo.Desktop;

/// <summary>The window library's keyboard as it stands after a poll of its events.</summary>
internal interface IKeyboardQueues
{
    /// <summary>The next key pressed since the last poll, in the order pressed; <see cref="KeyboardKey.Null"/> when none is left.</summary>
    KeyboardKey NextPressedKey();

    /// <summary>The next character typed since the last poll (a Unicode code point); 0 when none is left.</summary>
    int NextTypedCharacter();

    /// <summary>The key is down now.</summary>
    bool IsDown(KeyboardKey key);

    /// <summary>The key, held down, repeated since the last poll.</summary>
    bool IsRepeated(KeyboardKey key);
}

/// <summary>Raylib's key and character queues and key states.</summary>
internal sealed class RaylibKeyboard : IKeyboardQueues
{
    public KeyboardKey NextPressedKey() => (KeyboardKey)Raylib.GetKeyPressed();
    public int NextTypedCharacter() => Raylib.GetCharPressed();
    public bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool IsRepeated(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);
}

/// <summary>
/// Turns the window library's key queues into the engine's key and text events, once a frame. Every
/// press in the queue is a key going down, in the order pressed, so a tap that was over before the
/// frame began still counts, once; a key the game saw go down goes up when it is no longer down (a
/// press and release between two frames give a down and then an up, and a key pressed again before
/// the frame saw it go up gives an up before its next down). A key held down repeats. Typed
/// characters become one text event per frame. Keys the game has no name for are dropped.
/// </summary>
internal sealed class KeyQueueReader
{
    // More than the window library queues in one frame; a queue that never empties is not read forever.
    private const int MaxPerFrame = 256;

    private static readonly Dictionary<KeyboardKey, Key> s_Keys = BuildKeyTable();

    private readonly List<KeyboardKey> m_Held = new();
    private readonly List<KeyboardKey> m_PressedNow = new();
    private readonly List<int> m_Typed = new();

    /// <summary>The engine's key for a window library's key, if the game has one.</summary>
    public static Key? KeyFor(KeyboardKey key) => s_Keys.TryGetValue(key, out var k) ? k : null;

    /// <summary>Takes everything <paramref name="keyboard"/> queued since the last poll into <paramref name="queue"/>.</summary>
    public void Read(IKeyboardQueues keyboard, InputQueue queue)
    {
        ArgumentNullException.ThrowIfNull(keyboard);
        ArgumentNullException.ThrowIfNull(queue);
        m_PressedNow.Clear();
        for (var (k, n) = (keyboard.NextPressedKey(), 0); k != KeyboardKey.Null && n < MaxPerFrame; k = keyboard.NextPressedKey(), n++)
        {
            if (!s_Keys.TryGetValue(k, out var key)) continue;
            // Down already: it was released and pressed again since the game last looked.
            if (m_Held.Contains(k)) queue.Enqueue(new KeyInput(key, false));
            else m_Held.Add(k);
            queue.Enqueue(new KeyInput(key, true));
            m_PressedNow.Add(k);
        }
        for (var i = 0; i < m_Held.Count; i++)
        {
            var k = m_Held[i];
            if (keyboard.IsDown(k))
            {
                if (!m_PressedNow.Contains(k) && keyboard.IsRepeated(k)) queue.Enqueue(new KeyInput(s_Keys[k], true, IsRepeat: true));
                continue;
            }
            queue.Enqueue(new KeyInput(s_Keys[k], false));
            m_Held.RemoveAt(i--);
        }
        // Typed text: Unicode code points as the keyboard layout produced them (Persian included).
        m_Typed.Clear();
        for (var cp = keyboard.NextTypedCharacter(); cp != 0 && m_Typed.Count < MaxPerFrame; cp = keyboard.NextTypedCharacter()) m_Typed.Add(cp);
        if (TextInput.FromCodePoints(m_Typed) is { } typed) queue.Enqueue(typed);
    }

    private static Dictionary<KeyboardKey, Key> BuildKeyTable()
    {
        var table = new Dictionary<KeyboardKey, Key>
        {
            [KeyboardKey.Escape] = Key.Escape, [KeyboardKey.Enter] = Key.Enter, [KeyboardKey.KpEnter] = Key.Enter,
            [KeyboardKey.Backspace] = Key.Backspace, [KeyboardKey.Delete] = Key.Delete, [KeyboardKey.Tab] = Key.Tab,
            [KeyboardKey.Space] = Key.Space, [KeyboardKey.Left] = Key.Left, [KeyboardKey.Right] = Key.Right,
            [KeyboardKey.Up] = Key.Up, [KeyboardKey.Down] = Key.Down, [KeyboardKey.Home] = Key.Home, [KeyboardKey.End] = Key.End,
            [KeyboardKey.PageUp] = Key.PageUp, [KeyboardKey.PageDown] = Key.PageDown,
            [KeyboardKey.LeftShift] = Key.LeftShift, [KeyboardKey.RightShift] = Key.RightShift,
            [KeyboardKey.LeftControl] = Key.LeftControl, [KeyboardKey.RightControl] = Key.RightControl,
            [KeyboardKey.LeftAlt] = Key.LeftAlt, [KeyboardKey.RightAlt] = Key.RightAlt,
        };
        for (var i = 0; i < 26; i++) table[KeyboardKey.A + i] = Key.A + i;
        for (var i = 0; i < 10; i++) table[KeyboardKey.Zero + i] = Key.D0 + i;
        for (var i = 0; i < 12; i++) table[KeyboardKey.F1 + i] = Key.F1 + i;
        return table;
    }
}
