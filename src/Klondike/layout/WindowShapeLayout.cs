using System.Numerics;
using Engine;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using Klondike.Core;

namespace Klondike.Layout;

/// <summary>
/// Lays the table out for the window's shape, each time the layout size changes. A portrait window
/// keeps the design: the header over the top row, the toolbar along the bottom; a taller one moves the
/// table up under the header and lets the columns run further down, and a wider one spreads the
/// columns. A landscape window (one that leaves room beside the table) puts the toolbar upright along
/// the right edge and the header beside the corner buttons, so the table takes the whole height:
/// it is scaled up until it fills it, and its columns spread over the width. Only the table's own
/// transform, its anchors' x, the lowest point of the columns and the pinned items' anchors move;
/// the cards follow their anchors. A banner along the bottom edge takes <see cref="BottomReserve"/>
/// off the window's height: everything laid out from the bottom edge moves up above it.
/// </summary>
public sealed class WindowShapeLayout : Component
{
    /// <summary>The table's extent in its own units at the design layout: the top row's top edge and the lowest card's bottom edge.</summary>
    public float m_TableTop = 533f;
    public float m_TableBottom = -518f;
    public float m_TableHalfWidth = 345f;
    /// <summary>Room left above the top row in a portrait window, for the header.</summary>
    public float m_HeaderBand = 107f;
    /// <summary>The columns' lowest card centre above the toolbar's top edge, and that edge above the bottom.</summary>
    public float m_StackAboveToolbar = 69f;
    public float m_ToolbarTop = 116f;
    /// <summary>Room kept at the top and bottom of a landscape table, and beside it for the corner buttons, header and toolbar.</summary>
    public float m_Margin = 16f;
    public float m_SideRoom = 250f;
    public float m_MaxSpread = 1.5f;
    public float m_PortraitMaxSpread = 1.25f;
    public float m_CardHalfHeight = 63f;

    public Transform m_Table;
    public Transform m_StackBottom;
    /// <summary>Objects spread sideways with the columns: the hands' anchors, the pile outlines and the stack points.</summary>
    public List<Transform> m_Spread = new();

    public CSprite m_Toolbar;
    public List<CSprite> m_ToolbarButtons = new();
    public float m_ToolbarInset = 12f;
    public float m_ToolbarButtonSpacing = 112f;
    public float m_ToolbarEnds = 40f;

    /// <summary>The header's time (icon and value) and moves (icon and value), beside the corner buttons in a landscape window.</summary>
    public CSprite m_ClockIcon, m_MovesIcon;
    public CBaseBitmapFont m_Time, m_Moves;
    public float m_HeaderFromEdge = 140f;
    public float m_HeaderIconToValue = 60f;

    /// <summary>
    /// The "still winnable?" mark: centred under the header as designed, or in a landscape window (where
    /// the top row reaches the top and a centred mark would lie over a foundation) under the menu button,
    /// left-aligned and wrapped into the room beside the table.
    /// </summary>
    public CBaseBitmapFont m_WinnableMark;
    public float m_MarkFromEdge = 26f;
    /// <summary>How much lower than designed the landscape mark sits, to clear the menu button.</summary>
    public float m_MarkLandscapeDrop = 34f;
    public float m_MarkRoom = 180f;
    public int m_MarkLines = 3;

    /// <summary>Items pinned to the bottom edge beside the toolbar (the auto-finish button), moved up with it above a banner.</summary>
    public List<CSprite> m_BottomPinned = new();

    [RuntimeState] private float m_Width, m_Height, m_Reserved;
    [RuntimeState] private List<Vector3> m_BottomPins;
    [RuntimeState] private List<float> m_SpreadX;
    [RuntimeState] private Vector2 m_ToolbarSize;
    [RuntimeState] private (enums._ORIGIN Anchor, enums._ORIGIN Origin, Vector3 Offset) m_ToolbarPin;
    [RuntimeState] private List<(enums._ORIGIN Anchor, Vector3 Offset)> m_PortraitPins;
    [RuntimeState] private float m_TimeX, m_MovesX, m_ClockX, m_MovesIconX;
    [RuntimeState] private (Vector2 At, CBaseBitmapFont._Alignment Alignment, float Wrap, int Lines) m_MarkDesign;

    public override int ExecutionOrder => ExecutionOrders.AfterLayout - 1;

    /// <summary>Layout units along the bottom edge kept free for a banner; 0 while none shows.</summary>
    public float BottomReserve { get; set; }

    /// <summary>True while the window is laid out as landscape.</summary>
    public bool Landscape { get; private set; }

