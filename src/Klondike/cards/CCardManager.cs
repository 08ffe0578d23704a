using System.Globalization;
using System.Numerics;
using Engine;
using kestrel.UI;
using kestrel.UI.Font;
using PoolManager;
using Klondike.Core;
using Klondike.Atlas;

namespace Gambling
{
    /// <summary>
    /// The cards of one table: the deck still to be dealt, the hands (columns, piles, players) in the
    /// order the rule set indexes them, and the dealing state machine that hands the initial deal to
    /// the rule set one card per pause. Each card is a plain record that lives in exactly one list;
    /// its pooled visual is laid out on its hand's anchor every fixed step while the table waits for
    /// the player, and taps on a visual are passed to the rule set as the card they show.
    /// </summary>
    public partial class CCardManager : CSingleton<CCardManager>
    {
        /// <summary>Where a visual waits while it is not laid out yet.</summary>
        public static readonly Vector3 OffScreen = new(-5000f, -5000f, -5000f);
        /// <summary>Horizontal step between the three fan slots of a dealt hand.</summary>
        public const float FanStep = 30f;
        public const float DefaultMaxStackHeight = 256f;
        public const float DefaultCardGap = 30f;
        /// <summary>How many swaps a shuffle makes.</summary>
        public const int ShuffleSwaps = 2500;

        public _State m_State = _State.Idle;
        public _State m_SubState = _State.None;
        public bool m_BuildDeckOnEnable = true;
        [RuntimeState] private bool m_ReplayDeal;
        public bool m_ShuffleOnEnable;
        public bool m_AllowJokers;
        public float m_PauseBetweenDealtCardsTimer = 0.15f;
        public int m_PlayerCount = 2;
        public string m_FolderPrefix = "";
        public string m_PoolItemCardName = "";
        public SceneObject m_DealFromObject;
        public CGenericClickList m_CardClicks;
        public CBaseCardGame m_Rules;
        public CUndoData m_UndoData = new();
        public CCardReverseDetails m_CardReverseDetails = new();
        public List<CCard> m_Cards = new();
        public List<CHand> m_Players = new();
        public CMessages m_Messages = new();
        public CCard m_LastSelectedCard;
        public int m_CurrentPlayerId;
        public int m_TotalCardsInitialDeal;
        public int m_CardDealCount = -1;
        public float m_InternalTimer;
        public bool m_Initialised;
        /// <summary>The seed of the last shuffle: the deal's number.</summary>
        public int m_DealNumber;
        /// <summary>A deal asked for by number (a replay, a typed number); the next shuffle deals it once.</summary>
        [RuntimeState] public int? m_NextDealNumber;
        /// <summary>A deal the player chose by its number (typed, or a row of the history): it becomes the next deal only with <see cref="DealChosen"/>, once leaving the game on the table is settled.</summary>
        [RuntimeState] public int? m_ChosenDealNumber;
        /// <summary>Where a new deal's number comes from when none was asked for (the winnable deals); null, or a null answer, draws one at random.</summary>
        [RuntimeState] public Func<int?> m_DealSource;

        public delegate void ClickedHandler(CCard _card);

        /// <summary>Subscribers are told which card was tapped.</summary>
        public event ClickedHandler OnClickedEvent;

        public bool HasClickSubscribers => OnClickedEvent != null;

        // ------------------------------------------------------------------ call-backs

        protected override void OnEnable()
        {
            ResetDeck();
            if (Preferences.HasKey(PreferenceKeys.CardReverseId)) m_CardReverseDetails.m_CurrentId = Preferences.GetInt(PreferenceKeys.CardReverseId);
            else Preferences.SetString(PreferenceKeys.CardReverseId, "0");
            if (OnClickedEvent == null && m_Rules != null) OnClickedEvent += m_Rules.CardClicked;
        }

