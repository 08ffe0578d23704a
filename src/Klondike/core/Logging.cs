using Engine;

/// <summary>
/// The channel filter and the on-screen log view. Lines reach it through <see cref="Util.Log"/>;
/// Game creates the one renderer and calls <see cref="Render"/> from its overlay pass.
/// </summary>
public class Logging
{
    /// <summary>Log channels; the value is the channel's bit in <c>Game.CLoggingData.m_LogTypes</c>.</summary>
    public enum _LogType
    {
        General = 0,
        AtlasGeneration = 1,
        BitmapFont = 2,
        Sprite = 3,
        Network = 4,
        Audio = 5,
        GameServices = 6,
        Other = 7,
        Game = 8,
        App = 9,
        Error = 10,
        Warning = 11,
        Notifications = 12,
        Advertising = 13,
        Widgets = 14,
        Misc = 15,
        Localization = 16,
        Editor = 17,
        IAP = 18,
    }

    /// <summary>One visible line slot of the on-screen view.</summary>
    public class LogLine
    {
        public Rect m_Rect;
    }

    /// <summary>
    /// Most on-screen lines kept. The view only ever shows the newest screenful, so older lines are
    /// dropped rather than letting a long session's log grow without end.
    /// </summary>
    public const int MaxStoredLines = 5000;

    private const float ToggleKeyDelay = 0.32f;
    private const int LastChannel = (int)_LogType.IAP;

    public static List<string> m_LogText;
    public static List<LogLine> m_pLogs;
    public static GUIStyle m_pStyle;
    public static int m_TextOffset;
    public static float m_ScreenDiv;
    public static bool m_Locked;
    public float m_ClickTimer;
    public static Logging m_pInstance;

    static Logging()
    {
        Reset();
        Runtime.RegisterReset(Reset);
    }

    /// <summary>Puts the view back to its first-use state, so each run of the engine starts with
    /// an empty view.</summary>
    private static void Reset()
    {
        m_LogText = new List<string>();
        m_pLogs = new List<LogLine>();
        m_pStyle = new GUIStyle();
        m_TextOffset = 0;
        m_pInstance = null;
        m_Locked = false;
        m_ScreenDiv = Screen.height / 20.0f;
    }

    public Logging()
    {
        m_pInstance = this;
        // Measured here, once the host has given the screen its size.
        m_ScreenDiv = Screen.height / 20.0f;
        var game = Game.Instance;
        // Made even while the view starts hidden, so F1 has lines to show.
        if (game == null) return;

        var settings = game.m_LogSettings;
        int fontSize = settings.m_GenericFontSize;
        int gap = settings.m_VerticalPadding;
        for (int i = 0; i < m_ScreenDiv; i++)
            m_pLogs.Add(new LogLine { m_Rect = new Rect(0, i * (fontSize + gap), 800, fontSize) });
        m_pStyle.fontSize = fontSize;
        m_pStyle.textColor = settings.m_Colour;
    }

    /// <summary>True when the channel exists and its bit is set in Game's channel mask.</summary>
    public static bool isLogAllowed(_LogType type)
    {
        int bit = (int)type;
        if (bit < 0 || bit > LastChannel) return false;
        var game = Game.Instance;
        return game != null && (game.m_LogSettings.m_LogTypes & (1 << bit)) != 0;
    }

    /// <summary>Appends an on-screen line; the view follows the newest line unless locked.</summary>
    public static void Message(string text, object obj, _LogType type)
    {
        m_LogText.Add(text);
        if (m_LogText.Count > MaxStoredLines)
        {
            m_LogText.RemoveAt(0);
            // Keep the same lines in view; the oldest one is gone.
            if (m_TextOffset > 0) m_TextOffset--;
        }
        if (m_LogText.Count > m_ScreenDiv && !m_Locked) m_TextOffset++;
    }

    /// <summary>Polls the view keys and draws the visible lines; called from the overlay pass.</summary>
    public void Render()
    {
        m_ClickTimer -= Time.deltaTime;
        var game = Game.Instance;

        if (Input.GetKey(KeyCode.Home) && m_ClickTimer <= 0f)
        {
            m_Locked = !m_Locked;
            m_ClickTimer = ToggleKeyDelay;
        }
        if (Input.GetKey(KeyCode.PageUp))
            m_TextOffset = Math.Max(0, m_TextOffset - 1);
        if (Input.GetKey(KeyCode.PageDown))
            m_TextOffset = Math.Min(m_LogText.Count, m_TextOffset + 1);
        if (Input.GetKey(KeyCode.F1) && m_ClickTimer <= 0f && game != null)
        {
            game.m_LogSettings.m_OnScreen = !game.m_LogSettings.m_OnScreen;
            m_ClickTimer = ToggleKeyDelay;
        }
        // With no lines, "last line" would be -1 and the draw below would index before the list.
        if (Input.GetKey(KeyCode.End))
            m_TextOffset = Math.Max(0, m_LogText.Count - 1);

        if (game == null || !game.m_LogSettings.m_OnScreen) return;
        for (int k = 0; k < m_pLogs.Count; k++)
        {
            int index = k + m_TextOffset;
            if (index >= 0 && index < m_LogText.Count)
                GUI.Label(m_pLogs[k].m_Rect, m_LogText[index], m_pStyle);
        }
    }
}
