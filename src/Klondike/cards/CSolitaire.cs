using System.Globalization;
using System.Numerics;
using Engine;
using kestrel.UI.Font;
using CCard = Gambling.CCardManager.CCard;
using CHand = Gambling.CCardManager.CHand;
using Klondike.Core;
using Klondike.Audio;

namespace Gambling
{
    /// <summary>
    /// Klondike with a draw of one or three. The table's hands are the seven columns (0 to 6), the
    /// four foundations (7 to 10), the waste (11) and the stock (12). The 28 column cards go out one
    /// per pause in the classic triangle; a tap on a face-up card flies it, with the cards on it, to
    /// the first hand that takes it (foundations before columns), and the move is written into the
    /// hands when the flight lands. Draws and recycles have no limit; after a recycle with no move
    /// left the game is lost, and it is won when the four foundations hold all 52 cards. Taps count
    /// only while the table waits for the player, and one move at a time.
    /// </summary>
    public partial class CSolitaire : CBaseCardGame
    {
        public const int ColumnCount = 7;
        public const int FirstFoundation = 7;
        public const int LastFoundation = 10;
        public const int WasteHand = 11;
        public const int StockHand = 12;
        public const int HandCount = 13;
        public const int CardsPerSuit = 13;
        public static readonly string MoveSound = SoundNames.Play(SoundNames.Move, 1f);
        public static readonly string DealSound = SoundNames.Play(SoundNames.Deal, 0.5f);
        public const string GameOverDialog = "gameover";
        public const string FailedDialog = "failed";
        public const float LiftWhileMoving = -30f;
        public const float ShakeSuspension = 0.2f;
        public static readonly string ShakeSound = SoundNames.Play(SoundNames.Flip, 0.35f);
        public const float DrawSuspension = 0.25f;
        /// <summary>A dealt card's flight speed with the card speed off: it lands in the first step.</summary>
        public const float DealtAtOnceSpeed = 1e6f;

        public static readonly int[] DEALORDER =
            { 0, 1, 2, 3, 4, 5, 6, 1, 2, 3, 4, 5, 6, 2, 3, 4, 5, 6, 3, 4, 5, 6, 4, 5, 6, 5, 6, 6 };

        public static readonly int[] STACKORDERCHEK = { 7, 8, 9, 10, 0, 1, 2, 3, 4, 5, 6 };

        public float m_GapBetweenCards = 30f;
        public float m_MaxStackPixelHeight = 256f;
        public float m_MoveSpeed = 1f;
        public int m_CardsToDraw = 3;
        public SceneObject m_TopStackPoint;
        public SceneObject m_BottomStackPoint;
        public SceneObject m_WinVFX;
        public CBaseBitmapFont m_BestTimeValue;
        public CBaseBitmapFont m_BestMovesValue;
        public bool m_UpdateUI = true;
        /// <summary>Sent when a tapped card fits nowhere and shakes.</summary>
        public List<ComponentMessenger.MessageData> m_OnRefusedTapMessages = new();
        public float m_DisableClick;
        public int m_DealCardCounter;
        public CHand m_SourceStack;
        public CHand m_TargetStack;
        public CCard m_SelectedCard;
        /// <summary>A card the player holds on the pointer; while it is held no other play starts.</summary>
        [RuntimeState] public CCard m_HeldCard;
        /// <summary>The card that landed last, by any move, undo or redo, and a count of landings that tells two landings of one card apart.</summary>
        [RuntimeState] public CCard m_LastMoved;
        [RuntimeState] public int m_Landings;
        [RuntimeState] private CCard m_TappedCard;
        [RuntimeState] private CHand m_TappedFrom;
        [RuntimeState] private bool m_SecondTapWaiting;
        /// <summary>The deal is out: every card lies in its hand, so the game can be kept.</summary>
        [RuntimeState] private bool m_DealComplete;
        /// <summary>The game on the table has its result in the statistics; it counts once.</summary>
        [RuntimeState] private bool m_ResultCounted;
        /// <summary>The dead end's loss, kept so that the no-moves dialog's undo can take it back.</summary>
        [RuntimeState] private CStatistics.Loss? m_DeadEndLoss;
        /// <summary>The scoring of the game on the table, chosen as it was dealt.</summary>
        [RuntimeState] public Scoring._Mode m_GameScoring;
        /// <summary>The Vegas pay already put in the bank for this game, and the time bonus of a standard win.</summary>
        [RuntimeState] private int m_VegasPaid;
        [RuntimeState] private int m_WinBonus;
        /// <summary>The plays <see cref="UndoBeforeMove"/> undoes the history down to; −1 while it is not undoing.</summary>
        [RuntimeState] private int m_RewindTo = -1;
        [RuntimeState] private bool m_DrawCountRead;
        /// <summary>The draw the next deal plays with; 0 until the stored choice is read or one is set.</summary>
        [RuntimeState] private int m_ChosenCardsToDraw;
        [RuntimeState] private TextBuffer m_BestTimeText;

        public override int ExecutionOrder => ExecutionOrders.CardLayout;

        private static CCardManager Manager => CCardManager.Instance;

        private static CHand Hand(int _index)
        {
            var hands = Manager?.m_Players;
            return hands != null && _index < hands.Count ? hands[_index] : null;
        }

        // ------------------------------------------------------------------ fixed step