        protected override void OnFixedStep()
        {
            if (!m_Initialised)
            {
                UpdateCardReverse("");
                m_Initialised = true;
                return;
            }

            switch (m_State)
            {
                case _State.ShuffleAndDeal:
                    BuildDeck("");
                    ShuffleDeck("");
                    m_State = _State.PreDeal;
                    m_SubState = _State.InGame;
                    break;
                case _State.PreDeal:
                    m_CardDealCount = -1;
                    // Starting at the full pause sends the first card out on the next step.
                    m_InternalTimer = m_PauseBetweenDealtCardsTimer;
                    m_CurrentPlayerId = m_Rules != null ? m_Rules.m_StartPlayerId : 0;
                    m_TotalCardsInitialDeal = m_Rules != null ? m_Rules.CardsToDealAtStart(this) : 0;
                    m_State = _State.InitialDeal;
                    break;
                case _State.InitialDeal:
                    m_InternalTimer += Time.deltaTime;
                    if (m_InternalTimer < m_PauseBetweenDealtCardsTimer) break;
                    m_Rules?.InitialDealToPlayers(this, m_CurrentPlayerId, ref m_TotalCardsInitialDeal, ref m_CardDealCount);
                    m_InternalTimer = 0f;
                    break;
                case _State.Waiting:
                    // Play resumed from a menu opened during the deal: the deal goes on first.
                    if (m_TotalCardsInitialDeal > 0) m_State = _State.InitialDeal;
                    break;
            }
        }

        // ------------------------------------------------------------------ named messages

        /// <summary>
        /// Receiver: a fresh deck in suit order; every playing hand is emptied (visuals untouched).
        /// The deck's card records are made once and dealt again as fresh cards, so a new deal
        /// allocates nothing; a record still held by a skipped hand is left to it and replaced.
        /// </summary>
        public void BuildDeck(string _arguments)
        {
            m_Cards.Clear();
            for (int i = 0; i < m_Players.Count; i++)
            {
                var hand = m_Players[i];
                if (hand == null) continue;
                if (hand.IsSkipped)
                {
                    KeepRecordsOf(hand);
                    continue;
                }
                hand.m_State = _PlayerState.Playing;
                hand.m_WinningHandDescription = "";
                hand.m_TotalValue = 0;
                hand.m_Cards.Clear();
            }

            if (m_DeckPrefix != m_FolderPrefix) m_DeckRecords = null;
            m_DeckRecords ??= new CCard[JokerCount + 4 * ((int)_Value.King + 1)];
            m_DeckPrefix = m_FolderPrefix;
            if (m_DeckFaces != Faces) RenameFaces();
            for (int s = 0; s <= (int)_Suits.Spades; s++)
            {
                for (int j = 0; j <= (int)_Value.King; j++)
                {
                    int id = 13 * s + j + 1;
                    m_Cards.Add(FreshRecord(id, (_Suits)s, (_Value)j, s <= (int)_Suits.Diamonds ? _Colour.Red : _Colour.Black, j + 1));
                }
            }

            if (!m_AllowJokers) return;
            m_Cards.Add(FreshRecord(53, _Suits.Joker, _Value.Joker_1, _Colour.None, 0));
            m_Cards.Add(FreshRecord(54, _Suits.Joker, _Value.Joker_2, _Colour.None, 0));
        }

        private const int JokerCount = 2;

        // The records BuildDeck deals, by id − 1, and the folder prefix their image names were made with.
        [RuntimeState] private CCard[] m_DeckRecords;
        [RuntimeState] private string m_DeckPrefix;
        /// <summary>The faces the records' image names are for: the four-colour deck, the large index, both or neither.</summary>
        [RuntimeState] private (bool FourColour, bool LargeIndex) m_DeckFaces;

        /// <summary>The folder of the four-colour deck's own faces, beside the two-colour ones.</summary>
        public const string FourColourFolder = "tinted";
        /// <summary>The folder of the faces with the large corner index; the four-colour ones lie in its own "tinted" folder.</summary>
        public const string LargeIndexFolder = "large";

        /// <summary>True while the player chose the four-colour deck: clubs green, diamonds blue.</summary>
        public static bool FourColour => Preferences.GetString(PreferenceKeys.FourColour) == "1";

