using Engine;
using Gambling;
using kestrel.UI.Font;

/// <summary>
/// The in-game header: the game time as minutes and seconds and the move count. While the game is
/// paused the time label keeps what it showed; outside play it shows "00:00".
/// </summary>
public class CUI : CSingleton<CUI>
{
    public const string ClearedTime = "00:00";
    public const string ClearedMoves = "000";
    private const int SecondsPerHour = 3600;

    public CBaseBitmapFont m_GameTime;
    public CBaseBitmapFont m_Moves;
    public bool m_Initialised;
    public TimeSpan m_GameTimeTime;

    // The header's texts are formatted once per value seen and kept, so a refresh allocates nothing in
    // steady play: one text per second of the hour and one per move count.
    private static string[] s_TimeTexts = new string[SecondsPerHour];
    private static string[] s_MoveTexts = new string[CMetadata.MaxMoves + 1];

    static CUI() => Runtime.RegisterReset(() =>
    {
        s_TimeTexts = new string[SecondsPerHour];
        s_MoveTexts = new string[CMetadata.MaxMoves + 1];
    });

    protected override void OnFixedStep()
    {
        if (m_Initialised || CPlayerPrefs.Instance == null || !CPlayerPrefs.Instance.IsDataLoaded) return;
        m_Initialised = true;
        UpdateUI();
    }

    /// <summary>Shows the clock and the move count as they stand now.</summary>
    public void UpdateUI()
    {
        var metadata = CMetadata.Instance;
        var state = CCardManager.Instance != null ? CCardManager.Instance.m_State : CCardManager._State.None;
        if (state == CCardManager._State.Waiting)
        {
            m_GameTimeTime = TimeSpan.FromSeconds(metadata != null ? metadata.m_GameTime : 0f);
            m_GameTime?.SetText(TimeText(m_GameTimeTime.Minutes, m_GameTimeTime.Seconds));
        }
        else if (state != CCardManager._State.Paused)
        {
            m_GameTime?.SetText(ClearedTime);
        }
        m_Moves?.SetText(MovesText(metadata != null ? metadata.m_Moves : 0));
    }

    /// <summary>"mm:ss" for a minutes and a seconds component (each 0 to 59).</summary>
    public static string TimeText(int _minutes, int _seconds)
    {
        int index = Math.Clamp(_minutes, 0, 59) * 60 + Math.Clamp(_seconds, 0, 59);
        return s_TimeTexts[index] ??= string.Create(5, index, static (chars, i) =>
        {
            int minutes = i / 60, seconds = i % 60;
            chars[0] = (char)('0' + minutes / 10);
            chars[1] = (char)('0' + minutes % 10);
            chars[2] = ':';
            chars[3] = (char)('0' + seconds / 10);
            chars[4] = (char)('0' + seconds % 10);
        });
    }

    /// <summary>The move count with three digits, kept within 0 and <see cref="CMetadata.MaxMoves"/>.</summary>
    public static string MovesText(int _moves)
    {
        int moves = Math.Clamp(_moves, 0, CMetadata.MaxMoves);
        return s_MoveTexts[moves] ??= moves.ToString("000", System.Globalization.CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------------ receivers

    /// <summary>
    /// Receiver: "0" (in any letter case) resumes play: the table waits for the player again when a
    /// game is on, and otherwise rests. Any other value changes nothing; the menu buttons send "1".
    /// </summary>
    public void Paused(string _arguments)
    {
        if (!string.Equals(_arguments, "0", StringComparison.OrdinalIgnoreCase)) return;
        var cards = CCardManager.Instance;
        if (cards == null) return;
        cards.m_State = cards.m_SubState == CCardManager._State.InGame ? CCardManager._State.Waiting : CCardManager._State.None;
    }

    /// <summary>Receiver: clears the game time and the move count, rests the table and shows the cleared header; the command is ignored.</summary>
    public void ResetUI(string _arguments)
    {
        var metadata = CMetadata.Instance;
        if (metadata != null)
        {
            metadata.m_GameTime = 0f;
            metadata.m_Moves = 0;
        }
        if (CCardManager.Instance != null) CCardManager.Instance.m_State = CCardManager._State.Idle;
        m_GameTime?.SetText(ClearedTime);
        m_Moves?.SetText(ClearedMoves);
    }
}
