using System.Numerics;
using Engine;
using Gambling;
using kestrel.UI;
using kestrel.UI.Quad;
using Klondike.Core;
using Klondike.Shortcuts;
using CCard = Gambling.CCardManager.CCard;

namespace Klondike.Table;

/// <summary>
/// Play with the keyboard. The first arrow key shows a focus ring on a pile: Left and Right go
/// along a row (stock, waste, foundations on top; the seven columns below), Up and Down go between
/// the rows and, in a column, between its face-up cards. Enter or Space on the stock draws; on a
/// face-up card it picks the card up (with the cards on it), and on another pile puts it down there
/// by the rules of a drop, or back where it was when that pile does not take it. Escape lets go of
/// a picked card. While the ring shows, Space and Escape are these keys' and not the draw's or the
/// menu's; a click on the table puts the ring away. Keys act only where taps on the table would
/// (not in a dialog, on the title, or while a card flies, is held or auto-finish runs).
/// </summary>
public sealed class KeyboardPlay : Component
{
    public CCardManager m_Manager;
    public CSolitaire m_Rules;
    /// <summary>The relays that carry taps to the table; while any is off the keys do nothing.</summary>
    public List<CGenericClickList> m_Relays = new();
    public CSprite m_Ring;
    public Vector2 m_CardSize = new(90f, 125f);

    /// <summary>The piles of the top row from left to right, and which column stands under each.</summary>
    public static readonly int[] TopRow = { CSolitaire.StockHand, CSolitaire.WasteHand, 7, 8, 9, 10 };
    private static readonly int[] s_ColumnUnderTop = { 0, 1, 3, 4, 5, 6 };

    [RuntimeState] private bool m_Shown;
    [RuntimeState] private int m_Hand;
    [RuntimeState] private int m_Index;
    [RuntimeState] private CCard m_Picked;

    public override int ExecutionOrder => ExecutionOrders.KeyboardPlay;

    /// <summary>The pile with the focus (the card manager's hand index), and the card picked up, if any.</summary>
    public int FocusHand => m_Hand;
    public CCard Picked => m_Picked;
    public bool Shown => m_Shown;

    protected override void OnFrame()
    {
        if (m_Manager == null || m_Rules == null) return;
        if (!Hears())
        {
            if (m_Manager.m_State != CCardManager._State.Waiting && m_Manager.m_State != CCardManager._State.Paused) Hide();
            return;
        }
        var touch = CGame_Controller.Instance?.Touch;
        if (touch != null && touch.m_PrevState == CGame_Controller._STATE.Pressing) Hide();

        if (Input.GetKeyDown(KeyCode.LeftArrow)) Step(-1, 0);
        else if (Input.GetKeyDown(KeyCode.RightArrow)) Step(1, 0);
        else if (Input.GetKeyDown(KeyCode.UpArrow)) Step(0, -1);
        else if (Input.GetKeyDown(KeyCode.DownArrow)) Step(0, 1);
        else if (m_Shown && (Input.GetKeyDown(KeyCode.Return) || TakeKey(KeyCode.Space))) Choose();
        else if (m_Shown && m_Picked != null && TakeKey(KeyCode.Escape)) m_Picked = null;
        ShowRing();
    }

    private bool Hears()
    {
        if (m_Manager.m_State != CCardManager._State.Waiting || m_Rules.m_SelectedCard != null || m_Rules.m_HeldCard != null || m_Rules.IsFinishing) return false;
        for (int i = 0; i < m_Relays.Count; i++)
        {
            var relay = m_Relays[i];
            if (relay == null || !relay.m_Enable || !relay.sceneObject.activeInHierarchy) return false;
        }
        return true;
    }

    private static bool TakeKey(KeyCode _key) => Input.GetKeyDown(_key) && KeyMessages.Take(_key);

    private void Hide()
    {
        m_Shown = false;
        m_Picked = null;
        if (m_Ring != null && m_Ring.sceneObject.activeSelf) m_Ring.sceneObject.SetActive(false);
    }

    /// <summary>The first arrow shows the ring where it was last (a column's top at first); the next ones move it.</summary>
    private void Step(int _across, int _down)
    {
        if (!m_Shown)
        {
            m_Shown = true;
            m_Index = TopIndex(m_Hand);
            return;
        }
        int top = Array.IndexOf(TopRow, m_Hand);
        if (_across != 0)
        {
            if (top >= 0) m_Hand = TopRow[Math.Clamp(top + _across, 0, TopRow.Length - 1)];
            else m_Hand = Math.Clamp(m_Hand + _across, 0, CSolitaire.ColumnCount - 1);
            m_Index = TopIndex(m_Hand);
            return;
        }
        if (top >= 0)
        {
            if (_down > 0)
            {
                m_Hand = s_ColumnUnderTop[top];
                m_Index = TopIndex(m_Hand);
            }
            return;
        }
        var cards = m_Manager.m_Players[m_Hand].m_Cards;
        int next = m_Index + _down;
        if (_down > 0 && next < cards.Count) m_Index = next;
        else if (_down < 0 && next >= 0 && cards[next].m_FaceUp && m_Picked == null) m_Index = next;
        else if (_down < 0)
        {
            int under = Array.IndexOf(s_ColumnUnderTop, m_Hand);
            m_Hand = TopRow[under >= 0 ? under : Math.Min(m_Hand, TopRow.Length - 1)];
            m_Index = TopIndex(m_Hand);
        }
    }

    private int TopIndex(int _hand) => Math.Max(0, m_Manager.m_Players[_hand].m_Cards.Count - 1);

    private void Choose()
    {
        var hand = m_Manager.m_Players[m_Hand];
        if (m_Picked != null)
        {
            var card = m_Picked;
            m_Picked = null;
            if (m_Manager.CardOwner(card) != hand) m_Rules.PlaceOn(card, hand);
            m_Index = TopIndex(m_Hand);
            return;
        }
        if (m_Hand == CSolitaire.StockHand)
        {
            m_Rules.DealCards("");
            return;
        }
        if (m_Index >= hand.m_Cards.Count) return;
        var focused = hand.m_Cards[m_Index];
        bool pickable = focused.m_FaceUp && (hand.m_HandType == CCardManager._HandType.Tableau || hand.TopCard == focused);
        if (pickable) m_Picked = focused;
    }

    /// <summary>The ring sits on the focused card, or on the pile's place when it is empty; a picked card shows lifted.</summary>
    private void ShowRing()
    {
        if (m_Ring == null) return;
        if (m_Ring.sceneObject.activeSelf != m_Shown) m_Ring.sceneObject.SetActive(m_Shown);
        if (!m_Shown) return;
        var hand = m_Manager.m_Players[m_Hand];
        if (m_Index >= hand.m_Cards.Count) m_Index = TopIndex(m_Hand);
        Vector3 at;
        if (hand.m_Cards.Count > 0 && hand.m_Cards[m_Index].m_CardComp != null) at = hand.m_Cards[m_Index].m_CardComp.m_Background.transform.position;
        else at = hand.m_Positions.Count > 0 && hand.m_Positions[0] != null ? hand.m_Positions[0].transform.position : Vector3.Zero;
        float lift = m_Picked != null ? m_CardSize.Y * 0.12f : 0f;
        m_Ring.transform.position = new Vector3(at.X, at.Y + lift, 0f);
    }
}
