using System.Globalization;
using System.Numerics;
using Engine;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using kestrel.UI.Widgets;
using Klondike.Storage;
using Klondike.Text;
using UI;

namespace Klondike.Dialogs;

/// <summary>
/// The history of finished games as a list, newest first, in a window of the history dialog. The
/// list is drawn by the scroll viewer's own camera into a texture that the window shows, so it is
/// clipped to the window; a handful of row objects are reused as the list scrolls, each the home of
/// every row whose number leaves its place in the pool as remainder, so a row that scrolls in refills
/// the one object that the row scrolling out leaves, and a thousand games cost what a screenful does.
/// Drags and flicks scroll it through the swiper, the mouse wheel over the window three rows a
/// notch; a tap on a row selects it and offers to replay its deal.
/// </summary>
public sealed class HistoryView : Component
{
    /// <summary>The parts of a row template, by the names the viewer finds them under.</summary>
    public static readonly string[] Columns = { "date", "deal", "draw", "result", "time", "moves" };

    /// <summary>How far the pointer may move between press and release for a tap, in layout units.</summary>
    public const float TapSlop = 8f;
    public const int WheelRows = 3;

    public CScrollViewer m_Viewer;
    public CSwiper m_Swiper;
    public CSprite m_Display;
    public CBaseBitmapFont m_Empty;
    public SceneObject m_ReplayButton;
    public CBaseBitmapFont m_ReplayLabel;
    public Color m_RowColour = new(1f, 1f, 1f, 1f);
    public Color m_SelectedColour = new(0.8f, 0.9f, 1f, 1f);
    public float m_RowHeight = 64f;
    public Vector2 m_WindowSize = new(540f, 600f);

    [RuntimeState] private readonly List<CScrollViewItem> m_Pool = new();
    [RuntimeState] private int[] m_Shown = Array.Empty<int>();
    [RuntimeState] private string[][] m_Texts = Array.Empty<string[]>();
    [RuntimeState] private int[] m_Deals = Array.Empty<int>();
    [RuntimeState] private int m_Version = -1;
    [RuntimeState] private int m_Selected = -1;
    [RuntimeState] private bool m_Recolour;
    [RuntimeState] private bool m_Pressed;
    [RuntimeState] private Vector3 m_PressPoint;

    /// <summary>The deal of the selected row, or none.</summary>
    public int? SelectedDeal => m_Selected >= 0 && m_Selected < m_Deals.Length ? m_Deals[m_Selected] : null;

    public int RowCount => m_Texts.Length;

    /// <summary>The pooled row objects, for tests and benchmarks.</summary>
    public IReadOnlyList<CScrollViewItem> Pool => m_Pool;

    /// <summary>The pooled row object that shows the row (0 the newest), or none while that row is out of view.</summary>
    public CScrollViewItem ItemShowing(int row)
    {
        if (row < 0 || m_Pool.Count == 0) return null;
        int k = row % m_Pool.Count;
        return m_Shown[k] == row ? m_Pool[k] : null;
    }

    protected override void OnEnable()
    {
        var history = GameHistory.Instance;
        if (history != null && history.Version != m_Version) ReadGames(history);
        m_Selected = -1;
        m_Pressed = false;
        if (m_ReplayButton != null) m_ReplayButton.SetActive(false);
        if (m_Empty != null) m_Empty.sceneObject.SetActive(m_Texts.Length == 0);
        if (m_Swiper != null)
        {
            m_Swiper.SetMinLimits(Vector3.Zero);
            m_Swiper.SetMaxLimits(new Vector3(0f, Math.Max(0f, m_Texts.Length * m_RowHeight - m_WindowSize.Y), 0f));
            m_Swiper.SetOffsetPosition(Vector3.Zero);
        }
        EnsurePool();
        Array.Fill(m_Shown, -1);
    }

    protected override void OnFrame()
    {
        ScrollByWheel();
        ReadTap();
        PlaceRows();
    }

    /// <summary>Receiver: a press inside the window may become a tap on a row when it lifts.</summary>
    public void ProcessGenericClicks(bool _doubleClicked)
    {
        var controller = CGame_Controller.Instance;
        var touch = controller?.Touch;
        if (touch == null || touch.m_PrevState != CGame_Controller._STATE.Pressing) return;
        var point = controller.ConvertedPos[0];
        if (!InWindow(point)) return;
        m_Pressed = true;
        m_PressPoint = point;
    }

    /// <summary>Selects the row at a point of the window (in world units), as a tap there does.</summary>
    public void SelectAt(Vector3 point)
    {
        if (!InWindow(point)) return;
        float top = m_Display.transform.position.Y + m_WindowSize.Y * 0.5f;
        float offset = m_Swiper != null ? m_Swiper.OffsetPosition.Y : 0f;
        int row = (int)MathF.Floor((top - point.Y + offset) / m_RowHeight);
        Select(row >= 0 && row < m_Texts.Length ? row : -1);
    }

