namespace Engine;

/// <summary>
/// Down/up state of a row of buttons (keys, mouse or controller buttons). Changes are reported at any time, in
/// the order they happened; each frame applies at most one change per button, so a press and a release
/// between two frames read as a press in one frame and a release in the next, and two quick taps as two
/// presses. Changes beyond that wait for the following frames, in order, up to a few frames' worth per button.
/// </summary>
internal sealed class ButtonStates
{
    // Changes of one button that may wait; more cancel the last waiting one (the state ends the same).
    const int MaxWaiting = 6;

    readonly bool[] m_Live, m_Down, m_Pressed, m_Released, m_Changed;
    readonly int[] m_Waiting;
    List<(int Button, bool Down)> m_Pending = new(), m_Later = new();

    public ButtonStates(int count)
    {
        m_Live = new bool[count];
        m_Down = new bool[count];
        m_Pressed = new bool[count];
        m_Released = new bool[count];
        m_Changed = new bool[count];
        m_Waiting = new int[count];
    }

    public int Count => m_Live.Length;

    /// <summary>The state last reported (not yet the frame's).</summary>
    public bool IsLive(int button) => (uint)button < (uint)m_Live.Length && m_Live[button];

    /// <summary>Reports a button as down or up; a report that changes nothing is ignored.</summary>
    public void Set(int button, bool down)
    {
        if ((uint)button >= (uint)m_Live.Length || m_Live[button] == down) return;
        m_Live[button] = down;
        if (m_Waiting[button] < MaxWaiting)
        {
            m_Pending.Add((button, down));
            m_Waiting[button]++;
            return;
        }
        // Changes alternate, so the last waiting one is the opposite of this one.
        for (int i = m_Pending.Count - 1; i >= 0; i--)
            if (m_Pending[i].Button == button) { m_Pending.RemoveAt(i); m_Waiting[button]--; return; }
    }

    public bool IsDown(int button) => (uint)button < (uint)m_Down.Length && m_Down[button];
    public bool WasPressed(int button) => (uint)button < (uint)m_Pressed.Length && m_Pressed[button];
    public bool WasReleased(int button) => (uint)button < (uint)m_Released.Length && m_Released[button];

    /// <summary>Takes this frame's snapshot; true when any button went down.</summary>
    public bool BeginFrame()
    {
        Array.Clear(m_Pressed);
        Array.Clear(m_Released);
        Array.Clear(m_Changed);
        bool any = false;
        m_Later.Clear();
        foreach (var (b, down) in m_Pending)
        {
            if (m_Changed[b]) { m_Later.Add((b, down)); continue; }
            m_Changed[b] = true;
            m_Waiting[b]--;
            m_Down[b] = down;
            if (down) { m_Pressed[b] = true; any = true; }
            else m_Released[b] = true;
        }
        (m_Pending, m_Later) = (m_Later, m_Pending);
        return any;
    }
}
