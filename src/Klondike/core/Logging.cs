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

    /// <summary>The on-screen view of one run: its lines, its line slots and where it is scrolled to.</summary>
    private sealed class View
    {
        public readonly List<string> m_LogText = new();
        public readonly List<LogLine> m_pLogs = new();
        public readonly GUIStyle m_pStyle = new();
        public int m_TextOffset;
        public float m_ScreenDiv = Screen.height / 20.0f;
        public bool m_Locked;
        public Logging m_pInstance;
    }

    // Each run of the engine starts with an empty view.
    private static readonly RunLocal<View> s_View = new(() => new View());

    public static List<string> m_LogText => s_View.Value.m_LogText;
    public static List<LogLine> m_pLogs => s_View.Value.m_pLogs;
    public static GUIStyle m_pStyle => s_View.Value.m_pStyle;
    public static int m_TextOffset { get => s_View.Value.m_TextOffset; set => s_View.Value.m_TextOffset = value; }
    public static float m_ScreenDiv { get => s_View.Value.m_ScreenDiv; set => s_View.Value.m_ScreenDiv = value; }
    public static bool m_Locked { get => s_View.Value.m_Locked; set => s_View.Value.m_Locked = value; }
    public static Logging m_pInstance { get => s_View.Value.m_pInstance; set => s_View.Value.m_pInstance = value; }
    public float m_ClickTimer;

    public Logging()
    {
        var view = s_View.Value;
        view.m_pInstance = this;
        // Measured here, once the host has given the screen its size.
        view.m_ScreenDiv = Screen.height / 20.0f;
        var game = Game.Instance;
        // Made even while the view starts hidden, so F1 has lines to show.
        if (game == null) return;

        var settings = game.m_LogSettings;
        int fontSize = settings.m_GenericFontSize;
        int gap = settings.m_VerticalPadding;
        for (int i = 0; i < view.m_ScreenDiv; i++)
            view.m_pLogs.Add(new LogLine { m_Rect = new Rect(0, i * (fontSize + gap), 800, fontSize) });
        view.m_pStyle.fontSize = fontSize;
        view.m_pStyle.textColor = settings.m_Colour;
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
        var view = s_View.Value;
        var lines = view.m_LogText;
        lines.Add(text);
        if (lines.Count > MaxStoredLines)
        {
            lines.RemoveAt(0);
            // Keep the same lines in view; the oldest one is gone.
            if (view.m_TextOffset > 0) view.m_TextOffset--;
        }
        if (lines.Count > view.m_ScreenDiv && !view.m_Locked) view.m_TextOffset++;
    }

    /// <summary>Polls the view keys and draws the visible lines; called from the overlay pass.</summary>
    public void Render()
    {
        m_ClickTimer -= Time.deltaTime;
        var game = Game.Instance;
        var view = s_View.Value;
        var lines = view.m_LogText;

        if (Input.GetKey(KeyCode.Home) && m_ClickTimer <= 0f)
        {
            view.m_Locked = !view.m_Locked;
            m_ClickTimer = ToggleKeyDelay;
        }
        if (Input.GetKey(KeyCode.PageUp))
            view.m_TextOffset = Math.Max(0, view.m_TextOffset - 1);
        if (Input.GetKey(KeyCode.PageDown))
            view.m_TextOffset = Math.Min(lines.Count, view.m_TextOffset + 1);
        if (Input.GetKey(KeyCode.F1) && m_ClickTimer <= 0f && game != null)
        {
            game.m_LogSettings.m_OnScreen = !game.m_LogSettings.m_OnScreen;
            m_ClickTimer = ToggleKeyDelay;
        }
        // With no lines, "last line" would be -1 and the draw below would index before the list.
        if (Input.GetKey(KeyCode.End))
            view.m_TextOffset = Math.Max(0, lines.Count - 1);

        if (game == null || !game.m_LogSettings.m_OnScreen) return;
        for (int k = 0; k < view.m_pLogs.Count; k++)
        {
            int index = k + view.m_TextOffset;
            if (index >= 0 && index < lines.Count)
                GUI.Label(view.m_pLogs[k].m_Rect, lines[index], view.m_pStyle);
        }
    }
}
