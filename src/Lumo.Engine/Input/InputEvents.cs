using System.Numerics;
using Lumo.Engine.UI;

namespace Lumo.Engine.Input;

public enum PointerPhase
{
    Down,
    Move,
    Up,
    /// <summary>The touch was taken away (the window lost it, or a parent took over the drag).</summary>
    Cancel,
}

/// <summary>Raw input as the window reports it, queued until the frame's input step.</summary>
public abstract record InputEvent;

/// <summary>
/// A finger or the mouse, in window pixels. Mouse moves with no button held are hover moves. The window
/// sends <see cref="PointerPhase.Cancel"/> when the pointer leaves it or it loses focus: a held pointer is
/// let go without a click and hover ends. Each finger has its own <see cref="PointerId"/> (the mouse is 0).
/// </summary>
public sealed record PointerInput(PointerPhase Phase, float PixelX, float PixelY, int PointerId = 0) : InputEvent;

/// <summary>A key going down or up; a key held down sends further downs marked <see cref="IsRepeat"/>.</summary>
public sealed record KeyInput(Key Key, bool IsDown, bool IsRepeat = false) : InputEvent;

/// <summary>
/// The mouse wheel (or a touchpad's two-finger scroll) over a point, in window pixels; the deltas are
/// in wheel notches, positive = away from the player (up) and right.
/// </summary>
public sealed record WheelInput(float PixelX, float PixelY, float DeltaX, float DeltaY) : InputEvent;

/// <summary>Text typed (one or more Unicode characters, already mapped by the keyboard layout).</summary>
public sealed record TextInput(string Text) : InputEvent
{
    /// <summary>
    /// The text of the code points a window reports as typed (any layout, Persian included), without
    /// control characters and values that are no character; null when nothing is left.
    /// </summary>
    public static TextInput? FromCodePoints(IEnumerable<int> codePoints)
    {
        var text = new System.Text.StringBuilder();
        foreach (var cp in codePoints)
            if (cp >= 0x20 && cp is not (>= 0x7F and < 0xA0) && System.Text.Rune.IsValid(cp)) text.Append(new System.Text.Rune(cp).ToString());
        return text.Length > 0 ? new TextInput(text.ToString()) : null;
    }
}

/// <summary>What a view receives about a pointer, in logical units.</summary>
public sealed class PointerEvent
{
    public required int PointerId { get; init; }
    public required PointerPhase Phase { get; init; }

    /// <summary>Where the pointer is, in the root's logical coordinates.</summary>
    public required Vector2 Position { get; init; }

    /// <summary>Where this pointer went down.</summary>
    public required Vector2 DownPosition { get; init; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; init; }

    /// <summary>Movement since the pointer went down.</summary>
    public Vector2 TotalDelta => Position - DownPosition;

    /// <summary>True once the pointer has moved the drag threshold from where it went down (a drag, not a tap).</summary>
    public bool IsDrag => TotalDelta.Length() >= UIRoot.DragThreshold;

    /// <summary>The view receiving the event.</summary>
    public View? Target { get; internal set; }

    /// <summary>The position in the target's own coordinates.</summary>
    public Vector2 LocalPosition => Target?.RootToLocal(Position) ?? Position;

    /// <summary>True while the pointer is over the target.</summary>
    public bool IsOverTarget => Target != null && Target.ContainsRootPoint(Position);
}

/// <summary>A key press or release offered to the focused view and then to the listeners.</summary>
public sealed class KeyEvent
{
    public KeyEvent(Key key, bool isDown, bool isRepeat = false)
    {
        Key = key;
        IsDown = isDown;
        IsRepeat = isRepeat;
    }

    public Key Key { get; }
    public bool IsDown { get; }

    /// <summary>A further down of a key held down (the keyboard's auto-repeat).</summary>
    public bool IsRepeat { get; }

    /// <summary>Set by a handler that used the key; later handlers are skipped.</summary>
    public bool Handled { get; set; }
}

/// <summary>Typed text offered to the focused view and then to the listeners.</summary>
public sealed class TextEvent
{
    public TextEvent(string text) => Text = text;

    public string Text { get; }
    public bool Handled { get; set; }
}

/// <summary>Input waiting for the next frame; the window may add from any thread.</summary>
public sealed class InputQueue
{
    private readonly object m_Lock = new();
    private List<InputEvent> m_Pending = new();

    public void Enqueue(InputEvent input)
    {
        ArgumentNullException.ThrowIfNull(input);
        lock (m_Lock) m_Pending.Add(input);
    }

    public int Count
    {
        get { lock (m_Lock) return m_Pending.Count; }
    }

    /// <summary>Takes everything queued so far, in arrival order.</summary>
    public List<InputEvent> Drain()
    {
        lock (m_Lock)
        {
            var taken = m_Pending;
            m_Pending = new List<InputEvent>();
            return taken;
        }
    }

    public void Clear()
    {
        lock (m_Lock) m_Pending.Clear();
    }
}