    /// <summary>The table's scale and the columns' spread now.</summary>
    public float Scale { get; private set; } = 1f;
    public float Spread { get; private set; } = 1f;

    protected override void OnStart()
    {
        m_SpreadX = m_Spread.ConvertAll(t => t.localPosition.X);
        if (m_Toolbar != null)
        {
            m_ToolbarSize = m_Toolbar.m_Transforms.m_AddToSize;
            m_ToolbarPin = (m_Toolbar.m_Anchor, m_Toolbar.m_Origin, m_Toolbar.m_Transforms.m_OffsetPosition);
        }
        m_PortraitPins = m_ToolbarButtons.ConvertAll(b => (b.m_Anchor, b.m_Transforms.m_OffsetPosition));
        m_BottomPins = m_BottomPinned.ConvertAll(b => b.m_Transforms.m_OffsetPosition);
        if (m_ClockIcon != null) m_ClockX = m_ClockIcon.m_Transforms.m_OffsetPosition.X;
        if (m_MovesIcon != null) m_MovesIconX = m_MovesIcon.m_Transforms.m_OffsetPosition.X;
        if (m_Time != null) m_TimeX = m_Time.m_OffsetPosition.X;
        if (m_Moves != null) m_MovesX = m_Moves.m_OffsetPosition.X;
        if (m_WinnableMark != null)
            m_MarkDesign = (new Vector2(m_WinnableMark.m_OffsetPosition.X, m_WinnableMark.m_OffsetPosition.Y), m_WinnableMark.m_Alignment, m_WinnableMark.m_MaxWordWrapWidth, m_WinnableMark.m_MaxLines);
    }

    protected override void OnFrame()
    {
        var ui = Game.Instance?.m_UIData;
        if (ui == null || m_Table == null || m_SpreadX == null) return;
        float w = ui.m_CalcPixelWidth, h = ui.m_CalcPixelHeight;
        float reserve = BottomReserve;
        if (w <= 0f || h <= 0f || (w == m_Width && h == m_Height && reserve == m_Reserved)) return;
        m_Width = w;
        m_Height = h;
        m_Reserved = reserve;
        Apply(w, h);
    }

    private void Apply(float w, float h)
    {
        float room = w * 0.5f - m_SideRoom;
        Landscape = room >= m_TableHalfWidth;
        float tableY, bottomY;
        if (Landscape)
        {
            Scale = MathF.Min((h - m_Reserved - 2f * m_Margin) / (m_TableTop - m_TableBottom), room / m_TableHalfWidth);
            Spread = Math.Clamp(room / (m_TableHalfWidth * Scale), 1f, m_MaxSpread);
            tableY = h * 0.5f - m_Margin - m_TableTop * Scale;
            bottomY = -h * 0.5f + m_Reserved + m_Margin + m_CardHalfHeight * Scale;
        }
        else
        {
            Scale = 1f;
            Spread = Math.Clamp((w * 0.5f - m_Margin) / m_TableHalfWidth, 1f, m_PortraitMaxSpread);
            tableY = h * 0.5f - m_HeaderBand - m_TableTop;
            bottomY = -h * 0.5f + m_Reserved + m_ToolbarTop + m_StackAboveToolbar;
        }
        m_Table.localPosition = new Vector3(0f, tableY, m_Table.localPosition.Z);
        m_Table.localScale = new Vector3(Scale, Scale, 1f);
        for (int i = 0; i < m_Spread.Count; i++)
        {
            var p = m_Spread[i].localPosition;
            m_Spread[i].localPosition = new Vector3(m_SpreadX[i] * Spread, p.Y, p.Z);
        }
        if (m_StackBottom != null)
        {
            var p = m_StackBottom.localPosition;
            m_StackBottom.localPosition = new Vector3(p.X, (bottomY - tableY) / Scale, p.Z);
        }
        PlaceToolbar(h);
        // Offsets from a bottom anchor count downwards.
        for (int i = 0; i < m_BottomPinned.Count; i++)
            m_BottomPinned[i].m_Transforms.m_OffsetPosition = m_BottomPins[i] - new Vector3(0f, m_Reserved, 0f);
        // A banner coming or going leaves the layout size as it was, so the pinned items are placed again here.
        PlaceAgain(m_Toolbar);
        foreach (var sprite in m_ToolbarButtons) PlaceAgain(sprite);
        foreach (var sprite in m_BottomPinned) PlaceAgain(sprite);
        PlaceHeader(w);
        PlaceWinnableMark(w);
    }

