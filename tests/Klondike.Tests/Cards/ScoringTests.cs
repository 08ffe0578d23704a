/*
 * Checks the score and the bank balance under standard, Vegas and no scoring. Deal has to run
 * first in each test: it stores the scoring and draw settings and adds a bank while the table is
 * being set up, then starts a game. The tests then arrange positions, play cards, and compare the
 * rules' running score with fixed points, with the Scoring constants, or with a fresh walk of the
 * history. Vegas tests also follow the dollars, which are staked at the deal and paid when the
 * game is left.
 */
using Engine;
using Gambling;
using Klondike.Core;

namespace Klondike.Tests.Cards;

/// <summary>Standard points follow the plays and their undos; Vegas stakes each deal, pays per foundation card into the bank and limits the passes.</summary>
public sealed class ScoringTests : IDisposable
{
    /// <summary>
    /// Null until Deal runs, because the settings differ by test and must be stored before the
    /// table starts; Dispose allows for that.
    /// </summary>
    private CardTable m_Table;
    private CVirtualBankAndPots m_Bank;

    public void Dispose() => m_Table?.Dispose();

    private void Deal(string scoring, int draw = 3)
    {
        m_Table = new CardTable(configure: _ =>
        {
            Preferences.SetString(PreferenceKeys.Scoring, scoring);
            // The draw setting is stored as a flag: "1" for drawing three, "0" for drawing one.
            Preferences.SetString(PreferenceKeys.CardsDealt, draw == 3 ? "1" : "0");
            m_Bank = new SceneObject("Bank").AddComponent<CVirtualBankAndPots>(b => b.m_VirtualCurrencies.Add(
                new CVirtualBankAndPots.CVirtualCurrency { m_Type = CVirtualBankAndPots._VirtualCurrency.Dollar }));
        });
        m_Table.NewGame();
    }

    /// <summary>
    /// Looked up afresh on each read, so it follows stakes and payments as they reach the bank.
    /// </summary>
    private float Dollars => m_Bank.Find(CVirtualBankAndPots._VirtualCurrency.Dollar).m_CurrentAmount;

    /// <summary>
    /// Hands are written as index:cards and separated by "|", with a minus for face down. Points
    /// add up within one play: S1 off a face-down C5 earns 10 for the foundation and 5 for the card
    /// turned up, 15 in all.
    /// </summary>
    [Theory]
    [InlineData("0:D9|1:S10", "D9", 0)]                        // column to column: nothing
    [InlineData("0:-H4 -D9 S8 H7 C6|1:H9", "S8", 5)]           // a card turned up
    [InlineData("0:S10|11:H2 D9", "D9", 5)]                    // a waste card played to a column
    [InlineData("7:H1|11:D9 H2", "H2", 10)]                    // waste to a foundation
    [InlineData("0:-C5 S1", "S1", 15)]                         // column to a foundation, turning a card up
    [InlineData("0:S6|7:H1 H2 H3 H4 H5", "H5", -15)]           // back from a foundation
    public void Standard_points_follow_each_play_and_an_undo_takes_them_back(string hands, string card, int points)
    {
        Deal(Scoring.Standard);
        m_Table.Arrange(TablePositions.Parse(hands));
        m_Table.Play(m_Table.Card(card));
        Assert.Equal(points, m_Table.Rules.Score);

        m_Table.Rules.Undo("");
        m_Table.RunUntilSettled();
        Assert.Equal(0, m_Table.Rules.Score);
        m_Table.Rules.Redo("");
        m_Table.RunUntilSettled();
        Assert.Equal(points, m_Table.Rules.Score);
    }

