using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger as the platform reports it this frame. Positions are in pixels from the
/// bottom-left corner.</summary>
public struct Touch
{
    public int fingerId;
    public TouchPhase phase;
    public Vector2 position;
    public Vector2 deltaPosition;
    public int tapCount;
}

public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash,
    Count,
}

/// <summary>
/// What the host read from the devices for one frame. The host fills it before the frame runs.
/// </summary>
[SharedByCopies]
public sealed class InputFrame
{
    public const int MaxTouches = 16;
    internal readonly Touch[] m_Touches = new Touch[MaxTouches];
    internal int m_TouchCount;
    internal readonly bool[] m_Keys = new bool[(int)KeyCode.Count];
    internal readonly bool[] m_MouseButtons = new bool[3];
    // Characters typed since the last frame, in order, as the window's text input gave them.
    internal readonly System.Text.StringBuilder m_Text = new();

    public Vector2 mousePosition;
    public Vector2 scrollDelta;

    public int touchCount => m_TouchCount;

    /// <summary>A touch the host wrote, in the order it wrote them.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)m_TouchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return m_Touches[index];
    }

    public void ClearTouches() => m_TouchCount = 0;

    public void AddTouch(Touch t)
    {
        if (m_TouchCount < MaxTouches) m_Touches[m_TouchCount++] = t;
    }

    /// <summary>Adds typed text (a character or an input method's composed result); it is taken by the next frame only.</summary>
    public void AddText(string text) => m_Text.Append(text);

    public void AddText(char c) => m_Text.Append(c);

    public void SetKey(KeyCode key, bool held) => m_Keys[(int)key] = held;
    public void SetMouseButton(int button, bool held) => m_MouseButtons[button] = held;

    /// <summary>True while the player is doing something: a touch, a held key or button, the wheel
    /// turning. A pointer that only moves over the window is not counted.</summary>
    internal bool AnyActivity()
    {
        if (m_TouchCount > 0 || scrollDelta != Vector2.Zero) return true;
        if (Array.IndexOf(m_MouseButtons, true) >= 0) return true;
        return Array.IndexOf(m_Keys, true) >= 0;
    }

    internal void CopyTo(InputFrame other)
    {
        Array.Copy(m_Keys, other.m_Keys, m_Keys.Length);
        Array.Copy(m_MouseButtons, other.m_MouseButtons, m_MouseButtons.Length);
        Array.Copy(m_Touches, other.m_Touches, m_TouchCount);
        other.m_TouchCount = m_TouchCount;
        other.mousePosition = mousePosition;
        other.scrollDelta = scrollDelta;
    }
}

/// <summary>Touches, mouse and keys of the current run's frame.</summary>
public static class Input
{
    private static InputFrame Now => RunState.Current.m_Input;

    public static int touchCount => Now.m_TouchCount;

    public static Touch GetTouch(int index)
    {
        var now = Now;
        if ((uint)index >= (uint)now.m_TouchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return now.m_Touches[index];
    }

    public static Vector2 mousePosition => Now.mousePosition;
    public static Vector2 mouseScrollDelta => Now.scrollDelta;

    public static bool GetMouseButton(int button) => Now.m_MouseButtons[button];

    /// <summary>The text typed for this frame ("" when none); backspace arrives as '\b'.</summary>
    public static string inputString => RunState.Current.m_InputString;

    public static bool GetMouseButtonDown(int button)
    {
        var state = RunState.Current;
        return state.m_Input.m_MouseButtons[button] && !state.m_InputBefore.m_MouseButtons[button];
    }

    public static bool GetMouseButtonUp(int button)
    {
        var state = RunState.Current;
        return !state.m_Input.m_MouseButtons[button] && state.m_InputBefore.m_MouseButtons[button];
    }

    public static bool GetKey(KeyCode key) => Now.m_Keys[(int)key];

    public static bool GetKeyDown(KeyCode key)
    {
        var state = RunState.Current;
        return state.m_Input.m_Keys[(int)key] && !state.m_InputBefore.m_Keys[(int)key];
    }

    public static bool GetKeyUp(KeyCode key)
    {
        var state = RunState.Current;
        return !state.m_Input.m_Keys[(int)key] && state.m_InputBefore.m_Keys[(int)key];
    }

    public static bool anyKeyDown
    {
        get
        {
            var state = RunState.Current;
            var now = state.m_Input.m_Keys;
            var before = state.m_InputBefore.m_Keys;
            for (int i = 1; i < (int)KeyCode.Count; i++)
                if (now[i] && !before[i]) return true;
            return false;
        }
    }

    /// <summary>Makes the host's reading the run's current one; the frame before it answers the Down and Up queries.</summary>
    internal static void Advance(RunState state, InputFrame next)
    {
        state.m_Input.CopyTo(state.m_InputBefore);
        next.CopyTo(state.m_Input);
        state.m_InputString = next.m_Text.Length == 0 ? "" : next.m_Text.ToString();
        next.m_Text.Clear();
    }
}
