using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Reads the devices into the engine's input frame. The left mouse button is finger 0 (began,
/// moved or stationary while held, ended; a quick second click reports tap count 2); touch panels
/// report their fingers. Positions are flipped to a bottom-left origin.
/// </summary>
internal sealed class InputReader
{
    private const double DoubleClickSeconds = 0.35;
    private const float DoubleClickDistance = 8f;

    private bool m_MouseWasDown;
    private Vector2 m_LastMouse;
    private double m_LastClickTime = double.NegativeInfinity;
    private Vector2 m_LastClickPos;
    private int m_TapCount = 1;
    private readonly Dictionary<int, (int Finger, Vector2 Last)> m_TouchFingers = new();
    private readonly List<int> m_Scratch = new();

    private static readonly (Keys Key, KeyCode Code)[] s_KeyMap = BuildKeyMap();

    public void Read(InputFrame frame, int backBufferHeight, double now, bool active)
    {
        frame.ClearTouches();
        ReadTouchPanel(frame, backBufferHeight);

        var ms = Mouse.GetState();
        var pos = new Vector2(ms.X, backBufferHeight - 1 - ms.Y);
        frame.mousePosition = pos;
        bool down = active && ms.LeftButton == ButtonState.Pressed;
        frame.SetMouseButton(0, down);
        frame.SetMouseButton(1, active && ms.RightButton == ButtonState.Pressed);
        frame.SetMouseButton(2, active && ms.MiddleButton == ButtonState.Pressed);

        if (frame.touchCount == 0) ReadMouseFinger(frame, down, pos, now);
        else m_MouseWasDown = false;

        var keys = Keyboard.GetState();
        foreach (var (key, code) in s_KeyMap) frame.SetKey(code, active && keys.IsKeyDown(key));
    }

    private void ReadMouseFinger(InputFrame frame, bool down, Vector2 pos, double now)
    {
        if (down && !m_MouseWasDown)
        {
            bool quick = now - m_LastClickTime <= DoubleClickSeconds && Vector2.Distance(pos, m_LastClickPos) <= DoubleClickDistance;
            m_TapCount = quick ? m_TapCount + 1 : 1;
            m_LastClickTime = now;
            m_LastClickPos = pos;
            frame.AddTouch(new Touch { fingerId = 0, phase = TouchPhase.Began, position = pos, tapCount = m_TapCount });
        }
        else if (down)
        {
            var delta = pos - m_LastMouse;
            frame.AddTouch(new Touch
            {
                fingerId = 0,
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                position = pos,
                deltaPosition = delta,
                tapCount = m_TapCount,
            });
        }
        else if (m_MouseWasDown)
        {
            frame.AddTouch(new Touch { fingerId = 0, phase = TouchPhase.Ended, position = pos, deltaPosition = pos - m_LastMouse, tapCount = m_TapCount });
        }
        m_MouseWasDown = down;
        m_LastMouse = pos;
    }

    private void ReadTouchPanel(InputFrame frame, int backBufferHeight)
    {
        TouchCollection touches;
        try
        {
            if (!TouchPanel.GetCapabilities().IsConnected) return;
            touches = TouchPanel.GetState();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            return;
        }
        foreach (var t in touches)
        {
            var pos = new Vector2(t.Position.X, backBufferHeight - 1 - t.Position.Y);
            if (!m_TouchFingers.TryGetValue(t.Id, out var entry))
            {
                if (t.State == TouchLocationState.Released || t.State == TouchLocationState.Invalid) continue;
                entry = (LowestFreeFinger(), pos);
            }
            var phase = t.State switch
            {
                TouchLocationState.Pressed => TouchPhase.Began,
                TouchLocationState.Released => TouchPhase.Ended,
                TouchLocationState.Moved when pos == entry.Last => TouchPhase.Stationary,
                TouchLocationState.Moved => TouchPhase.Moved,
                _ => TouchPhase.Canceled,
            };
            frame.AddTouch(new Touch { fingerId = entry.Finger, phase = phase, position = pos, deltaPosition = pos - entry.Last, tapCount = 1 });
            if (phase is TouchPhase.Ended or TouchPhase.Canceled) m_TouchFingers.Remove(t.Id);
            else m_TouchFingers[t.Id] = (entry.Finger, pos);
        }
    }

    private int LowestFreeFinger()
    {
        m_Scratch.Clear();
        foreach (var (_, v) in m_TouchFingers) m_Scratch.Add(v.Finger);
        int f = 0;
        while (m_Scratch.Contains(f)) f++;
        return f;
    }

    private static (Keys, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(Keys, KeyCode)>
        {
            (Keys.Back, KeyCode.Backspace), (Keys.Tab, KeyCode.Tab), (Keys.Enter, KeyCode.Return),
            (Keys.Escape, KeyCode.Escape), (Keys.Space, KeyCode.Space), (Keys.Delete, KeyCode.Delete),
            (Keys.Insert, KeyCode.Insert), (Keys.Home, KeyCode.Home), (Keys.End, KeyCode.End),
            (Keys.PageUp, KeyCode.PageUp), (Keys.PageDown, KeyCode.PageDown),
            (Keys.Up, KeyCode.UpArrow), (Keys.Down, KeyCode.DownArrow), (Keys.Left, KeyCode.LeftArrow),
            (Keys.Right, KeyCode.RightArrow),
            (Keys.LeftShift, KeyCode.LeftShift), (Keys.RightShift, KeyCode.RightShift),
            (Keys.LeftControl, KeyCode.LeftControl), (Keys.RightControl, KeyCode.RightControl),
            (Keys.LeftAlt, KeyCode.LeftAlt), (Keys.RightAlt, KeyCode.RightAlt),
            (Keys.OemMinus, KeyCode.Minus), (Keys.OemPlus, KeyCode.Equals), (Keys.OemComma, KeyCode.Comma),
            (Keys.OemPeriod, KeyCode.Period), (Keys.OemQuestion, KeyCode.Slash),
        };
        for (int i = 0; i < 26; i++) map.Add((Keys.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) map.Add((Keys.D0 + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((Keys.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }
}