    /// <summary>
    /// The seeds fix the sequence of plays, so a failing case can be run again unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 1)]
    public void The_kept_standard_score_matches_a_walk_of_the_history_through_random_plays_undos_redos_a_resume_and_a_new_deal(int seed, int draw)
    {
        Deal(Scoring.Standard, draw);
        var random = new System.Random(seed);
        var rules = m_Table.Rules;
        // Recomputes the points from the whole history, as an independent check on the score that
        // the rules keep up to date play by play.
        int Walked() => Scoring.StandardPoints(rules.History.m_Items, m_Table.Manager.m_Players);
        bool undoneScore = false, redoneScore = false;
        for (int step = 0; step < 160 && m_Table.Manager.m_SubState == CCardManager._State.InGame; step++)
        {
            // Of ten rolls, 0 to 3 play a card, 4 and 5 draw, 6 and 7 undo, 8 and 9 redo.
            int roll = random.Next(10);
            int before = rules.Score;
            if (roll < 4) PlayARandomCard(random);
            else if (roll < 6) m_Table.Draw();
            else
            {
                // A few undos, or a few redos, in a row.
                bool undo = roll < 8;
                // The upper bound is exclusive, so this gives one to three steps. Each is settled
                // before the next, and the score is compared after each one.
                for (int times = random.Next(1, 4); times > 0; times--)
                {
                    if (undo) rules.Undo("");
                    else rules.Redo("");
                    m_Table.RunUntilSettled();
                    Assert.Equal(Walked(), rules.Score);
                }
                undoneScore |= undo && rules.Score != before;
                redoneScore |= !undo && rules.Score != before;
            }
            if (step == 80) Resume();
            Assert.Equal(Walked(), rules.Score);
        }
        // Guards against an empty pass: a run whose undos and redos never touched the score would
        // prove nothing about them.
        Assert.True(undoneScore && redoneScore, "no undo took points back, or no redo gave them again");

        m_Table.NewGame();
        Assert.Equal(0, rules.Score);
        Assert.Equal(0, Walked());
    }

    /// <summary>A face-up card that a tap may move: a column card, the waste's top or a foundation's top.</summary>
    private void PlayARandomCard(System.Random random)
    {
        var cards = new List<CCardManager.CCard>();
        for (int h = 0; h <= CSolitaire.WasteHand; h++)
        {
            var hand = m_Table.Hand(h).m_Cards;
            // In a column any face-up card qualifies, even a covered one, since it takes its run
            // along. On foundations and the waste only the last card does.
            for (int i = 0; i < hand.Count; i++)
                if (hand[i].m_FaceUp && (h < CSolitaire.ColumnCount || i == hand.Count - 1)) cards.Add(hand[i]);
        }
        if (cards.Count > 0) m_Table.Play(cards[random.Next(cards.Count)]);
    }

    /// <summary>The game is kept, taken down and set up again from what was kept, as a restart does.</summary>
    private void Resume()
    {
        // With nothing to capture, the walk simply goes on with the game it has.
        var capture = m_Table.Rules.Capture();
        if (capture == null) return;
        int score = m_Table.Rules.Score;
        var kept = CSavedGame.FromBytes(capture.ToBytes(), out string problem);
        Assert.True(kept != null, problem);
        // Clearing the table brings the score to zero, so the value compared after Restore can
        // only come from the saved game.
        m_Table.Manager.ResetCards("");
        Assert.Equal(0, m_Table.Rules.Score);
        m_Table.Rules.Restore(kept);
        Assert.Equal(score, m_Table.Rules.Score);
    }

