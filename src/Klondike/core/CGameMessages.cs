using Engine;
using Gambling;

/// <summary>
/// The menu buttons around the table: each pauses the game and opens its dialog. Play resumes when
/// the dialog's close list sends "Paused" with "0" to the header.
/// </summary>
public class CGameMessages : Component
{
    public const string QuitGameDialog = "quitgame";
    public const string SettingsDialog = "settings";
    public const string StatsDialog = "stats";
    public const string HelpDialog = "help";

    public CCardManager m_CardManager;
    public CSolitaire m_SolitaireComp;

    /// <summary>Receiver: during play pauses and opens "quitgame"; anywhere else opens "settings" and leaves the table as it is.</summary>
    public void ShowSettingsDialog(string _arguments)
    {
        var cards = CCardManager.Instance;
        if (cards != null && cards.m_State == CCardManager._State.Waiting)
        {
            cards.m_State = CCardManager._State.Paused;
            ShowDialog(QuitGameDialog);
            return;
        }
        ShowDialog(SettingsDialog);
    }

    /// <summary>Receiver: pauses, whatever the table is doing, and opens "stats".</summary>
    public void ShowStatsDialog(string _arguments) => PauseAndShow(StatsDialog);

    /// <summary>Receiver: pauses, whatever the table is doing, and opens "help".</summary>
    public void ShowHelpDialog(string _arguments) => PauseAndShow(HelpDialog);

    private void PauseAndShow(string _dialog)
    {
        if (CCardManager.Instance != null) CCardManager.Instance.m_State = CCardManager._State.Paused;
        ShowDialog(_dialog);
    }

    private static void ShowDialog(string _name) => CDialogManager.Instance?.ShowDialog(_name);
}
