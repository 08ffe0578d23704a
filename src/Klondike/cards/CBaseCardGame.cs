using Engine;

namespace Gambling
{
    /// <summary>
    /// Base of the rule sets the card manager drives: how many cards the initial deal gives and how
    /// each goes out, how a hand is valued, who won, and what a tapped card does. The base does
    /// nothing, so a table without rules deals nothing and ignores taps.
    /// </summary>
    public class CBaseCardGame : Component
    {
        public int m_InitialDealtCards = 2;
        public int m_StartPlayerId;

        public virtual int CardsToDealAtStart(CCardManager _manager) => 0;

        /// <summary>Deals one card of the initial deal; counts <paramref name="_cardsToDeal"/> down and
        /// moves the manager on when the deal is complete.</summary>
        public virtual void InitialDealToPlayers(CCardManager _manager, int _currentPlayerId, ref int _cardsToDeal, ref int _dealCount) { }

        public virtual void CheckHand(CCardManager.CHand _hand) { }

        public virtual void PlayDemoGame(CCardManager _manager, List<CCardManager.CHand> _hands) { }

        public virtual CCardManager._PlayerType CheckForWinner(CCardManager _manager) => CCardManager._PlayerType.None;

        public virtual void CardClicked(CCardManager.CCard _card) { }

        public virtual void DealCards(string _arguments) { }
    }
}
