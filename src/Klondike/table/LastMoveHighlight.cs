using System.Numerics;
using Engine;
using Gambling;
using kestrel.UI.Quad;

namespace Klondike.Table;

/// <summary>
/// A short glow round the card that landed last, so the player sees where a move, an undo or a redo
/// took it: it rings the card for <see cref="m_Seconds"/>, following it while it settles, and fades
/// out over the last half. It is just in front of the card and behind any card lying on it. A new
/// landing starts it afresh; a new deal or a held card puts it out.
/// </summary>
public sealed class LastMoveHighlight : Component
{
    public CSolitaire m_Rules;
    public CSprite m_Glow;
    public float m_Seconds = 0.9f;

    [RuntimeState] private int m_Seen;
    [RuntimeState] private float m_Left;
    [RuntimeState] private CCardManager.CCard m_Card;

    protected override void OnFrame()
    {
        if (m_Rules == null || m_Glow == null) return;
        if (m_Rules.m_Landings != m_Seen)
        {
            m_Seen = m_Rules.m_Landings;
            m_Card = m_Rules.m_LastMoved;
            m_Left = m_Card != null ? m_Seconds : 0f;
        }
        if (m_Left > 0f && (m_Card?.m_CardComp == null || m_Rules.m_HeldCard != null || m_Rules.m_LastMoved != m_Card)) m_Left = 0f;
        bool on = m_Left > 0f;
        if (m_Glow.sceneObject.activeSelf != on) m_Glow.sceneObject.SetActive(on);
        if (!on) return;

        m_Left = MathF.Max(0f, m_Left - Time.deltaTime);
        var background = m_Card.m_CardComp.m_Background;
        var at = background.transform.position;
        m_Glow.transform.position = new Vector3(at.X, at.Y, 0f);
        float depth = background.m_Transforms.m_ZOrder - 0.45f;
        if (m_Glow.m_Transforms.m_ZOrder != depth)
        {
            m_Glow.m_Transforms.m_ZOrder = depth;
            m_Glow.UpdateObjectFromInspector(false);
        }
        m_Glow.SetAlpha(MathF.Min(1f, 2f * m_Left / m_Seconds));
    }
}
