using System.Numerics;
using Engine;
using kestrel.UI.Quad;
using kestrel.UI.Widgets;

namespace Klondike.Dialogs;

/// <summary>
/// The help's pages side by side on one strip, turned by dragging or flicking it (through the swiper,
/// which snaps to the nearest page), by the arrow buttons, by the mouse wheel over the dialog and by
/// Page Up and Page Down. At rest only the page in view is on; while the strip moves its neighbours
/// come along. It opens on the first page.
/// </summary>
public sealed class HelpPager : Component
{
    /// <summary>A flick: a drag this short in time and at least this long turns the page, however far it went.</summary>
    public const float FlickSeconds = 0.3f;
    public const float FlickDistance = 40f;
    /// <summary>A press that moves less than this is a tap, not a drag.</summary>
    public const float TapSlop = 8f;

    public CSwiper m_Swiper;
    public Transform m_Strip;
    public List<SceneObject> m_Pages = new();
    public float m_PageWidth = 600f;
    public SceneObject m_Next;
    public SceneObject m_Back;
    public CSprite m_Area;
    public float m_TurnSeconds = 0.25f;

    [RuntimeState] private float m_From;
    [RuntimeState] private float m_To;
    [RuntimeState] private float m_TurnTime = -1f;
    [RuntimeState] private bool m_WasDragging;
    [RuntimeState] private int m_PageAtPress;

    private float LastOffset => Math.Max(0, m_Pages.Count - 1) * m_PageWidth;

    /// <summary>The page nearest the window, from 0.</summary>
    public int Page => m_PageWidth > 0f ? Math.Clamp((int)MathF.Round(Offset / m_PageWidth), 0, Math.Max(0, m_Pages.Count - 1)) : 0;

    private float Offset => m_Swiper != null ? m_Swiper.OffsetPosition.X : 0f;

    public bool IsTurning => m_TurnTime >= 0f;

    protected override void OnEnable()
    {
        m_TurnTime = -1f;
        if (m_Swiper != null)
        {
            m_Swiper.SetMinLimits(Vector3.Zero);
            m_Swiper.SetMaxLimits(new Vector3(LastOffset, 0f, 0f));
            m_Swiper.m_Snap.m_Value = m_PageWidth;
            m_Swiper.SetOffsetPosition(Vector3.Zero);
        }
        Place();
    }

    protected override void OnFrame()
    {
        ReadKeysAndWheel();
        TakeOverSnap();
        StepTurn();
        Place();
    }

    /// <summary>Receiver: turns to the next page, if there is one.</summary>
    public void NextPage(string _command = null) => TurnTo(Page + 1);

    /// <summary>Receiver: turns back a page, if there is one.</summary>
    public void PreviousPage(string _command = null) => TurnTo(Page - 1);

    private void TurnTo(int page)
    {
        page = Math.Clamp(page, 0, Math.Max(0, m_Pages.Count - 1));
        m_From = Offset;
        m_To = page * m_PageWidth;
        m_TurnTime = 0f;
    }

    private void ReadKeysAndWheel()
    {
        var game = Game.Instance;
        // Page Up and Page Down belong to the on-screen log while it shows.
        bool logShown = game != null && game.m_LogSettings.m_OnScreen;
        if (!logShown && Input.GetKeyDown(KeyCode.PageDown)) NextPage();
        if (!logShown && Input.GetKeyDown(KeyCode.PageUp)) PreviousPage();
        float notches = Input.mouseScrollDelta.Y;
        if (notches == 0f || m_Area == null || game == null || game.m_2DCameraArray.Count == 0) return;
        var point = game.m_2DCameraArray[0].ScreenToWorldPoint(new Vector3(Input.mousePosition, 0f));
        var renderer = m_Area.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        var area = renderer.bounds;
        if (point.X < area.min.X || point.X > area.max.X || point.Y < area.min.Y || point.Y > area.max.Y) return;
        if (notches < 0f) NextPage();
        else PreviousPage();
    }

    /// <summary>
    /// Where the swiper would snap to the nearest page or glide, the pager turns instead: to the
    /// nearest page, or on a flick one page on from where the drag began, in its direction.
    /// </summary>
    private void TakeOverSnap()
    {
        if (m_Swiper == null) return;
        bool dragging = m_Swiper.isDragging();
        if (dragging && !m_WasDragging) m_PageAtPress = Page;
        m_WasDragging = dragging;
        // Past either end the swiper would glide and spring back instead of snapping; the pager settles that too.
        if (m_Swiper.m_DragState is not (CSwiper._DragState.SnapTo or CSwiper._DragState.CalcInertia)) return;
        var drag = m_Swiper.m_DragInfo;
        m_Swiper.Reset();
        // A tap on the panel (an arrow, say) is no drag: a turn it started goes on.
        if (drag.m_Length < TapSlop && IsTurning) return;
        int page = Page;
        if (drag.m_Time <= FlickSeconds && Math.Abs(drag.m_Distance.X) >= FlickDistance)
            page = m_PageAtPress + (Offset > m_PageAtPress * m_PageWidth ? 1 : -1);
        TurnTo(page);
    }

    private void StepTurn()
    {
        if (m_TurnTime < 0f || m_Swiper == null) return;
        // A finger that drags takes the strip; one that only presses (an arrow button) leaves the turn be.
        if (m_Swiper.isDragging() && m_Swiper.m_DragInfo.m_Distance.Length() > TapSlop)
        {
            m_TurnTime = -1f;
            return;
        }
        m_TurnTime += Time.deltaTime;
        float t = m_TurnSeconds > 0f ? Math.Clamp(m_TurnTime / m_TurnSeconds, 0f, 1f) : 1f;
        float eased = t * t * (3f - 2f * t);
        m_Swiper.SetOffsetPosition(new Vector3(m_From + (m_To - m_From) * eased, 0f, 0f));
        if (t < 1f) return;
        m_TurnTime = -1f;
        Util.Log(this, "Help page " + (Page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " of " +
            m_Pages.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " shown", sceneObject, Logging._LogType.General);
    }

    private void Place()
    {
        float offset = Offset;
        if (m_Strip != null) m_Strip.localPosition = new Vector3(-offset, m_Strip.localPosition.Y, m_Strip.localPosition.Z);
        bool moving = IsTurning || (m_Swiper != null && m_Swiper.m_DragState is not (CSwiper._DragState.None or CSwiper._DragState.PreInit));
        int page = Page;
        for (int i = 0; i < m_Pages.Count; i++)
        {
            // At rest only the page in view; while the strip moves, each page that shows in the window.
            bool on = moving ? Math.Abs(i * m_PageWidth - offset) < m_PageWidth : i == page;
            if (m_Pages[i] != null && m_Pages[i].activeSelf != on) m_Pages[i].SetActive(on);
        }
        int current = Page;
        if (m_Next != null && m_Next.activeSelf != (current < m_Pages.Count - 1)) m_Next.SetActive(current < m_Pages.Count - 1);
        if (m_Back != null && m_Back.activeSelf != (current > 0)) m_Back.SetActive(current > 0);
    }
}
