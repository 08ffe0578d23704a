using System.Globalization;
using System.Numerics;
using Engine;
using Klondike.Core;

/// <summary>Game's time in focus and the stored counters, kept in the preference store.</summary>
public partial class Game
{
    private void StepFocusTime(float dt)
    {
        if (!m_AreWeInFocus) return;
        m_FocusTimer += dt;
        // Fifty float steps of 0.02 s add up to a hair under 1: without the tolerance every
        // counted second would take 51 steps and focus time would run 2% slow.
        if (m_FocusTimer >= 1f - FocusSecondTolerance)
        {
            m_FocusTimer = 0f;
            m_TotalTimeInFocus = NextCount(PreferenceKeys.FocusAppTimer, m_TotalTimeInFocus);
        }
    }

    protected override void OnFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            m_AreWeInFocus = true;
            if (Preferences.HasKey(PreferenceKeys.FocusAppTimer))
                m_TotalTimeInFocus = ReadCount(PreferenceKeys.FocusAppTimer);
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
        Preferences.SetString(PreferenceKeys.FocusAppTimer, m_TotalTimeInFocus.ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
    }

    /// <summary>
    /// The stored count of the key. Text that is not a count is logged and replaced by "0" in the
    /// store, so it is logged once and the count starts again from 0.
    /// </summary>
    private ulong ReadCount(string key)
    {
        var text = Preferences.GetString(key);
        if (ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)) return count;
        var shown = text.Length <= 32 ? text : text[..32] + "...";
        Util.Log(this, $"[ Bad Counter ] \"{key}\" holds \"{shown}\", which is not a count; it counts again from 0.", sceneObject, Logging._LogType.Error);
        Preferences.SetString(key, "0");
        return 0;
    }

    /// <summary>One more than the count; the largest count starts again from 0, and says so.</summary>
    private ulong NextCount(string key, ulong count)
    {
        if (count < ulong.MaxValue) return count + 1;
        Util.Log(this, $"[ Bad Counter ] \"{key}\" reached the largest count; it counts again from 0.", sceneObject, Logging._LogType.Error);
        return 0;
    }

    private const float FocusSecondTolerance = 1e-4f;

    /// <summary>Counts one more game played in the preference store.</summary>
    public void CheckAndUpdateGamePlayerCounter(string command = null)
    {
        if (!Preferences.HasKey(PreferenceKeys.GamePlayedCounter))
            Preferences.SetString(PreferenceKeys.GamePlayedCounter, "1");
        else
            Preferences.SetString(PreferenceKeys.GamePlayedCounter,
                NextCount(PreferenceKeys.GamePlayedCounter, ReadCount(PreferenceKeys.GamePlayedCounter)).ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
    }
}
