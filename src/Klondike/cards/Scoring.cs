using Engine;
using Klondike.Core;
using CHand = Gambling.CCardManager.CHand;
using CUndoItem = Gambling.CCardManager.CUndoItem;
using UndoType = Gambling.CCardManager._UndoType;

namespace Gambling
{
    /// <summary>
    /// The scorings a player can choose, off by default. Standard scoring adds points for each play of
    /// the history (a card to a foundation, a waste card played to a column, a card turned up) and
    /// takes some for a card back from a foundation; a win adds a bonus that shrinks with the time.
    /// Since the points follow from the history, an undo takes its play's points back and a resumed
    /// game has its score. Vegas stakes a sum per deal and pays per card on the foundations, into a
    /// balance kept in the virtual bank; it allows three passes through the stock drawing three and
    /// one drawing one.
    /// </summary>
    public static class Scoring
    {
        public enum _Mode
        {
            None = 0,
            Standard = 1,
            Vegas = 2,
        }

        /// <summary>The stored texts of <see cref="_Mode"/>, as <see cref="PreferenceKeys.Scoring"/> keeps them.</summary>
        public const string None = "none";
        public const string Standard = "standard";
        public const string Vegas = "vegas";

        public const int ToFoundation = 10;
        public const int WasteToColumn = 5;
        public const int TurnedUp = 5;
        public const int BackFromFoundation = -15;
        /// <summary>The win's time bonus is this divided by the seconds played, counted from 30 s at the least.</summary>
        public const int TimeBonusNumerator = 700000;
        public const float TimeBonusFloorSeconds = 30f;
        public const int VegasStake = 52;
        public const int VegasPerCard = 5;

        /// <summary>The scoring the player chose; anything stored that is none of the three is no scoring.</summary>
        public static _Mode Stored => FromWord(Preferences.GetString(PreferenceKeys.Scoring));

        /// <summary>The scoring a stored word names; anything else is no scoring.</summary>
        public static _Mode FromWord(string _word) => _word switch
        {
            Standard => _Mode.Standard,
            Vegas => _Mode.Vegas,
            _ => _Mode.None,
        };

        /// <summary>The stored word of a scoring.</summary>
        public static string Word(_Mode _mode) => _mode switch
        {
            _Mode.Standard => Standard,
            _Mode.Vegas => Vegas,
            _ => None,
        };

        /// <summary>The standard points of the plays so far, over the table's hands (to tell the piles apart).</summary>
        public static int StandardPoints(List<CUndoItem> _history, List<CHand> _hands)
        {
            int points = 0;
            for (int i = 0; i < _history.Count; i++) points += PlayPoints(_history[i], _hands);
            return points;
        }

        /// <summary>The standard points of one play: only moves score.</summary>
        public static int PlayPoints(CUndoItem _play, List<CHand> _hands)
        {
            if (_play.m_Type != UndoType.Move) return 0;
            int from = _hands.IndexOf(_play.m_SourceStack);
            int to = _hands.IndexOf(_play.m_DestinatioNStack);
            bool toFoundation = to >= CSolitaire.FirstFoundation && to <= CSolitaire.LastFoundation;
            bool fromFoundation = from >= CSolitaire.FirstFoundation && from <= CSolitaire.LastFoundation;
            int points = 0;
            if (toFoundation && !fromFoundation) points += ToFoundation;
            else if (fromFoundation && !toFoundation) points += BackFromFoundation;
            else if (from == CSolitaire.WasteHand && to < CSolitaire.ColumnCount) points += WasteToColumn;
            if (_play.m_TurnedUp) points += TurnedUp;
            return points;
        }

        /// <summary>The bonus a standard win adds for its time; nothing for a time that is no time.</summary>
        public static int TimeBonus(double _seconds) =>
            double.IsFinite(_seconds) && _seconds > 0 ? (int)(TimeBonusNumerator / Math.Max(_seconds, TimeBonusFloorSeconds)) : 0;

        /// <summary>What a Vegas game has brought so far: the stake paid, and the pay for each card on the foundations.</summary>
        public static int VegasResult(int _foundationCards) => -VegasStake + VegasPerCard * _foundationCards;

        /// <summary>How often Vegas lets the waste be turned back: twice drawing three (three passes), never drawing one.</summary>
        public static int VegasRecycles(int _draw) => _draw == 3 ? 2 : 0;
    }
}
