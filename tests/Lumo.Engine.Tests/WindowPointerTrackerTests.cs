using System.Globalization;
using System.Numerics;
using Lumo.Engine.Hosting;
using Lumo.Engine.Input;
using Lumo.Engine.UI;

namespace Lumo.Engine.Tests;

public class WindowPointerTrackerTests : FreshEngine
{
    /// <summary>
    /// One frame of window state in words: "at X,Y" (the cursor), "down" (left button held),
    /// "out" (cursor off the window), "blur" (no focus), "wheel DX,DY", "fN X,Y" (finger N down there).
    /// </summary>
    private static WindowPointerState Frame(string words)
    {
        var s = new WindowPointerState();
        var parts = words.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < parts.Length; i++)
        {
            switch (parts[i])
            {
                case "at": s.Mouse = Point(parts[++i]); break;
                case "down": s.MouseButtonDown = true; break;
                case "out": s.MouseOnWindow = false; break;
                case "blur": s.Focused = false; break;
                case "wheel": s.Wheel = Point(parts[++i]); break;
                default:
                    s.Touches.Add((int.Parse(parts[i][1..], CultureInfo.InvariantCulture), Point(parts[++i])));
                    break;
            }
        }
        return s;
    }

    private static Vector2 Point(string xy)
    {
        var p = xy.Split(',');
        return new Vector2(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture));
    }

    private static string Describe(InputEvent e) => e switch
    {
        PointerInput p => $"{p.Phase} {p.PointerId} {p.PixelX:0},{p.PixelY:0}",
        WheelInput w => $"Wheel {w.PixelX:0},{w.PixelY:0} {w.DeltaX:0.#},{w.DeltaY:0.#}",
        _ => e.ToString(),
    };

    /// <summary>Each frame's events, frames joined by " | ", events in a frame by "; ".</summary>
    private static string Run(params string[] frames)
    {
        var tracker = new WindowPointerTracker();
        var queue = new InputQueue();
        var out_ = new List<string>();
        foreach (var f in frames)
        {
            tracker.Read(Frame(f), queue);
            out_.Add(string.Join("; ", queue.Drain().Select(Describe)));
        }
        return string.Join(" | ", out_);
    }

    [Theory]
    // A click: press, drag, release where the cursor is; hover moves only when the cursor moves.
    [InlineData(new[] { "at 5,5", "at 5,5", "at 10,10 down", "at 20,10 down", "at 20,10 down", "at 30,10" },
        "Move 0 5,5 |  | Down 0 10,10 | Move 0 20,10 |  | Up 0 30,10; Move 0 30,10")]
    // The cursor leaves the window during a press: one cancel, nothing more until the button is let go,
    // even when the cursor comes back with the button still held.
    [InlineData(new[] { "at 10,10 down", "at -5,10 down out", "at -9,10 down out", "at 10,10 down", "at 12,10 down", "at 12,10", "at 13,10 down" },
        "Down 0 10,10 | Cancel 0 10,10 |  |  |  | Move 0 12,10 | Down 0 13,10")]
    // The window loses focus during a press (the release may never come): cancelled the same way.
    [InlineData(new[] { "at 10,10 down", "at 10,10 down blur", "at 10,10 blur", "at 11,10" },
        "Down 0 10,10 | Cancel 0 10,10 |  | Move 0 11,10")]
    // Hover ends when the cursor leaves, starts again when it comes back.
    [InlineData(new[] { "at 10,10", "at -1,10 out", "at -2,10 out", "at 3,10" },
        "Move 0 10,10 | Cancel 0 10,10 |  | Move 0 3,10")]
    // The wheel over the cursor, also during a press; no turn, no event.
    [InlineData(new[] { "at 7,8 wheel 0,-2", "at 7,8 down wheel 0.5,1", "at 7,8 down" },
        "Move 0 7,8; Wheel 7,8 0,-2 | Down 0 7,8; Wheel 7,8 0.5,1 | ")]
    // Fingers: each by its id; a second finger neither moves nor ends the first; lifting ends each.
    [InlineData(new[] { "f3 10,10", "f3 20,10 f5 50,50", "f3 30,10 f5 50,50", "f5 50,50", "" },
        "Down 3 10,10 | Move 3 20,10; Down 5 50,50 | Move 3 30,10 | Up 3 30,10 | Up 5 50,50; Move 0 0,0")]
    // Finger 0 is the mouse: a drag goes on when a second finger turns mouse emulation into touches.
    [InlineData(new[] { "at 10,10 down", "at 10,10 down f0 15,10 f2 90,90", "f0 25,10", "at 25,10" },
        "Down 0 10,10 | Move 0 15,10; Down 2 90,90 | Up 2 90,90; Move 0 25,10 | Up 0 25,10; Move 0 25,10")]
    // Fingers held when the focus goes are cancelled and ignored until lifted.
    [InlineData(new[] { "f1 10,10 f2 20,20", "f1 10,10 f2 20,20 blur", "f1 11,10 f2 20,20", "f2 20,20", "f1 5,5 f2 21,20" },
        "Down 1 10,10; Down 2 20,20 | Cancel 1 10,10; Cancel 2 20,20 |  |  | Down 1 5,5")]
    // A negative id is not a finger.
    [InlineData(new[] { "f-1 10,10", "" }, " | Move 0 0,0")]
    public void Window_state_becomes_pointer_events(string[] frames, string expected) =>
        Assert.Equal(expected, Run(frames));

    [Fact]
    public void A_button_pressed_when_the_cursor_leaves_the_window_is_let_go_without_a_click()
    {
        var host = new HeadlessHost();
        var button = host.Root.Add(new Button("بازی", name: "play"));
        button.Place(0.5f, 0.5f, 200, 80);
        var clicks = 0;
        button.Clicked += _ => clicks++;
        host.RunFrame();
        var tracker = new WindowPointerTracker();
        var centre = host.Root.LogicalToPixel(new Vector2(270, 480));

        void Frame(string words)
        {
            var state = WindowPointerTrackerTests.Frame(words);
            state.Mouse = state.MouseOnWindow ? centre : new Vector2(-10, centre.Y);
            tracker.Read(state, host.Input);
            host.RunFrame();
        }

        Frame("down");
        Assert.True(button.IsPressed);
        Frame("down out");
        Assert.False(button.IsPressed);
        Frame("down"); // back over the button, still held, and released there
        Frame("");
        Assert.Equal(0, clicks);
        Assert.False(host.Root.IsCaptured(0));

        Frame("down");
        Frame("");
        Assert.Equal(1, clicks);
    }
}

public class TypedTextTests
{
    [Theory]
    // A Persian layout: yeh, kaf, a zero-width non-joiner (Shift+Space) and Persian digits arrive as they are.
    [InlineData(new[] { 0x06CC, 0x06A9, 0x200C, 0x06F1 }, "یک\u200C۱")]
    // Control characters (a return, delete, the C1 block) and values that are no character are dropped.
    [InlineData(new[] { 0x0628, 0x0D, 0x7F, 0x85, 0xD800, -1, 0x110000, 0x0627 }, "با")]
    // Beyond the first plane: one character as a surrogate pair.
    [InlineData(new[] { 0x1F600 }, "\U0001F600")]
    [InlineData(new[] { 0x09, 0x1B }, null)]
    [InlineData(new int[0], null)]
    public void Typed_code_points_become_text(int[] codePoints, string? expected) =>
        Assert.Equal(expected, TextInput.FromCodePoints(codePoints)?.Text);
}