        /// <summary>True while the player chose the large corner index.</summary>
        public static bool LargeIndex => Preferences.GetString(PreferenceKeys.LargeIndex) == "1";

        private static (bool FourColour, bool LargeIndex) Faces => (FourColour, LargeIndex);

        /// <summary>
        /// The folder below "cards/" of the face set chosen: "", "tinted/", "large/" or "large/tinted/".
        /// Each set's sheet holds a whole deck (faces, the suits' backgrounds, the backs and the held
        /// card's shadow), so a table in any set draws its cards from that one sheet.
        /// </summary>
        public static string FaceSetFolder => s_FaceSetFolders[FaceSetIndex];

        private static int FaceSetIndex => (FourColour ? 1 : 0) + (LargeIndex ? 2 : 0);

        private static readonly string[] s_FaceSetFolders =
            { "", FourColourFolder + "/", LargeIndexFolder + "/", LargeIndexFolder + "/" + FourColourFolder + "/" };

        // The shared card images' names in each face set, made once so the table looks them up without allocating.
        private static readonly Dictionary<string, string>[] s_InFaceSet = s_FaceSetFolders.Select(folder =>
            ImageNames.SharedCardImages.ToDictionary(image => image, image => InFolder(image, folder), StringComparer.Ordinal)).ToArray();

        private static string InFolder(string _cardImage, string _folder) =>
            _folder.Length == 0 ? _cardImage : _cardImage.Insert(_cardImage.LastIndexOf('/') + 1, _folder);

        /// <summary>
        /// A card image every face set has a copy of (a suit's background, a back, the held card's shadow),
        /// named as it lies on the chosen set's sheet: "cards/back_1.png" becomes "cards/large/back_1.png".
        /// </summary>
        public static string InChosenFaceSet(string _cardImage)
        {
            if (string.IsNullOrEmpty(_cardImage)) return _cardImage;
            return s_InFaceSet[FaceSetIndex].TryGetValue(_cardImage, out var named) ? named : InFolder(_cardImage, FaceSetFolder);
        }

        /// <summary>
        /// Receiver: "1" switches the four-colour deck on, "0" off (stored at once, as the switch
        /// stores it after): every card takes the faces now chosen, those on the table at once.
        /// Anything else is ignored.
        /// </summary>
        public void SetFourColour(string _arguments) => ChooseFaces(PreferenceKeys.FourColour, _arguments);

        /// <summary>Receiver: "1" switches the large corner index on, "0" off, as <see cref="SetFourColour"/> does the four-colour deck.</summary>
        public void SetLargeIndex(string _arguments) => ChooseFaces(PreferenceKeys.LargeIndex, _arguments);

        private void ChooseFaces(string _key, string _on)
        {
            if (_on != "1" && _on != "0") return;
            Preferences.SetString(_key, _on);
            if (m_DeckRecords == null) return;
            RenameFaces();
            // Every visual's back first, dealt or not (each set has its own copy), then the dealt cards, whose colour may differ.
            UpdateCardReverse("");
            foreach (var card in m_DeckRecords)
                if (card?.m_CardComp != null && card.m_CardComp.m_Details == card) card.m_CardComp.UpdateSuitAndNumberVisual();
        }

        /// <summary>
        /// Receiver: once the frame being made is on screen, has the sheets of the deck as chosen (its
        /// faces, the suits' backgrounds and the card back) read in the background, so the first deal
        /// shows at once without holding up what is shown now. The command is ignored.
        /// </summary>
        public void LoadFaces(string _arguments) => Runtime.Current?.AfterPresent(() => vellum.CAtlasManager.Instance?.LoadSheetsOf(DeckImages()));

