using System.Globalization;
using Engine;
using Klondike.Core;

namespace Klondike.Device;

/// <summary>
/// Asks the player once whether to have reminders: after a won game, from the second win on, where
/// the desktop can show them and the player has not been asked or chosen in the settings before.
/// The question opens a moment after the win's dialog has closed.
/// </summary>
public sealed class ReminderQuestion : Component
{
    public const int WinsBeforeAsking = 2;
    public const float AskAfterSeconds = 0.6f;

    public CDialogManager m_Dialogs;
    public string m_DialogName = "";
    [RuntimeState] private float m_AskIn = -1f;

    /// <summary>Receiver: a won game's dialog closed; asks soon, when it is time to ask.</summary>
    public void AfterWin(string _arguments)
    {
        if (Preferences.HasKey(PreferenceKeys.RemindersAsked) || !Notifications.CNotifications.Supported) return;
        if (!int.TryParse(Preferences.GetString(PreferenceKeys.GamesWon), NumberStyles.None, CultureInfo.InvariantCulture, out int wins) || wins < WinsBeforeAsking) return;
        m_AskIn = AskAfterSeconds;
    }

    /// <summary>Receiver: the question was shown; it is not asked again.</summary>
    public void Asked(string _arguments)
    {
        Preferences.SetString(PreferenceKeys.RemindersAsked, "1");
        Preferences.Save();
    }

    protected override void OnFixedStep()
    {
        if (m_AskIn < 0f) return;
        m_AskIn -= Time.deltaTime;
        if (m_AskIn > 0f) return;
        m_AskIn = -1f;
        m_Dialogs?.ShowDialog(m_DialogName);
    }
}
