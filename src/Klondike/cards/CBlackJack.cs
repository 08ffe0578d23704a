using Engine;
using Klondike.Audio;
using CCard = Gambling.CCardManager.CCard;
using CHand = Gambling.CCardManager.CHand;
using PlayerState = Gambling.CCardManager._PlayerState;
using PlayerType = Gambling.CCardManager._PlayerType;

namespace Gambling
{
    /// <summary>
    /// A two-hand blackjack table: hand 0 is the dealer, hand 1 the player, two cards each. The deal
    /// sends one card per pause from the deal point to its hand's anchor, face up but for the very
    /// last, the dealer's hidden card. A hand is valued from its face-up cards, an ace as 11 unless
    /// that would pass 21. The table can also simulate a number of games in data only: the dealer
    /// draws to 16 and stands from 17, the player draws to 10 and then as its value-percentage table
    /// says, and the results are counted from the player's side. There is no interactive play.
    /// </summary>
    public class CBlackJack : CBaseCardGame
    {
        public const int DealerHand = 0;
        public const int PlayerHand = 1;
        public const int BlackJack = 21;
        public const int DealerStandsFrom = 17;
        /// <summary>A simulated player always draws at this total or less.</summary>
        public const int PlayerAlwaysDrawsTo = 10;
        /// <summary>A simulated game still running after this many rounds is left unscored.</summary>
        public const int MaxRounds = 50;
        public static readonly string DealSound = SoundNames.Play(SoundNames.Move, 0.4f);
        public const string BlackJackDescription = "BlackJack";
        public const string Soft17Description = "Soft 17";
        public const string Hard17Description = "Hard 17";

        /// <summary>One row of the simulated player's decision table.</summary>
        public class CValuePercentage
        {
            public int m_Value;
            /// <summary>Chance in percent that the player takes another card at <see cref="m_Value"/>.</summary>
            public float m_Percentage;
        }

        /// <summary>How many games the simulation plays, the player's decision table, and the results.</summary>
        public class CDemoSettings
        {
            public int m_GamesToPlay = 1;
            public int m_Wins;
            public int m_Loses;
            public int m_Draws;
            public float m_PercentageWin;
            public List<CValuePercentage> m_ValuePercentages = new();
        }

        public bool m_DealOnSoft17;
        public bool m_InsuranceAllowed;
        public bool m_SplitsAllowed;
        public CDemoSettings m_DemoSettings = new();
        public int m_CurrentDemoGameId;
        public bool m_UsingInsurance;

        public bool UsingInsurance
        {
            get => m_UsingInsurance;
            set => m_UsingInsurance = value;
        }

        // ------------------------------------------------------------------ the deal

        public override int CardsToDealAtStart(CCardManager _manager) => m_InitialDealtCards * _manager.m_PlayerCount;

        /// <summary>
        /// Sends deck card 0 flying to the current hand's anchor and turns the hand's earlier cards
        /// aside. Every card lands face up but the last, which stays hidden; after it the table waits.
        /// </summary>
        public override void InitialDealToPlayers(CCardManager _manager, int _currentPlayerId, ref int _cardsToDeal, ref int _dealCount)
        {
            if (_manager.m_Cards.Count == 0 || _currentPlayerId < 0 || _currentPlayerId >= _manager.m_Players.Count)
            {
                _manager.m_State = CCardManager._State.Error;
                return;
            }
            var hand = _manager.m_Players[_currentPlayerId];
            var card = _manager.DealCardToPlayer(hand);
            _manager.AddCardVisual(card);
            var visual = card.m_CardComp;
            if (visual != null)
            {
                visual.OffsetZOrder(_dealCount);
                visual.UpdateSuitAndNumberVisual();
                var move = visual.m_MoveToAnim;
                if (move != null)
                {
                    move.m_StartPosition = _manager.m_DealFromObject;
                    move.m_TargetPosition = hand.m_Positions.Count > 0 ? hand.m_Positions[0] : null;
                    move.m_TargetOffset = System.Numerics.Vector3.Zero;
                    move.Play("");
                }
            }
            _dealCount--;

            var cards = hand.m_Cards;
            for (int i = 0; i < cards.Count - 1; i++) cards[i].m_CardComp?.m_RotateAnim?.Play("");
            CAudioLibrary.Instance?.Play(DealSound);

            _cardsToDeal--;
            if (_cardsToDeal > 0)
            {
                Show(card, true);
            }
            else
            {
                Util.ProcessMessages(_manager, _manager.m_Messages.m_OnDealtHands);
                _manager.m_State = CCardManager._State.Waiting;
                Show(card, false);
            }
            _manager.MoveToNextPlayer();
        }