        /// <summary>The images of the deck as chosen: every face, the suits' backgrounds and the chosen back.</summary>
        private IEnumerable<string> DeckImages()
        {
            for (int s = (int)_Suits.Hearts; s <= (int)_Suits.Spades; s++)
            {
                yield return CCardComp.BackgroundFor((_Suits)s);
                for (int value = 1; value <= 13; value++) yield return ResourceFor((_Suits)s, value);
            }
            var backs = m_CardReverseDetails.m_Resources;
            int back = m_CardReverseDetails.m_CurrentId;
            if (back >= 0 && back < backs.Count) yield return InChosenFaceSet(backs[back]);
            yield return InChosenFaceSet(ImageNames.CardShadow);
        }

        private void RenameFaces()
        {
            m_DeckFaces = Faces;
            foreach (var card in m_DeckRecords)
                if (card != null && card.m_Suit != _Suits.Joker && card.m_ActualValue > 0) card.m_Resource = ResourceFor(card.m_Suit, card.m_ActualValue);
        }

        /// <summary>The record for card <paramref name="_id"/>, made the first time and reset to a card never dealt.</summary>
        private CCard FreshRecord(int _id, _Suits _suit, _Value _value, _Colour _colour, int _actualValue)
        {
            var card = m_DeckRecords[_id - 1];
            if (card == null)
            {
                card = new CCard { m_Resource = _suit == _Suits.Joker ? "" : ResourceFor(_suit, _actualValue) };
                m_DeckRecords[_id - 1] = card;
            }
            // A visual still showing the card from the last deal no longer speaks for it.
            if (card.m_CardComp != null && card.m_CardComp.m_Details == card) card.m_CardComp.m_Details = null;
            card.m_ID = _id;
            card.m_Suit = _suit;
            card.m_Value = _value;
            card.m_Colour = _colour;
            card.m_ActualValue = _actualValue;
            card.m_PlacementId = 0;
            card.m_FaceUp = false;
            card.m_Animating = false;
            card.m_CardObject = null;
            card.m_CardComp = null;
            return card;
        }

        /// <summary>
        /// The face's image: "clubs_7.png"; in the four-colour deck "tinted/clubs_7.png", with the large
        /// index "large/clubs_7.png", with both "large/tinted/clubs_7.png" (see <see cref="FaceSetFolder"/>).
        /// </summary>
        private string ResourceFor(_Suits _suit, int _actualValue)
        {
            string resource = FaceSetFolder + _suit.ToString().ToLowerInvariant() + "_" + _actualValue.ToString(CultureInfo.InvariantCulture) + ".png";
            return string.IsNullOrEmpty(m_FolderPrefix) ? resource : (m_FolderPrefix + "/" + resource).Replace("//", "/");
        }

        /// <summary>Cards a skipped hand keeps through a rebuild are its own: the deck gets new records in their place.</summary>
        private void KeepRecordsOf(CHand _hand)
        {
            if (m_DeckRecords == null) return;
            for (int c = 0; c < _hand.m_Cards.Count; c++)
            {
                var card = _hand.m_Cards[c];
                int index = card.m_ID - 1;
                if (index >= 0 && index < m_DeckRecords.Length && m_DeckRecords[index] == card) m_DeckRecords[index] = null;
            }
        }

        /// <summary>
        /// Receiver: shuffles the deck with a new deal number drawn from the engine's random source,
        /// so a seeded run deals alike; <see cref="m_DealNumber"/> keeps it, and shuffling with it again
        /// deals the same game, as the shuffle after <see cref="ReplayDeal"/> does.
        /// </summary>
        public void ShuffleDeck(string _arguments)
        {
            // A replay deals the same deal again; a deal asked for waits for the next new one.
            if (!m_ReplayDeal)
            {
                m_DealNumber = m_NextDealNumber ?? m_DealSource?.Invoke() ?? Engine.Random.Shared.Next();
                m_NextDealNumber = null;
            }
            m_ReplayDeal = false;
            Util.ShuffleList(m_Cards, ShuffleSwaps, m_DealNumber);
        }

        /// <summary>Receiver: deals the last deal again, card for card, from the next fixed step; the command is ignored.</summary>
        public void ReplayDeal(string _arguments)
        {
            m_ReplayDeal = true;
            m_State = _State.ShuffleAndDeal;
        }

