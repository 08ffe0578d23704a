using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// Play money: a list of virtual currencies with their balance and running totals of wins and of
/// money paid out, and a list of named pots that grow by a random amount whenever credit is added
/// and can be collected once they reach their trigger amount. Everything is kept in the preference
/// store, under "currency." + the currency type and "pot." + the pot title.
/// </summary>
public class CVirtualBankAndPots : Component
{
    public enum _VirtualCurrency
    {
        Coin = 0,
        Gems = 1,
        None = 2,
        /// <summary>The Vegas scoring's balance: stakes paid and pay for cards on the foundations.</summary>
        Dollar = 3,
    }

    /// <summary>One currency: its balance, what was won and what was paid out.</summary>
    public class CVirtualCurrency
    {
        public _VirtualCurrency m_Type = _VirtualCurrency.Coin;
        public string m_CurrencySymbol = "$";
        public float m_CurrentAmount;
        /// <summary>The balance of a fresh install.</summary>
        public float m_InitialValue;
        public float m_TotalWins;
        public float m_TotalOut;
        /// <summary>Wins as a percentage of what was paid out; 0 while nothing was paid out.</summary>
        public float m_PercentagePayout;

        public string Key => CurrencyKeyPrefix + m_Type;

        /// <summary>The stored record: balance, total wins and total out.</summary>
        public string Record() =>
            (Text(m_CurrentAmount) + "," + Text(m_TotalWins) + "," + Text(m_TotalOut)).ToLowerInvariant();

        /// <summary>Wins per hundred paid out. With nothing paid out there is no ratio, and 0 is shown rather than a division by zero.</summary>
        public void UpdatePercentage() => m_PercentagePayout = m_TotalOut != 0f ? 100f / m_TotalOut * m_TotalWins : 0f;
    }

    /// <summary>A named pot that grows with every credit and pays out its trigger amount.</summary>
    public class CPot
    {
        public string m_Title = "";
        public float m_CurrentAmount;
        public float m_TriggerAmount = 10f;
        /// <summary>Lower and upper bound of the random amount added per credit.</summary>
        public Vector2 m_MinMaxStakePercentage;
        public _VirtualCurrency m_Currency = _VirtualCurrency.Coin;

        public string Key => PotKeyPrefix + m_Title;

        public bool CanTrigger() => m_CurrentAmount >= m_TriggerAmount;
    }

    public const string CurrencyKeyPrefix = "currency.";
    public const string PotKeyPrefix = "pot.";

    public float m_Stake = 1f;
    public float m_CurrentBet;
    public List<CVirtualCurrency> m_VirtualCurrencies = new();
    public List<CPot> m_Pots = new();
    public List<ComponentMessenger.MessageData> m_OnUpdateMessages = new();
    private static readonly RunLocal<CVirtualBankAndPots> s_Instance = new();

    public static CVirtualBankAndPots Instance => s_Instance.Value;

    protected override void OnStart()
    {
        s_Instance.Value = this;
        CreateLoadModifyPots();
    }

    /// <summary>Reads every currency and pot from the store, creating the missing records, and saves.</summary>
    public void CreateLoadModifyPots()
    {
        for (int i = 0; i < m_VirtualCurrencies.Count; i++)
        {
            var currency = m_VirtualCurrencies[i];
            if (currency == null) continue;
            if (!Preferences.HasKey(currency.Key))
            {
                currency.m_CurrentAmount = currency.m_InitialValue;
                Preferences.SetString(currency.Key, currency.Record());
            }
            else LoadCurrency(currency);
            currency.UpdatePercentage();
        }

        for (int i = 0; i < m_Pots.Count; i++)
        {
            var pot = m_Pots[i];
            if (pot == null) continue;
            if (!Preferences.HasKey(pot.Key)) Preferences.SetString(pot.Key, "0.0");
            else if (TryParse(Preferences.GetString(pot.Key), out float amount)) pot.m_CurrentAmount = amount;
            else Warn("the stored \"" + pot.Key + "\" = \"" + Preferences.GetString(pot.Key) + "\" is not a number; the pot keeps " + Text(pot.m_CurrentAmount));
        }
        Preferences.Save();
    }

    /// <summary>A record that does not hold three numbers is left in the store untouched until the next save, and the currency keeps its configured values.</summary>
    private void LoadCurrency(CVirtualCurrency currency)
    {
        string record = Preferences.GetString(currency.Key);
        var fields = record.Split(',');
        if (fields.Length >= 3 && TryParse(fields[0], out float balance) && TryParse(fields[1], out float wins) && TryParse(fields[2], out float paidOut))
        {
            currency.m_CurrentAmount = balance;
            currency.m_TotalWins = wins;
            currency.m_TotalOut = paidOut;
            return;
        }
        Warn("the stored \"" + currency.Key + "\" = \"" + record + "\" is not three numbers; the currency keeps its configured values");
    }

    // ------------------------------------------------------------ saving

    /// <summary>Writes every currency's record and updates its payout percentage; the store itself is not saved.</summary>
    public void SaveCurrencyData()
    {
        for (int i = 0; i < m_VirtualCurrencies.Count; i++)
        {
            var currency = m_VirtualCurrencies[i];
            if (currency == null) continue;
            Preferences.SetString(currency.Key, currency.Record());
            currency.UpdatePercentage();
        }
    }

