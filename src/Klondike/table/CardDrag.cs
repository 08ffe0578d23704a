using System.Numerics;
using Engine;
using Gambling;
using kestrel.UI.Quad;
using Klondike.Core;
using Klondike.Atlas;
using CCard = Gambling.CCardManager.CCard;
using CHand = Gambling.CCardManager.CHand;

namespace Klondike.Table;

/// <summary>
/// Drag and drop of cards beside the tap. A press on a card is held here rather than acted on: a
/// pointer that lifts within a few pixels of where it went down is a tap, which the rules take as
/// ever; one that moves further picks the card up (a face-up column card with the cards on it, the
/// waste's top or a foundation's top), and the card then follows the pointer in front of everything,
/// over its shadow. Let go over a pile that takes it (the pile under the card's centre, or else the
/// one it overlaps most) it is placed there at once; anywhere else, when the table stops waiting for
/// the player or when the window loses focus, it glides back to where it lay. While a card is held
/// the rules start no other play. A second tap within the double-tap time on the spot of a tap that
/// sent a card away (on whatever lies there now, or on the bare table) is the rules' second tap of that card.
/// </summary>
public sealed class CardDrag : Component
{
    /// <summary>A press that moves no further than this, in screen pixels, is a tap.</summary>
    public const float StartPixels = 6f;
    /// <summary>Depth of the held card: in front of the toolbar, the header and every resting card.</summary>
    public const float HeldDepth = -100f;
    /// <summary>The shadow lies just behind the held cards.</summary>
    public const float ShadowDepth = HeldDepth + 1f;

    public CCardManager m_Manager;
    public CSolitaire m_Rules;
    public Camera m_Camera;
    public CSprite m_Shadow;
    /// <summary>A card's size in layout units, for finding the pile a card is dropped on.</summary>
    public Vector2 m_CardSize = new(90f, 125f);
    /// <summary>Where the shadow falls from the held card, as from a light above and to the left.</summary>
    public Vector2 m_ShadowOffset = new(7f, -9f);

    [RuntimeState] private CCard m_Pressed;
    [RuntimeState] private Vector2 m_PressedAt;
    [RuntimeState] private bool m_Moved;
    [RuntimeState] private CHand m_From;
    [RuntimeState] private Vector2 m_Grab;
    [RuntimeState] private Vector3 m_HeldAt;
    [RuntimeState] private bool m_Subscribed;
    [RuntimeState] private CCard m_LastTap;
    [RuntimeState] private Vector2 m_LastTapAt;
    [RuntimeState] private float m_LastTapTime;
    [RuntimeState] private bool m_FreePress;
    [RuntimeState] private Vector2 m_FreePressAt;

    public override int ExecutionOrder => ExecutionOrders.CardDrag;

    /// <summary>The card picked up and following the pointer, or null.</summary>
    public CCard Held => m_Rules != null ? m_Rules.m_HeldCard : null;

    protected override void OnEnable()
    {
        if (m_Manager == null || m_Rules == null || m_Subscribed) return;
        // Presses come here instead of to the rules, whichever of the two was switched on first.
        m_Manager.OnClickedEvent -= m_Rules.CardClicked;
        m_Manager.OnClickedEvent += Pressed;
        m_Subscribed = true;
    }

    protected override void OnDisable()
    {
        Cancel();
        if (!m_Subscribed) return;
        m_Manager.OnClickedEvent -= Pressed;
        m_Manager.OnClickedEvent += m_Rules.CardClicked;
        m_Subscribed = false;
    }

    protected override void OnFocus(bool _hasFocus)
    {
        if (!_hasFocus) Cancel();
    }

    /// <summary>A press on a card's visual: kept until the pointer shows whether it is a tap or a drag.</summary>
    private void Pressed(CCard _card)
    {
        var touch = CGame_Controller.Instance?.Touch;
        if (touch == null)
        {
            m_Rules.CardClicked(_card);
            return;
        }
        if (m_Pressed != null) return;
        m_FreePress = false;
        m_Pressed = _card;
        m_PressedAt = touch.m_vPosition;
        m_Moved = false;
    }

