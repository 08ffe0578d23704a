using System.Text.Json;
using System.Text.Json.Serialization;
using UndoType = Gambling.CCardManager._UndoType;

namespace Gambling
{
    /// <summary>
    /// A game in progress as it is kept between runs: its deal number, draw, clock and move count,
    /// its scoring, the hands card by card and the history of plays since the deal. It is trusted only whole: the
    /// deal dealt afresh and the history played forwards must give exactly the hands kept, so a file
    /// that names a card twice, misses one, holds an unknown draw or scoring or a history that does not replay is
    /// refused, never half used. Cards are their ids (1 to 52), negative while face down.
    /// </summary>
    public sealed class CSavedGame
    {
        public const int CurrentVersion = 1;
        public const string FileName = "savedgame.json";
        /// <summary>Larger than any real game's file; a bigger one is not read.</summary>
        public const int MaxBytes = 1 << 20;

        public sealed class Play
        {
            [JsonPropertyName("type")] public string Type { get; set; } = "";
            [JsonPropertyName("count")] public int Count { get; set; }
            [JsonPropertyName("card")] public int Card { get; set; }
            [JsonPropertyName("from")] public int From { get; set; }
            [JsonPropertyName("to")] public int To { get; set; }
            [JsonPropertyName("turned")] public bool TurnedUp { get; set; }
        }

        [JsonPropertyName("version")] public int Version { get; set; } = CurrentVersion;
        [JsonPropertyName("deal")] public int Deal { get; set; }
        [JsonPropertyName("draw")] public int Draw { get; set; }
        /// <summary>The game's scoring as the preference stores it; files from before scoring hold none.</summary>
        [JsonPropertyName("scoring")] public string Scoring { get; set; } = Gambling.Scoring.None;
        [JsonPropertyName("time")] public float Time { get; set; }
        [JsonPropertyName("moves")] public int Moves { get; set; }
        [JsonPropertyName("hands")] public List<List<int>> Hands { get; set; } = new();
        /// <summary>The fan slot of each waste card, bottom first.</summary>
        [JsonPropertyName("fan")] public List<int> Fan { get; set; } = new();
        [JsonPropertyName("history")] public List<Play> History { get; set; } = new();

        /// <summary>
        /// The fan slot each card (by id) had when it was last drawn, found by the replay check: a card
        /// that an undo brings back to the waste takes that slot again, as it would have in the run
        /// that kept the game. Null until the check has run.
        /// </summary>
        [JsonIgnore] public int[] DrawnSlots { get; private set; }

        private static readonly JsonSerializerOptions s_Json = new() { WriteIndented = false };

        public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, s_Json);

        /// <summary>The game in the bytes, or null with <paramref name="_problem"/> saying why it is refused.</summary>
        public static CSavedGame FromBytes(byte[] _bytes, out string _problem)
        {
            CSavedGame game;
            try
            {
                game = JsonSerializer.Deserialize<CSavedGame>(_bytes, s_Json);
            }
            catch (JsonException e)
            {
                _problem = "it does not parse (" + e.Message + ")";
                return null;
            }
            _problem = game == null ? "it holds no game" : game.Problem();
            return _problem == null ? game : null;
        }

        /// <summary>Null when the game is whole and its history replays from its deal to its hands; otherwise what is wrong.</summary>
        public string Problem()
        {
            if (Version != CurrentVersion) return "its version " + Version + " is not " + CurrentVersion;
            if (Draw != 1 && Draw != 3) return "its draw " + Draw + " is neither 1 nor 3";
            if (Scoring is not (Gambling.Scoring.None or Gambling.Scoring.Standard or Gambling.Scoring.Vegas))
                return "its scoring \"" + Scoring + "\" is none of none, standard and vegas";
            if (Hands == null || Hands.Count != CSolitaire.HandCount) return "it does not hold " + CSolitaire.HandCount + " hands";
            var seen = new bool[CardCount + 1];
            foreach (var hand in Hands)
            {
                if (hand == null) return "a hand is missing";
                foreach (int card in hand)
                {
                    int id = Math.Abs(card);
                    if (id < 1 || id > CardCount) return "it names a card " + card + " that no deck has";
                    if (seen[id]) return "it names card " + id + " twice";
                    seen[id] = true;
                }
            }
            for (int id = 1; id <= CardCount; id++)
                if (!seen[id]) return "card " + id + " is missing";
            if (Fan == null || Fan.Count != Hands[CSolitaire.WasteHand].Count) return "the waste's fan does not match the waste";
            if (Moves < 0 || float.IsNaN(Time) || Time < 0f) return "its clock or move count is negative";
            return Replays();
        }