        /// <summary>Receiver: the deal the player chose is the next deal; without one nothing changes. The command is ignored.</summary>
        public void DealChosen(string _arguments)
        {
            if (m_ChosenDealNumber is int chosen) m_NextDealNumber = chosen;
            m_ChosenDealNumber = null;
        }

        /// <summary>Receiver: the next deal is the one of this number (a decimal, 0 or more); other text is refused.</summary>
        public void SetNextDeal(string _arguments)
        {
            if (!Util.TryReadCommandInteger(this, nameof(SetNextDeal), _arguments, out int number)) return;
            if (number < 0)
            {
                Util.RejectCommand(this, nameof(SetNextDeal), _arguments, "is not a deal number");
                return;
            }
            m_NextDealNumber = number;
        }

        /// <summary>Receiver: a new deal: build, shuffle, then the rule set deals from the next fixed step.</summary>
        public void DealCards(string _arguments)
        {
            m_CurrentPlayerId = 0;
            BuildDeck("");
            ShuffleDeck("");
            m_State = _State.PreDeal;
        }

        /// <summary>
        /// Receiver: every card visual, in the hands and in the deck alike, goes back under its pool
        /// and is switched off; hands and deck are emptied. The deck counts too because a new game
        /// can start while the deal is still running, and those visuals would never be freed.
        /// </summary>
        public void ResetCards(string _arguments)
        {
            var group = CPoolManager.Instance?.FindGroup(m_PoolItemCardName);
            var poolParent = group?.m_ParentObject?.transform;
            for (int i = 0; i < m_Players.Count; i++)
            {
                var hand = m_Players[i];
                if (hand == null) continue;
                for (int c = 0; c < hand.m_Cards.Count; c++) ReturnVisual(hand.m_Cards[c], poolParent);
                hand.m_Cards.Clear();
            }
            for (int c = 0; c < m_Cards.Count; c++) ReturnVisual(m_Cards[c], poolParent);
            m_Cards.Clear();
            m_UndoData.Clear();
            m_TotalCardsInitialDeal = 0;
            m_CardClicks?.Clear();
        }

        /// <summary>Receiver: the state named by the argument, by name or number; anything else is logged and ignored.</summary>
        public void SetState(string _arguments)
        {
            if (Util.TryReadCommandEnum(this, nameof(SetState), _arguments, out _State state)) m_State = state;
        }

        /// <summary>
        /// Receiver: "0" or "1" chooses and stores that card back; anything else re-applies the
        /// current one. Every pooled visual gets the back, also those not dealt yet.
        /// </summary>
        public void UpdateCardReverse(string _arguments)
        {
            if (_arguments == "0" || _arguments == "1")
            {
                Preferences.SetString(PreferenceKeys.CardReverseId, _arguments);
                Preferences.Save();
                m_CardReverseDetails.m_CurrentId = _arguments == "1" ? 1 : 0;
            }

            var group = CPoolManager.Instance?.FindGroup(m_PoolItemCardName);
            var backs = m_CardReverseDetails.m_Resources;
            int id = m_CardReverseDetails.m_CurrentId;
            if (group == null || id < 0 || id >= backs.Count) return;
            for (int i = 0; i < group.m_PoolPrefabArray.Count; i++)
            {
                var visual = group.m_PoolPrefabArray[i]?.m_Object?.GetComponent<CCardComp>();
                if (visual != null) CCardComp.SetImage(visual.m_Reverse, InChosenFaceSet(backs[id]));
            }
        }

        /// <summary>Receiver: "red" or "blue" in any case is stored and recoloured on every card in a hand.</summary>
        public void ChangeCardbackColour(string _arguments)
        {
            string colour = (_arguments ?? "").ToLowerInvariant();
            if (colour != "red" && colour != "blue") return;
            Preferences.SetString(PreferenceKeys.CardColour, colour);
            Preferences.Save();
            for (int i = 0; i < m_Players.Count; i++)
            {
                var hand = m_Players[i];
                if (hand == null) continue;
                for (int c = 0; c < hand.m_Cards.Count; c++) hand.m_Cards[c].m_CardComp?.ChangeReverseCardColour();
            }
        }