    protected override void OnFrame()
    {
        var card = m_Pressed;
        if (card == null)
        {
            WatchFreePress();
            return;
        }
        if (Held != null && (m_Manager.m_State != CCardManager._State.Waiting || m_Manager.CardOwner(card) != m_From))
        {
            Cancel();
            return;
        }

        var touch = CGame_Controller.Instance?.Touch;
        if (touch != null)
        {
            var at = touch.m_vPosition;
            if (!m_Moved && Vector2.DistanceSquared(at, m_PressedAt) > StartPixels * StartPixels)
            {
                m_Moved = true;
                if (CanPickUp(card)) PickUp(card, at);
            }
            if (Held != null) Follow(card, at);
            return;
        }

        m_Pressed = null;
        if (Held != null) Drop(card);
        else if (!m_Moved) Tapped(card, m_PressedAt);
    }

    /// <summary>A tap, or the second of a double tap on the spot of a tap that sent a card away.</summary>
    private void Tapped(CCard _card, Vector2 _at)
    {
        if (IsSecondTap(_at))
        {
            var first = m_LastTap;
            m_LastTap = null;
            m_Rules.SecondTap(first);
            return;
        }
        if (_card == null) return;
        m_Rules.CardClicked(_card);
        m_LastTap = _card;
        m_LastTapAt = _at;
        m_LastTapTime = Time.time;
    }

    /// <summary>Near the last tap and soon after it: within the scene's double-tap time, or a lift the system counts as a double click.</summary>
    private bool IsSecondTap(Vector2 _at)
    {
        if (m_LastTap == null || Vector2.DistanceSquared(_at, m_LastTapAt) > StartPixels * StartPixels * 4f) return false;
        var slot = CGame_Controller.Instance?.TouchData(0);
        return Time.time - m_LastTapTime <= CSolitaire.DoubleTapTime || (slot != null && slot.m_iTapCount >= 2);
    }

    /// <summary>A press on no card (the spot a tapped card has just left) may still be the second of a double tap.</summary>
    private void WatchFreePress()
    {
        var touch = CGame_Controller.Instance?.Touch;
        if (touch != null)
        {
            if (touch.m_PrevState == CGame_Controller._STATE.Pressing)
            {
                m_FreePress = m_LastTap != null;
                m_FreePressAt = touch.m_vPosition;
            }
            else if (m_FreePress && Vector2.DistanceSquared(touch.m_vPosition, m_FreePressAt) > StartPixels * StartPixels) m_FreePress = false;
            return;
        }
        if (!m_FreePress) return;
        m_FreePress = false;
        if (IsSecondTap(m_FreePressAt)) Tapped(null, m_FreePressAt);
    }

    private bool CanPickUp(CCard _card)
    {
        if (m_Manager.m_State != CCardManager._State.Waiting || m_Rules.m_SelectedCard != null || !_card.m_FaceUp) return false;
        var owner = m_Manager.CardOwner(_card);
        if (owner == null) return false;
        return owner.m_HandType == CCardManager._HandType.Tableau || owner.TopCard == _card;
    }

    private void PickUp(CCard _card, Vector2 _at)
    {
        m_From = m_Manager.CardOwner(_card);
        m_Rules.m_HeldCard = _card;
        _card.m_Animating = true;
        m_Rules.UpdateStackZOffset(_card, HeldDepth);
        // Held by the point it was pressed at, so it catches up with the pointer's first few pixels.
        var position = _card.m_CardObject.transform.position;
        var pressed = World(m_PressedAt);
        m_Grab = new Vector2(position.X - pressed.X, position.Y - pressed.Y);
        if (m_Shadow == null) return;
        // One shadow under the whole run: as tall as the run from the held card to the last one on it.
        int run = m_From.m_Cards.Count - m_From.m_Cards.IndexOf(_card);
        float runHeight = (run - 1) * m_Manager.ColumnSpacing(m_From.m_Cards.Count);
        m_Shadow.transform.localScale = new Vector3(1f, 1f + runHeight / m_CardSize.Y, 1f);
        m_Shadow.sceneObject.SetActive(true);
    }