        private const int CardCount = 52;

        /// <summary>Deals the deal afresh and plays the history on it; null when that gives the hands kept.</summary>
        private string Replays()
        {
            var hands = Dealt(Deal);
            var fan = new List<int>();
            var slots = new int[CardCount + 1];
            if (History == null) return "it has no history";
            for (int i = 0; i < History.Count; i++)
            {
                string problem = Apply(hands, fan, slots, History[i]);
                if (problem != null) return "play " + (i + 1) + " of its history does not replay: " + problem;
            }
            for (int h = 0; h < CSolitaire.HandCount; h++)
                if (!hands[h].SequenceEqual(Hands[h])) return "its history does not lead to the hands kept (hand " + h + ")";
            if (!fan.SequenceEqual(Fan)) return "its history does not lead to the waste's fan kept";
            DrawnSlots = slots;
            return null;
        }

        /// <summary>The hands of a fresh deal of this number: the triangle of columns with their tops face up, the rest in the stock.</summary>
        public static List<int>[] Dealt(int _deal)
        {
            var deck = new List<int>(CardCount);
            for (int id = 1; id <= CardCount; id++) deck.Add(id);
            Util.ShuffleList(deck, CCardManager.ShuffleSwaps, new System.Random(_deal));
            var hands = new List<int>[CSolitaire.HandCount];
            for (int h = 0; h < hands.Length; h++) hands[h] = new List<int>();
            int next = 0;
            foreach (int column in CSolitaire.DEALORDER) hands[column].Add(-deck[next++]);
            for (int c = 0; c < CSolitaire.ColumnCount; c++) hands[c][^1] = -hands[c][^1];
            while (next < deck.Count) hands[CSolitaire.StockHand].Add(-deck[next++]);
            return hands;
        }

        private static string Apply(List<int>[] _hands, List<int> _fan, int[] _slots, Play _play)
        {
            if (_play == null) return "it is empty";
            var stock = _hands[CSolitaire.StockHand];
            var waste = _hands[CSolitaire.WasteHand];
            int n = _play.Count;
            switch (_play.Type)
            {
                case nameof(UndoType.Move):
                {
                    if (_play.From < 0 || _play.From >= _hands.Length || _play.To < 0 || _play.To >= _hands.Length || _play.From == _play.To)
                        return "it names no two hands";
                    var from = _hands[_play.From];
                    if (n < 1 || n > from.Count || from[^n] != _play.Card || _play.Card < 0) return "card " + _play.Card + " does not lead the cards it moves";
                    if (_play.From == CSolitaire.WasteHand) _fan.RemoveRange(_fan.Count - n, n);
                    if (_play.To == CSolitaire.WasteHand) return "nothing moves onto the waste";
                    _hands[_play.To].AddRange(from.GetRange(from.Count - n, n));
                    from.RemoveRange(from.Count - n, n);
                    bool downBelow = from.Count > 0 && from[^1] < 0;
                    if (downBelow != _play.TurnedUp) return "the card it uncovered is not turned as it says";
                    if (downBelow) from[^1] = -from[^1];
                    return null;
                }
                case nameof(UndoType.Deal):
                    if (n < 1 || n > 3 || n > stock.Count) return "it draws " + n + " from a stock of " + stock.Count;
                    for (int i = 0; i < n; i++)
                    {
                        waste.Add(-stock[^1]);
                        stock.RemoveAt(stock.Count - 1);
                        _fan.Add(n == 1 ? 1 : i);
                        _slots[Math.Abs(waste[^1])] = _fan[^1];
                    }
                    return null;
                case nameof(UndoType.ResetDeck):
                    if (stock.Count != 0 || n != waste.Count || n < 1) return "it turns over a waste of " + n + " with " + stock.Count + " in the stock";
                    for (int i = waste.Count - 1; i >= 0; i--) stock.Add(-waste[i]);
                    waste.Clear();
                    _fan.Clear();
                    return null;
                default:
                    return "its kind \"" + _play.Type + "\" is unknown";
            }
        }
    }
}
