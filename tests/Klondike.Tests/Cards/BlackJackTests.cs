/*
 * Checks the blackjack rules from single hands up to whole simulated games and an animated deal,
 * and that the baccarat and poker rules deal nothing. Hands are written in a short notation that
 * Cards and Hand turn into card objects, while BlackJackTable wires a manager to its rules. Each
 * test makes its own host or scene, so no random state carries over, and a fixed seed makes the
 * draws repeatable. The allocation test sits in a class of its own, in a collection that runs
 * alone, because it counts bytes.
 */
using System.Numerics;
using Engine;
using Gambling;
using kestrel.UI;
using Klondike.Scene;
using Klondike.Tests.Core;
using PoolManager;
using CCard = Gambling.CCardManager.CCard;
using CHand = Gambling.CCardManager.CHand;
using PlayerState = Gambling.CCardManager._PlayerState;
using PlayerType = Gambling.CCardManager._PlayerType;

namespace Klondike.Tests.Cards;

/// <summary>Blackjack: hand values, the simulated player's draws, the winner, the animated deal and the simulation.</summary>
public sealed class BlackJackTests
{
    /// <summary>
    /// Cards in a short notation: a rank (A, 2 … 10, J, Q, K, or Joker), face up unless it starts
    /// with "-". Suits play no part in blackjack and are all hearts.
    /// </summary>
    private static List<CCard> Cards(string notation)
    {
        // An empty notation gives an empty list, which the 50-round test uses for a deck without
        // cards.
        var cards = new List<CCard>();
        foreach (var token in notation.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            bool faceUp = !token.StartsWith('-');
            string rank = token.TrimStart('-');
            // Any other token must be a whole number; int.Parse throws on a typo, so a bad row
            // fails at once.
            int actual = rank switch
            {
                "A" => 1, "J" => 11, "Q" => 12, "K" => 13, "Joker" => 0,
                _ => int.Parse(rank, System.Globalization.CultureInfo.InvariantCulture),
            };
            // The value enum runs one behind the rank: an ace is rank 1 and value 0, a king rank
            // 13 and value 12. A joker has rank 0, which would give −1, so it is mapped by name.
            var value = actual == 0 ? CCardManager._Value.Joker_1 : (CCardManager._Value)(actual - 1);
            cards.Add(new CCard { m_Value = value, m_ActualValue = actual, m_FaceUp = faceUp, m_Suit = CCardManager._Suits.Hearts });
        }
        return cards;
    }

    /// <summary>
    /// The hand starts in Playing, so a Stand or Bust seen afterwards was set by CheckHand.
    /// </summary>
    private static CHand Hand(string notation, PlayerType type = PlayerType.Player)
    {
        var hand = new CHand { m_Type = type, m_State = PlayerState.Playing };
        hand.m_Cards.AddRange(Cards(notation));
        return hand;
    }

