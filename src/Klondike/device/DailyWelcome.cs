using System.Globalization;
using Engine;
using kestrel.UI.Font;

namespace Klondike.Device;

/// <summary>
/// The small daily welcome: the reward steps of a new day in a row each hand it their coins, which
/// go into the bank's Coin purse as a win; once the art is in, the welcome opens once with the day
/// count, the coins of the day and the purse.
/// </summary>
public sealed class DailyWelcome : Component
{
    public const string GrantSource = "daily";

    public CVirtualBankAndPots m_Bank;
    public CDialogManager m_Dialogs;
    public string m_DialogName = "";
    public CBaseBitmapFont m_StreakValue;
    public CBaseBitmapFont m_GiftValue;
    public CBaseBitmapFont m_PurseValue;
    [RuntimeState] private int m_Granted;
    [RuntimeState] private bool m_ArtLoaded;

    /// <summary>Coins granted today that the welcome has not shown yet.</summary>
    public int Granted => m_Granted;

    /// <summary>Receiver: puts the command's whole number of coins into the purse and shows them in the welcome.</summary>
    public void Grant(string _coins)
    {
        if (!int.TryParse(_coins, NumberStyles.None, CultureInfo.InvariantCulture, out int coins) || coins <= 0)
        {
            Util.Log(this, "[ DailyWelcome ] ignored Grant \"" + _coins + "\": it needs a whole number of coins", sceneObject, Logging._LogType.Warning);
            return;
        }
        m_Granted += coins;
        m_Bank?.AddCurrency(GrantSource + "," + _coins + ",1");
    }

    /// <summary>Receiver: the art and fonts are in, so the welcome can be drawn.</summary>
    public void ArtLoaded() => m_ArtLoaded = true;

    protected override void OnFixedStep()
    {
        if (m_Granted == 0 || !m_ArtLoaded) return;
        m_StreakValue?.SetText(Preferences.GetString(kestrel.Utils.CRecursiveRewardMessages.CountKey, "0"));
        m_GiftValue?.SetText("+" + m_Granted.ToString(CultureInfo.InvariantCulture));
        m_PurseValue?.SetText(Purse().ToString(CultureInfo.InvariantCulture));
        m_Granted = 0;
        m_Dialogs?.ShowDialog(m_DialogName);
    }

    /// <summary>The Coin balance, whole: grants are whole numbers of coins.</summary>
    private int Purse() => (int)Math.Round(m_Bank?.Find(CVirtualBankAndPots._VirtualCurrency.Coin)?.m_CurrentAmount ?? 0f);
}