    private void Select(int row)
    {
        m_Selected = row;
        m_Recolour = true;
        if (m_ReplayButton == null) return;
        m_ReplayButton.SetActive(row >= 0);
        if (row >= 0) m_ReplayLabel?.SetText(Localised(TextKeys.HistoryReplayKey, "Replay deal {0}").Replace("{0}", m_Deals[row].ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Receiver: the selected row's deal is the one chosen to replay, dealt once leaving the game on the table is settled.</summary>
    public void ReplaySelected(string _command = null)
    {
        if (SelectedDeal is int deal && Gambling.CCardManager.Instance is { } cards) cards.m_ChosenDealNumber = deal;
    }

    private static string Localised(string key, string fallback)
    {
        var text = CLocalization.Instance?.Get(key);
        return string.IsNullOrEmpty(text) || text == CLocalization.MissingKeyText ? fallback : text;
    }

    private bool InWindow(Vector3 point)
    {
        if (m_Display == null) return false;
        var centre = m_Display.transform.position;
        return Math.Abs(point.X - centre.X) <= m_WindowSize.X * 0.5f && Math.Abs(point.Y - centre.Y) <= m_WindowSize.Y * 0.5f;
    }

    private void ScrollByWheel()
    {
        float notches = Input.mouseScrollDelta.Y;
        if (notches == 0f || m_Swiper == null || m_Display == null) return;
        var game = Game.Instance;
        var camera = game != null && game.m_2DCameraArray.Count > 0 ? game.m_2DCameraArray[0] : null;
        if (camera == null || !InWindow(camera.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0f)))) return;
        float max = m_Swiper.m_MaxPosition.Y;
        float y = Math.Clamp(m_Swiper.OffsetPosition.Y - notches * WheelRows * m_RowHeight, 0f, Math.Max(0f, max));
        m_Swiper.SetOffsetPosition(new Vector3(0f, y, 0f));
        Util.Log(this, "History scrolled to row " + ((int)(y / m_RowHeight) + 1).ToString(CultureInfo.InvariantCulture), sceneObject, Logging._LogType.General);
    }

    private void ReadTap()
    {
        if (!m_Pressed) return;
        var controller = CGame_Controller.Instance;
        if (controller == null) return;
        var point = controller.ConvertedPos[0];
        if (Vector3.Distance(point, m_PressPoint) > TapSlop)
        {
            m_Pressed = false;   // a drag, not a tap
            return;
        }
        if (controller.Touch != null) return;
        m_Pressed = false;
        SelectAt(m_PressPoint);
    }

    /// <summary>
    /// Pooled object k shows the row of the screenful in view whose number leaves k as remainder; its
    /// texts change only when that row does, its colour also when the selection does.
    /// </summary>
    private void PlaceRows()
    {
        int count = m_Pool.Count;
        if (count == 0) return;
        float offset = m_Swiper != null ? m_Swiper.OffsetPosition.Y : 0f;
        int first = Math.Max(0, (int)MathF.Floor(offset / m_RowHeight));
        bool recolour = m_Recolour;
        m_Recolour = false;
        for (int k = 0; k < count; k++)
        {
            var item = m_Pool[k];
            int row = first + ((k - first % count) + count) % count;
            bool visible = row < m_Texts.Length;
            var obj = item.m_ActualObject;
            if (obj.activeSelf != visible) obj.SetActive(visible);
            if (!visible) continue;
            obj.transform.localPosition = new Vector3(0f, -row * m_RowHeight - m_RowHeight * 0.5f + offset, 0f);
            bool refill = m_Shown[k] != row;
            if (refill)
            {
                m_Shown[k] = row;
                var texts = m_Texts[row];
                for (int c = 0; c < Columns.Length; c++) m_Viewer.ModifyScrollViewText(ref item, Columns[c], texts[c]);
            }
            if (refill || recolour) m_Viewer.GetScrollViewGraphic(ref item, "background")?.SetColour(row == m_Selected ? m_SelectedColour : m_RowColour);
        }
    }

    private void EnsurePool()
    {
        if (m_Viewer == null) return;
        int wanted = (int)MathF.Ceiling(m_WindowSize.Y / m_RowHeight) + 2;
        if (m_Pool.Count >= wanted) return;
        m_Viewer.StartToAddContent();
        while (m_Pool.Count < wanted)
        {
            var item = m_Viewer.AddContentItem(0);
            if (item == null) break;
            m_Pool.Add(item);
        }
        m_Shown = new int[m_Pool.Count];
    }

    private void ReadGames(GameHistory history)
    {
        m_Version = history.Version;
        var games = history.Games;
        int n = games.Count;
        m_Texts = new string[n][];
        m_Deals = new int[n];
        string won = Localised(TextKeys.HistoryWonKey, "Won"), lost = Localised(TextKeys.HistoryLostKey, "Lost");
        for (int i = 0; i < n; i++)
        {
            var g = games[n - 1 - i];
            m_Deals[i] = g.Deal;
            m_Texts[i] = new[]
            {
                ShownNumbers.DateAndTime(g.Finished),
                "#" + g.Deal.ToString(CultureInfo.InvariantCulture),
                g.CardsDrawn.ToString(CultureInfo.InvariantCulture),
                g.Won ? won : lost,
                CStatistics.Clock(g.Seconds),
                g.Moves.ToString(CultureInfo.InvariantCulture),
            };
        }
    }
}