    /// <summary>
    /// An ace starts as 11 and falls to 1 when the total would pass 21: "A K Q" is 11 + 10 + 10 =
    /// 31, so it becomes 21, and "A 5 K" goes from 26 to 16. "Soft" marks a 17 that still counts an
    /// ace as 11. The dealer flag changes the state but not the value: 17 stands for the dealer and
    /// plays on for the player.
    /// </summary>
    [Theory]
    // cards,        dealer, total, description,  state
    [InlineData("A K", false, 21, "BlackJack", PlayerState.Stand)]
    [InlineData("Q A", false, 21, "BlackJack", PlayerState.Stand)]          // the ace after the ten-card
    [InlineData("A K Q", false, 21, "", PlayerState.Playing)]               // 21 of three cards is no blackjack
    [InlineData("A 6", false, 17, "Soft 17", PlayerState.Playing)]
    [InlineData("10 7", false, 17, "Hard 17", PlayerState.Playing)]
    [InlineData("A A", false, 12, "", PlayerState.Playing)]                 // 11 + 1
    [InlineData("A 5 K", false, 16, "", PlayerState.Playing)]              // the ace drops to 1 past 10
    [InlineData("A -K", false, 11, "", PlayerState.Playing)]               // a face-down card adds nothing
    [InlineData("Q Joker", false, 11, "", PlayerState.Playing)]            // a joker counts 1
    [InlineData("10 6 6", false, 22, "", PlayerState.Bust)]
    [InlineData("10 6", true, 16, "", PlayerState.Playing)]                // a dealer draws to 16
    [InlineData("10 7", true, 17, "Hard 17", PlayerState.Stand)]           // and stands from 17
    [InlineData("A 10", true, 21, "BlackJack", PlayerState.Stand)]
    [InlineData("10 6 6", true, 22, "", PlayerState.Bust)]
    public void A_hand_is_valued_from_its_face_up_cards_with_aces_as_11_while_the_total_allows(
        string cards, bool dealer, int total, string description, PlayerState state)
    {
        // CheckHand needs just the hand, so the rules component is created without a manager or a
        // deck.
        using var host = new HeadlessHost();
        var rules = new SceneObject("Rules").AddComponent<CBlackJack>();
        var hand = Hand(cards, dealer ? PlayerType.Dealer : PlayerType.Player);

        rules.CheckHand(hand);
        Assert.Equal((total, description, state), (hand.m_TotalValue, hand.m_WinningHandDescription, hand.m_State));
    }

    [Fact]
    public void Each_decision_row_for_the_total_gets_its_own_draw_in_table_order()
    {
        const int seed = 77;
        // The host and the replay below get the same seed; their sequences match as long as
        // nothing else draws from the host's source.
        using var host = new HeadlessHost(randomSeed: seed);
        var rules = new SceneObject("Rules").AddComponent<CBlackJack>(r =>
        {
            r.m_DemoSettings.m_ValuePercentages.Add(new CBlackJack.CValuePercentage { m_Value = 15, m_Percentage = 100f });
            // Two rows for the same total are two chances, not a replacement: 14 takes a card on
            // 30 %, and otherwise on a second draw at 50 %, so 0.3 + 0.7 × 0.5 = 65 % overall.
            r.m_DemoSettings.m_ValuePercentages.Add(new CBlackJack.CValuePercentage { m_Value = 14, m_Percentage = 30f });
            r.m_DemoSettings.m_ValuePercentages.Add(new CBlackJack.CValuePercentage { m_Value = 14, m_Percentage = 50f });
            r.m_DemoSettings.m_ValuePercentages.Add(new CBlackJack.CValuePercentage { m_Value = 16, m_Percentage = 0f });
        });
        // The engine's source replayed: every draw the rules make must be one of these, in order.
        var replay = new System.Random(seed);
        for (int i = 0; i < 200; i++)
        {
            // The short-circuit matters: when the first draw is below 30 the rules make no second
            // one, and neither may the replay, or every later comparison would be out of step.
            bool expected = replay.Next(0, 100) < 30 || replay.Next(0, 100) < 50;
            Assert.Equal(expected, rules.DealAnotherCard(14));
            // No draw at 10 or less, nor for a total without a row; 100 always takes, 0 never does.
            Assert.True(rules.DealAnotherCard(10));
            Assert.False(rules.DealAnotherCard(19));
            Assert.True(rules.DealAnotherCard(15));
            // A row of 100 still uses up a draw although the outcome is certain, so the replay has
            // to skip one too. The same holds for the row of 0 below.
            replay.Next(0, 100);
            Assert.False(rules.DealAnotherCard(16));
            replay.Next(0, 100);
        }
    }

