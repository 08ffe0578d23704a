using Microsoft.Xna.Framework.Input;
using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Reads the devices into the engine's input frame. Pointer presses and releases come from SDL's
/// event queue through a <see cref="PointerLatch"/>, so a click shorter than a frame still reaches
/// the game; the left mouse button is finger 0 and touch panels report their fingers. Key presses
/// are latched the same way, through a <see cref="KeyLatch"/>, so a key tapped between two frames is
/// seen held for one frame. The other buttons are read once per frame. Positions are flipped to a
/// bottom-left origin.
/// </summary>
internal sealed class InputReader : IDisposable
{
    private readonly PointerLatch m_Latch = new();
    private readonly KeyLatch m_Keys = new();
    private readonly bool[] m_Held = new bool[(int)KeyCode.Count];
    private readonly bool m_Watching;
    private bool m_PolledDown;
    private int? m_LastWheel;

    // One notch of a mouse wheel, in the units the wheel value counts.
    private const float WheelNotch = 120f;

    private static readonly (Keys Key, KeyCode Code)[] s_KeyMap = BuildKeyMap();

    public InputReader()
    {
        m_Watching = SdlEventWatch.Start(m_Latch, m_Keys);
        if (!m_Watching) PlatformLog.Warning("SDL's event queue cannot be watched; the mouse and the keys are read once per frame, and clicks and key taps shorter than a frame are lost.");
    }

    public void Read(InputFrame frame, int backBufferWidth, int backBufferHeight, double now, bool active)
    {
        SdlEventWatch.SetWindowSize(backBufferWidth, backBufferHeight);
        var ms = Mouse.GetState();
        var window = m_Watching ? m_Latch.Pointer(new Vector2(ms.X, ms.Y)) : new Vector2(ms.X, ms.Y);
        if (!m_Watching) Poll(ms.LeftButton == ButtonState.Pressed && active, window, now);

        m_Latch.Fill(frame, window, backBufferHeight);
        frame.mousePosition = new Vector2(window.X, backBufferHeight - 1 - window.Y);
        // The wheel value is a running total; the frame gets the notches turned since the last one.
        int wheel = ms.ScrollWheelValue;
        frame.scrollDelta = new Vector2(0f, m_LastWheel is int last && active ? (wheel - last) / WheelNotch : 0f);
        m_LastWheel = wheel;
        frame.SetMouseButton(0, m_Latch.MouseHeld);
        frame.SetMouseButton(1, active && ms.RightButton == ButtonState.Pressed);
        frame.SetMouseButton(2, active && ms.MiddleButton == ButtonState.Pressed);

        var keys = Keyboard.GetState();
        foreach (var (key, code) in s_KeyMap)
        {
            bool pressed = m_Keys.TakePress(code);
            bool held = active && (pressed || keys.IsKeyDown(key));
            m_Held[(int)code] = held;
            frame.SetKey(code, held);
        }
    }

    /// <summary>Whether the key counts as held in the frame just read (a latched tap included).</summary>
    public bool IsHeld(KeyCode code) => m_Held[(int)code];

    private void Poll(bool down, Vector2 window, double now)
    {
        if (down == m_PolledDown) return;
        m_PolledDown = down;
        if (down) m_Latch.MouseDown(window, now);
        else m_Latch.MouseUp(window);
    }

    public void Dispose()
    {
        if (m_Watching) SdlEventWatch.Stop();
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
