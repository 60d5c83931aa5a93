using Lumo.Engine.Input;
using Raylib_cs;

namespace Lumo.Desktop.Tests;

public class KeyQueueReaderTests
{
    /// <summary>
    /// The window library's keyboard after one poll, in words: "press:K,K" (the key queue, in order),
    /// "down:K,K" (keys down now), "repeat:K" (keys that repeated), "type:TEXT" (typed characters).
    /// </summary>
    private sealed class Keyboard : IKeyboardQueues
    {
        private readonly Queue<KeyboardKey> m_Pressed = new();
        private readonly Queue<int> m_Typed = new();
        private readonly HashSet<KeyboardKey> m_Down = new();
        private readonly HashSet<KeyboardKey> m_Repeated = new();

        public static Keyboard Frame(string words)
        {
            var k = new Keyboard();
            foreach (var part in words.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (what, value) = (part[..part.IndexOf(':')], part[(part.IndexOf(':') + 1)..]);
                if (what == "type")
                {
                    foreach (var rune in value.EnumerateRunes()) k.m_Typed.Enqueue(rune.Value);
                    continue;
                }
                foreach (var key in value.Split(',').Select(Enum.Parse<KeyboardKey>))
                {
                    switch (what)
                    {
                        case "press": k.m_Pressed.Enqueue(key); break;
                        case "down": k.m_Down.Add(key); break;
                        case "repeat": k.m_Repeated.Add(key); break;
                        default: throw new ArgumentException(part);
                    }
                }
            }
            return k;
        }

        public KeyboardKey NextPressedKey() => m_Pressed.TryDequeue(out var k) ? k : KeyboardKey.Null;
        public int NextTypedCharacter() => m_Typed.TryDequeue(out var c) ? c : 0;
        public bool IsDown(KeyboardKey key) => m_Down.Contains(key);
        public bool IsRepeated(KeyboardKey key) => m_Repeated.Contains(key);
    }

    // "Escape+" down, "Escape-" up, "A+r" a repeat, "'text'" typed text; frames joined by " | ".
    private static string Describe(IEnumerable<InputEvent> events) => string.Join(" ", events.Select(e => e switch
    {
        KeyInput k => $"{k.Key}{(k.IsDown ? "+" : "-")}{(k.IsRepeat ? "r" : "")}",
        TextInput t => $"'{t.Text}'",
        _ => e.ToString(),
    }));

    [Theory]
    // A tap shorter than a frame: pressed and released before the frame read the keyboard.
    [InlineData("press:Escape", "Escape+ Escape-")]
    // A press held over frames, then released.
    [InlineData("press:Enter down:Enter | down:Enter | ", "Enter+ |  | Enter-")]
    // A held key repeats; a repeat in the frame of the press is that press.
    [InlineData("press:A down:A repeat:A | down:A repeat:A | down:A | down:A repeat:A | ", "A+ | A+r |  | A+r | A-")]
    // A slow frame with three taps: three downs, each followed by its up.
    [InlineData("press:Escape,Escape,Escape", "Escape+ Escape- Escape+ Escape- Escape+ Escape-")]
    // Released and pressed again between two frames: an up before the new down.
    [InlineData("press:Space down:Space | press:Space down:Space | ", "Space+ | Space- Space+ | Space-")]
    // Tapped, then pressed again and held.
    [InlineData("press:B,B down:B | ", "B+ B- B+ | B-")]
    // Two keys tapped in one frame keep their order; keys the game has no name for are dropped.
    [InlineData("press:Backspace,Kp5,Enter", "Backspace+ Enter+ Backspace- Enter-")]
    // A key held while another is tapped.
    [InlineData("press:LeftShift down:LeftShift | press:F1 down:LeftShift | ", "LeftShift+ | F1+ F1- | LeftShift-")]
    // Typed characters (any layout) are one text event per frame, after the keys.
    [InlineData("press:S type:سل | type:ام", "S+ S- 'سل' | 'ام'")]
    public void Key_queues_become_key_and_text_events_with_no_tap_lost(string frames, string expected)
    {
        var reader = new KeyQueueReader();
        var described = new List<string>();
        foreach (var frame in frames.Split('|'))
        {
            var queue = new InputQueue();
            reader.Read(Keyboard.Frame(frame), queue);
            described.Add(Describe(queue.Drain()));
        }
        Assert.Equal(expected, string.Join(" | ", described));
    }

    [Fact]
    public void A_keyboard_whose_queue_never_empties_is_read_a_bounded_amount()
    {
        var queue = new InputQueue();
        new KeyQueueReader().Read(new Endless(), queue);
        var events = queue.Drain();
        Assert.InRange(events.Count, 1, 1024);
    }

    private sealed class Endless : IKeyboardQueues
    {
        public KeyboardKey NextPressedKey() => KeyboardKey.Escape;
        public int NextTypedCharacter() => 'a';
        public bool IsDown(KeyboardKey key) => true;
        public bool IsRepeated(KeyboardKey key) => false;
    }
}