    [Theory]
    // dealer, player, winner
    [InlineData(18, 20, PlayerType.Player)]
    [InlineData(20, 18, PlayerType.Dealer)]
    [InlineData(19, 19, PlayerType.Draw)]
    [InlineData(22, 18, PlayerType.Player)]      // a bust dealer loses to a standing player
    [InlineData(18, 23, PlayerType.Dealer)]      // a bust player loses to a lower dealer
    [InlineData(25, 22, PlayerType.Dealer)]      // and to a bust dealer
    [InlineData(23, 23, PlayerType.Dealer)]      // even at the same total
    public void The_winner_is_the_higher_total_and_a_bust_player_always_loses(int dealer, int player, PlayerType winner)
    {
        using var host = new HeadlessHost();
        // No cards are dealt. CheckForWinner works from the totals, which are set directly on the
        // two hands.
        var (manager, rules) = BlackJackTable.BuildSimulation(host.Scene, 1);
        manager.m_Players[CBlackJack.DealerHand].m_TotalValue = dealer;
        manager.m_Players[CBlackJack.PlayerHand].m_TotalValue = player;

        Assert.Equal(winner, rules.CheckForWinner(manager));
        var results = rules.m_DemoSettings;
        // Naming the winner also scores the game: exactly one of the three counters goes up, with
        // wins and losses seen from the player's side.
        Assert.Equal((winner == PlayerType.Player ? 1 : 0, winner == PlayerType.Dealer ? 1 : 0, winner == PlayerType.Draw ? 1 : 0),
            (results.m_Wins, results.m_Loses, results.m_Draws));
    }

    [Fact]
    public void The_simulation_scores_every_game_of_a_full_deck_and_repeats_itself_for_a_seed()
    {
        // Builds a new host per call, so the returned counts depend on nothing but the seed and
        // the number of games.
        CBlackJack.CDemoSettings Simulate(int seed, int games)
        {
            using var host = new HeadlessHost(randomSeed: seed);
            var (manager, rules) = BlackJackTable.BuildSimulation(host.Scene, games);
            BlackJackTable.Simulate(manager);
            Assert.Equal(games, rules.m_CurrentDemoGameId);
            return rules.m_DemoSettings;
        }

        var first = Simulate(5, 2000);
        Assert.Equal(2000, first.m_Wins + first.m_Loses + first.m_Draws);
        // With 2000 games each outcome must turn up; a zero here would mean that a branch of the
        // scoring is not reached.
        Assert.True(first.m_Wins > 0 && first.m_Loses > 0 && first.m_Draws > 0);
        // The percentage is wins / 2000 × 100, which is wins / 20.
        Near.Equal(first.m_Wins / 20f, first.m_PercentageWin);

        var again = Simulate(5, 2000);
        Assert.Equal((first.m_Wins, first.m_Loses, first.m_Draws), (again.m_Wins, again.m_Loses, again.m_Draws));
        var other = Simulate(6, 2000);
        Assert.NotEqual((first.m_Wins, first.m_Loses, first.m_Draws), (other.m_Wins, other.m_Loses, other.m_Draws));
    }

    /// <summary>
    /// The player holds 2 + 3 = 5, and a total of 10 or less asks for a card. With no deck the hand
    /// stays in Playing and the game is left out of the score. With the king it stands on 15 and
    /// loses to the dealer's 18, so one game is scored while the win percentage stays 0 in both
    /// rows.
    /// </summary>
    [Theory]
    [InlineData("", false)]      // the player at 5 asks for cards the empty deck never gives
    [InlineData("K", true)]      // one king takes it to 15, where a player without a decision table stands
    public void A_game_still_running_after_50_rounds_is_not_scored(string deck, bool scored)
    {
        using var host = new HeadlessHost();
        var (manager, rules) = BlackJackTable.BuildSimulation(host.Scene, 1);
        // Without rows a total above 10 takes no card, which makes the stand at 15 certain.
        rules.m_DemoSettings.m_ValuePercentages.Clear();
        manager.m_Cards.Clear();
        manager.m_Cards.AddRange(Cards(deck));
        // Both hands are laid out by hand before play starts, so the result does not depend on a
        // shuffle.
        manager.m_Players[CBlackJack.DealerHand].m_Cards.AddRange(Cards("10 8"));
        manager.m_Players[CBlackJack.PlayerHand].m_Cards.AddRange(Cards("2 3"));

        manager.PlayFromInspector();
        var results = rules.m_DemoSettings;
        Assert.Equal(scored ? 1 : 0, results.m_Wins + results.m_Loses + results.m_Draws);
        Assert.Equal(scored ? PlayerState.Stand : PlayerState.Playing, manager.m_Players[CBlackJack.PlayerHand].m_State);
        Assert.Equal(0f, results.m_PercentageWin);
    }

