using Engine;
using CCard = Gambling.CCardManager.CCard;
using CHand = Gambling.CCardManager.CHand;
using CUndoItem = Gambling.CCardManager.CUndoItem;
using UndoType = Gambling.CCardManager._UndoType;

namespace Gambling
{
    /// <summary>
    /// Undo and redo of the rules' own plays. Every move, draw and turn of the waste back into the
    /// stock is recorded in the card manager's history (<see cref="CCardManager.CUndoData"/>) from the
    /// deal on. An undo takes the latest play back, a redo plays the latest undone one again; a moved
    /// card flies back (or again) the way it went, a draw or a turn-over is laid out at once and glides.
    /// Each undo and each redo counts as one move, so the move count only ever grows. Both wait for the
    /// table: only while it waits for the player and no card is in flight. A new play drops the redo list.
    /// </summary>
    public partial class CSolitaire
    {
        private enum _Replay { None, Undo, Redo }

        [RuntimeState] private _Replay m_Replay;
        [RuntimeState] private CUndoItem m_Replayed;

        /// <summary>The game's history; an empty one while no table is set up.</summary>
        public CCardManager.CUndoData History => Manager?.m_UndoData ?? s_NoHistory;

        private static readonly CCardManager.CUndoData s_NoHistory = new();

        /// <summary>An undo would act now: a play is recorded, the table waits for the player and nothing flies.</summary>
        public bool CanUndo => TableWaits && History.m_Items.Count > 0;

        /// <summary>A redo would act now: an undone play is kept, the table waits for the player and nothing flies.</summary>
        public bool CanRedo => TableWaits && History.m_Redo.Count > 0;

        private bool TableWaits
        {
            get
            {
                var manager = Manager;
                return manager != null && manager.m_State == CCardManager._State.Waiting && m_SelectedCard == null && m_HeldCard == null && !m_Finishing;
            }
        }

        /// <summary>Receiver: takes the latest play back; refused (nothing happens) when <see cref="CanUndo"/> is false.</summary>
        public void Undo(string _arguments)
        {
            if (!CanUndo) return;
            var items = History.m_Items;
            // Room for every play at the first undo: a run of undos then takes nothing more.
            History.m_Redo.EnsureCapacity(items.Count);
            var item = History.TakeLast();
            if (item.m_Type == UndoType.Move)
            {
                // The cards land back on the hand they left, so its uncovered card turns down first.
                if (!RunOnTop(item.m_DestinatioNStack, item)) return;
                if (item.m_TurnedUp) item.m_SourceStack.TopCard?.m_CardComp?.DisplayFaceDown();
                FlyAgain(item, _Replay.Undo, item.m_DestinatioNStack, item.m_SourceStack);
                return;
            }
            if (item.m_Type == UndoType.Deal) ReturnToStock(item.m_DealtCards);
            else if (item.m_Type == UndoType.ResetDeck) TakeBackTurnOver(item.m_DealtCards);
            CAudioLibrary.Instance?.Play(DealSound);
            History.m_Redo.Add(item);
            CMetadata.Instance?.AddToMoves(1);
        }

        /// <summary>Receiver: plays the latest undone play again; refused (nothing happens) when <see cref="CanRedo"/> is false.</summary>
        public void Redo(string _arguments)
        {
            if (!CanRedo) return;
            var redo = History.m_Redo;
            var item = redo[^1];
            redo.RemoveAt(redo.Count - 1);
            if (item.m_Type == UndoType.Move)
            {
                if (!RunOnTop(item.m_SourceStack, item)) return;
                FlyAgain(item, _Replay.Redo, item.m_SourceStack, item.m_DestinatioNStack);
                return;
            }
            if (item.m_Type == UndoType.Deal) Draw(item.m_DealtCards);
            else if (item.m_Type == UndoType.ResetDeck)
            {
                TurnWasteOver();
                CAudioLibrary.Instance?.Play(DealSound);
            }
            History.Add(item);
            CMetadata.Instance?.AddToMoves(1);
        }

        private void FlyAgain(CUndoItem _item, _Replay _replay, CHand _from, CHand _to)
        {
            m_TappedCard = null;
            m_Replay = _replay;
            m_Replayed = _item;
            LandingPlace(_item.m_Card, _to, _item.m_DealtCards, out var targetObject, out var offset);
            Fly(_item.m_Card, _from, _to, targetObject, offset);
        }