        /// <summary>Turns the card through its visual, or in its data alone when the pool had no visual to lend.</summary>
        private static void Show(CCard _card, bool _faceUp)
        {
            var visual = _card.m_CardComp;
            if (visual == null) _card.m_FaceUp = _faceUp;
            else if (_faceUp) visual.DisplayFaceUp();
            else visual.DisplayFaceDown();
        }

        // ------------------------------------------------------------------ values

        /// <summary>
        /// Values the hand from its face-up cards: courts count 10, a card worth less than 2 (a joker)
        /// counts 1, and each ace 11 while that keeps the total at 21 or below, else 1. An ace and a
        /// ten-card as the whole hand is a blackjack and stands. A dealer stands from 17 and any hand
        /// is bust from 22.
        /// </summary>
        public override void CheckHand(CHand _hand)
        {
            if (_hand == null) return;
            _hand.m_WinningHandDescription = "";
            int total = 0;
            int aces = 0;
            var cards = _hand.m_Cards;
            for (int i = 0; i < cards.Count; i++)
            {
                var card = cards[i];
                if (!card.m_FaceUp) continue;
                if (card.m_Value == CCardManager._Value.Ace)
                {
                    aces++;
                    continue;
                }
                total += Math.Max(Math.Min(card.m_ActualValue, 10), 1);
            }

            if (aces == 0 && total == DealerStandsFrom) _hand.m_WinningHandDescription = Hard17Description;
            for (int a = 0; a < aces; a++)
            {
                if (total == DealerStandsFrom - 11)
                {
                    total = DealerStandsFrom;
                    _hand.m_WinningHandDescription = Soft17Description;
                }
                else if (total > BlackJack - 11)
                {
                    total += 1;
                }
                else
                {
                    bool natural = cards.Count == 2 && total == BlackJack - 11;
                    total += 11;
                    if (natural)
                    {
                        _hand.m_WinningHandDescription = BlackJackDescription;
                        _hand.m_State = PlayerState.Stand;
                    }
                }
            }
            _hand.m_TotalValue = total;

            if (_hand.m_Type == PlayerType.Dealer)
            {
                if (total < DealerStandsFrom) return;
                _hand.m_State = total > BlackJack ? PlayerState.Bust : PlayerState.Stand;
            }
            else if (total > BlackJack)
            {
                _hand.m_State = PlayerState.Bust;
            }
        }

        /// <summary>
        /// The simulated player's choice at <paramref name="_total"/>: always a card at 10 or less;
        /// above that each table row for the total, in order, has its own draw of 0 to 99, and the
        /// first that falls below its percentage takes a card.
        /// </summary>
        public bool DealAnotherCard(int _total)
        {
            if (_total <= PlayerAlwaysDrawsTo) return true;
            var table = m_DemoSettings.m_ValuePercentages;
            for (int i = 0; i < table.Count; i++)
            {
                var row = table[i];
                if (row == null || row.m_Value != _total) continue;
                // Below, not up to: a row of 0 never draws and a row of 100 always does.
                if (Engine.Random.Range(0, 100) < row.m_Percentage) return true;
            }
            return false;
        }