    [Fact]
    public void The_deal_alternates_from_the_player_flies_each_card_to_its_hand_and_hides_the_dealers_second_card()
    {
        using var scene = new TestScene();
        scene.Standard();
        var dealPoint = new SceneObject("DealFrom");
        dealPoint.transform.position = new Vector3(0f, 400f, 0f);
        var anchors = new[] { new SceneObject("DealerAnchor"), new SceneObject("PlayerAnchor") };
        anchors[0].transform.position = new Vector3(0f, 200f, 0f);
        anchors[1].transform.position = new Vector3(0f, -200f, 0f);
        // Six pooled cards are enough for the four that a deal needs.
        new SceneObject("Pool").AddComponent<CPoolManager>(p =>
            p.m_Prefabs.Add(new CPoolPrefab { m_Name = "bj", m_Amount = 6, m_Object = CardTemplate() }));
        var probe = new SceneObject("Probe").AddComponent<DealtProbe>();
        var (manager, _) = BlackJackTable.Build(scene.Host.Scene, null, anchors, m =>
        {
            m.m_PoolItemCardName = "bj";
            m.m_DealFromObject = dealPoint;
            m.m_Messages.m_OnDealtHands.Add(CardTable.Entry(probe, nameof(DealtProbe.Dealt)));
        });
        scene.Start();

        manager.DealCards("");
        var dealt = new List<(CCard Card, int Hand)>();
        // The condition doubles as a recorder: each time it is checked, cards not seen before are
        // noted with their hand. Hand 0 is searched first, so the order is true only if no two
        // cards arrive between two checks.
        Assert.True(scene.Host.RunUntil(() =>
        {
            for (int h = 0; h < 2; h++)
                foreach (var card in manager.m_Players[h].m_Cards)
                    if (!dealt.Exists(d => d.Card == card)) dealt.Add((card, h));
            return manager.m_State == CCardManager._State.Waiting;
        }, TimeSpan.FromSeconds(2)));

        // Hand 1 is the player and hand 0 the dealer. The fourth card is the dealer's second, the
        // one that stays face down.
        Assert.Equal(new[] { 1, 0, 1, 0 }, dealt.ConvertAll(d => d.Hand));
        Assert.Equal(new[] { true, true, true, false }, dealt.ConvertAll(d => d.Card.m_FaceUp));
        Assert.Equal(48, manager.m_Cards.Count);
        // The message goes out once for the whole deal, not once per card.
        Assert.Equal(1, probe.Calls);

        // The table can be waiting while cards are still in flight. The template's curves end at
        // 0.2 seconds, so one second lets them finish before positions are compared.
        scene.Host.RunSeconds(1f);
        for (int k = 0; k < dealt.Count; k++)
        {
            var card = dealt[k].Card.m_CardObject.transform;
            Near.Equal(anchors[dealt[k].Hand].transform.position, card.position);
            // The first card of each hand was turned aside when the second came.
            bool turned = k < 2;
            Assert.Equal(turned, MathF.Abs(card.eulerAngles.Z) > 1f);
        }
        Assert.Equal(CCardManager._State.Waiting, manager.m_State);
    }

