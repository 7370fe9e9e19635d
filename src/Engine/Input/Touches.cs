using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger on the screen this frame: its id, phase, position (pixels, top-left origin) and movement.</summary>
public readonly record struct TouchPoint(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 Delta);

/// <summary>
/// The fingers on a touch screen, snapshotted each frame like the other devices. Fingers are reported (by a
/// backend or a test) with <see cref="SetFinger"/> and <see cref="Lift"/>; while none is reported, the mouse's
/// left button stands in as finger 0. A finger lifted reads as <see cref="TouchPhase.Ended"/> for one frame.
/// Touches keep the order in which their fingers went down.
/// </summary>
public sealed class Touchscreen
{
    public const int MouseFingerId = 0;

    readonly List<(int Id, Vector2 Position)> m_Live = new();
    readonly List<TouchPoint> m_Frame = new();
    readonly List<(int Id, Vector2 Position)> m_Last = new();
    readonly Mouse m_Mouse;

    internal Touchscreen(Mouse mouse) { m_Mouse = mouse; }

    /// <summary>The left mouse button is a finger while no real finger is reported (on by default).</summary>
    public bool MouseAsFinger { get; set; } = true;

    /// <summary>Puts a finger down, or moves it when it is already down.</summary>
    public void SetFinger(int fingerId, Vector2 position)
    {
        for (int i = 0; i < m_Live.Count; i++)
        {
            if (m_Live[i].Id != fingerId) continue;
            m_Live[i] = (fingerId, position);
            return;
        }
        m_Live.Add((fingerId, position));
    }

    /// <summary>Lifts a finger (nothing when it is not down).</summary>
    public void Lift(int fingerId)
    {
        for (int i = 0; i < m_Live.Count; i++)
            if (m_Live[i].Id == fingerId) { m_Live.RemoveAt(i); return; }
    }

    /// <summary>Lifts every finger.</summary>
    public void LiftAll() => m_Live.Clear();

    public int TouchCount => m_Frame.Count;

    public TouchPoint GetTouch(int index) => m_Frame[index];

    public IReadOnlyList<TouchPoint> Touches => m_Frame;

    /// <summary>Runs after the mouse took its snapshot.</summary>
    internal void BeginFrame()
    {
        m_Frame.Clear();
        bool fingers = m_Live.Count > 0;
        // Fingers still down, in the order they went down.
        if (fingers) AddDown(m_Live);
        else if (MouseAsFinger && m_Mouse.IsDown(MouseButton.Left)) AddDown(MouseFinger(m_Mouse.Position));
        // Fingers gone since the last frame end here.
        foreach (var (id, pos) in m_Last)
        {
            bool still = false;
            foreach (var t in m_Frame) if (t.FingerId == id) { still = true; break; }
            if (!still) m_Frame.Add(new TouchPoint(id, TouchPhase.Ended, pos, Vector2.Zero));
        }
        m_Last.Clear();
        foreach (var t in m_Frame)
            if (t.Phase != TouchPhase.Ended) m_Last.Add((t.FingerId, t.Position));
    }

    readonly List<(int Id, Vector2 Position)> m_MouseOne = new(1);

    List<(int Id, Vector2 Position)> MouseFinger(Vector2 position)
    {
        m_MouseOne.Clear();
        m_MouseOne.Add((MouseFingerId, position));
        return m_MouseOne;
    }

    void AddDown(List<(int Id, Vector2 Position)> down)
    {
        foreach (var (id, pos) in down)
        {
            Vector2? before = null;
            foreach (var (lid, lpos) in m_Last) if (lid == id) { before = lpos; break; }
            if (before is not { } was) m_Frame.Add(new TouchPoint(id, TouchPhase.Began, pos, Vector2.Zero));
            else m_Frame.Add(new TouchPoint(id, pos == was ? TouchPhase.Stationary : TouchPhase.Moved, pos, pos - was));
        }
    }
}
