/*
 * Exercises the virtual bank inside a headless scene: what it stores, how credits, wins and
 * payouts move its balances, and how pots grow and are collected. A test first calls Run, which
 * writes any stored records, builds a bank with a fixed configuration and starts the scene; the
 * Coin and Jackpot shortcuts fail before that because m_Bank is still null. Checks then compare
 * the live bank with the saved records, while a message journal shows whether the update list was
 * sent. Scene, journal and bank belong to one test instance, and Dispose ends the scene.
 */
using System.Numerics;
using Engine;
using Klondike.Tests.Core;
using Klondike.Tests.Quad;
using Bank = CVirtualBankAndPots;

namespace Klondike.Tests.Cards;

/// <summary>
/// The virtual bank with a Coin currency of initial value 500 and two pots: records created and
/// read back, credits and wins, payouts, pot growth within its bounds, and collecting.
/// </summary>
public sealed class BankTests : IDisposable
{
    private readonly TestScene m_Scene = new();
    private readonly MessageJournal m_Journal;
    private Bank m_Bank;

    public BankTests()
    {
        // Set before a bank exists, because the malformed-record test later counts lines in the
        // host's log.
        m_Scene.Standard(g => g.m_LogSettings.m_LogTypes = -1);
        m_Journal = new SceneObject("Journal").AddComponent<MessageJournal>();
    }

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// Found by position, so it relies on the order in which Run adds the currencies: Coin at 0,
    /// Gems at 1. Once entry 0 is removed, this returns Gems.
    /// </summary>
    private Bank.CVirtualCurrency Coin => m_Bank.m_VirtualCurrencies[0];
    private Bank.CPot Jackpot => m_Bank.m_Pots[0];

    /// <summary>
    /// Builds the bank under test. The records are written first so that the bank finds them when
    /// it comes up; with no arguments the test sees a fresh install.
    /// </summary>
    private Bank Run(params (string Key, string Value)[] stored)
    {
        foreach (var (key, value) in stored) Preferences.SetString(key, value);
        m_Bank = new SceneObject("Bank").AddComponent<Bank>(b =>
        {
            // A credit adds this 2 to Coin's total wins. The pots do not scale with it: their
            // growth stays at the configured 1 to 2 and 0.5.
            b.m_Stake = 2f;
            b.m_VirtualCurrencies.Add(new Bank.CVirtualCurrency { m_Type = Bank._VirtualCurrency.Coin, m_InitialValue = 500f });
            b.m_VirtualCurrencies.Add(new Bank.CVirtualCurrency { m_Type = Bank._VirtualCurrency.Gems, m_InitialValue = 5f });
            // The trigger amount is also what a collection pays out: 10 leaves the pot and 10
            // leaves Coin.
            b.m_Pots.Add(new Bank.CPot { m_Title = "Jackpot", m_TriggerAmount = 10f, m_MinMaxStakePercentage = new Vector2(1f, 2f) });
            // Equal bounds take the chance out of this pot's growth, so tests can expect exactly
            // 0.5 per credit.
            b.m_Pots.Add(new Bank.CPot { m_Title = "Mini Pot", m_TriggerAmount = 3f, m_MinMaxStakePercentage = new Vector2(0.5f, 0.5f) });
            b.m_OnUpdateMessages.Add(SpriteKit.Entry(m_Journal, "Hear", "update"));
        });
        m_Scene.Start();
        return m_Bank;
    }

    /// <summary>
    /// Reads through a new store opened on the preferences file, which proves that the value
    /// reached the disk and not just the running Preferences. An absent key shows up as "missing".
    /// </summary>
    private string Saved(string key) => new PreferenceStore(m_Scene.PreferencesFile).GetString(key, "missing");