        /// <summary>Receiver: every hand is valued by the rule set and its label shows the value.</summary>
        public void UpdateValueLabels(string _arguments)
        {
            for (int i = 0; i < m_Players.Count; i++)
            {
                var hand = m_Players[i];
                if (hand == null) continue;
                m_Rules?.CheckHand(hand);
                hand.m_ValueLabel?.SetText(hand.m_TotalValue.ToString(CultureInfo.InvariantCulture));
            }
        }

        /// <summary>Receiver: the argument is a card id; that deck card becomes the last selected one. Text that is no integer is logged and ignored.</summary>
        public void PickCard(string _arguments)
        {
            if (!Util.TryReadCommandInteger(this, nameof(PickCard), _arguments, out int id)) return;
            bool found = false;
            for (int i = 0; i < m_Cards.Count; i++)
            {
                var card = m_Cards[i];
                if (card.m_ID != id) continue;
                m_LastSelectedCard = card;
                found = true;
                Util.Log(this, "[ Picked Card is the " + card.m_Value + " of " + card.m_Suit + " ]", sceneObject, Logging._LogType.General);
            }
            if (!found) Util.Log(this, "[ Selection Outside Range ]", sceneObject, Logging._LogType.General);
            Util.ProcessMessages(this, m_Messages.m_OnPickedCard);
        }

        // ------------------------------------------------------------------ taps

        /// <summary>A tap on a card visual: the card it shows is raised to the subscribers.</summary>
        public void Clicked(CCardComp _visual)
        {
            var card = FindCardFromComp(_visual);
            if (card != null) OnClickedEvent?.Invoke(card);
        }

        /// <summary>The card shown by the visual: the deck first, then every hand bottom to top.</summary>
        public CCard FindCardFromComp(CCardComp _visual)
        {
            if (_visual == null) return null;
            for (int i = 0; i < m_Cards.Count; i++)
                if (m_Cards[i].m_CardComp == _visual) return m_Cards[i];
            for (int h = 0; h < m_Players.Count; h++)
            {
                var cards = m_Players[h]?.m_Cards;
                if (cards == null) continue;
                for (int i = 0; i < cards.Count; i++)
                    if (cards[i].m_CardComp == _visual) return cards[i];
            }
            return null;
        }

        /// <summary>The first hand holding a card with the same visual, or null.</summary>
        public CHand CardOwner(CCard _card)
        {
            if (_card == null) return null;
            for (int h = 0; h < m_Players.Count; h++)
            {
                var hand = m_Players[h];
                if (hand == null) continue;
                for (int i = 0; i < hand.m_Cards.Count; i++)
                {
                    var held = hand.m_Cards[i];
                    if (held == _card || (_card.m_CardComp != null && held.m_CardComp == _card.m_CardComp)) return hand;
                }
            }
            return null;
        }

        /// <summary>Rebuilds the tap list: hand by hand, each from its top card down, so the card in front is asked first.</summary>
        public void ReorderClickList()
        {
            if (m_CardClicks == null) return;
            m_CardClicks.Clear();
            for (int h = 0; h < m_Players.Count; h++)
            {
                var cards = m_Players[h]?.m_Cards;
                if (cards == null) continue;
                for (int i = cards.Count - 1; i >= 0; i--)
                {
                    var background = cards[i].m_CardComp?.m_Background;
                    if (background != null) m_CardClicks.Add(background.sceneObject);
                }
            }
        }

        // ------------------------------------------------------------------ dealing and moving

        /// <summary>Deck card 0 goes on top of the hand; returns it, or null when the deck is empty.</summary>
        public CCard DealCardToPlayer(CHand _hand)
        {
            if (m_Cards.Count == 0 || _hand == null) return null;
            var card = m_Cards[0];
            m_Cards.RemoveAt(0);
            _hand.m_Cards.Add(card);
            return card;
        }

