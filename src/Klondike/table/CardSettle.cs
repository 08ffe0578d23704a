using System.Numerics;
using Engine;
using Gambling;
using Klondike.Core;

namespace Klondike.Table;

/// <summary>
/// Keeps a card from jumping. The table puts cards straight into their new places when they are
/// drawn, turned back into the stock or laid out again; this glides the card's pivot from where it
/// was seen to its new place, and when the card turns over it opens out from its edge like a card
/// being flipped. Flights are left alone: they move the card themselves. It runs on the frame, after
/// the click pass and the fixed steps, so a card drawn by a tap is seen on its way in the very frame
/// that took in the tap.
/// </summary>
public sealed class CardSettle : Component
{
    /// <summary>The pivot that glides and flips; the card's sprites hang below it.</summary>
    public Transform m_Pivot;
    public CCardComp m_Card;
    public float m_GlideSeconds = 0.16f;
    public float m_FlipSeconds = 0.14f;
    /// <summary>Moves shorter than this in one step are the card's own motion, not a jump.</summary>
    public float m_JumpDistance = 20f;

    [RuntimeState] private Transform m_LastParent;
    [RuntimeState] private Vector3 m_LastLocal;
    [RuntimeState] private bool m_Seen;
    [RuntimeState] private bool m_FaceUp;
    [RuntimeState] private Vector3 m_GlideFrom;
    [RuntimeState] private float m_GlideTime;
    [RuntimeState] private float m_FlipTime;

    public override int ExecutionOrder => ExecutionOrders.AfterLayout;

    protected override void OnEnable()
    {
        m_Seen = false;
        m_LastParent = null;
        m_GlideTime = m_FlipTime = 0f;
        if (m_Pivot != null)
        {
            m_Pivot.localPosition = Vector3.Zero;
            m_Pivot.localScale = Vector3.One;
        }
    }

    protected override void OnFrame()
    {
        if (m_Pivot == null) return;
        float dt = Time.deltaTime;
        // A card held on the pointer is moved by the pointer, as a flying one by its flight.
        bool flying = m_Card != null && ((m_Card.m_MoveToAnim != null && !m_Card.m_MoveToAnim.IsFinished) ||
                                         (m_Card.m_Details != null && m_Card.m_Details.m_Animating));
        bool faceUp = m_Card != null && m_Card.m_Details != null && m_Card.m_Details.m_FaceUp;

        // The table moves a card by giving it a new parent or a new place under its parent, so world
        // positions, which cost a walk up the column, are only read then.
        var parent = transform.parent;
        var local = transform.localPosition;
        if (parent != m_LastParent || Vector3.DistanceSquared(local, m_LastLocal) > 0.01f)
        {
            var position = transform.position;
            bool onTable = MathF.Abs(position.X) < 3000f && MathF.Abs(position.Y) < 3000f;
            if (m_Seen && onTable && !flying)
            {
                var was = m_LastParent != null ? m_LastParent.position + m_LastLocal : m_LastLocal;
                var jump = was - position;
                if (jump.X * jump.X + jump.Y * jump.Y > m_JumpDistance * m_JumpDistance)
                {
                    // Starts from wherever the card is seen now, also when it was still gliding.
                    m_GlideFrom = new Vector3(jump.X, jump.Y, 0f) + CurrentGlide();
                    m_GlideTime = m_GlideSeconds;
                    // A fixed step may have moved the card this frame; the glide starts from where it
                    // really was, so the card must not be drawn part of the way back along that move.
                    transform.ShowCurrentPose();
                }
            }
            m_Seen = onTable;
            m_LastParent = parent;
            m_LastLocal = local;
        }
        if (flying) m_GlideTime = 0f;
        if (m_Seen && faceUp != m_FaceUp) m_FlipTime = m_FlipSeconds;
        m_FaceUp = faceUp;

        if (m_GlideTime > 0f) m_GlideTime = MathF.Max(0f, m_GlideTime - dt);
        if (m_FlipTime > 0f) m_FlipTime = MathF.Max(0f, m_FlipTime - dt);
        var glide = CurrentGlide();
        if (m_Pivot.localPosition != glide) m_Pivot.localPosition = glide;
        float width = m_FlipTime > 0f ? 1f - m_FlipTime / m_FlipSeconds : 1f;
        var scale = new Vector3(MathF.Max(0.05f, width), 1f, 1f);
        if (m_Pivot.localScale != scale) m_Pivot.localScale = scale;
    }

    /// <summary>The glide's offset now, easing out to nothing.</summary>
    private Vector3 CurrentGlide()
    {
        if (m_GlideTime <= 0f || m_GlideSeconds <= 0f) return Vector3.Zero;
        float left = m_GlideTime / m_GlideSeconds;
        return m_GlideFrom * (left * left);
    }
}
