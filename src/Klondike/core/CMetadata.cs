using Engine;
using Gambling;

/// <summary>
/// The current game's clock and move count. The clock runs only while the table waits for the
/// player, so it stands still while dealing, paused, on the title and once the game is over; the
/// header is refreshed once per second of play and on every move.
/// </summary>
public class CMetadata : CSingleton<CMetadata>
{
    public const int MaxMoves = 999;
    /// <summary>Seconds of play between header refreshes.</summary>
    public const float RefreshInterval = 1f;

    public int m_Moves;
    public float m_GameTime;
    public float m_Timer;

    protected override void OnFixedStep()
    {
        var cards = CCardManager.Instance;
        if (cards == null || cards.m_State != CCardManager._State.Waiting) return;
        m_GameTime += Time.deltaTime;
        m_Timer -= Time.deltaTime;
        if (m_Timer <= 0f)
        {
            CUI.Instance?.UpdateUI();
            m_Timer = RefreshInterval;
        }
        // The header's next second: a loop that waits between frames wakes for it.
        Application.WakeIn(m_Timer);
    }

    /// <summary>Adds to the move count, kept within 0 and <see cref="MaxMoves"/>, and refreshes the header.</summary>
    public void AddToMoves(int _amount)
    {
        m_Moves = (int)Math.Clamp((long)m_Moves + _amount, 0, MaxMoves);
        CUI.Instance?.UpdateUI();
    }

    public void Reset()
    {
        m_Timer = 0f;
        m_Moves = 0;
        m_GameTime = 0f;
    }
}