    [Fact]
    public void A_fresh_install_stores_its_initial_balances_and_empty_pots_and_has_no_payout_yet()
    {
        Run();
        Assert.Same(m_Bank, Bank.Instance);
        Assert.Equal("500,0,0", Saved("currency.Coin"));
        Assert.Equal("5,0,0", Saved("currency.Gems"));
        Assert.Equal("0.0", Saved("pot.Jackpot"));
        Assert.Equal("0.0", Saved("pot.Mini Pot"));
        Assert.Equal(500f, Coin.m_CurrentAmount);
        // Nothing paid out: no ratio, shown as 0 rather than 0 / 0.
        Assert.Equal(0f, Coin.m_PercentagePayout);
    }

    [Fact]
    public void Stored_records_are_read_back_with_their_payout_percentage()
    {
        // A currency record holds balance, total wins and total out, in that order. The percentage
        // is derived from the last two: 30 / 120 = 25 %.
        Run(("currency.Coin", "320.5,30,120"), ("pot.Jackpot", "7.25"));
        Assert.Equal(320.5f, Coin.m_CurrentAmount);
        Assert.Equal(30f, Coin.m_TotalWins);
        Assert.Equal(120f, Coin.m_TotalOut);
        Assert.Equal(25f, Coin.m_PercentagePayout);
        Assert.Equal(7.25f, Jackpot.m_CurrentAmount);
    }

    /// <summary>
    /// The rows cover a word, too few fields and one bad field among three. A refused record is
    /// dropped whole: the leading 1 of "1,x,3" does not reach the balance, which stays 0 and does
    /// not take the initial 500.
    /// </summary>
    [Theory]
    [InlineData("lots")]
    [InlineData("1,2")]
    [InlineData("1,x,3")]
    public void A_record_that_is_not_three_numbers_leaves_the_configured_values_and_is_reported(string record)
    {
        Run(("currency.Coin", record));
        Assert.Equal(0f, Coin.m_CurrentAmount);
        Assert.Equal(0f, Coin.m_TotalOut);
        Assert.True(m_Scene.Host.Log.Count("is not three numbers") > 0);
    }

    /// <summary>
    /// The fields are a label, an amount and an optional win flag. The flag decides what counts as
    /// a win, not the label: "win,25,0" raises 500 to 525 but leaves the wins at 0. A negative
    /// amount lowers the balance.
    /// </summary>
    [Theory]
    [InlineData("win,25,1", 525f, 25f)]
    [InlineData("win,25,0", 525f, 0f)]
    [InlineData("refund,-10.5", 489.5f, 0f)]
    public void AddCurrency_raises_the_coin_balance_counts_wins_when_flagged_and_sends_the_update_list(string command, float balance, float wins)
    {
        Run();
        m_Bank.AddCurrency(command);

        Assert.Equal(balance, Coin.m_CurrentAmount);
        Assert.Equal(wins, Coin.m_TotalWins);
        Assert.Equal(new[] { "update" }, m_Journal.Heard);
        Assert.Equal(5f, m_Bank.m_VirtualCurrencies[1].m_CurrentAmount);
        Assert.Equal(Coin.Record(), Preferences.GetString("currency.Coin"));
    }

    [Theory]
    [InlineData("win")]
    [InlineData("win,many,1")]
    [InlineData("1,2,3,4,5,6,7,8,9")]
    public void AddCurrency_without_an_amount_or_with_more_than_three_fields_changes_nothing(string command)
    {
        Run();
        m_Bank.AddCurrency(command);
        Assert.Equal(500f, Coin.m_CurrentAmount);
        Assert.Empty(m_Journal.Heard);
    }

    [Fact]
    public void AddCurrency_without_a_coin_currency_still_sends_the_update_list()
    {
        Run();
        // Gems moves to index 0 here, so its unchanged 5 shows that the 25 was not credited to
        // whichever currency comes first.
        m_Bank.m_VirtualCurrencies.RemoveAt(0);
        m_Bank.AddCurrency("win,25,1");
        Assert.Equal(5f, m_Bank.m_VirtualCurrencies[0].m_CurrentAmount);
        Assert.Equal(new[] { "update" }, m_Journal.Heard);
    }

