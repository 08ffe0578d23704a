using CCard = Gambling.CCardManager.CCard;
using CUndoItem = Gambling.CCardManager.CUndoItem;
using UndoType = Gambling.CCardManager._UndoType;

namespace Gambling
{
    /// <summary>
    /// The game on the table taken down as a <see cref="CSavedGame"/> and set up again from one: the
    /// same deal number, draw, clock, move count, hands, faces, fan and history, so the game goes on
    /// and every play can still be undone back to the deal.
    /// </summary>
    public partial class CSolitaire
    {
        /// <summary>
        /// The game as it stands, or null when there is none worth keeping: outside play, before the
        /// deal is complete, after its end, or while a card is in flight or held.
        /// </summary>
        public CSavedGame Capture()
        {
            var manager = Manager;
            if (manager == null || manager.m_Players.Count < HandCount || manager.m_Cards.Count > 0 || !m_DealComplete) return null;
            if (manager.m_SubState != CCardManager._State.InGame || m_SelectedCard != null || m_HeldCard != null) return null;
            if (manager.m_State != CCardManager._State.Waiting && manager.m_State != CCardManager._State.Paused) return null;
            var metadata = CMetadata.Instance;
            var save = new CSavedGame
            {
                Deal = manager.m_DealNumber,
                Draw = m_CardsToDraw,
                Scoring = Scoring.Word(m_GameScoring),
                Time = metadata != null ? metadata.m_GameTime : 0f,
                Moves = metadata != null ? metadata.m_Moves : 0,
            };
            for (int h = 0; h < HandCount; h++)
            {
                var ids = new List<int>();
                foreach (var card in Hand(h).m_Cards) ids.Add(card.m_FaceUp ? card.m_ID : -card.m_ID);
                save.Hands.Add(ids);
            }
            foreach (var card in Hand(WasteHand).m_Cards) save.Fan.Add(card.m_PlacementId);
            foreach (var item in manager.m_UndoData.m_Items)
            {
                save.History.Add(new CSavedGame.Play
                {
                    Type = item.m_Type.ToString(),
                    Count = item.m_DealtCards,
                    Card = item.m_Card != null ? item.m_Card.m_ID : 0,
                    From = manager.m_Players.IndexOf(item.m_SourceStack),
                    To = manager.m_Players.IndexOf(item.m_DestinatioNStack),
                    TurnedUp = item.m_TurnedUp,
                });
            }
            return save;
        }

        /// <summary>
        /// Sets the table up as the game kept (one whose <see cref="CSavedGame.Problem"/> is null):
        /// a fresh deck with its visuals, each card in its hand with its face and slot, the history,
        /// the clock and the moves; the table then waits for the player. The game counts at its result.
        /// </summary>
        public void Restore(CSavedGame _save)
        {
            var manager = Manager;
            if (manager == null || _save == null) return;
            manager.BuildDeck("");
            var byId = new Dictionary<int, CCard>();
            foreach (var card in manager.m_Cards) byId[card.m_ID] = card;
            CardsToDealAtStart(manager);
            m_DealCardCounter = DEALORDER.Length;
            manager.m_Cards.Clear();
            for (int h = 0; h < HandCount; h++)
            {
                var hand = Hand(h);
                for (int i = 0; i < _save.Hands[h].Count; i++)
                {
                    int id = _save.Hands[h][i];
                    var card = byId[Math.Abs(id)];
                    hand.m_Cards.Add(card);
                    // Every card keeps the slot of its last draw, so an undo that brings it back to the waste fans it as before.
                    if (_save.DrawnSlots != null) card.m_PlacementId = _save.DrawnSlots[Math.Abs(id)];
                    if (h == WasteHand) card.m_PlacementId = _save.Fan[i];
                    if (id > 0) card.m_CardComp?.DisplayFaceUp();
                    else card.m_CardComp?.DisplayFaceDown();
                }
                manager.ModifyZHandOffset(hand, -1f);
            }
            foreach (var play in _save.History)
            {
                var item = new CUndoItem
                {
                    m_Type = Enum.Parse<UndoType>(play.Type),
                    m_DealtCards = play.Count,
                    m_Card = play.Card > 0 ? byId[play.Card] : null,
                    m_SourceStack = Hand(play.From),
                    m_DestinatioNStack = Hand(play.To),
                    m_TurnedUp = play.TurnedUp,
                };
                item.m_Points = Scoring.PlayPoints(item, manager.m_Players);
                manager.m_UndoData.Add(item);
            }
            m_CardsToDraw = _save.Draw;
            m_GameScoring = Scoring.FromWord(_save.Scoring);
            m_DealComplete = true;
            m_ResultCounted = false;
            m_DeadEndLoss = null;
            manager.m_DealNumber = _save.Deal;
            manager.m_TotalCardsInitialDeal = 0;
            manager.m_SubState = CCardManager._State.InGame;
            manager.m_State = CCardManager._State.Waiting;
            var metadata = CMetadata.Instance;
            if (metadata != null)
            {
                metadata.m_GameTime = _save.Time;
                metadata.m_Moves = _save.Moves;
            }
            manager.ReorderClickList();
            manager.ReparentAndRepositionColumns();
            CUI.Instance?.UpdateUI();
        }
    }
}