    [Fact]
    public void A_deal_from_an_empty_deck_sets_the_table_in_error()
    {
        using var host = new HeadlessHost();
        var (manager, rules) = BlackJackTable.BuildSimulation(host.Scene, 1);
        manager.m_Cards.Clear();
        int toDeal = 4, dealCount = -1;
        rules.InitialDealToPlayers(manager, CBlackJack.PlayerHand, ref toDeal, ref dealCount);
        // The count still to deal stays at 4, so a failed deal is not mistaken for a card handed
        // out.
        Assert.Equal((CCardManager._State.Error, 4), (manager.m_State, toDeal));
    }

    [Theory]
    [InlineData(typeof(CBaccarat))]
    [InlineData(typeof(CPoker))]
    public void Baccarat_and_poker_tables_deal_nothing_and_name_no_winner(Type rulesType)
    {
        // Takes the type at run time so that one test serves both rule sets through their common
        // base.
        using var host = new HeadlessHost();
        var rules = (CBaseCardGame)new SceneObject("Rules").AddComponent(rulesType);
        var manager = new SceneObject("Cards").AddComponent<CSideTableCardManager>(m => m.m_Rules = rules);
        manager.m_Players.Add(Hand("A K"));

        Assert.Equal(2, rules.m_InitialDealtCards);
        // The rules carry an initial count of 2, yet ask for no cards at the start.
        Assert.Equal(0, rules.CardsToDealAtStart(manager));
        Assert.Equal(PlayerType.None, rules.CheckForWinner(manager));
        // The hand is an ace and a king, worth 21 in blackjack; a total of 0 shows that these
        // rules leave it unvalued.
        rules.CheckHand(manager.m_Players[0]);
        Assert.Equal(0, manager.m_Players[0].m_TotalValue);
    }

    /// <summary>
    /// Builds the object the pool takes its cards from: a card visual with its flight and its turn,
    /// both acting on the root. Each curve runs over 0.2 seconds, the flight from 0 to 1 and the
    /// turn from 0 to 12.
    /// </summary>
    private static SceneObject CardTemplate()
    {
        var root = new SceneObject("CardTemplate");
        var visual = root.AddComponent<CCardComp>();
        visual.m_MoveToAnim = root.AddComponent<CMoveToTargetAnimation>(a =>
        {
            a.m_ObjectToMove = root;
            a.m_DistanceToTarget = AnimationCurve.Linear(0f, 0f, 0.2f, 1f);
        });
        visual.m_RotateAnim = root.AddComponent<CRotateTransformAnimate>(a =>
        {
            a.m_Object = root;
            a.m_Animate = AnimationCurve.Linear(0f, 0f, 0.2f, 12f);
        });
        // Switched off last, once the parts are wired, so that the template does not act as a card
        // on the table.
        root.SetActive(false);
        return root;
    }

    public sealed class DealtProbe : Component
    {
        public int Calls;

        /// <summary>
        /// Reached by name through the message entry in the deal test, so it must keep the single
        /// string parameter the message passes.
        /// </summary>
        public void Dealt(string _arguments) => Calls++;
    }
}

/// <summary>The simulation's allocations, counted with nothing else running, as the other byte counts are.</summary>
[Collection(RunsAloneCollection.Name)]
public sealed class BlackJackAllocationTests
{
    [Fact]
    public void Simulated_games_allocate_nothing_once_the_deck_has_been_dealt()
    {
        using var host = new HeadlessHost();
        var (manager, rules) = BlackJackTable.BuildSimulation(host.Scene, 200);
        // A first run outside the measurement lets one-off costs, such as lists growing to their
        // full size, fall before the count.
        BlackJackTable.Simulate(manager);
        // Counts this thread alone, so the figure covers the simulation only while it runs on the
        // calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        BlackJackTable.Simulate(manager);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty measurement: the second run really played its games, and its
        // counter began again instead of going on to 400.
        Assert.Equal(200, rules.m_CurrentDemoGameId);
    }
}