    [Fact]
    public void A_credit_counts_the_stake_as_a_win_and_grows_every_pot_within_its_bounds()
    {
        Run();
        for (int i = 1; i <= 20; i++)
        {
            float before = Jackpot.m_CurrentAmount;
            m_Bank.AddCreditToPots("");
            float gain = Jackpot.m_CurrentAmount - before;
            // Jackpot's growth is drawn at random, so each step is checked against the bounds and
            // not against a fixed sum.
            Assert.InRange(gain, 1f, 2f);
            Assert.Equal(2f * i, Coin.m_TotalWins);
        }
        // 20 credits of 0.5 make 10; three decimals are compared.
        Assert.Equal(10f, m_Bank.m_Pots[1].m_CurrentAmount, 3);
        // The saved text must parse back to the very same float, so storing a pot loses no
        // precision.
        Assert.Equal(Jackpot.m_CurrentAmount, float.Parse(Saved("pot.Jackpot"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_deduction_pays_out_of_the_balance_and_updates_the_payout_percentage()
    {
        // Starting with 30 in wins gives the percentage something to work on: after 60 is paid out
        // it is 30 / 60 = 50 %, and the balance is 500 − 60 = 440.
        Run(("currency.Coin", "500,30,0"));
        m_Bank.DeductFromCurrency(Bank._VirtualCurrency.Coin, 60f, false);

        Assert.Equal(440f, Coin.m_CurrentAmount);
        Assert.Equal(60f, Coin.m_TotalOut);
        Assert.Equal(50f, Coin.m_PercentagePayout);
        Assert.Equal("440,30,60", Preferences.GetString("currency.Coin"));
        Assert.Empty(m_Journal.Heard);

        // The last argument decides whether the update list is sent; the call above passed false
        // and the journal stayed empty.
        m_Bank.DeductFromCurrency(Bank._VirtualCurrency.Gems, 1f, true);
        Assert.Equal(4f, m_Bank.m_VirtualCurrencies[1].m_CurrentAmount);
        Assert.Equal(new[] { "update" }, m_Journal.Heard);
    }

    /// <summary>
    /// "POT" occurs in both titles, and the first pot in list order wins. A name that matches
    /// nothing gives null.
    /// </summary>
    [Theory]
    [InlineData("jack", "Jackpot")]
    [InlineData("POT", "Jackpot")]
    [InlineData("mini", "Mini Pot")]
    [InlineData("grand", null)]
    public void Pots_are_found_by_part_of_their_title_in_any_case(string name, string title)
    {
        Run();
        Assert.Equal(title, m_Bank.FindPot(name)?.m_Title);
    }

    [Fact]
    public void A_pot_at_its_trigger_is_collected_paid_from_coin_and_every_pot_grows_again()
    {
        Run(("pot.Jackpot", "12"), ("pot.Mini Pot", "1"));
        Assert.True(m_Bank.CanTriggerPot("jackpot"));
        Assert.False(m_Bank.CanTriggerPot("mini"));

        Assert.True(m_Bank.CollectPot("jackpot"));

        Assert.InRange(Jackpot.m_CurrentAmount, 3f, 4f);   // 12 − 10, then a credit of 1 to 2
        // Mini Pot is below its own trigger of 3 and still grows, from 1 to 1.5, because
        // collecting one pot credits them all.
        Assert.Equal(1.5f, m_Bank.m_Pots[1].m_CurrentAmount);
        Assert.Equal(490f, Coin.m_CurrentAmount);
        Assert.Equal(10f, Coin.m_TotalOut);
        Assert.Equal(new[] { "update" }, m_Journal.Heard);
    }

    [Fact]
    public void A_pot_below_its_trigger_is_not_collected()
    {
        Run(("pot.Jackpot", "9.5"));
        Assert.False(m_Bank.CanTriggerPot("Jackpot"));
        Assert.False(m_Bank.CollectPot("Jackpot"));

        Assert.Equal(9.5f, Jackpot.m_CurrentAmount);
        Assert.Equal(500f, Coin.m_CurrentAmount);
        Assert.Empty(m_Journal.Heard);
        // An unknown pot name is answered with false, just like a pot that is not yet full.
        Assert.False(m_Bank.CollectPot("grand"));
    }
}
