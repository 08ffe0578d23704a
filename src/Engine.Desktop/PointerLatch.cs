using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Keeps the pointer events that arrive between two frames, in order, and turns them into the
/// frame's touches, so that no press or release is lost however short it was. The left mouse button
/// is finger 0; touch-panel fingers take the lowest free numbers. Each finger reports at most one
/// phase per frame: a press and release inside one frame become a touch that begins in that frame
/// and ends in the next. Losing focus ends every held finger as cancelled, and a touch-panel finger
/// that goes down while the mouse button is held cancels the mouse's finger first. Events may be
/// added from any thread; adding and filling allocate nothing once the queue has grown.
/// </summary>
internal sealed class PointerLatch
{
    public const double DoubleClickSeconds = 0.35;
    public const float DoubleClickDistance = 8f;
    public const int MouseFinger = 0;

    private enum Kind : byte { MouseDown, MouseUp, FingerDown, FingerMove, FingerUp, FocusLost }

    private struct Event
    {
        public Kind kind;
        public long id;
        public Vector2 position;
        public double time;
    }

    private struct Finger
    {
        public bool mouse;
        public long id;              // the touch panel's own id
        public bool held;
        public bool reported;        // already has a phase this frame
        public Vector2 position;     // window pixels, top-left origin
        public Vector2 lastReported;
        public int tapCount;
    }

    private readonly object m_Lock = new();
    private readonly List<Event> m_Queue = new(64);
    private readonly Finger[] m_Fingers = new Finger[InputFrame.MaxTouches];
    private double m_LastClickTime = double.NegativeInfinity;
    private Vector2 m_LastClickPosition;
    private int m_ClickCount;
    private Vector2? m_Motion;

    /// <summary>Whether the left button is down as far as the game is told.</summary>
    public bool MouseHeld => m_Fingers[MouseFinger].held && m_Fingers[MouseFinger].mouse;

    /// <summary>The left button went down at a window point (top-left origin), at a time in seconds.</summary>
    public void MouseDown(Vector2 window, double seconds) => Add(Kind.MouseDown, 0, window, seconds);

    public void MouseUp(Vector2 window) => Add(Kind.MouseUp, 0, window, 0);

    /// <summary>
    /// The pointer moved to a window point. The device's own reading can lag behind the event queue
    /// (it does when nothing gives the window the focus), so a held mouse follows these instead.
    /// </summary>
    public void MouseMove(Vector2 window)
    {
        lock (m_Lock) m_Motion = window;
    }

    /// <summary>The pointer's last window point from the event queue, or <paramref name="fallback"/> before any motion.</summary>
    public Vector2 Pointer(Vector2 fallback)
    {
        lock (m_Lock) return m_Motion ?? fallback;
    }

    /// <summary>A touch-panel finger, in window pixels.</summary>
    public void FingerDown(long id, Vector2 window) => Add(Kind.FingerDown, id, window, 0);

    public void FingerMove(long id, Vector2 window) => Add(Kind.FingerMove, id, window, 0);

    public void FingerUp(long id, Vector2 window) => Add(Kind.FingerUp, id, window, 0);

    public void FocusLost() => Add(Kind.FocusLost, 0, default, 0);

    private void Add(Kind kind, long id, Vector2 position, double time)
    {
        lock (m_Lock) m_Queue.Add(new Event { kind = kind, id = id, position = position, time = time });
    }

    /// <summary>
    /// Writes this frame's touches into <paramref name="frame"/>: the latched events in order, as
    /// far as each finger has a phase left this frame, then held fingers as moved or stationary.
    /// The mouse finger follows <paramref name="mouse"/>, the pointer's window point now. Positions
    /// are flipped to a bottom-left origin for a window <paramref name="height"/> pixels tall.
    /// </summary>
    public void Fill(InputFrame frame, Vector2 mouse, int height)
    {
        frame.ClearTouches();
        for (int f = 0; f < m_Fingers.Length; f++) m_Fingers[f].reported = false;
        if (MouseHeld) m_Fingers[MouseFinger].position = Pointer(mouse);

        lock (m_Lock)
        {
            int used = 0;
            while (used < m_Queue.Count && Apply(frame, m_Queue[used], height)) used++;
            m_Queue.RemoveRange(0, used);
        }

        for (int f = 0; f < m_Fingers.Length; f++)
        {
            ref var finger = ref m_Fingers[f];
            if (!finger.held || finger.reported) continue;
            var delta = Flip(finger.position, height) - Flip(finger.lastReported, height);
            Report(frame, f, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, height);
        }
    }

