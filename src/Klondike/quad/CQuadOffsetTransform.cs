using System.Numerics;
using Engine;
using kestrel.UI.Quad;

/// <summary>
/// Keeps an object at an offset from a source sprite, the offset turned with the source (plus a
/// turn of its own), at every fixed step: the destination sprite, or this component's own object.
/// With <see cref="m_MatchRotation"/> the target also takes the source's turn.
/// </summary>
public class CQuadOffsetTransform : Component
{
    public CSprite m_SourceQuad;
    public CSprite m_DestinationQuad;
    public Vector2 m_OffsetDistance;
    public bool m_MatchRotation;
    /// <summary>Move this component's own object instead of the destination sprite's.</summary>
    public bool m_ModifyCurrentTransform;
    public float m_RotationOffset;
    /// <summary>Euler angles in degrees given to the target when matching the source's turn.</summary>
    public Vector3 m_Angle;
    /// <summary>The turned offset.</summary>
    [RuntimeState] public Vector3 m_Position;
    [RuntimeState] public bool m_Initialised;

    private static SceneObject QuadObject(CSprite sprite) => sprite != null ? sprite.m_InternalQuadData?.m_GameObject : null;

    protected override void OnFixedStep()
    {
        var source = QuadObject(m_SourceQuad);
        if (!m_Initialised)
        {
            if (source != null) m_Initialised = true;
            return;
        }
        if (source == null) return;

        float a = Num.WrapDegrees(source.transform.eulerAngles.Z);
        float turn = (a + m_RotationOffset) * MathF.PI / 180f;
        float c = MathF.Cos(turn), s = MathF.Sin(turn);
        m_Position = new Vector3(m_OffsetDistance.X * c - m_OffsetDistance.Y * s, m_OffsetDistance.X * s + m_OffsetDistance.Y * c, 0f);

        if (m_DestinationQuad == null) return;
        var target = m_ModifyCurrentTransform ? sceneObject : QuadObject(m_DestinationQuad);
        if (target == null) return;
        target.transform.position = source.transform.position + m_Position;
        if (m_MatchRotation)
        {
            m_Angle.Z = a + m_RotationOffset;
            target.transform.rotation = Euler.FromEuler(m_Angle);
        }
        else if (!m_ModifyCurrentTransform && m_DestinationQuad.m_InternalQuadData != null)
        {
            m_DestinationQuad.m_InternalQuadData.m_RotationAngle = m_RotationOffset;
        }
    }
}
