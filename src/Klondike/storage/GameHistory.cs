using System.Globalization;
using System.Xml;
using Engine;

namespace Klondike.Storage;

/// <summary>One finished game as the history keeps it.</summary>
public readonly record struct GameRecord(DateTime Finished, int Deal, int CardsDrawn, bool Won, float Seconds, int Moves);

/// <summary>
/// The history of finished games, newest last, kept by the XML storage in a file of its own and
/// capped at the last <see cref="MaxGames"/>: older rows are dropped as new ones come. A row whose
/// attributes are missing or do not read is skipped (logged once), the rest are kept.
/// </summary>
public sealed class GameHistory : Component
{
    public const int MaxGames = 1000;
    public const string GroupName = "history";
    public const string RowName = "game";

    public CXMLStorage m_Storage;

    [RuntimeState] private List<GameRecord> m_Games;
    [RuntimeState] private bool m_ReportedBadRow;

    private static readonly RunLocal<GameHistory> s_Instance = new();

    public static GameHistory Instance => s_Instance.Value;

    /// <summary>Counts every change, so a view can tell when to read the games again.</summary>
    public int Version { get; private set; }

    protected override void OnEnable() => s_Instance.Value ??= this;

    protected override void OnDisable()
    {
        if (s_Instance.Value == this) s_Instance.Value = null;
    }

    /// <summary>The games, oldest first; read from the storage the first time they are asked for.</summary>
    public IReadOnlyList<GameRecord> Games
    {
        get
        {
            m_Games ??= Load();
            return m_Games;
        }
    }

    /// <summary>Adds a finished game and saves; the oldest go once there are more than the cap.</summary>
    public void Record(GameRecord game)
    {
        var games = (List<GameRecord>)Games;
        games.Add(game);
        var node = Node;
        if (node != null)
        {
            var row = node.OwnerDocument.CreateElement(RowName);
            Write(row, game);
            node.AppendChild(row);
            while (CountRows(node) > MaxGames) node.RemoveChild(FirstRow(node));
            m_Storage.SaveLoadData(GroupIndex);
        }
        if (games.Count > MaxGames) games.RemoveRange(0, games.Count - MaxGames);
        Version++;
    }

    private int GroupIndex => m_Storage == null ? -1 : m_Storage.m_Groups.FindIndex(g => g.m_Name == GroupName);

    private XmlNode Node => m_Storage != null && m_Storage.IsDataLoaded ? m_Storage.GetRootNodeForGroup(GroupIndex) : null;

    private List<GameRecord> Load()
    {
        var games = new List<GameRecord>();
        var node = Node;
        if (node == null) return games;
        foreach (XmlNode child in node.ChildNodes)
        {
            if (child is not XmlElement row || row.Name != RowName) continue;
            if (TryRead(row, out var game)) games.Add(game);
            else if (!m_ReportedBadRow)
            {
                m_ReportedBadRow = true;
                PlatformLog.Warning($"A game in the history has missing or malformed values ({row.OuterXml}); such rows are left out.");
            }
        }
        if (games.Count > MaxGames) games.RemoveRange(0, games.Count - MaxGames);
        return games;
    }

    private static int CountRows(XmlNode node)
    {
        int n = 0;
        foreach (XmlNode child in node.ChildNodes)
            if (child is XmlElement { Name: RowName }) n++;
        return n;
    }

    private static XmlNode FirstRow(XmlNode node)
    {
        foreach (XmlNode child in node.ChildNodes)
            if (child is XmlElement { Name: RowName }) return child;
        return null;
    }

    private static void Write(XmlElement row, GameRecord game)
    {
        var c = CultureInfo.InvariantCulture;
        row.SetAttribute("finished", game.Finished.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", c));
        row.SetAttribute("deal", game.Deal.ToString(c));
        row.SetAttribute("draw", game.CardsDrawn.ToString(c));
        row.SetAttribute("result", game.Won ? "won" : "lost");
        row.SetAttribute("seconds", game.Seconds.ToString("0.#", c));
        row.SetAttribute("moves", game.Moves.ToString(c));
    }

    private static bool TryRead(XmlElement row, out GameRecord game)
    {
        var c = CultureInfo.InvariantCulture;
        game = default;
        if (!DateTime.TryParseExact(row.GetAttribute("finished"), "yyyy-MM-ddTHH:mm:ssZ", c,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var finished)) return false;
        if (!int.TryParse(row.GetAttribute("deal"), NumberStyles.Integer, c, out int deal)) return false;
        if (!int.TryParse(row.GetAttribute("draw"), NumberStyles.Integer, c, out int draw) || (draw != 1 && draw != 3)) return false;
        string result = row.GetAttribute("result");
        if (result != "won" && result != "lost") return false;
        if (!float.TryParse(row.GetAttribute("seconds"), NumberStyles.Float, c, out float seconds) || !float.IsFinite(seconds) || seconds < 0f) return false;
        if (!int.TryParse(row.GetAttribute("moves"), NumberStyles.Integer, c, out int moves) || moves < 0) return false;
        game = new GameRecord(finished.ToLocalTime(), deal, draw, result == "won", seconds, moves);
        return true;
    }
}
