using System.Globalization;
using Engine;
using kestrel.UI.Font;
using Klondike.Core;

/// <summary>Fills the counters of a settings panel from the stored statistics and the bank each time the panel is shown.</summary>
public class CSettings : Component
{
    public CBaseBitmapFont m_GamesPlayedLabel;
    public CBaseBitmapFont m_GamesWonLabel;
    public CBaseBitmapFont m_GamesLostLabel;
    public CBaseBitmapFont m_GamesDrawnLabel;
    public CBaseBitmapFont m_PayoutPercentageLabel;

    protected override void OnEnable()
    {
        m_GamesPlayedLabel?.SetText("Games Played " + Preferences.GetString(PreferenceKeys.GamesPlayed));
        m_GamesWonLabel?.SetText("Games Won " + Preferences.GetString(PreferenceKeys.GamesWon));
        m_GamesLostLabel?.SetText("Games Lost " + Preferences.GetString(PreferenceKeys.GamesLost));
        m_GamesDrawnLabel?.SetText("Games Drawn " + Preferences.GetString(PreferenceKeys.GamesDrawn));
        m_PayoutPercentageLabel?.SetText("Payout Percentage " + PayoutPercentage().ToString("0.00", CultureInfo.InvariantCulture) + "%");
    }

    /// <summary>The payout percentage of the bank's first currency; 0 without a bank or a currency.</summary>
    private static float PayoutPercentage()
    {
        var bank = CVirtualBankAndPots.Instance;
        if (bank == null || bank.m_VirtualCurrencies.Count == 0 || bank.m_VirtualCurrencies[0] == null) return 0f;
        return bank.m_VirtualCurrencies[0].m_PercentagePayout;
    }
}
