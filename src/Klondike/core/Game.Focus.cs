using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>Game's time in focus and the stored counters, kept in the preference store.</summary>
public partial class Game
{
    private const string FocusTimeKey = "focusAppTimer";
    private const string GamesPlayedKey = "gameplayedcounter";

    private void StepFocusTime(float dt)
    {
        if (!m_AreWeInFocus) return;
        m_FocusTimer += dt;
        // Fifty float steps of 0.02 s add up to a hair under 1: without the tolerance every
        // counted second would take 51 steps and focus time would run 2% slow.
        if (m_FocusTimer >= 1f - FocusSecondTolerance)
        {
            m_FocusTimer = 0f;
            m_TotalTimeInFocus++;
        }
    }

    protected override void OnFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            m_AreWeInFocus = true;
            if (Preferences.HasKey(FocusTimeKey))
                m_TotalTimeInFocus = ParseCount(Preferences.GetString(FocusTimeKey));
        }
        else
        {
            m_AreWeInFocus = false;
            StoreFocusTime();
        }
    }

    protected override void OnQuit() => StoreFocusTime();

    private void StoreFocusTime()
    {
        Preferences.SetString(FocusTimeKey, m_TotalTimeInFocus.ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
    }

    private static ulong ParseCount(string text) => ulong.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private const float FocusSecondTolerance = 1e-4f;

    /// <summary>Counts one more game played in the preference store.</summary>
    public void CheckAndUpdateGamePlayerCounter(string command = null)
    {
        if (!Preferences.HasKey(GamesPlayedKey))
            Preferences.SetString(GamesPlayedKey, "1");
        else
            Preferences.SetString(GamesPlayedKey,
                (ParseCount(Preferences.GetString(GamesPlayedKey)) + 1).ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
    }
}