        /// <summary>The source's top card goes on top of the target; returns it, or null when the source is empty.</summary>
        public CCard MoveLastCard(CHand _source, CHand _target)
        {
            if (_source == null || _target == null || _source.m_Cards.Count == 0) return null;
            var card = _source.m_Cards[^1];
            _source.m_Cards.RemoveAt(_source.m_Cards.Count - 1);
            _target.m_Cards.Add(card);
            return card;
        }

        /// <summary>The next hand that takes part, wrapping round; with none taking part it stays put.</summary>
        public void MoveToNextPlayer()
        {
            int count = m_Players.Count;
            if (count == 0) return;
            for (int tries = 0; tries < count; tries++)
            {
                m_CurrentPlayerId = (m_CurrentPlayerId + 1) % count;
                var hand = m_Players[m_CurrentPlayerId];
                if (hand != null && !hand.IsSkipped) return;
            }
        }

        /// <summary>Builds when asked to on enable, then shuffles when asked to.</summary>
        public void ResetDeck()
        {
            if (m_BuildDeckOnEnable) BuildDeck("");
            if (m_ShuffleOnEnable) ShuffleDeck("");
        }

        /// <summary>The simple deal: <c>m_InitialDealtCards</c> rounds of one card to every hand; returns the cards dealt.</summary>
        public int DealCards()
        {
            for (int i = 0; i < m_Players.Count; i++)
            {
                var hand = m_Players[i];
                if (hand == null) continue;
                hand.m_Cards.Clear();
                hand.m_TotalValue = 0;
                hand.m_WinningHandDescription = "";
            }
            int dealt = 0;
            int rounds = m_Rules != null ? m_Rules.m_InitialDealtCards : 0;
            for (int r = 0; r < rounds; r++)
            {
                for (int i = 0; i < m_Players.Count; i++)
                {
                    if (DealCardToPlayer(m_Players[i]) != null) dealt++;
                    MoveToNextPlayer();
                }
            }
            return dealt;
        }

        public void DealFromInspector()
        {
            m_CurrentPlayerId = 0;
            BuildDeck("");
            ShuffleDeck("");
            DealCards();
            for (int i = 0; i < m_Players.Count; i++)
            {
                var hand = m_Players[i];
                if (hand == null) continue;
                m_Rules?.CheckHand(hand);
                hand.m_State = _PlayerState.InitialDeal;
            }
        }

        public void PlayFromInspector() => m_Rules?.PlayDemoGame(this, m_Players);

        public int HowManyPlayers() => m_PlayerCount;

        public bool CardAlreadyInHand(CHand _hand, _Value _value)
        {
            if (_hand == null) return false;
            for (int i = 0; i < _hand.m_Cards.Count; i++)
                if (_hand.m_Cards[i].m_Value == _value) return true;
            return false;
        }

        // ------------------------------------------------------------------ visuals

        /// <summary>Lends the card a pooled visual; with none free the card stays without one.</summary>
        public void AddCardVisual(CCard _card)
        {
            var item = CPoolManager.Instance?.GetNextAvaibleItemFromGroup(m_PoolItemCardName);
            if (item?.m_Object == null) return;
            _card.m_CardObject = item.m_Object;
            _card.m_CardObject.name = _card.VisualName;
            UpdateCardVisual(_card);
        }

        /// <summary>Readies the card's visual off screen, upright, switched on and showing its back.</summary>
        public void UpdateCardVisual(CCard _card)
        {
            var obj = _card?.m_CardObject;
            if (obj == null) return;
            obj.transform.rotation = Quaternion.Identity;
            obj.transform.position = OffScreen;
            obj.SetActive(true);
            var visual = obj.GetComponent<CCardComp>();
            _card.m_CardComp = visual;
            if (visual == null) return;
            visual.m_Details = _card;
            if (visual.m_RotateAnim != null) visual.m_RotateAnim.m_OffsetAngle = 0f;
            visual.enabled = true;
            visual.DisplayFaceDown();
        }