    /// <summary>Applies one event; false when it needs a phase of a finger that already has one
    /// this frame, so it and everything after it wait for the next frame.</summary>
    private bool Apply(InputFrame frame, in Event e, int height)
    {
        switch (e.kind)
        {
            case Kind.MouseDown:
            {
                ref var mouse = ref m_Fingers[MouseFinger];
                if (mouse.held) return true;       // a touch finger holds 0, or a press without its release
                if (mouse.reported) return false;
                bool quick = e.time - m_LastClickTime <= DoubleClickSeconds &&
                             Vector2.Distance(e.position, m_LastClickPosition) <= DoubleClickDistance;
                m_ClickCount = quick ? m_ClickCount + 1 : 1;
                m_LastClickTime = e.time;
                m_LastClickPosition = e.position;
                mouse = new Finger { mouse = true, held = true, position = e.position, lastReported = e.position, tapCount = m_ClickCount };
                Report(frame, MouseFinger, TouchPhase.Began, height);
                return true;
            }
            case Kind.MouseUp:
            {
                if (!MouseHeld) return true;
                if (m_Fingers[MouseFinger].reported) return false;
                m_Fingers[MouseFinger].position = e.position;
                End(frame, MouseFinger, TouchPhase.Ended, height);
                return true;
            }
            case Kind.FingerDown:
            {
                if (FindTouch(e.id) >= 0) return true;
                if (MouseHeld)
                {
                    if (m_Fingers[MouseFinger].reported) return false;
                    End(frame, MouseFinger, TouchPhase.Canceled, height);
                }
                int free = LowestFreeFinger();
                if (free < 0) return true;
                if (m_Fingers[free].reported) return false;
                m_Fingers[free] = new Finger { id = e.id, held = true, position = e.position, lastReported = e.position, tapCount = 1 };
                Report(frame, free, TouchPhase.Began, height);
                return true;
            }
            case Kind.FingerMove:
            {
                int f = FindTouch(e.id);
                if (f >= 0) m_Fingers[f].position = e.position;
                return true;
            }
            case Kind.FingerUp:
            {
                int f = FindTouch(e.id);
                if (f < 0) return true;
                if (m_Fingers[f].reported) return false;
                m_Fingers[f].position = e.position;
                End(frame, f, TouchPhase.Ended, height);
                return true;
            }
            case Kind.FocusLost:
            {
                for (int f = 0; f < m_Fingers.Length; f++)
                    if (m_Fingers[f].held && m_Fingers[f].reported) return false;
                for (int f = 0; f < m_Fingers.Length; f++)
                    if (m_Fingers[f].held) End(frame, f, TouchPhase.Canceled, height);
                return true;
            }
        }
        return true;
    }

    private void End(InputFrame frame, int finger, TouchPhase phase, int height)
    {
        Report(frame, finger, phase, height);
        m_Fingers[finger].held = false;
    }

    private void Report(InputFrame frame, int finger, TouchPhase phase, int height)
    {
        ref var f = ref m_Fingers[finger];
        var position = Flip(f.position, height);
        frame.AddTouch(new Touch
        {
            fingerId = finger,
            phase = phase,
            position = position,
            deltaPosition = phase == TouchPhase.Began ? Vector2.Zero : position - Flip(f.lastReported, height),
            tapCount = f.tapCount,
        });
        f.lastReported = f.position;
        f.reported = true;
    }

    private int FindTouch(long id)
    {
        for (int f = 0; f < m_Fingers.Length; f++)
            if (m_Fingers[f].held && !m_Fingers[f].mouse && m_Fingers[f].id == id) return f;
        return -1;
    }

    // A finger number stays taken for the rest of the frame in which it ended, so one frame never
    // reports two fingers under one number.
    private int LowestFreeFinger()
    {
        for (int f = 0; f < m_Fingers.Length; f++)
            if (!m_Fingers[f].held && !m_Fingers[f].reported) return f;
        for (int f = 0; f < m_Fingers.Length; f++)
            if (!m_Fingers[f].held) return f;
        return -1;
    }

    private static Vector2 Flip(Vector2 window, int height) => new(window.X, height - 1 - window.Y);
}