    /// <summary>Grows every pot by a random amount within its bounds, writes them and saves the store.</summary>
    public void SavePotData()
    {
        for (int i = 0; i < m_Pots.Count; i++)
        {
            var pot = m_Pots[i];
            if (pot == null) continue;
            pot.m_CurrentAmount += Engine.Random.Range(pot.m_MinMaxStakePercentage.X, pot.m_MinMaxStakePercentage.Y);
            Preferences.SetString(pot.Key, Text(pot.m_CurrentAmount));
        }
        Preferences.Save();
    }

    // ------------------------------------------------------------ named messages

    /// <summary>Receiver: counts the stake as a win of the first currency and grows every pot; the command is ignored.</summary>
    public void AddCreditToPots(string _command)
    {
        if (m_VirtualCurrencies.Count > 0 && m_VirtualCurrencies[0] != null) m_VirtualCurrencies[0].m_TotalWins += m_Stake;
        SaveCurrencyData();
        SavePotData();
    }

    /// <summary>
    /// Receiver: "name,amount,win" adds the decimal amount to the first Coin currency, also to its
    /// wins when the third field is "1", and sends the update list. A command without a number as
    /// its amount, or with more than three fields, changes nothing.
    /// </summary>
    public void AddCurrency(string _command)
    {
        var fields = (_command ?? "").Split(',');
        if (fields.Length is < 2 or > 3 || !TryParse(fields[1], out float amount))
        {
            Warn("ignored AddCurrency \"" + _command + "\": it needs a name, an amount and a win flag");
            return;
        }
        var coin = Find(_VirtualCurrency.Coin);
        if (coin != null)
        {
            coin.m_CurrentAmount += amount;
            if (fields.Length > 2 && fields[2] == "1") coin.m_TotalWins += amount;
            SaveCurrencyData();
        }
        Util.ProcessMessages(this, m_OnUpdateMessages);
    }

    // ------------------------------------------------------------ calls

    /// <summary>Pays out of the first currency of the type: its balance goes down and its total out up.</summary>
    public void DeductFromCurrency(_VirtualCurrency _type, float _value, bool _sendUpdateMessages)
    {
        var currency = Find(_type);
        if (currency != null)
        {
            currency.m_CurrentAmount -= _value;
            currency.m_TotalOut += _value;
        }
        SaveCurrencyData();
        if (_sendUpdateMessages) Util.ProcessMessages(this, m_OnUpdateMessages);
    }

    /// <summary>Pays into the first currency of the type: its balance and its total wins go up, and the update list goes out.</summary>
    public void Credit(_VirtualCurrency _type, float _value)
    {
        var currency = Find(_type);
        if (currency != null)
        {
            currency.m_CurrentAmount += _value;
            currency.m_TotalWins += _value;
        }
        SaveCurrencyData();
        Util.ProcessMessages(this, m_OnUpdateMessages);
    }

    /// <summary>The first pot whose title contains the name, ignoring case, or null.</summary>
    public CPot FindPot(string _name)
    {
        if (_name == null) return null;
        for (int i = 0; i < m_Pots.Count; i++)
        {
            var pot = m_Pots[i];
            if (pot != null && pot.m_Title != null && pot.m_Title.Contains(_name, StringComparison.OrdinalIgnoreCase)) return pot;
        }
        return null;
    }

    /// <summary>Whether some pot matching the name has reached its trigger amount.</summary>
    public bool CanTriggerPot(string _name)
    {
        if (_name == null) return false;
        for (int i = 0; i < m_Pots.Count; i++)
        {
            var pot = m_Pots[i];
            if (pot != null && pot.m_Title != null && pot.m_Title.Contains(_name, StringComparison.OrdinalIgnoreCase) && pot.CanTrigger()) return true;
        }
        return false;
    }

    /// <summary>
    /// Pays out the trigger amount of the first pot matching the name, from Coin, and grows every
    /// pot. A pot below its trigger amount is not collected, since paying it would take the pot
    /// below zero and pay out money it never held; false then, and nothing changes.
    /// </summary>
    public bool CollectPot(string _name)
    {
        var pot = FindPot(_name);
        if (pot == null || !pot.CanTrigger()) return false;
        pot.m_CurrentAmount -= pot.m_TriggerAmount;
        DeductFromCurrency(_VirtualCurrency.Coin, pot.m_TriggerAmount, true);
        SavePotData();
        return true;
    }

    /// <summary>The first currency of the type, or null.</summary>
    public CVirtualCurrency Find(_VirtualCurrency _type)
    {
        for (int i = 0; i < m_VirtualCurrencies.Count; i++)
            if (m_VirtualCurrencies[i] != null && m_VirtualCurrencies[i].m_Type == _type) return m_VirtualCurrencies[i];
        return null;
    }

    // ------------------------------------------------------------ helpers

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static bool TryParse(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    private void Warn(string text) =>
        Util.Log(this, "[ CVirtualBankAndPots ] " + text, sceneObject, Logging._LogType.Warning);
}