    /// <summary>Along the bottom as designed, or upright along the right edge, its buttons from top to bottom.</summary>
    private void PlaceToolbar(float h)
    {
        if (m_Toolbar == null) return;
        int n = m_ToolbarButtons.Count;
        var size = m_ToolbarSize;
        if (Landscape)
        {
            float spacing = MathF.Min(m_ToolbarButtonSpacing, (h - m_Reserved - 2f * m_SideRoom) / Math.Max(1, n));
            size = new Vector2(m_ToolbarSize.Y, n * spacing + m_ToolbarEnds);
            float x = m_ToolbarInset + m_ToolbarSize.Y * 0.5f;
            Pin(m_Toolbar, enums._ORIGIN.RightCenter, new Vector3(x, 0f, 0f));
            m_Toolbar.m_Origin = enums._ORIGIN.Center;
            for (int i = 0; i < n; i++)
                Pin(m_ToolbarButtons[i], enums._ORIGIN.RightCenter, new Vector3(x, ((n - 1) * 0.5f - i) * -spacing, 0f));
        }
        else
        {
            var up = new Vector3(0f, m_Reserved, 0f);
            Pin(m_Toolbar, m_ToolbarPin.Anchor, m_ToolbarPin.Offset - up);
            m_Toolbar.m_Origin = m_ToolbarPin.Origin;
            for (int i = 0; i < n; i++) Pin(m_ToolbarButtons[i], m_PortraitPins[i].Anchor, m_PortraitPins[i].Offset - up);
        }
        if (m_Toolbar.m_Transforms.m_AddToSize != size)
        {
            m_Toolbar.m_Transforms.m_AddToSize = size;
            if (m_Toolbar.IsIntialised) m_Toolbar.UpdateResource(m_Toolbar.m_Misc.m_Filename);
        }
    }

    /// <summary>Between the corner buttons as designed, or beside them: the time by the menu, the moves by the settings.</summary>
    private void PlaceHeader(float w)
    {
        float half = w * 0.5f;
        float clock = Landscape ? -half + m_HeaderFromEdge : m_ClockX;
        float time = Landscape ? clock + m_HeaderIconToValue : m_TimeX;
        float moves = Landscape ? half - m_HeaderFromEdge : m_MovesX;
        float movesIcon = Landscape ? moves - m_HeaderIconToValue : m_MovesIconX;
        if (m_ClockIcon != null) PinX(m_ClockIcon, clock);
        if (m_MovesIcon != null) PinX(m_MovesIcon, movesIcon);
        if (m_Time != null) m_Time.m_OffsetPosition = new Vector3(time, m_Time.m_OffsetPosition.Y, 0f);
        if (m_Moves != null) m_Moves.m_OffsetPosition = new Vector3(moves, m_Moves.m_OffsetPosition.Y, 0f);
    }

    private void PlaceWinnableMark(float w)
    {
        var mark = m_WinnableMark;
        if (mark == null) return;
        var o = mark.m_OffsetPosition;
        mark.m_OffsetPosition = Landscape
            ? new Vector3(-w * 0.5f + m_MarkFromEdge, m_MarkDesign.At.Y - m_MarkLandscapeDrop, o.Z)
            : new Vector3(m_MarkDesign.At, o.Z);
        var alignment = Landscape ? CBaseBitmapFont._Alignment.LEFT : m_MarkDesign.Alignment;
        float wrap = Landscape ? m_MarkRoom : m_MarkDesign.Wrap;
        if (mark.m_Alignment == alignment && mark.m_MaxWordWrapWidth == wrap) return;
        mark.m_Alignment = alignment;
        mark.m_MaxWordWrapWidth = wrap;
        mark.m_MaxLines = Landscape ? m_MarkLines : m_MarkDesign.Lines;
        // The same text laid out again in its new shape.
        mark.m_Dirty = true;
        if (mark.m_InternalQuadData != null) mark.SetText(mark.m_UnmodifiedText);
    }

    private static void PlaceAgain(CSprite sprite)
    {
        if (sprite != null && sprite.IsIntialised) sprite.UpdateObjectFromInspector(false);
    }

    private static void PinX(CSprite sprite, float x)
    {
        var o = sprite.m_Transforms.m_OffsetPosition;
        sprite.m_Transforms.m_OffsetPosition = new Vector3(x, o.Y, o.Z);
    }

    private static void Pin(CSprite sprite, enums._ORIGIN anchor, Vector3 offset)
    {
        sprite.m_Anchor = anchor;
        sprite.m_Transforms.m_OffsetPosition = offset;
    }
}
