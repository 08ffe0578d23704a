using System.Numerics;
using Engine;
using kestrel.UI.Quad;

/// <summary>
/// Puts a sprite on a circle round a centre: its offset is the radius turned by the angle. On its
/// first fixed step with a sprite it also gives the sprite a random size between the two bounds;
/// afterwards it places it again at every fixed step while it updates itself.
/// </summary>
public class CRadiusOffset : Component
{
    public CSprite m_Quad;
    public Vector3 m_RadiusCenter;
    public Vector2 m_Radius;
    public Vector2 m_MinMaxSize = new(1f, 1f);
    public float m_ActualAngle;
    public bool m_AutoUpdate = true;
    [RuntimeState] public Vector3 m_Position;
    [RuntimeState] public bool m_Initialised;

    /// <summary>Places the sprite on its circle at once.</summary>
    public void ForceUpdate()
    {
        if (m_Quad == null) return;
        float turn = m_ActualAngle * MathF.PI / 180f;
        float c = MathF.Cos(turn), s = MathF.Sin(turn);
        m_Position = new Vector3(m_Radius.X * c - m_Radius.Y * s, m_Radius.X * s + m_Radius.Y * c, 0f);
        m_Quad.m_Transforms.m_OffsetPosition = m_Position + m_RadiusCenter;
        m_Quad.UpdateObjectFromInspector(true);
    }

    protected override void OnFixedStep()
    {
        if (m_Quad == null) return;
        if (!m_Initialised)
        {
            ForceUpdate();
            m_Quad.m_Transforms.m_ScaleOverride = Engine.Random.Range(m_MinMaxSize.X, m_MinMaxSize.Y);
            m_Quad.UpdateObjectFromInspector(true);
            m_Initialised = true;
        }
        else if (m_AutoUpdate) ForceUpdate();
    }
}
