/*
 * Taps cards on a prepared Klondike table and checks where they land, what travels with them, and
 * what is counted. Each test lays out hands with Arrange, then either uses Play and checks the
 * settled table, or uses Tap and steps the clock so that it can look at the card in mid-flight. In
 * the second case RunUntilSettled has to come before any check of the final hands, because a card
 * belongs to its old hand until it lands. Hands are read back as text such as "H9 S8", so an
 * expected layout is a plain string.
 */
using System.Numerics;
using Gambling;
using Klondike.Tests.Core;

namespace Klondike.Tests.Cards;

/// <summary>Moves made by tapping cards: where a card goes, what goes with it, what a move counts and turns up.</summary>
public sealed class MoveTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a table and its deal are not
    /// shared between cases.
    /// </summary>
    private readonly CardTable m_Table = new();

    public MoveTests() => m_Table.NewGame();

    public void Dispose() => m_Table.Dispose();

    /// <summary>
    /// Indices 0 to 6 are the columns, 7 to 10 the foundations and 11 the waste.
    /// </summary>
    private CCardManager.CHand Hand(int index) => m_Table.Hand(index);

    /// <summary>
    /// Lists from the bottom of the hand to its top, so the last name is the card that can be
    /// tapped on a foundation or the waste.
    /// </summary>
    private static string Names(CCardManager.CHand hand) => string.Join(" ", hand.m_Cards.ConvertAll(Name));

    /// <summary>
    /// The suit's enum value indexes "HDCS", so the order of the letters must follow the enum.
    /// Face-down cards get no minus sign here: a card arranged as "-S2" reads back as "S2".
    /// </summary>
    private static string Name(CCardManager.CCard card) =>
        "HDCS"[(int)card.m_Suit] + card.m_ActualValue.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("-S2 H5", 7, "H1 H2 H3 H4 H5", "S2")]   // the foundation comes before the black six
    [InlineData("-S2 H5 C4", 1, "C6 H5 C4", "S2")]      // covered, the five goes to the six with the four
    public void A_tapped_card_goes_to_a_foundation_first_and_only_from_the_top_of_its_column(
        string column, int destination, string destinationAfter, string columnAfter)
    {
        // The five of hearts fits both the black six in column 1 and the foundation that ends at
        // H4. Alone it must choose hand 7; with C4 on top of it, it cannot, and both cards go to
        // column 1.
        m_Table.Arrange((0, column), (1, "C6"), (7, "H1 H2 H3 H4"));
        m_Table.Play(m_Table.Card("H5"));

        Assert.Equal(destinationAfter, Names(Hand(destination)));
        Assert.Equal(columnAfter, Names(Hand(0)));
        Assert.True(Hand(0).TopCard.m_FaceUp);              // the uncovered card turns up
        Assert.Equal(1, m_Table.Metadata.m_Moves);
        m_Table.AssertEveryCardOnce();
    }

    [Fact]
    public void A_run_moves_together_and_lands_chained_on_the_target_column()
    {
        // Only D9 is face down, so tapping S8 lifts three cards and leaves one to turn up.
        m_Table.Arrange((0, "-D9 S8 H7 C6"), (1, "H9"));
        var eight = m_Table.Card("S8");
        var six = m_Table.Card("C6");
        m_Table.Tap(eight);

        // In flight the run rides on the moving card, in front of every resting card.
        m_Table.Host.RunSeconds(CardTable.FlightSeconds / 2f);
        Assert.True(eight.m_Animating);
        // H7 is parented to the tapped card's object, which is why moving the one transform
        // carries the run.
        Assert.Same(eight.m_CardObject.transform, m_Table.Card("H7").m_CardObject.transform.parent);
        // Lower depths are nearer the viewer. Even the last card of the run has to be past -30 in
        // flight, against -2.5 once it rests.
        Assert.True(six.m_CardComp.m_Background.m_Transforms.m_ZOrder < -30f);
        m_Table.RunUntilSettled();

        Assert.Equal("H9 S8 H7 C6", Names(Hand(1)));
        Assert.Equal("D9", Names(Hand(0)));
        Assert.True(Hand(0).TopCard.m_FaceUp);
        Assert.Equal(1, m_Table.Metadata.m_Moves);
        var anchor = m_Table.Anchors[1].transform.position;
        // The spacing depends on how many cards the column holds, so it is asked for the four that
        // are there after landing. C6 is the fourth card and hangs three spacings below the
        // anchor.
        float spacing = m_Table.Manager.ColumnSpacing(4);
        Near.Equal(anchor + new Vector3(0f, -3f * spacing, 0f), six.m_CardObject.transform.position);
        // Depths start again from the back once the move is in.
        Assert.Equal(-2.5f, six.m_CardComp.m_Background.m_Transforms.m_ZOrder);
    }

    [Fact]
    public void A_moving_card_is_drawn_where_its_flight_has_got_to()
    {
        m_Table.Arrange((0, "-S2 H5"), (7, "H1 H2 H3 H4"));
        var five = m_Table.Card("H5");
        var from = five.m_CardObject.transform.position;
        var to = m_Table.Anchors[7].transform.position;
        m_Table.Tap(five);
        m_Table.Host.RunSeconds(CardTable.FlightSeconds / 2f);

        var now = five.m_CardObject.transform.position;
        // Halfway through the flight the card must be clear of both ends. A card that jumped
        // straight to its target, or waited at its start, would fail one of the two distances.
        Assert.True(Vector3.Distance(now, from) > 20f && Vector3.Distance(now, to) > 20f, $"the card is at {now}");
        Assert.Contains(five, Hand(0).m_Cards);             // held by its column until it lands
        m_Table.RunUntilSettled();
        Near.Equal(to, five.m_CardObject.transform.position);
    }

    [Theory]
    [InlineData("", 7)]
    [InlineData("S1", 8)]
    public void An_ace_goes_to_the_first_empty_foundation_never_to_a_column(string firstFoundation, int destination)
    {
        // The black two in column 0 would take a red ace by colour and rank, so the case shows
        // that aces do not use that rule. With S1 on hand 7, the ace takes hand 8.
        m_Table.Arrange((0, "C2"), (1, ""), (3, "-H3 H1"), (7, firstFoundation));
        m_Table.Play(m_Table.Card("H1"));
        Assert.Equal("H1", Names(Hand(destination)));
        Assert.Equal("C2", Names(Hand(0)));
    }

    [Fact]
    public void A_king_goes_to_the_leftmost_empty_column_other_than_its_own()
    {
        // Columns 1 and 2 are left empty between occupied ones. The king takes 1 first; tapped
        // again it skips its own column and takes 2, since H2 still holds column 3. Both count as
        // moves.
        m_Table.Arrange((0, "C5"), (3, "-H2 S13"), (6, "D4"));
        m_Table.Play(m_Table.Card("S13"));
        Assert.Equal("S13", Names(Hand(1)));
        Assert.Equal("H2", Names(Hand(3)));

        // From an empty-based column it moves on to the next empty one.
        m_Table.Play(m_Table.Card("S13"));
        Assert.Equal("S13", Names(Hand(2)));
        Assert.Equal(2, m_Table.Metadata.m_Moves);
    }

    [Fact]
    public void An_ace_alone_on_a_foundation_stays_where_it_is()
    {
        // Other foundations are empty and would accept the ace, so without this rule each tap
        // would shift it along and count a move.
        m_Table.Arrange((0, "C9"), (7, "H1"));
        m_Table.Play(m_Table.Card("H1"));
        Assert.Equal("H1", Names(Hand(7)));
        Assert.Empty(Hand(8).m_Cards);
        Assert.Equal(0, m_Table.Metadata.m_Moves);
    }

    [Fact]
    public void A_card_with_nowhere_to_go_shakes_and_taps_rest_for_a_moment()
    {
        // Both cards are red, so the six refuses the five although the ranks fit.
        m_Table.Arrange((0, "H5"), (1, "D6"));
        var five = m_Table.Card("H5");
        var body = five.m_CardComp.m_ShakeAnim.m_Object.transform;
        m_Table.Tap(five);
        Assert.True(m_Table.Rules.m_DisableClick > 0f);
        Assert.Null(m_Table.Rules.m_SelectedCard);
        // The check at 0.03 s catches the shake while the body is off centre; by 0.33 s it has to
        // be back at zero, or the card would stay drawn out of place.
        m_Table.Host.RunSeconds(0.03f);
        Assert.NotEqual(0f, body.localPosition.X);

        m_Table.Host.RunSeconds(0.3f);
        Near.Equal(Vector3.Zero, body.localPosition);
        Assert.Equal("H5", Names(Hand(0)));
        Assert.Equal(0, m_Table.Metadata.m_Moves);
    }

    [Fact]
    public void Face_down_cards_covered_waste_cards_and_taps_during_a_flight_are_ignored()
    {
        // C7 is face down and C9 lies under H2 on the waste, so neither may become the selected
        // card. S1 may, and its flight then blocks the tap on D8 and the draw.
        m_Table.Arrange((0, "-C7 S1"), (2, "D8"), (11, "C9 H2"));
        var rules = m_Table.Rules;
        rules.CardClicked(m_Table.Card("C7"));
        rules.CardClicked(m_Table.Card("C9"));
        Assert.Null(rules.m_SelectedCard);

        rules.CardClicked(m_Table.Card("S1"));
        Assert.NotNull(rules.m_SelectedCard);
        rules.CardClicked(m_Table.Card("D8"));              // one move at a time
        // Counted during the flight, so that a draw let through by DealCards would show as a
        // smaller stock.
        int stock = m_Table.Stock.m_Cards.Count;
        rules.DealCards("");                                 // no draw while a card is in flight
        Assert.Equal(stock, m_Table.Stock.m_Cards.Count);
        m_Table.RunUntilSettled();

        Assert.Equal("S1", Names(Hand(7)));
        Assert.Equal("D8", Names(Hand(2)));
        Assert.Equal("C9 H2", Names(Hand(11)));
        Assert.Equal(1, m_Table.Metadata.m_Moves);
    }

    [Fact]
    public void A_late_landing_of_another_card_does_not_complete_the_move_in_flight()
    {
        m_Table.Arrange((0, "-S2 H5"), (7, "H1 H2 H3 H4"));
        m_Table.Tap(m_Table.Card("H5"));
        // The landing signal arrives while the five is still flying. It must not add the card to
        // the foundation early, and the real landing must still complete the move exactly once.
        m_Table.Rules.FinishedMove("");                     // as a dealt card arriving after the deal would send
        Assert.Equal("H1 H2 H3 H4", Names(Hand(7)));
        m_Table.RunUntilSettled();
        Assert.Equal("H1 H2 H3 H4 H5", Names(Hand(7)));
        Assert.Equal(1, m_Table.Metadata.m_Moves);
    }

    [Fact]
    public void A_foundation_card_can_come_back_down_to_a_column()
    {
        // H4 is on the foundation below the five, so the only fitting place left is the black six
        // in column 0.
        m_Table.Arrange((0, "S6"), (7, "H1 H2 H3 H4 H5"));
        m_Table.Play(m_Table.Card("H5"));
        Assert.Equal("S6 H5", Names(Hand(0)));
        Assert.Equal("H1 H2 H3 H4", Names(Hand(7)));
    }
}