        /// <summary>
        /// Whether the recorded card leads the top cards of the hand as recorded. It always does while
        /// the history is the rules' own; a history that does not fit the table is dropped whole rather
        /// than let it move cards that are not where it says.
        /// </summary>
        private bool RunOnTop(CHand _hand, CUndoItem _item)
        {
            var cards = _hand?.m_Cards;
            int at = cards != null ? cards.Count - _item.m_DealtCards : -1;
            if (at >= 0 && _item.m_DealtCards > 0 && cards[at] == _item.m_Card) return true;
            Util.Log(this, "[ CSolitaire ] The recorded move of the " + _item.m_Card + " does not fit the table; the undo history is dropped.",
                sceneObject, Logging._LogType.Warning);
            History.Clear();
            return false;
        }

        /// <summary>What a landing adds to the history: a new play, or the undone or redone one moved across.</summary>
        private void RecordLanding(CCard _card, CHand _source, CHand _target, int _run, bool _turnedUp)
        {
            var replay = m_Replay;
            var item = m_Replayed;
            m_Replay = _Replay.None;
            m_Replayed = null;
            if (replay == _Replay.Undo) History.m_Redo.Add(item);
            else if (replay == _Replay.Redo) History.Add(item);
            else Record(UndoType.Move, _run, _card, _source, _target, _turnedUp);
        }

        /// <summary>A new play goes on the history; what was undone before it can no longer be redone.</summary>
        private void Record(UndoType _type, int _count, CCard _card, CHand _source, CHand _target, bool _turnedUp)
        {
            var history = Manager?.m_UndoData;
            if (history == null) return;
            m_RewindTo = -1;
            history.m_Redo.Clear();
            var item = new CUndoItem
            {
                m_Type = _type,
                m_DealtCards = _count,
                m_Card = _card,
                m_SourceStack = _source,
                m_DestinatioNStack = _target,
                m_TurnedUp = _turnedUp,
            };
            item.m_Points = Scoring.PlayPoints(item, Manager.m_Players);
            history.Add(item);
        }

        /// <summary>A new deal starts with an empty history and no replay in flight.</summary>
        private void ForgetHistory(CCardManager _manager)
        {
            _manager.m_UndoData.Clear();
            m_Replay = _Replay.None;
            m_Replayed = null;
        }

        // ------------------------------------------------------------------ the hands

        /// <summary>
        /// The top <paramref name="_count"/> cards of one hand go on top of another: in their order as a
        /// run, or one by one from the top, which turns their order round.
        /// </summary>
        private static void MoveRun(CHand _from, CHand _to, int _count, bool reversed = false)
        {
            var cards = _from.m_Cards;
            int at = cards.Count - _count;
            if (reversed)
                for (int i = cards.Count - 1; i >= at; i--) _to.m_Cards.Add(cards[i]);
            else
                for (int i = at; i < cards.Count; i++) _to.m_Cards.Add(cards[i]);
            cards.RemoveRange(at, _count);
        }

        /// <summary>The waste's top <paramref name="_count"/> cards go back to the stock face down, as they lay before they were drawn.</summary>
        private void ReturnToStock(int _count)
        {
            var stock = Hand(StockHand);
            MoveRun(Hand(WasteHand), stock, _count, reversed: true);
            ReOrderAndModifyZ();
            for (int i = stock.m_Cards.Count - _count; i < stock.m_Cards.Count; i++)
            {
                var card = stock.m_Cards[i];
                card.m_CardComp?.DisplayFaceDown();
                if (card.m_CardObject != null) card.m_CardObject.transform.localPosition = System.Numerics.Vector3.Zero;
            }
            Manager.ReparentAndRepositionColumns();
        }

        /// <summary>The stock that a turn-over made goes back to the waste, which the layout shows face up in its old fan.</summary>
        private void TakeBackTurnOver(int _count)
        {
            MoveRun(Hand(StockHand), Hand(WasteHand), _count, reversed: true);
            ReOrderAndModifyZ();
            Manager.ReparentAndRepositionColumns();
        }
    }
}
