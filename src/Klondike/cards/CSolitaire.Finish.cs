using Engine;
using Klondike.Core;
using CCard = Gambling.CCardManager.CCard;

namespace Gambling
{
    /// <summary>
    /// Auto-finish. Once the stock and the waste are empty and every card is face up, the game can no
    /// longer be lost: each column is a run down from its lowest face-up card, so the lowest card not
    /// yet on a foundation always lies on top of its column and always fits. Asked to finish (by its
    /// button, or at once when the player's setting says so), the rules fly that card home, then the
    /// next, one after another and faster than a played move, until the win. Each flight counts and is
    /// recorded like a tapped move, so an undo takes the cards back one by one.
    /// </summary>
    public partial class CSolitaire
    {
        /// <summary>Auto-finish flights go this many times faster than a played move.</summary>
        public const float FinishSpeedUp = 2.5f;

        [RuntimeState] private bool m_Finishing;

        /// <summary>The table can be finished by flying its cards home: nothing in the stock or waste, nothing face down, the game on.</summary>
        public bool CanAutoFinish
        {
            get
            {
                var manager = Manager;
                if (manager == null || manager.m_State != CCardManager._State.Waiting || manager.m_Players.Count < HandCount) return false;
                if (Hand(StockHand).m_Cards.Count > 0 || Hand(WasteHand).m_Cards.Count > 0) return false;
                bool anyLeft = false;
                for (int c = 0; c < ColumnCount; c++)
                {
                    var cards = Hand(c).m_Cards;
                    for (int i = 0; i < cards.Count; i++)
                        if (!cards[i].m_FaceUp) return false;
                    anyLeft |= cards.Count > 0;
                }
                return anyLeft;
            }
        }

        /// <summary>Auto-finish is under way: the player's taps and keys wait for it.</summary>
        public bool IsFinishing => m_Finishing;

        /// <summary>Receiver: starts flying the cards home when <see cref="CanAutoFinish"/>; otherwise nothing happens.</summary>
        public void AutoFinish(string _arguments)
        {
            if (m_Finishing || m_HeldCard != null || !CanAutoFinish) return;
            m_Finishing = true;
        }

        /// <summary>One step of auto-finish: with nothing in flight, the lowest column top flies to its foundation.</summary>
        private void StepAutoFinish()
        {
            if (!m_Finishing && CanAutoFinish && Preferences.GetString(PreferenceKeys.AutoFinish) == "1") m_Finishing = true;
            if (!m_Finishing) return;
            var manager = Manager;
            if (manager == null || manager.m_State != CCardManager._State.Waiting)
            {
                // Paused: the finish goes on when play does. Won, or a new game: it is over.
                if (manager == null || manager.m_State != CCardManager._State.Paused) m_Finishing = false;
                return;
            }
            if (m_SelectedCard != null || m_HeldCard != null) return;

            CCard lowest = null;
            CCardManager.CHand from = null;
            for (int c = 0; c < ColumnCount; c++)
            {
                var top = Hand(c).TopCard;
                if (top == null || (lowest != null && top.m_ActualValue >= lowest.m_ActualValue)) continue;
                lowest = top;
                from = Hand(c);
            }
            if (lowest == null || !WillCardFitOnFoundationPile(lowest, out var pile))
            {
                m_Finishing = false;
                return;
            }
            LandingPlace(lowest, pile, 1, out var targetObject, out var offset);
            Fly(lowest, from, pile, targetObject, offset, m_MoveSpeed * FinishSpeedUp);
        }
    }
}
