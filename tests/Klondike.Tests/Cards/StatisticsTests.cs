/*
 * Fills the statistics dialog and the settings panel from stored preferences and compares their
 * label texts. Most tests store text values first, then build labels and the component, and start
 * the scene, since the texts are produced when the component is shown. Hiding and showing the
 * dialog again tests a second read. Damaged values are followed from the store to the labels, the
 * log and the saved file, and one test plays real games to see a damaged counter recover.
 */
using Engine;
using Klondike.Core;
using kestrel.UI.Font;
using Klondike.Tests.Text;

namespace Klondike.Tests.Cards;

/// <summary>The statistics dialog and the settings panel fill their labels from the stored statistics and the bank whenever they are shown.</summary>
public sealed class StatisticsTests : IDisposable
{
    private readonly TextFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    private static void Store(params (string Key, string Value)[] values)
    {
        foreach (var (key, value) in values) Preferences.SetString(key, value);
    }

    /// <summary>
    /// The label order set here is the order that the expected arrays use: played, won, lost, rate,
    /// fewest moves, best time.
    /// </summary>
    private CStatsDialog AddStats(SceneObject dialog, out CBaseBitmapFont[] labels)
    {
        var l = new CBaseBitmapFont[6];
        for (int i = 0; i < l.Length; i++) l[i] = m_F.AddText("", name: "Stat" + i);
        labels = l;
        return dialog.AddComponent<CStatsDialog>(s =>
        {
            s.m_PlayedValue = l[0];
            s.m_WonValue = l[1];
            s.m_LostValue = l[2];
            s.m_PercentageValue = l[3];
            s.m_BestMoves = l[4];
            s.m_BestTime = l[5];
        });
    }

    private static string[] Texts(CBaseBitmapFont[] labels) => labels.Select(l => l.m_UnmodifiedText).ToArray();

    /// <summary>
    /// Lost and rate are derived: 10 played and 4 won give 6 and 40.00%. Times drop their fraction,
    /// so 125.5 s shows as 2:05 and 59.99 s as 0:59, while 3930 s is 1 h, 5 min and 30 s.
    /// </summary>
    [Theory]
    [InlineData("10", "4", "123", "125.5", "6", "40.00%", "2:05")]
    [InlineData("0", "0", "9999", "359999", "0", "0.00%", "99:59:59")]   // before the first game: no rate to divide out
    [InlineData("5", "1", "140", "3930", "4", "20.00%", "1:05:30")]       // from an hour on, the hours first
    [InlineData("3", "1", "80", "59.99", "2", "33.33%", "0:59")]
    [InlineData("7", "7", "95", "600", "0", "100.00%", "10:00")]
    public void The_statistics_dialog_shows_the_stored_games_the_lost_ones_the_rate_and_the_bests(
        string played, string won, string moves, string time, string lost, string rate, string bestTime)
    {
        // The stored 99 losses must not appear; the dialog shows played minus won.
        Store(("gamesplayed", played), ("gameswon", won), ("gameslost", "99"), ("bestmoves", moves), ("besttime", time));
        AddStats(new SceneObject("stats"), out var labels);
        m_F.Start();

        Assert.Equal(new[] { played, won, lost, rate, moves, bestTime }, Texts(labels));
    }

    [Fact]
    public void The_statistics_are_read_again_each_time_the_dialog_opens()
    {
        Store(("gamesplayed", "1"), ("gameswon", "0"), ("bestmoves", "9999"), ("besttime", "359999"));
        var dialog = new SceneObject("stats");
        AddStats(dialog, out var labels);
        m_F.Start();
        // The store changes while the dialog is hidden, so the new texts can only come from a read
        // made on reopening.
        dialog.SetActive(false);
        Store(("gamesplayed", "2"), ("gameswon", "1"), ("bestmoves", "88"), ("besttime", "61"));
        dialog.SetActive(true);
        m_F.Steps(2);

        Assert.Equal(new[] { "2", "1", "1", "50.00%", "88", "1:01" }, Texts(labels));
    }

    [Fact]
    public void Missing_statistics_show_as_nothing_played()
    {
        AddStats(new SceneObject("stats"), out var labels);
        m_F.Start();
        // Absent bests stay blank, unlike a stored 9999 or 359999, which are shown as they are.
        Assert.Equal(new[] { "0", "0", "0", "0.00%", "", "" }, Texts(labels));
    }

    /// <summary>Stored values as damage leaves them, what the dialog shows, and what the store holds after.</summary>
    public static TheoryData<string[], string[], string[]> Damaged => new()
    {
        // played, won, lost, best moves, best time -> played, won, lost, rate, best moves, best time -> stored
        { new[] { "-7", "3", "0", "120", "300" }, new[] { "3", "3", "0", "100.00%", "120", "5:00" }, new[] { "3", "3", "0", "120", "300" } },
        { new[] { "1", "2147483647", "0", "120", "300" }, new[] { "1", "0", "1", "0.00%", "120", "5:00" }, new[] { "1", "0", "0", "120", "300" } },
        { new[] { "2", "500", "0", "120", "300" }, new[] { "500", "500", "0", "100.00%", "120", "5:00" }, new[] { "500", "500", "0", "120", "300" } },
        { new[] { "12", "5", "-2147483646", "120", "300" }, new[] { "12", "5", "7", "41.67%", "120", "5:00" }, new[] { "12", "5", "0", "120", "300" } },
        { new[] { "lots of [#255,0,0#]games and more text", "4", "x", "120", "300" }, new[] { "4", "4", "0", "100.00%", "120", "5:00" }, new[] { "4", "4", "0", "120", "300" } },
        { new[] { "9", "4", "5", "a great many moves", "-5" }, new[] { "9", "4", "5", "44.44%", "9999", "99:59:59" }, new[] { "9", "4", "5", "9999", "359999" } },
        { new[] { "9", "4", "5", "0", "NaN" }, new[] { "9", "4", "5", "44.44%", "9999", "99:59:59" }, new[] { "9", "4", "5", "9999", "359999" } },
        { new[] { "9", "4", "5", "100000", "1e30" }, new[] { "9", "4", "5", "44.44%", "9999", "99:59:59" }, new[] { "9", "4", "5", "9999", "359999" } },
    };

