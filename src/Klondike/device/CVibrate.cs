using System.Globalization;
using Engine;

/// <summary>
/// Rumbles the first game controller that rumbles on game events: named messages switch it on and
/// off, rumble for a time, or play a named pattern of the scene. Patterns play on the fixed step;
/// a rumble stops on cancel, when vibration is switched off, on focus loss and at quit. Without such
/// a controller every command is a no-op and the log says so once.
/// </summary>
public class CVibrate : Component
{
    /// <summary>A named pattern: milliseconds of wait, rumble, wait, rumble…, repeated from <see cref="m_Repeat"/> (−1 plays it once).</summary>
    public class CPattern
    {
        public string m_Name = "";
        public string m_Pattern = "";
        public int m_Repeat = -1;
    }

    /// <summary>What an empty "Vibrate" command and <see cref="Vibrate()"/> play: a short pulse, felt but not in the way.</summary>
    public const long DefaultPulseMilliseconds = 100;

    public bool m_VibrateAllowed = true;
    public List<CPattern> m_Patterns = new();
    /// <summary>Where the player's switch is kept ("1" on, "0" off); read once, at the first fixed step. Empty keeps <see cref="m_VibrateAllowed"/>.</summary>
    public string m_PlayerPrefVar = "";
    [RuntimeState] private bool m_Initialised;
    [RuntimeState] private RumblePlayer m_Player;
    private static readonly RunLocal<CVibrate> s_Instance = new();

    public static CVibrate Instance => s_Instance.Value;

    /// <summary>The pattern player; null until the first fixed step.</summary>
    public RumblePlayer Player => m_Player;

    protected override void OnStart() => s_Instance.Value = this;

    protected override void OnFixedStep()
    {
        if (!m_Initialised)
        {
            m_Initialised = true;
            m_Player = new RumblePlayer(Application.device?.Rumble);
            if (!string.IsNullOrEmpty(m_PlayerPrefVar) && Preferences.HasKey(m_PlayerPrefVar))
                m_VibrateAllowed = Preferences.GetString(m_PlayerPrefVar) != "0";
        }
        m_Player.Advance(Time.deltaTime);
        // The controller is switched on and off on time, also by a loop that waits between frames.
        if (m_Player.IsPlaying) Application.WakeIn(m_Player.SecondsToNextEntry);
    }

    protected override void OnFocus(bool hasFocus)
    {
        if (!hasFocus) Cancel();
    }

    protected override void OnQuit() => Cancel();

    protected override void OnDisable() => Cancel();

    // ------------------------------------------------------------ named messages

    /// <summary>Receiver: "1" as the first field switches vibration on, anything else off (and stops a rumble).</summary>
    public void EnableVibrate(string _arguments)
    {
        m_VibrateAllowed = Util.ParseBool(_arguments);
        if (!m_VibrateAllowed) Cancel();
    }

    /// <summary>Receiver: an empty command plays the short default pulse; otherwise a whole number of milliseconds.</summary>
    public void Vibrate(string _arguments)
    {
        if (string.IsNullOrEmpty(_arguments))
        {
            Vibrate();
            return;
        }
        if (!long.TryParse(_arguments, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long milliseconds))
        {
            Warn("ignored Vibrate \"" + _arguments + "\": it is not a whole number of milliseconds");
            return;
        }
        Vibrate(milliseconds);
    }

    /// <summary>Receiver: plays the pattern whose name equals the command, ignoring case; a pattern with an entry that is no number is refused.</summary>
    public void VibratePattern(string _arguments)
    {
        string name = (_arguments ?? "").ToLowerInvariant();
        foreach (var pattern in m_Patterns)
        {
            if (pattern?.m_Name == null || pattern.m_Name.Length != name.Length || !pattern.m_Name.Contains(name, StringComparison.OrdinalIgnoreCase)) continue;
            var items = (pattern.m_Pattern ?? "").Split(',');
            var durations = new long[items.Length];
            for (int i = 0; i < items.Length; i++)
            {
                if (!long.TryParse(items[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out durations[i]))
                {
                    Warn("refused the pattern \"" + pattern.m_Name + "\": \"" + items[i] + "\" is not a whole number of milliseconds");
                    return;
                }
            }
            Vibrate(durations, pattern.m_Repeat);
            return;
        }
    }

    // ------------------------------------------------------------ calls

    public static void Vibrate() => Vibrate(DefaultPulseMilliseconds);

    public static void Vibrate(long _milliseconds)
    {
        if (Allowed()) Instance.m_Player.Vibrate(_milliseconds);
    }

    public static void Vibrate(long[] _pattern, int _repeat)
    {
        if (Allowed()) Instance.m_Player.Vibrate(_pattern, _repeat);
    }

    /// <summary>Stops a rumble whether or not vibration is allowed.</summary>
    public static void Cancel() => Instance?.m_Player?.Cancel();

    public static bool isAndroid() => Application.platform == RuntimePlatform.Android;

    /// <summary>Whether the host has game controllers at all; whether one rumbles shows at the first rumble.</summary>
    public static bool HasVibrator() => Application.device?.Rumble != null;

    private static bool Allowed() => Instance != null && Instance.m_VibrateAllowed && Instance.m_Player != null;

    private void Warn(string text) => Util.Log(this, "[ CVibrate ] " + text, sceneObject, Logging._LogType.Warning);
}
