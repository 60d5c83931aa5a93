using System.Numerics;

namespace Lumo.Engine.Input;

/// <summary>What a window reports about the mouse and the fingers in one frame, in window pixels.</summary>
public sealed class WindowPointerState
{
    public Vector2 Mouse { get; set; }
    public bool MouseButtonDown { get; set; }

    /// <summary>False while the cursor is outside the window.</summary>
    public bool MouseOnWindow { get; set; } = true;

    public bool Focused { get; set; } = true;

    /// <summary>The wheel's turn this frame in notches (positive: up and right).</summary>
    public Vector2 Wheel { get; set; }

    /// <summary>Fingers on a touch screen by id; while any is down the mouse button is not read.</summary>
    public List<(int Id, Vector2 Position)> Touches { get; } = new();
}

/// <summary>
/// Turns the window's per-frame pointer state into the engine's pointer events: a press, its moves
/// and its release; hover moves of the free mouse; the wheel over the cursor. A pointer the window
/// loses while it is down (the cursor leaves the window, the window loses focus) gets a
/// <see cref="PointerPhase.Cancel"/> and stays ignored until it is released, so no press sticks and no
/// press starts again on re-entry. Finger ids are the pointer ids; finger 0 and the mouse are the same
/// pointer, so a drag goes on when the window switches from mouse emulation to real touches.
/// </summary>
public sealed class WindowPointerTracker
{
    private readonly Dictionary<int, Vector2> m_Held = new();
    private readonly HashSet<int> m_Lost = new();
    private readonly Dictionary<int, Vector2> m_Pressed = new();
    private Vector2? m_Hover;

    /// <summary>Pointers down now, as the game sees them.</summary>
    public IReadOnlyCollection<int> HeldPointers => m_Held.Keys;

    /// <summary>Compares <paramref name="state"/> with the previous frame's and queues what changed.</summary>
    public void Read(WindowPointerState state, InputQueue queue)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(queue);
        var touch = state.Touches.Count > 0;
        var away = !state.Focused || (!touch && !state.MouseOnWindow);

        m_Pressed.Clear();
        if (touch)
        {
            // A negative id is no finger (and -1 would be the keyboard's pointer in a game).
            foreach (var (id, p) in state.Touches)
                if (id >= 0 && IsFinite(p)) m_Pressed[id] = p;
        }
        else if (state.MouseButtonDown && IsFinite(state.Mouse))
        {
            m_Pressed[0] = state.Mouse;
        }
        m_Lost.RemoveWhere(id => !m_Pressed.ContainsKey(id));

        foreach (var (id, last) in m_Held.ToArray())
        {
            if (away)
            {
                Send(queue, PointerPhase.Cancel, last, id);
                m_Held.Remove(id);
                if (m_Pressed.ContainsKey(id)) m_Lost.Add(id);
            }
            else if (!m_Pressed.ContainsKey(id))
            {
                // The mouse is released where it is now; a lifted finger where it was last seen.
                Send(queue, PointerPhase.Up, id == 0 && !touch && IsFinite(state.Mouse) ? state.Mouse : last, id);
                m_Held.Remove(id);
            }
        }

        if (away)
        {
            foreach (var id in m_Pressed.Keys) m_Lost.Add(id);
            if (m_Hover is { } hover)
            {
                // Nothing held: the cancel only ends the hover.
                Send(queue, PointerPhase.Cancel, hover, 0);
                m_Hover = null;
            }
            return;
        }

        foreach (var (id, p) in m_Pressed)
        {
            if (m_Lost.Contains(id)) continue;
            if (!m_Held.TryGetValue(id, out var last))
            {
                m_Held[id] = p;
                Send(queue, PointerPhase.Down, p, id);
            }
            else if (last != p)
            {
                m_Held[id] = p;
                Send(queue, PointerPhase.Move, p, id);
            }
        }

        if (!touch && m_Held.Count == 0 && m_Lost.Count == 0 && IsFinite(state.Mouse))
        {
            if (m_Hover != state.Mouse) Send(queue, PointerPhase.Move, state.Mouse, 0);
            m_Hover = state.Mouse;
        }
        else
        {
            m_Hover = null;
        }

        if (state.Wheel != Vector2.Zero && IsFinite(state.Wheel) && IsFinite(state.Mouse))
            queue.Enqueue(new WheelInput(state.Mouse.X, state.Mouse.Y, state.Wheel.X, state.Wheel.Y));
    }

    private static void Send(InputQueue queue, PointerPhase phase, Vector2 p, int id) => queue.Enqueue(new PointerInput(phase, p.X, p.Y, id));

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