    [Fact]
    public void A_standard_win_adds_the_time_bonus_and_keeps_the_best_score()
    {
        Deal(Scoring.Standard);
        m_Table.Arrange(TablePositions.Parse("0:H13|1:D13|2:C13|3:S13|7:H1 H2 H3 H4 H5 H6 H7 H8 H9 H10 H11 H12|8:D1 D2 D3 D4 D5 D6 D7 D8 D9 D10 D11 D12|9:C1 C2 C3 C4 C5 C6 C7 C8 C9 C10 C11 C12|10:S1 S2 S3 S4 S5 S6 S7 S8 S9 S10 S11 S12"));
        m_Table.Metadata.m_GameTime = 100f;
        foreach (var king in new[] { "H13", "D13", "C13", "S13" }) m_Table.Play(m_Table.Card(king));

        // The time is read back after the last king instead of assuming 100, so seconds that pass
        // during the four plays are part of the expected bonus.
        int expected = 4 * Scoring.ToFoundation + Scoring.TimeBonus(m_Table.Metadata.m_GameTime);
        Assert.Equal(expected, m_Table.Rules.Score);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), Preferences.GetString(PreferenceKeys.BestScore));
    }

    [Fact]
    public void Vegas_stakes_the_deal_and_pays_the_foundation_cards_into_the_bank_when_the_game_is_left()
    {
        Deal(Scoring.Vegas);
        Assert.Equal(-Scoring.VegasStake, Dollars);
        m_Table.Arrange(TablePositions.Parse("0:-C5 S1|1:-D7 H1"));
        m_Table.Play(m_Table.Card("S1"));
        m_Table.Play(m_Table.Card("H1"));
        Assert.Equal(-Scoring.VegasStake + 2 * Scoring.VegasPerCard, m_Table.Rules.Score);
        // The two cards already count in the score, but the bank has not received their money;
        // leaving the game pays it and clears the unpaid amount.
        Assert.Equal(2 * Scoring.VegasPerCard, m_Table.Rules.VegasUnpaid);

        m_Table.Rules.LeaveGame("");
        Assert.Equal(-Scoring.VegasStake + 2 * Scoring.VegasPerCard, Dollars);
        Assert.Equal(0, m_Table.Rules.VegasUnpaid);
        Assert.Equal("-42", Preferences.GetString(PreferenceKeys.BestVegas));
        m_Table.NewGame();
        Assert.Equal(-2 * Scoring.VegasStake + 2 * Scoring.VegasPerCard, Dollars);   // the next deal's stake
    }

    /// <summary>
    /// The first pass needs no recycle, so three passes allow two turns of the waste and one pass
    /// allows none.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]   // three passes drawing three
    [InlineData(1, 0)]   // one pass drawing one
    public void Vegas_turns_the_waste_back_only_as_often_as_its_passes_allow(int draw, int recycles)
    {
        Deal(Scoring.Vegas, draw);
        Assert.Equal(recycles, m_Table.Rules.RecyclesLeft);
        int turned = 0;
        // The limit of 200 only stops a table that would recycle for ever. Normally the loop ends
        // at a refused draw or when the game is over.
        for (int i = 0; i < 200 && m_Table.Manager.m_SubState == CCardManager._State.InGame; i++)
        {
            bool empty = m_Table.Stock.m_Cards.Count == 0;
            int waste = m_Table.Waste.m_Cards.Count;
            m_Table.Draw();
            // A draw on an empty stock that leaves cards in it was a recycle. If the waste count
            // has not changed either, the draw was refused.
            if (empty && m_Table.Stock.m_Cards.Count > 0) turned++;
            if (empty && waste == m_Table.Waste.m_Cards.Count) break;   // refused
        }

        Assert.Equal(recycles, turned);
        Assert.Equal(0, m_Table.Rules.RecyclesLeft);
        m_Table.AssertEveryCardOnce();
    }

    [Fact]
    public void Without_scoring_there_is_no_score_and_no_pass_limit()
    {
        Deal(Scoring.None);
        Assert.Equal(0, m_Table.Rules.Score);
        // Here -1 means no limit, whereas 0 means that no recycle is left.
        Assert.Equal(-1, m_Table.Rules.RecyclesLeft);
        Assert.Equal(0f, Dollars);
    }

    [Theory]
    [InlineData("standard", true)]
    [InlineData("vegas", true)]
    [InlineData("sometimes", false)]
    public void A_kept_game_names_a_known_scoring_or_is_refused(string scoring, bool kept)
    {
        Deal(Scoring.Standard);
        m_Table.Draw();
        var save = m_Table.Rules.Capture();
        // The name is changed before the save is written, so the check under test is the one made
        // while reading: an unknown name gives null and a problem text that mentions scoring.
        save.Scoring = scoring;

        var read = CSavedGame.FromBytes(save.ToBytes(), out string problem);
        Assert.Equal(kept, read != null);
        if (!kept) Assert.Contains("scoring", problem);
    }
}