        /// <summary>
        /// Scores hand 0 (dealer) against hand 1 (player) and counts the result from the player's
        /// side: a bust player loses whatever the dealer holds; a bust dealer loses to a standing
        /// player; otherwise equal totals draw and the higher total wins.
        /// </summary>
        public override PlayerType CheckForWinner(CCardManager _manager)
        {
            var hands = _manager?.m_Players;
            if (hands == null || hands.Count <= PlayerHand || hands[DealerHand] == null || hands[PlayerHand] == null) return PlayerType.None;
            var dealer = hands[DealerHand];
            var player = hands[PlayerHand];
            var results = m_DemoSettings;
            if (IsBust(player) || (!IsBust(dealer) && dealer.m_TotalValue > player.m_TotalValue))
            {
                results.m_Loses++;
                return PlayerType.Dealer;
            }
            if (dealer.m_TotalValue == player.m_TotalValue)
            {
                results.m_Draws++;
                return PlayerType.Draw;
            }
            results.m_Wins++;
            return PlayerType.Player;
        }

        private static bool IsBust(CHand _hand) => _hand.m_TotalValue > BlackJack;

        // ------------------------------------------------------------------ simulation

        /// <summary>
        /// Plays <c>m_GamesToPlay</c> games in data only, the first on the cards dealt now, each later
        /// one on a fresh deal, and counts wins, losses and draws from the player's side. Every card
        /// counts as shown, the dealer's hidden one too, since a simulated game is played out. A game
        /// still running after <see cref="MaxRounds"/> rounds (the deck ran dry) is not scored, but
        /// counts towards the win percentage's games.
        /// </summary>
        public override void PlayDemoGame(CCardManager _manager, List<CHand> _hands)
        {
            var results = m_DemoSettings;
            m_CurrentDemoGameId = 0;
            results.m_Wins = 0;
            results.m_Loses = 0;
            results.m_Draws = 0;
            results.m_PercentageWin = 0f;
            if (_manager == null || _hands == null) return;

            for (int game = 1; game <= results.m_GamesToPlay; game++)
            {
                m_CurrentDemoGameId = game;
                for (int h = 0; h < _hands.Count; h++)
                {
                    var hand = _hands[h];
                    if (hand == null) continue;
                    hand.m_WinningHandDescription = "";
                    hand.m_TotalValue = 0;
                    hand.m_State = PlayerState.InitialDeal;
                    for (int c = 0; c < hand.m_Cards.Count; c++) hand.m_Cards[c].m_FaceUp = true;
                    CheckHand(hand);
                }
                if (PlayRounds(_manager, _hands)) CheckForWinner(_manager);
                if (game < results.m_GamesToPlay) _manager.DealFromInspector();
            }
            if (results.m_GamesToPlay > 0) results.m_PercentageWin = 100f / results.m_GamesToPlay * results.m_Wins;
        }

        /// <summary>
        /// Up to <see cref="MaxRounds"/> rounds in which every hand still to act takes at most one
        /// card; true when the game ended within them.
        /// </summary>
        private bool PlayRounds(CCardManager _manager, List<CHand> _hands)
        {
            for (int round = 0; round < MaxRounds; round++)
                if (!PlayRound(_manager, _hands)) return true;
            return !AnyHandToActOn(_hands);
        }

        /// <summary>One round; false when it found no hand to act on.</summary>
        private bool PlayRound(CCardManager _manager, List<CHand> _hands)
        {
            bool acted = false;
            for (int h = 0; h < _hands.Count; h++)
            {
                var hand = _hands[h];
                if (!ActsThisRound(hand)) continue;
                acted = true;
                bool takes;
                if (hand.m_Type == PlayerType.Dealer)
                {
                    takes = hand.m_TotalValue < DealerStandsFrom;
                }
                else
                {
                    hand.m_State = PlayerState.Playing;
                    takes = DealAnotherCard(hand.m_TotalValue);
                }
                if (!takes)
                {
                    hand.m_State = PlayerState.Stand;
                    continue;
                }
                var card = _manager.DealCardToPlayer(hand);
                if (card != null) card.m_FaceUp = true;
                CheckHand(hand);
            }
            return acted;
        }

        private static bool ActsThisRound(CHand _hand) =>
            _hand != null && (_hand.m_State == PlayerState.Playing || _hand.m_State == PlayerState.InitialDeal);

        private static bool AnyHandToActOn(List<CHand> _hands)
        {
            for (int h = 0; h < _hands.Count; h++)
                if (ActsThisRound(_hands[h])) return true;
            return false;
        }
    }
}