    private void Follow(CCard _card, Vector2 _at)
    {
        var pointer = World(_at);
        var transform = _card.m_CardObject.transform;
        var position = new Vector3(pointer.X + m_Grab.X, pointer.Y + m_Grab.Y, transform.position.Z);
        transform.position = position;
        m_HeldAt = position;
        if (m_Shadow == null) return;
        // On the sheet of the face set chosen, even one chosen while the run is held, so it draws in one batch with the cards.
        CCardComp.SetImage(m_Shadow, CCardManager.InChosenFaceSet(ImageNames.CardShadow));
        float below = (m_Shadow.transform.localScale.Y - 1f) * m_CardSize.Y * 0.5f;
        m_Shadow.transform.position = new Vector3(position.X + m_ShadowOffset.X, position.Y + m_ShadowOffset.Y - below, 0f);
    }

    private void Drop(CCard _card)
    {
        var from = m_From;
        var target = PileUnder(m_HeldAt);
        Release(_card);
        if (target != null && m_Rules.PlaceOn(_card, target)) return;
        // Back where it lay: the next layout puts it there, and its settle glides it the way back.
        m_Manager.ModifyZHandOffset(from, -1f);
    }

    /// <summary>Lets go of the held card, if any, where it is; a press not yet a drag is forgotten.</summary>
    public void Cancel()
    {
        var card = m_Pressed;
        m_Pressed = null;
        if (card == null || Held != card) return;
        var from = m_From;
        Release(card);
        if (from != null) m_Manager.ModifyZHandOffset(from, -1f);
    }

    private void Release(CCard _card)
    {
        m_Rules.m_HeldCard = null;
        _card.m_Animating = false;
        m_From = null;
        if (m_Shadow != null) m_Shadow.sceneObject.SetActive(false);
    }

    /// <summary>
    /// The column or foundation a card held at <paramref name="_centre"/> lies over: the one under its
    /// centre, or else the one its face overlaps most; null over no pile. A column reaches from its
    /// anchor down to its last card. The held place counts, not the card's: by the frame of the drop
    /// the layout has put the card back in its hand.
    /// </summary>
    private CHand PileUnder(Vector3 _centre)
    {
        var centre = _centre;
        var half = m_CardSize * 0.5f;
        CHand best = null;
        float bestArea = 0f;
        for (int h = 0; h <= CSolitaire.LastFoundation; h++)
        {
            var hand = m_Manager.m_Players[h];
            if (hand == m_From || hand.m_Positions.Count == 0 || hand.m_Positions[0] == null) continue;
            var anchor = hand.m_Positions[0].transform.position;
            float top = anchor.Y + half.Y;
            float bottom = anchor.Y - half.Y;
            var last = hand.TopCard?.m_CardObject;
            if (hand.m_HandType == CCardManager._HandType.Tableau && last != null) bottom = MathF.Min(bottom, last.transform.position.Y - half.Y);
            float left = anchor.X - half.X, right = anchor.X + half.X;
            if (centre.X >= left && centre.X <= right && centre.Y >= bottom && centre.Y <= top) return hand;
            float width = MathF.Min(right, centre.X + half.X) - MathF.Max(left, centre.X - half.X);
            float height = MathF.Min(top, centre.Y + half.Y) - MathF.Max(bottom, centre.Y - half.Y);
            if (width <= 0f || height <= 0f || width * height <= bestArea) continue;
            bestArea = width * height;
            best = hand;
        }
        return best;
    }

    private Vector3 World(Vector2 _screen) => m_Camera != null ? m_Camera.ScreenToWorldPoint(new Vector3(_screen, 0f)) : new Vector3(_screen, 0f);
}