    /// <summary>
    /// The order matches the stored and repaired columns of the damaged cases, which are paired
    /// with these keys by position.
    /// </summary>
    private static readonly string[] s_Keys = { "gamesplayed", "gameswon", "gameslost", "bestmoves", "besttime" };

    /// <summary>
    /// Values are put right one by one and then against each other. A played count of -7 with 3 won
    /// becomes 3, since there cannot be fewer games than wins; a won count of 2147483647 becomes 0;
    /// an unusable best goes back to 9999 or 359999.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_statistics_show_figures_that_make_sense_are_logged_once_and_repaired_on_the_next_save(
        string[] stored, string[] shown, string[] repaired)
    {
        Store(s_Keys.Zip(stored).ToArray());
        var dialog = new SceneObject("stats");
        AddStats(dialog, out var labels);
        m_F.Start();
        // The second opening reads the same damaged values again and must not add another log
        // line.
        dialog.SetActive(false);
        dialog.SetActive(true);
        m_F.Steps(2);

        Assert.Equal(shown, Texts(labels));
        Assert.Equal(1, m_F.Host.Log.Count("[ Damaged Statistics ]"));
        Preferences.Save();
        // Opens a second store on the same file, so the comparison sees what was written to disk
        // and not what is held in memory. The lost count is stored as 0 even where the dialog
        // shows 7.
        var saved = new PreferenceStore(Preferences.Store.FilePath);
        Assert.Equal(repaired, s_Keys.Select(k => saved.GetString(k)));
    }

    [Theory]
    [InlineData("a lot")]
    [InlineData("-4")]
    [InlineData("2147483647")]
    public void A_games_played_counter_that_is_no_count_or_at_the_largest_one_counts_again_with_one_warning(string stored)
    {
        // The counter is set during the table's setup, before its first game can read it.
        using var table = new CardTable(configure: _ => Preferences.SetString(PreferenceKeys.GamesPlayed, stored));

        // A draw is made in each game before it is left. The bad counter restarts from zero and
        // reaches 2, and the second game must not repeat the warning; at the largest int it
        // restarts too instead of overflowing.
        for (int game = 0; game < 2; game++)
        {
            table.NewGame();
            table.Draw();
            table.Rules.LeaveGame("");
        }

        Assert.Equal("2", Preferences.GetString(PreferenceKeys.GamesPlayed));
        Assert.Equal(1, table.Host.Log.Count("[ Damaged Statistics ]"));
    }

    /// <summary>
    /// The payout is the second stored currency figure over the third: 40 / 250 = 16.00%. A zero
    /// divisor or a missing bank gives 0.00% instead of a failed division.
    /// </summary>
    [Theory]
    [InlineData(true, 250f, 40f, "Payout Percentage 16.00%")]
    [InlineData(true, 0f, 0f, "Payout Percentage 0.00%")]     // nothing paid out yet
    [InlineData(false, 0f, 0f, "Payout Percentage 0.00%")]    // no bank in the scene
    public void The_settings_panel_shows_the_counters_and_the_bank_payout(bool withBank, float paidOut, float won, string payout)
    {
        // The panel shows 6 lost although 12 - 5 is 7, so it does not derive losses from played
        // and won as the dialog does.
        Store(("gamesplayed", "12"), ("gameswon", "5"), ("gameslost", "6"), ("gamesdrawn", "1"),
            ("currency.Coin", "100," + won.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + paidOut.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        if (withBank)
            new SceneObject("Bank").AddComponent<CVirtualBankAndPots>(b => b.m_VirtualCurrencies.Add(new CVirtualBankAndPots.CVirtualCurrency()));
        var l = new CBaseBitmapFont[5];
        for (int i = 0; i < l.Length; i++) l[i] = m_F.AddText("", name: "Setting" + i);
        var panel = new SceneObject("Panel");
        // Kept inactive through the start, so that the labels are filled by the panel being shown.
        panel.SetActive(false);
        panel.AddComponent<CSettings>(s =>
        {
            s.m_GamesPlayedLabel = l[0];
            s.m_GamesWonLabel = l[1];
            s.m_GamesLostLabel = l[2];
            s.m_GamesDrawnLabel = l[3];
            s.m_PayoutPercentageLabel = l[4];
        });
        m_F.Start();
        panel.SetActive(true);

        Assert.Equal(new[] { "Games Played 12", "Games Won 5", "Games Lost 6", "Games Drawn 1", payout }, Texts(l));
    }
}
