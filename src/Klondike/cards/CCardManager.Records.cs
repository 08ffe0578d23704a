using System.Numerics;
using Engine;
using kestrel.UI.Font;

namespace Gambling
{
    /// <summary>The card manager's enumerations and the plain records it owns: cards, hands, backs, messages, undo.</summary>
    public partial class CCardManager
    {
        public enum _Suits { Hearts = 0, Diamonds = 1, Clubs = 2, Spades = 3, Joker = 4 }

        public enum _Value
        {
            Ace = 0, Two = 1, Three = 2, Four = 3, Five = 4, Six = 5, Seven = 6, Eight = 7, Nine = 8, Ten = 9,
            Jack = 10, Queen = 11, King = 12, Joker_1 = 13, Joker_2 = 14,
        }

        public enum _Colour { Red = 0, Black = 1, None = 2 }

        public enum _PlayerType { Dealer = 0, Player = 1, None = 2, Draw = 3 }

        public enum _PlayerState
        {
            Playing = 0, Holding = 1, Broke = 2, Waiting = 3, InitialDeal = 4, Stand = 5, Bust = 6, Tie = 7,
            Push = 8, Disabled = 9, Remote = 10, None = 11,
        }

        public enum _HandType { Hand = 0, Stack = 1, Foundation = 2, Tableau = 3, Dealt = 4, Deck = 5 }

        public enum _State
        {
            Idle = 0, InitialDeal = 1, DealCardToDealer = 2, DealCardToPlayer = 3, FlipDealerCard = 4, GameOver = 5,
            Waiting = 6, WaitingForDealerCard = 7, WaitingForFlip = 8, PreDeal = 9, Error = 10, ShuffleAndDeal = 11,
            Paused = 12, Title = 13, InGame = 14, None = 99,
        }

        public enum _UndoType { Move = 0, Flip = 1, Deal = 2, ResetDeck = 3 }

        /// <summary>One card; it belongs to whichever list holds it, the deck or one hand.</summary>
        public class CCard
        {
            public int m_ID;
            public _Value m_Value;
            public _Suits m_Suit;
            public _Colour m_Colour;
            public string m_Resource = "";
            public int m_ActualValue;
            public int m_PlacementId;
            public bool m_FaceUp;
            public bool m_Animating;
            public SceneObject m_CardObject;
            public CCardComp m_CardComp;

            /// <summary>The name its visual takes, such as "Card_Hearts_Ace".</summary>
            public string VisualName => "Card_" + m_Suit + "_" + m_Value;

            public override string ToString() => m_Value + " of " + m_Suit;
        }

        /// <summary>A player, column or pile: its anchor on the table and its cards, bottom card first.</summary>
        public class CHand
        {
            public string m_PlayerName = "";
            public int m_TotalValue;
            public string m_WinningHandDescription = "";
            public bool m_FlatParent = true;
            public _PlayerType m_Type = _PlayerType.Player;
            public _PlayerState m_State = _PlayerState.None;
            public _HandType m_HandType = _HandType.Hand;
            public CBaseBitmapFont m_ValueLabel;
            public List<SceneObject> m_Positions = new();
            public List<CCard> m_Cards = new();

            /// <summary>Dealing and deck resets pass this hand by.</summary>
            public bool IsSkipped => m_State == _PlayerState.Disabled || m_State == _PlayerState.Remote;

            public CCard TopCard => m_Cards.Count > 0 ? m_Cards[^1] : null;
        }

        public class CCardReverseDetails
        {
            public int m_CurrentId;
            public List<string> m_Resources = new();
        }

        public class CMessages
        {
            public List<ComponentMessenger.MessageData> m_OnDealtHands = new();
            public List<ComponentMessenger.MessageData> m_OnCardDealt = new();
            public List<ComponentMessenger.MessageData> m_OnPickedCard = new();
        }

        /// <summary>
        /// One recorded play of a game, enough to take it back and to play it again on the same table:
        /// <see cref="_UndoType.Move"/> moved the top <c>m_DealtCards</c> cards of <c>m_SourceStack</c>,
        /// led by <c>m_Card</c>, onto <c>m_DestinatioNStack</c> and, when <c>m_TurnedUp</c>, turned up the
        /// card it uncovered; <see cref="_UndoType.Deal"/> drew <c>m_DealtCards</c> cards from the stock
        /// to the waste; <see cref="_UndoType.ResetDeck"/> turned the waste of <c>m_DealtCards</c> cards
        /// back into the stock. <c>m_Card</c> is set for moves only; <c>m_CardPosition</c> is not used.
        /// <c>m_Points</c> is what the play scores under standard scoring, worked out as it is recorded.
        /// </summary>
        public class CUndoItem
        {
            public _UndoType m_Type;
            public int m_DealtCards;
            public CCard m_Card;
            public CHand m_SourceStack;
            public CHand m_DestinatioNStack;
            public Vector3 m_CardPosition;
            public bool m_TurnedUp;
            public int m_Points;

            public override string ToString() => m_Type switch
            {
                _UndoType.Move => m_Card + " x" + m_DealtCards + " " + m_SourceStack?.m_PlayerName + " > " + m_DestinatioNStack?.m_PlayerName +
                                  (m_TurnedUp ? " (turned up)" : ""),
                _ => m_Type + " x" + m_DealtCards,
            };
        }

        public class CCardPosition
        {
            public List<Vector3> m_Positions = new();
        }

        /// <summary>
        /// The history of the game on the table: <c>m_Items</c> are the plays since the deal, oldest
        /// first, so replaying them in order from the deal reaches the table as it is, and taking them
        /// back from the end returns it to the deal; <c>m_Redo</c> are the plays taken back, the next to
        /// play again last. The rules keep both; a new deal empties them. <c>m_CardPositions</c> is not used.
        /// Plays go on and come off <c>m_Items</c> only through <see cref="Add"/>, <see cref="TakeLast"/>
        /// and <see cref="Clear"/>, which keep <see cref="Points"/>, the standard points of the plays, so
        /// the header reads the score without walking the history every frame.
        /// </summary>
        public class CUndoData
        {
            public List<CUndoItem> m_Items = new();
            public List<CUndoItem> m_Redo = new();
            public List<CCardPosition> m_CardPositions = new();

            /// <summary>The sum of <c>m_Points</c> over <c>m_Items</c>.</summary>
            public int Points { get; private set; }

            /// <summary>The play goes on the end of the history.</summary>
            public void Add(CUndoItem _item)
            {
                m_Items.Add(_item);
                Points += _item.m_Points;
            }

            /// <summary>The latest play comes off the history; the history must hold one.</summary>
            public CUndoItem TakeLast()
            {
                var item = m_Items[^1];
                m_Items.RemoveAt(m_Items.Count - 1);
                Points -= item.m_Points;
                return item;
            }

            /// <summary>Both the history and the plays taken back are emptied.</summary>
            public void Clear()
            {
                m_Items.Clear();
                m_Redo.Clear();
                Points = 0;
            }
        }
    }
}