        private static void ReturnVisual(CCard _card, Transform _poolParent)
        {
            _card.m_Animating = false;
            var obj = _card.m_CardObject;
            if (obj == null) return;
            if (_poolParent != null) obj.transform.SetParent(_poolParent);
            obj.transform.position = Vector3.Zero;
            obj.transform.localPosition = Vector3.Zero;
            obj.SetActive(false);
            var move = _card.m_CardComp?.m_MoveToAnim;
            if (move == null) return;
            move.m_StartPosition = null;
            move.m_TargetPosition = null;
            move.m_TargetOffset = Vector3.Zero;
        }

        /// <summary>Each card of the hand, bottom to top, half a unit further in front than the one below.</summary>
        public void ModifyZHandOffset(CHand _hand, float _z)
        {
            if (_hand == null) return;
            for (int i = 0; i < _hand.m_Cards.Count; i++)
            {
                _hand.m_Cards[i].m_CardComp?.OffsetZOrder(_z);
                _z -= 0.5f;
            }
        }

        /// <summary>
        /// The vertical step between two cards of a column of <paramref name="_cardCount"/> cards: the
        /// rule set's gap, squeezed so the column never grows past the rule set's longest column.
        /// Flights that end on a column use it too, so a card lands where the layout then keeps it.
        /// </summary>
        public float ColumnSpacing(int _cardCount)
        {
            var solitaire = m_Rules as CSolitaire;
            float gap = solitaire != null ? solitaire.m_GapBetweenCards : DefaultCardGap;
            float maxHeight = solitaire != null ? solitaire.m_MaxStackPixelHeight : DefaultMaxStackHeight;
            return _cardCount > 0 && _cardCount * gap > maxHeight ? maxHeight / _cardCount : gap;
        }

        /// <summary>
        /// Lays every card of every hand out on its anchor while the table waits for the player: fan
        /// slots for a dealt hand, cards chained one below the other for a column, one spot for a flat
        /// pile. A moving card is laid out at its source too; its flight, which runs after this in
        /// every fixed step, then puts it where the flight has got to, and the cards on it follow.
        /// </summary>
        public void ReparentAndRepositionColumns()
        {
            if (m_State != _State.Waiting) return;
            // The card the player holds is where the pointer is: laid out in its hand every step it would
            // only be put back by the drag, and each step would count as motion for the whole table.
            var held = (m_Rules as CSolitaire)?.m_HeldCard;
            for (int h = 0; h < m_Players.Count; h++)
            {
                var hand = m_Players[h];
                if (hand == null || hand.m_Positions.Count == 0 || hand.m_Positions[0] == null) continue;
                var anchor = hand.m_Positions[0].transform;
                var cards = hand.m_Cards;
                int n = cards.Count;
                float step = -ColumnSpacing(n);
                for (int i = 0; i < n; i++)
                {
                    var card = cards[i];
                    var visual = card.m_CardObject?.transform;
                    if (visual == null || card == held) continue;
                    if (hand.m_HandType == _HandType.Dealt)
                    {
                        visual.SetParent(anchor, false);
                        visual.localPosition = new Vector3(FanStep * card.m_PlacementId - FanStep, 0f, 0f);
                        if (!card.m_FaceUp) card.m_CardComp?.DisplayFaceUp();
                        continue;
                    }
                    var below = i > 0 ? cards[i - 1].m_CardObject?.transform : null;
                    if (!hand.m_FlatParent && below != null)
                    {
                        // A card that just left the chain may still carry the one now below it.
                        if (below.IsChildOf(visual)) below.SetParent(anchor, false);
                        visual.SetParent(below, false);
                        visual.localPosition = new Vector3(0f, step, 0f);
                    }
                    else
                    {
                        visual.SetParent(anchor, false);
                        visual.localPosition = Vector3.Zero;
                    }
                    var move = card.m_CardComp?.m_MoveToAnim;
                    if (!card.m_Animating && move != null) move.m_TargetOffset = Vector3.Zero;
                }
            }
        }
    }
}
