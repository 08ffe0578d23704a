using System.Globalization;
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

    // Every text the header can show, made once, so refreshing it during play allocates nothing. The
    // tables never change, so they outlive the run.
    private static readonly string[] s_TimeTexts = MakeTimeTexts();
    private static readonly string[] s_MoveTexts = MakeMoveTexts();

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
    public static string TimeText(int _minutes, int _seconds) =>
        s_TimeTexts[Math.Clamp(_minutes, 0, 59) * 60 + Math.Clamp(_seconds, 0, 59)];

    /// <summary>The move count with three digits, kept within 0 and <see cref="CMetadata.MaxMoves"/>.</summary>
    public static string MovesText(int _moves) => s_MoveTexts[Math.Clamp(_moves, 0, CMetadata.MaxMoves)];

    private static string[] MakeTimeTexts()
    {
        var texts = new string[SecondsPerHour];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = (i / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (i % 60).ToString("00", CultureInfo.InvariantCulture);
        return texts;
    }

    private static string[] MakeMoveTexts()
    {
        var texts = new string[CMetadata.MaxMoves + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString("000", CultureInfo.InvariantCulture);
        return texts;
    }

    // ------------------------------------------------------------------ receivers

    /// <summary>
    /// Receiver: "0" (in any letter case) resumes play: the table waits for the player again when a
    /// game is on, and otherwise rests. "1" pauses a table that waits for the player and leaves any
    /// other state as it is; every dialog sends it as it opens. Any other value changes nothing.
    /// </summary>
    public void Paused(string _arguments)
    {
        var cards = CCardManager.Instance;
        if (cards == null) return;
        if (_arguments == "1")
        {
            if (cards.m_State == CCardManager._State.Waiting) cards.m_State = CCardManager._State.Paused;
            return;
        }
        if (!string.Equals(_arguments, "0", StringComparison.OrdinalIgnoreCase)) return;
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
