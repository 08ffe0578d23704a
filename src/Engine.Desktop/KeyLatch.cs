namespace Engine.Desktop;

/// <summary>
/// Keeps the key presses that arrive between two frames, so that a key pressed and released
/// inside one frame is still seen: it reads as held in the next frame and as released in the one
/// after, as a longer press would. Presses may be added from any thread; nothing is allocated.
/// </summary>
internal sealed class KeyLatch
{
    private readonly int[] m_Pressed = new int[(int)KeyCode.Count];

    /// <summary>A key went down; the key codes are SDL's (its "sym" values).</summary>
    public void KeyDown(int sdlKey)
    {
        var code = FromSdl(sdlKey);
        if (code != KeyCode.None) Volatile.Write(ref m_Pressed[(int)code], 1);
    }

    /// <summary>Whether the key went down since the last time this was asked, and forgets it.</summary>
    public bool TakePress(KeyCode code) => Interlocked.Exchange(ref m_Pressed[(int)code], 0) != 0;

    private const int Scancoded = 1 << 30;

    /// <summary>Our key for an SDL key code, or None for a key the game does not read.</summary>
    public static KeyCode FromSdl(int sdlKey) => sdlKey switch
    {
        >= 'a' and <= 'z' => KeyCode.A + (sdlKey - 'a'),
        >= '0' and <= '9' => KeyCode.Alpha0 + (sdlKey - '0'),
        8 => KeyCode.Backspace,
        9 => KeyCode.Tab,
        13 => KeyCode.Return,
        27 => KeyCode.Escape,
        32 => KeyCode.Space,
        127 => KeyCode.Delete,
        '-' => KeyCode.Minus,
        '=' => KeyCode.Equals,
        ',' => KeyCode.Comma,
        '.' => KeyCode.Period,
        '/' => KeyCode.Slash,
        >= Scancoded + 58 and <= Scancoded + 69 => KeyCode.F1 + (sdlKey - Scancoded - 58),
        Scancoded + 73 => KeyCode.Insert,
        Scancoded + 74 => KeyCode.Home,
        Scancoded + 75 => KeyCode.PageUp,
        Scancoded + 77 => KeyCode.End,
        Scancoded + 78 => KeyCode.PageDown,
        Scancoded + 79 => KeyCode.RightArrow,
        Scancoded + 80 => KeyCode.LeftArrow,
        Scancoded + 81 => KeyCode.DownArrow,
        Scancoded + 82 => KeyCode.UpArrow,
        Scancoded + 224 => KeyCode.LeftControl,
        Scancoded + 225 => KeyCode.LeftShift,
        Scancoded + 226 => KeyCode.LeftAlt,
        Scancoded + 228 => KeyCode.RightControl,
        Scancoded + 229 => KeyCode.RightShift,
        Scancoded + 230 => KeyCode.RightAlt,
        _ => KeyCode.None,
    };
}