        protected override void OnFixedStep()
        {
            var prefs = CPlayerPrefs.Instance;
            if (m_UpdateUI && prefs != null && prefs.IsDataLoaded)
            {
                RefreshBestLabelsAndDrawCount();
                m_UpdateUI = false;
            }
            if (m_DisableClick > 0f) m_DisableClick -= Time.deltaTime;
            if (m_TopStackPoint != null && m_BottomStackPoint != null)
                // Measured on the table, as the steps between cards are: the table may be scaled to the window.
                m_MaxStackPixelHeight = Vector3.Distance(m_TopStackPoint.transform.localPosition, m_BottomStackPoint.transform.localPosition);
            Manager?.ReparentAndRepositionColumns();
            StepAutoFinish();
            StepRewind();
        }

        private void RefreshBestLabelsAndDrawCount()
        {
            if (m_BestTimeValue != null && TryReadFloat(PreferenceKeys.BestTime, out float best))
            {
                m_BestTimeText ??= new TextBuffer(16);
                ShowOnLabel(m_BestTimeValue, CStatistics.AppendClock(m_BestTimeText.Clear(), best).AsSpan());
            }
            if (m_BestMovesValue != null && Preferences.HasKey(PreferenceKeys.BestMoves) &&
                int.TryParse(Preferences.GetString(PreferenceKeys.BestMoves), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                ShowOnLabel(m_BestMovesValue, Preferences.GetString(PreferenceKeys.BestMoves));
            if (!m_DrawCountRead)
            {
                m_DrawCountRead = true;
                m_CardsToDraw = StoredCardsToDraw(m_CardsToDraw);
                m_ChosenCardsToDraw = m_CardsToDraw;
            }
        }

        /// <summary>The draw the player chose in the settings ("cardsdealt" "1" draws three, "0" one), or <paramref name="_otherwise"/>.</summary>
        private static int StoredCardsToDraw(int _otherwise) => Preferences.GetString(PreferenceKeys.CardsDealt) switch
        {
            "1" => 3,
            "0" => 1,
            _ => _otherwise,
        };

        /// <summary>
        /// True while the game on the table has had a card moved: a changed draw then waits for the
        /// next deal, so one game is never played with two rules.
        /// </summary>
        public bool GameUnderway
        {
            get
            {
                var manager = Manager;
                if (manager == null || manager.m_SubState != CCardManager._State.InGame) return false;
                if (CMetadata.Instance != null && CMetadata.Instance.m_Moves > 0) return true;
                var waste = Hand(WasteHand);
                return waste != null && waste.m_Cards.Count > 0;
            }
        }

        /// <summary>The draw the next deal is played with: the one chosen in the settings.</summary>
        public int NextGameDraw => m_ChosenCardsToDraw != 0 ? m_ChosenCardsToDraw : m_CardsToDraw;

        /// <summary>True when the draw chosen in the settings differs from the one the game on the table is played with.</summary>
        public bool DrawChangeWaiting => m_ChosenCardsToDraw != 0 && m_ChosenCardsToDraw != m_CardsToDraw;

        /// <summary>True while the scoring chosen in the settings differs from the one the game on the table was dealt with.</summary>
        public bool ScoringChangeWaiting => Manager != null && Manager.m_SubState == CCardManager._State.InGame && Scoring.Stored != m_GameScoring;

        /// <summary>
        /// Gives the label the text only when it shows another: every dealt card asks for the
        /// refresh, and a label in a closed dialog would lay the same text out again each time.
        /// </summary>
        private static void ShowOnLabel(CBaseBitmapFont _label, ReadOnlySpan<char> _text)
        {
            if (_text.SequenceEqual(_label.m_UnmodifiedText)) return;
            _label.SetText(new string(_text));
        }

        // ------------------------------------------------------------------ the deal

        /// <summary>Every deck card gets its visual, face down at the deal point; the move of an old game is dropped.</summary>
        public override int CardsToDealAtStart(CCardManager _manager)
        {
            m_DealCardCounter = 0;
            m_DealComplete = false;
            m_ResultCounted = false;
            m_DeadEndLoss = null;
            m_GameScoring = Scoring.Stored;
            m_VegasPaid = 0;
            m_WinBonus = 0;
            m_RewindTo = -1;
            if (m_ChosenCardsToDraw != 0) m_CardsToDraw = m_ChosenCardsToDraw;
            m_SelectedCard = null;
            m_HeldCard = null;
            m_LastMoved = null;
            m_TappedCard = null;
            m_TappedFrom = null;
            m_SecondTapWaiting = false;
            m_Finishing = false;
            m_SourceStack = null;
            m_TargetStack = null;
            m_DisableClick = 0f;
            ForgetHistory(_manager);
            var dealPoint = DealPoint(_manager);
            for (int k = 0; k < _manager.m_Cards.Count; k++)
            {
                var card = _manager.m_Cards[k];
                _manager.AddCardVisual(card);
                var visual = card.m_CardComp;
                if (visual == null) continue;
                visual.OffsetZOrder(k * -0.1f);
                visual.UpdateSuitAndNumberVisual();
                card.m_CardObject.transform.position = dealPoint;
            }
            return DEALORDER.Length;
        }

        /// <summary>Sends the next card of the triangle flying from the deal point to its column.</summary>
        public override void InitialDealToPlayers(CCardManager _manager, int _currentPlayerId, ref int _cardsToDeal, ref int _dealCount)
        {
            m_UpdateUI = true;
            if (_manager.m_Cards.Count == 0 || m_DealCardCounter >= DEALORDER.Length)
            {
                _manager.m_State = CCardManager._State.Error;
                return;
            }
            var column = _manager.m_Players[DEALORDER[m_DealCardCounter]];
            m_DealCardCounter++;

            var card = _manager.DealCardToPlayer(column);
            _manager.UpdateCardVisual(card);
            var visual = card.m_CardComp;
            if (visual != null)
            {
                visual.OffsetZOrder(_dealCount);
                visual.UpdateSuitAndNumberVisual();
                card.m_CardObject.transform.position = DealPoint(_manager);
                var move = visual.m_MoveToAnim;
                if (move != null)
                {
                    int n = column.m_Cards.Count;
                    move.m_StartPosition = _manager.m_DealFromObject;
                    move.m_TargetPosition = column.m_Positions.Count > 0 ? column.m_Positions[0] : null;
                    move.m_TargetOffset = OnTable(column.m_Positions.Count > 0 ? column.m_Positions[0] : null,
                        new Vector3(0f, -_manager.ColumnSpacing(n) * (n - 1), 0f));
                    // A dealt card still flies with the card speed off, but lands in its first step.
                    float played = PlayedSpeed(move, m_MoveSpeed);
                    move.m_Speed = played > 0f ? played : DealtAtOnceSpeed;
                    move.Play("");
                }
            }
            _dealCount--;

            _cardsToDeal--;
            if (_cardsToDeal > 0) return;
            Util.ProcessMessages(_manager, _manager.m_Messages.m_OnDealtHands);
            _manager.m_State = CCardManager._State.Waiting;
            _manager.ReorderClickList();
        }

        /// <summary>
        /// A landing offset laid out in the table's units, as the world offset a flight adds to its
        /// target: the table may be scaled to the window.
        /// </summary>
        private static Vector3 OnTable(SceneObject _target, Vector3 _offset) =>
            _target != null ? _offset * _target.transform.lossyScale : _offset;

        private static Vector3 DealPoint(CCardManager _manager) =>
            _manager.m_DealFromObject != null ? _manager.m_DealFromObject.transform.position : Vector3.Zero;

        /// <summary>
        /// Receiver: completes the deal: the column tops turn face up and the rest of the deck becomes
        /// the stock with the last deck card on top. The game counts in the statistics only at its
        /// result, and only once a card has moved.
        /// </summary>
        public void FlipLastCardsOver(string _arguments)
        {
            var manager = Manager;
            if (manager == null || manager.m_Players.Count < HandCount) return;
            for (int c = 0; c < ColumnCount; c++) Hand(c).TopCard?.m_CardComp?.DisplayFaceUp();
            var stock = Hand(StockHand);
            while (manager.m_Cards.Count > 0) manager.DealCardToPlayer(stock);
            ReOrderAndModifyZ();
            if (!m_DealComplete && m_GameScoring == Scoring._Mode.Vegas)
                CVirtualBankAndPots.Instance?.DeductFromCurrency(CVirtualBankAndPots._VirtualCurrency.Dollar, Scoring.VegasStake, true);
            m_DealComplete = true;
        }

        /// <summary>The game's score under its scoring: standard points with a win's time bonus, or what the Vegas game has brought; 0 without scoring.</summary>
        public int Score => Manager == null ? 0 : m_GameScoring switch
        {
            Scoring._Mode.Standard => History.Points + m_WinBonus,
            Scoring._Mode.Vegas => Scoring.VegasResult(FoundationCards()),
            _ => 0,
        };

        /// <summary>The Vegas pay the foundations hold that the bank has not had yet: all of it until the game has its result.</summary>
        public int VegasUnpaid => m_GameScoring == Scoring._Mode.Vegas && !m_ResultCounted && m_DealComplete ? Scoring.VegasPerCard * FoundationCards() : 0;

        /// <summary>How often the waste may still be turned back: −1 without a limit, as everywhere but under Vegas.</summary>
        public int RecyclesLeft => m_GameScoring == Scoring._Mode.Vegas ? Math.Max(0, DealRecycles - RecyclesUsed()) : -1;

        /// <summary>How often a deal lets the waste be turned back: −1 without a limit.</summary>
        public int DealRecycles => m_GameScoring == Scoring._Mode.Vegas ? Scoring.VegasRecycles(m_CardsToDraw) : -1;

        private int RecyclesUsed()
        {
            int used = 0;
            var items = History.m_Items;
            for (int i = 0; i < items.Count; i++)
                if (items[i].m_Type == CCardManager._UndoType.ResetDeck) used++;
            return used;
        }

        private int FoundationCards()
        {
            int cards = 0;
            for (int f = FirstFoundation; f <= LastFoundation; f++) cards += Hand(f)?.m_Cards.Count ?? 0;
            return cards;
        }

        /// <summary>
        /// The game has its result: a Vegas game's pay goes into the bank and its balance may be the
        /// best; a standard win's score may be the best.
        /// </summary>
        private void SettleScore(bool _won)
        {
            if (m_GameScoring == Scoring._Mode.Vegas)
            {
                m_VegasPaid = Scoring.VegasPerCard * FoundationCards();
                if (m_VegasPaid > 0) CVirtualBankAndPots.Instance?.Credit(CVirtualBankAndPots._VirtualCurrency.Dollar, m_VegasPaid);
                CStatistics.RecordScore(PreferenceKeys.BestVegas, Scoring.VegasResult(FoundationCards()));
            }
            else if (m_GameScoring == Scoring._Mode.Standard && _won)
            {
                var metadata = CMetadata.Instance;
                m_WinBonus = Scoring.TimeBonus(metadata != null ? metadata.m_GameTime : 0f);
                CStatistics.RecordScore(PreferenceKeys.BestScore, Score);
            }
        }

        /// <summary>
        /// Receiver: the game on the table is being left for a new deal or the title. Once a card has
        /// moved it counts as lost (in the statistics and the history), unless it already has its result.
        /// </summary>
        public void LeaveGame(string _arguments)
        {
            var manager = Manager;
            if (manager == null || m_ResultCounted || !GameUnderway) return;
            m_ResultCounted = true;
            CStatistics.RecordLoss(this, m_CardsToDraw);
            SettleScore(false);
            RecordInHistory(manager, won: false);
            Util.Log(this, "[ Statistics ] the game left with cards moved counts as lost.", sceneObject, Logging._LogType.Game);
        }

        // ------------------------------------------------------------------ taps and moves

        /// <summary>A tap on a card: the card and the cards on it fly to the first hand that takes it, or it shakes.</summary>
        public override void CardClicked(CCard _card)
        {
            var manager = Manager;
            if (m_DisableClick > 0f || manager == null || manager.m_State != CCardManager._State.Waiting) return;
            if (_card == null || manager.m_Players.Count < HandCount) return;
            var owner = manager.CardOwner(_card);
            if (owner == null) return;
            if (owner.m_HandType == CCardManager._HandType.Dealt && owner.TopCard != _card) return;
            if (!_card.m_FaceUp || m_SelectedCard != null || m_HeldCard != null || m_Finishing) return;

            var visual = _card.m_CardComp;
            if (!FindDestination(_card, owner, out var target, out var targetObject, out var offset))
            {
                if (visual?.m_ShakeAnim != null)
                {
                    visual.m_ShakeAnim.OriginalPosition = Vector3.Zero;
                    visual.m_ShakeAnim.Play("");
                }
                // A tap that moves nothing is still heard: a soft flip under the shake.
                CAudioLibrary.Instance?.Play(ShakeSound);
                Util.ProcessMessages(m_OnRefusedTapMessages);
                ClearMove();
                m_DisableClick = ShakeSuspension;
                return;
            }

            Fly(_card, owner, target, targetObject, offset);
            m_TappedCard = _card;
            m_TappedFrom = owner;
        }

        /// <summary>
        /// Sends the card, and the cards on it, flying from its hand to the target hand; the move is
        /// written into the hands when the flight lands.
        /// </summary>
        private void Fly(CCard _card, CHand _source, CHand _target, SceneObject _targetObject, Vector3 _offset) =>
            Fly(_card, _source, _target, _targetObject, _offset, m_MoveSpeed);

        private void Fly(CCard _card, CHand _source, CHand _target, SceneObject _targetObject, Vector3 _offset, float _speed)
        {
            var move = _card.m_CardComp?.m_MoveToAnim;
            if (move != null) move.m_StartPosition = _card.m_CardObject;
            m_SelectedCard = _card;
            m_SourceStack = _source;
            _card.m_Animating = true;
            m_TargetStack = _target;
            UpdateStackZOffset(_card, LiftWhileMoving);
            CAudioLibrary.Instance?.Play(MoveSound);
            float played = PlayedSpeed(move, _speed);
            if (move != null && played > 0f)
            {
                move.m_TargetPosition = _targetObject;
                move.m_TargetOffset = OnTable(_targetObject, _offset);
                move.m_Speed = played;
                move.Play("");
            }
            else move = null;
            // A flight that cannot start never lands, so the move is written at once.
            if (move == null || move.IsFinished) FinishedMove("");
        }

        /// <summary>
        /// The speed a flight plays at: <paramref name="_speed"/> stretched or shortened by the player's
        /// card speed and reduced motion; 0 when the card is not to fly at all ("off").
        /// </summary>
        private static float PlayedSpeed(kestrel.UI.CMoveToTargetAnimation _move, float _speed)
        {
            float seconds = FlightSeconds(_move) / Math.Max(_speed, 0.001f);
            float wanted = MotionSettings.FlightSeconds(seconds);
            if (wanted <= 0f) return 0f;
            return seconds > 0f ? _speed * seconds / wanted : _speed;
        }

        /// <summary>How long the flight takes at speed 1: the end of its distance curve.</summary>
        private static float FlightSeconds(kestrel.UI.CMoveToTargetAnimation _move)
        {
            float seconds = 0f;
            if (_move != null) kestrel.AnimClock.GetMaxTime(_move.m_DistanceToTarget, ref seconds);
            return seconds;
        }

        /// <summary>The scene's double-tap time: a second tap within it on a card just tapped away sends it on.</summary>
        public static float DoubleTapTime => Game.Instance != null ? Game.Instance.m_ClickSettings.m_DoubleClickTimer : 0.2f;

        /// <summary>
        /// A second tap, within the double-tap time, on the card a tap has just sent away: the card goes
        /// on to the next hand in search order after the one the tap chose that takes it (not back to
        /// where it came from), so a card that went to a foundation can reach the column meant for it.
        /// A tap still in flight goes on when it lands. Any other card is tapped as usual.
        /// </summary>
        public void SecondTap(CCard _card)
        {
            if (_card == null || _card != m_TappedCard)
            {
                CardClicked(_card);
                return;
            }
            if (m_SelectedCard == _card)
            {
                m_SecondTapWaiting = true;
                return;
            }
            var manager = Manager;
            if (manager == null || manager.m_State != CCardManager._State.Waiting || m_HeldCard != null) return;
            var owner = manager.CardOwner(_card);
            if (owner == null) return;
            int run = owner.m_Cards.Count - owner.m_Cards.IndexOf(_card);
            for (int s = Array.IndexOf(STACKORDERCHEK, manager.m_Players.IndexOf(owner)) + 1; s < STACKORDERCHEK.Length; s++)
            {
                var hand = Hand(STACKORDERCHEK[s]);
                if (hand == m_TappedFrom || !Takes(hand, _card, owner)) continue;
                LandingPlace(_card, hand, run, out var targetObject, out var offset);
                Fly(_card, owner, hand, targetObject, offset);
                m_TappedFrom = owner;
                return;
            }
        }

        /// <summary>
        /// The first hand in search order that takes the card, with the object and offset its flight
        /// ends on. A card on a foundation never goes to another foundation: that move gains nothing.
        /// </summary>
        private bool FindDestination(CCard _card, CHand _owner, out CHand _target, out SceneObject _targetObject, out Vector3 _offset)
        {
            int run = _owner.m_Cards.Count - _owner.m_Cards.IndexOf(_card);
            for (int s = 0; s < STACKORDERCHEK.Length; s++)
            {
                var hand = Hand(STACKORDERCHEK[s]);
                if (!Takes(hand, _card, _owner)) continue;
                _target = hand;
                LandingPlace(_card, hand, run, out _targetObject, out _offset);
                return true;
            }
            _target = null;
            _targetObject = null;
            _offset = Vector3.Zero;
            return false;
        }

        /// <summary>
        /// Where a flight of <paramref name="_run"/> cards led by the card ends on the hand: on its top
        /// card, one column step lower for a column, or on its anchor; a waste card at its fan slot.
        /// </summary>
        private static void LandingPlace(CCard _card, CHand _hand, int _run, out SceneObject _targetObject, out Vector3 _offset)
        {
            var top = _hand.TopCard;
            _targetObject = top == null || _hand.m_HandType == CCardManager._HandType.Dealt ? Anchor(_hand) : top.m_CardObject;
            _offset = _hand.m_HandType switch
            {
                CCardManager._HandType.Tableau when top != null => new Vector3(0f, -Manager.ColumnSpacing(_hand.m_Cards.Count + _run), 0f),
                CCardManager._HandType.Dealt => new Vector3(CCardManager.FanStep * _card.m_PlacementId - CCardManager.FanStep, 0f, 0f),
                _ => Vector3.Zero,
            };
        }

        /// <summary>
        /// Whether <paramref name="_hand"/> takes the face-up <paramref name="_card"/> from
        /// <paramref name="_owner"/> (with the cards lying on it, for a column): a foundation takes
        /// the top card of a hand other than a foundation, an ace when empty, else the next card of its
        /// suit; a column never takes an ace, takes a king when empty, else a card of the other colour
        /// one rank lower than its face-up top card. No other hand takes cards.
        /// </summary>
        public static bool Takes(CHand _hand, CCard _card, CHand _owner)
        {
            if (_hand == null || _card == null || _owner == null || _hand == _owner) return false;
            var top = _hand.TopCard;
            if (_hand.m_HandType == CCardManager._HandType.Foundation)
            {
                if (_owner.TopCard != _card || _owner.m_HandType == CCardManager._HandType.Foundation) return false;
                return top == null ? _card.m_ActualValue == 1 : FollowsOnFoundation(_card, top);
            }
            if (_hand.m_HandType != CCardManager._HandType.Tableau || _card.m_ActualValue == 1) return false;
            return top == null ? _card.m_ActualValue == CardsPerSuit : FollowsOnColumn(_card, top);
        }

        private static SceneObject Anchor(CHand _hand) => _hand.m_Positions.Count > 0 ? _hand.m_Positions[0] : null;

        private static bool FollowsOnFoundation(CCard _card, CCard _top) =>
            _card.m_Suit == _top.m_Suit && _card.m_ActualValue == _top.m_ActualValue + 1;

        private static bool FollowsOnColumn(CCard _card, CCard _top) =>
            _top.m_FaceUp && _card.m_Colour != _top.m_Colour && _card.m_Colour != CCardManager._Colour.None &&
            _top.m_ActualValue == _card.m_ActualValue + 1;

        /// <summary>The card gets <paramref name="_z"/>, then it and the cards on it step further in front, half a unit each.</summary>
        public void UpdateStackZOffset(CCard _card, float _z)
        {
            _card.m_CardComp?.OffsetZOrder(_z);
            var owner = Manager?.CardOwner(_card);
            if (owner == null) return;
            for (int i = owner.m_Cards.IndexOf(_card); i >= 0 && i < owner.m_Cards.Count; i++)
            {
                _z -= 0.5f;
                owner.m_Cards[i].m_CardComp?.OffsetZOrder(_z);
            }
        }

        /// <summary>
        /// Receiver: the flight of the moving card has landed; the card and those on it join the
        /// target hand, the card it uncovered turns up, and the move counts. Every card's flight sends
        /// this, so a landing that is not the moving card's (a dealt card arriving late) is ignored.
        /// </summary>
        public void FinishedMove(string _arguments)
        {
            var card = m_SelectedCard;
            if (card == null) return;
            var move = card.m_CardComp?.m_MoveToAnim;
            if (move != null && !move.IsFinished) return;
            var manager = Manager;
            var source = m_SourceStack;
            var target = m_TargetStack;
            int index = source != null ? source.m_Cards.IndexOf(card) : -1;
            if (manager == null || target == null || index < 0)
            {
                card.m_Animating = false;
                ClearMove();
                return;
            }

            Commit(card, source, target, source.m_Cards.Count - index);
        }

        /// <summary>
        /// Writes a move into the hands: the card and the <paramref name="_run"/> − 1 cards on it join
        /// the target, the card it uncovered turns up, the move is recorded and counted, and the last
        /// card on the foundations wins the game.
        /// </summary>
        private void Commit(CCard _card, CHand _source, CHand _target, int _run)
        {
            var manager = Manager;
            MoveRun(_source, _target, _run);
            manager.ModifyZHandOffset(_source, -1f);
            manager.ModifyZHandOffset(_target, -1f);
            var uncovered = _source.TopCard;
            bool turnedUp = uncovered != null && !uncovered.m_FaceUp;
            if (turnedUp) uncovered.m_CardComp?.DisplayFaceUp();
            _card.m_Animating = false;
            ClearMove();
            RecordLanding(_card, _source, _target, _run, turnedUp);
            CMetadata.Instance?.AddToMoves(1);
            m_LastMoved = _card;
            m_Landings++;
            bool goesOn = m_SecondTapWaiting && _card == m_TappedCard;
            m_SecondTapWaiting = false;

            for (int f = FirstFoundation; f <= LastFoundation; f++)
            {
                if (Hand(f).m_Cards.Count >= CardsPerSuit) continue;
                manager.ReorderClickList();
                if (goesOn) SecondTap(_card);
                return;
            }
            Won(manager);
        }

        /// <summary>
        /// A card the player dropped on a hand: when the hand takes it, the move is written at once
        /// where it lies, and the layout brings it the last bit of the way; otherwise nothing changes.
        /// True when the move was made.
        /// </summary>
        public bool PlaceOn(CCard _card, CHand _target)
        {
            var manager = Manager;
            if (manager == null || manager.m_State != CCardManager._State.Waiting || m_SelectedCard != null) return false;
            var owner = manager.CardOwner(_card);
            if (owner == null || !_card.m_FaceUp || !Takes(_target, _card, owner)) return false;
            if (owner.m_HandType == CCardManager._HandType.Dealt && owner.TopCard != _card) return false;
            Commit(_card, owner, _target, owner.m_Cards.Count - owner.m_Cards.IndexOf(_card));
            CAudioLibrary.Instance?.Play(MoveSound);
            return true;
        }

        private void Won(CCardManager _manager)
        {
            var metadata = CMetadata.Instance;
            int moves = metadata != null ? metadata.m_Moves : 0;
            float time = metadata != null ? metadata.m_GameTime : 0f;
            if (!m_ResultCounted)
            {
                if (CStatistics.RecordWin(this, m_CardsToDraw, time, moves)) m_UpdateUI = true;
                SettleScore(true);
            }
            m_ResultCounted = true;
            RecordInHistory(_manager, won: true);
            m_WinVFX?.SetActive(true);
            _manager.m_State = CCardManager._State.GameOver;
            CDialogManager.Instance?.ShowDialog(GameOverDialog);
            _manager.m_SubState = CCardManager._State.GameOver;
            _manager.ReorderClickList();
        }

        private void ClearMove()
        {
            m_SelectedCard = null;
            m_SourceStack = null;
            m_TargetStack = null;
        }

        // ------------------------------------------------------------------ stock and waste

        /// <summary>
        /// Receiver: draws one or three cards from the stock to the waste, or turns the waste back
        /// into the stock when the stock is empty. Refused while a card is in flight, since the
        /// landing takes the cards lying on the moving one along.
        /// </summary>
        public override void DealCards(string _arguments)
        {
            var manager = Manager;
            if (manager == null || manager.m_State != CCardManager._State.Waiting || m_SelectedCard != null || m_HeldCard != null || m_Finishing) return;
            var stock = Hand(StockHand);
            var waste = Hand(WasteHand);
            if (stock == null || waste == null) return;
            if (stock.m_Cards.Count == 0)
            {
                if (RecyclesLeft == 0)
                {
                    // Vegas's passes are used up: the waste stays, and with no move left the game is over.
                    CAudioLibrary.Instance?.Play(ShakeSound);
                    m_DisableClick = ShakeSuspension;
                    if (!AnyMovesLeft() && !(waste.TopCard is { } top && CanCardBePlaced(top, out _))) EndInDeadEnd(manager);
                    return;
                }
                int turned = waste.m_Cards.Count;
                MoveCardsBackToDeck();
                if (turned > 0) Record(CCardManager._UndoType.ResetDeck, turned, null, waste, stock, false);
                return;
            }
            int n = Math.Min(m_CardsToDraw, stock.m_Cards.Count);
            Draw(n);
            Record(CCardManager._UndoType.Deal, n, null, stock, waste, false);
        }

        /// <summary>The stock's top <paramref name="_count"/> cards go to the waste, fanned with the last one drawn on the right.</summary>
        private void Draw(int _count)
        {
            var manager = Manager;
            var stock = Hand(StockHand);
            var waste = Hand(WasteHand);
            for (int i = 0; i < _count; i++)
            {
                var card = manager.MoveLastCard(stock, waste);
                card.m_PlacementId = _count == 1 ? 1 : i;
            }
            ReOrderAndModifyZ();
            // Laid out now rather than in the next fixed step, so the frame that took in the tap
            // already shows the drawn cards leaving the stock.
            manager.ReparentAndRepositionColumns();
            m_DisableClick = DrawSuspension;
            CAudioLibrary.Instance?.Play(DealSound);
        }

        /// <summary>
        /// Receiver: "1" draws one card at a time, "3" three; anything else is ignored. Once a card of
        /// the game on the table has moved, the change waits for the next deal.
        /// </summary>
        public void SetCardsToDraw(string _arguments)
        {
            if (_arguments == "1") m_ChosenCardsToDraw = 1;
            else if (_arguments == "3") m_ChosenCardsToDraw = 3;
            else return;
            if (!GameUnderway) m_CardsToDraw = m_ChosenCardsToDraw;
        }

        /// <summary>Depths of waste and stock from the back, then the tap order.</summary>
        public void ReOrderAndModifyZ()
        {
            var manager = Manager;
            if (manager == null) return;
            manager.ModifyZHandOffset(Hand(WasteHand), -1f);
            manager.ModifyZHandOffset(Hand(StockHand), -1f);
            manager.ReorderClickList();
        }

        /// <summary>The waste goes back to the stock face down in its old order, laid out at once.</summary>
        private void TurnWasteOver() => ReturnToStock(Hand(WasteHand).m_Cards.Count);

        /// <summary>The waste goes back to the stock face down in its old order; with no move left the game is lost.</summary>
        public void MoveCardsBackToDeck()
        {
            var manager = Manager;
            var stock = Hand(StockHand);
            var waste = Hand(WasteHand);
            if (manager == null || stock == null || waste == null) return;
            TurnWasteOver();
            if (!AnyMovesLeft()) EndInDeadEnd(manager);
        }

        /// <summary>No move is left: the no-moves dialog opens and the game counts as lost.</summary>
        private void EndInDeadEnd(CCardManager _manager)
        {
            CDialogManager.Instance?.ShowDialog(FailedDialog);
            if (!m_ResultCounted)
            {
                m_DeadEndLoss = CStatistics.RecordLoss(this, m_CardsToDraw);
                SettleScore(false);
            }
            m_ResultCounted = true;
            RecordInHistory(_manager, won: false);
            _manager.m_State = CCardManager._State.GameOver;
            _manager.m_SubState = CCardManager._State.GameOver;
        }

        /// <summary>
        /// Receiver: the no-moves dialog's undo, once the dialog has closed: the game lost to a dead
        /// end goes on, its loss taken back from the statistics, and the play that led there (the
        /// turn of the waste) is undone. Anything but a dead end is left alone; the command is ignored.
        /// </summary>
        public void UndoDeadEnd(string _arguments)
        {
            if (!ReopenDeadEnd()) return;
            Undo(null);
        }

        /// <summary>
        /// Receiver: "before move N", from the no-moves dialog once it has closed or from the question
        /// before a game is given up: a game lost to a dead end goes on, its loss taken back, and the
        /// plays of that game or of one still in play are undone one after another, each as soon as the
        /// one before has landed, until the table is as it was just before play N (the number, from 1,
        /// of a play in the history). A new play stops the undoing. A won game or one not begun is left
        /// alone; text that names no play of the game is refused.
        /// </summary>
        public void UndoBeforeMove(string _arguments)
        {
            if (!Util.TryReadCommandInteger(this, nameof(UndoBeforeMove), _arguments, out int move)) return;
            if (move < 1 || move > History.m_Items.Count)
            {
                Util.RejectCommand(this, nameof(UndoBeforeMove), _arguments, "names no play of this game");
                return;
            }
            if (!GameUnderway && !ReopenDeadEnd()) return;
            m_RewindTo = move - 1;
            StepRewind();
        }

        /// <summary>Takes a dead end's loss back and lets play go on; false (nothing done) when the table is no dead end or its dialog is still open.</summary>
        private bool ReopenDeadEnd()
        {
            var manager = Manager;
            var items = History.m_Items;
            // A dead end is found as the waste is turned over, so that turn is the last play; a win ends on a move.
            if (manager == null || manager.m_SubState != CCardManager._State.GameOver || items.Count == 0 || m_DeadEndLoss == null) return false;
            if (CDialogManager.Instance != null && CDialogManager.Instance.isOpen(FailedDialog)) return false;
            if (m_DeadEndLoss is { } loss) CStatistics.TakeBack(this, loss);
            m_DeadEndLoss = null;
            if (m_VegasPaid > 0) CVirtualBankAndPots.Instance?.DeductFromCurrency(CVirtualBankAndPots._VirtualCurrency.Dollar, m_VegasPaid, true);
            m_VegasPaid = 0;
            m_ResultCounted = false;
            manager.m_SubState = CCardManager._State.InGame;
            manager.m_State = CCardManager._State.Waiting;
            return true;
        }

        /// <summary>The next undo of <see cref="UndoBeforeMove"/>, once the table waits again.</summary>
        private void StepRewind()
        {
            if (m_RewindTo < 0) return;
            if (History.m_Items.Count <= m_RewindTo)
            {
                m_RewindTo = -1;
                return;
            }
            if (CanUndo) Undo(null);
        }

        // ------------------------------------------------------------------ moves left

        /// <summary>
        /// Whether some move is left: a card the coming draws turn up that some hand takes, a column
        /// card for a foundation, or a column's lowest face-up card that can move to uncover one. Aces
        /// count for empty foundations and kings for empty columns.
        /// </summary>
        public bool AnyMovesLeft()
        {
            var stock = Hand(StockHand);
            if (stock != null)
            {
                var cards = stock.m_Cards;
                int count = cards.Count;
                if (m_CardsToDraw == 3)
                {
                    for (int i = count - 3; i >= 0; i -= 3)
                        if (CanCardBePlaced(cards[i], out _)) return true;
                    // The last draw takes what is left, and its bottom card ends on top.
                    if (count % 3 != 0 && CanCardBePlaced(cards[0], out _)) return true;
                }
                else
                {
                    for (int i = count - 1; i >= 0; i--)
                        if (CanCardBePlaced(cards[i], out _)) return true;
                }
            }

            if (CheckColumnsToFoundationPiles(out _))
            {
                Util.Log(this, "[ There is a move from the column to a foundation pile ]", sceneObject, Logging._LogType.General);
                return true;
            }
            bool result = CheckIfFirstTurnedCardInColumnCanBeMoved(out _);
            Util.Log(this, result ? "[ There is a move from a column to another column ]" : "[ There are no moves left ]",
                sceneObject, Logging._LogType.General);
            return result;
        }

        /// <summary>Some foundation or column takes the card from the stock or waste.</summary>
        public bool CanCardBePlaced(CCard _card, out CHand _possible)
        {
            if (WillCardFitOnFoundationPile(_card, out _possible)) return true;
            if (_card.m_ActualValue == CardsPerSuit && FirstEmptyColumn(out _possible)) return true;
            return WillCardFitOnColumn(_card, null, out _possible);
        }

        /// <summary>The first foundation the card continues, or the first empty one for an ace.</summary>
        public bool WillCardFitOnFoundationPile(CCard _card, out CHand _possible)
        {
            for (int f = FirstFoundation; f <= LastFoundation; f++)
            {
                var pile = Hand(f);
                if (pile == null) continue;
                var top = pile.TopCard;
                if (top == null ? _card.m_ActualValue == 1 : FollowsOnFoundation(_card, top))
                {
                    _possible = pile;
                    return true;
                }
            }
            _possible = null;
            return false;
        }

        /// <summary>The first non-empty column, other than <paramref name="_except"/>, whose top card takes the card.</summary>
        public bool WillCardFitOnColumn(CCard _card, CHand _except, out CHand _possible)
        {
            for (int c = 0; c < ColumnCount; c++)
            {
                var column = Hand(c);
                if (column == null || column == _except) continue;
                var top = column.TopCard;
                if (top == null || !FollowsOnColumn(_card, top)) continue;
                _possible = column;
                return true;
            }
            _possible = null;
            return false;
        }

        public bool WillCardFitOnColumn(CCard _card, out CHand _possible) => WillCardFitOnColumn(_card, null, out _possible);

        /// <summary>The top card of some column goes to a foundation.</summary>
        public bool CheckColumnsToFoundationPiles(out CHand _possible)
        {
            for (int c = 0; c < ColumnCount; c++)
            {
                var top = Hand(c)?.TopCard;
                if (top != null && top.m_FaceUp && WillCardFitOnFoundationPile(top, out _possible)) return true;
            }
            _possible = null;
            return false;
        }

        /// <summary>
        /// The lowest face-up card of some column moves to another column: a king only onto an empty
        /// column and only when it has face-down cards to uncover.
        /// </summary>
        public bool CheckIfFirstTurnedCardInColumnCanBeMoved(out CHand _possible)
        {
            for (int c = 0; c < ColumnCount; c++)
            {
                var column = Hand(c);
                if (column == null) continue;
                int lowest = LowestFaceUp(column);
                if (lowest < 0) continue;
                var card = column.m_Cards[lowest];
                if (card.m_ActualValue != CardsPerSuit)
                {
                    if (!WillCardFitOnColumn(card, column, out _possible)) continue;
                    Util.Log(this, "[ Card " + card.m_ActualValue.ToString(CultureInfo.InvariantCulture) + " can be moved ]",
                        sceneObject, Logging._LogType.General);
                    return true;
                }
                if (lowest == 0) continue;
                if (FirstEmptyColumn(out _possible))
                {
                    Util.Log(this, "[ You have a king and there is an empty column that can be filled ]", sceneObject, Logging._LogType.General);
                    return true;
                }
                Util.Log(this, "[ You have a king but there is no empty column ]", sceneObject, Logging._LogType.General);
            }
            _possible = null;
            return false;
        }

        private static int LowestFaceUp(CHand _column)
        {
            for (int i = 0; i < _column.m_Cards.Count; i++)
                if (_column.m_Cards[i].m_FaceUp) return i;
            return -1;
        }

        public bool isThereAnEmptyColumn() => FirstEmptyColumn(out _);

        private static bool FirstEmptyColumn(out CHand _column)
        {
            for (int c = 0; c < ColumnCount; c++)
            {
                var column = Hand(c);
                if (column == null || column.m_Cards.Count != 0) continue;
                _column = column;
                return true;
            }
            _column = null;
            return false;
        }

        public bool IsLastCardInStack(CHand _hand, CCard _card) => _hand != null && _hand.TopCard == _card;

        // ------------------------------------------------------------------ statistics

        /// <summary>Counts one more in an existing statistics key; a stored value that is no count
        /// (or the largest one) is reported and counts again from 0.</summary>
        /// <summary>The finished game goes into the history of games, when the scene keeps one.</summary>
        private void RecordInHistory(CCardManager _manager, bool won)
        {
            var history = Klondike.Storage.GameHistory.Instance;
            if (history == null) return;
            var metadata = CMetadata.Instance;
            history.Record(new Klondike.Storage.GameRecord(DateTime.Now, _manager.m_DealNumber, m_CardsToDraw, won,
                metadata != null ? metadata.m_GameTime : 0f, metadata != null ? metadata.m_Moves : 0));
        }

        private static bool TryReadFloat(string _key, out float _value)
        {
            _value = 0f;
            return Preferences.HasKey(_key) &&
                   float.TryParse(Preferences.GetString(_key), NumberStyles.Float, CultureInfo.InvariantCulture, out _value);
        }
    }
}
