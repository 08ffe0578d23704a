using System.Numerics;
using Engine;

/// <summary>
/// Moves an object through the world positions of a list of node objects, one key per node at the
/// node's time, along three curves that ease in and out at every node; it loops or stops at the last
/// node. Nodes without an object still count towards the length. A path of no length, or a speed
/// that is not a number, leaves the object where it is and is logged once.
/// </summary>
public class CLinearGraphComponent : Component
{
    public enum _Type
    {
        Linear = 0,
        Spline = 1,
    }

    /// <summary>One node: when the path reaches it, and the object that marks it.</summary>
    public class CKeyData
    {
        public float m_Time;
        public SceneObject m_Object;
    }

    public _Type m_Type = _Type.Linear;
    public bool m_Loopable = true;
    public float m_SpeedMultiplier = 1f;
    public SceneObject m_ObjectToMove;
    public List<CKeyData> m_NodeKeyData = new();
    [RuntimeState] private bool m_Initialised;
    [RuntimeState] public AnimationCurve m_XCurve = new();
    [RuntimeState] public AnimationCurve m_YCurve = new();
    [RuntimeState] public AnimationCurve m_ZCurve = new();
    [RuntimeState] public float m_InternalTime;
    [RuntimeState] public float m_MaxTime;
    [RuntimeState] public Vector4 m_CalculatedPoint;
    [RuntimeState] private bool m_ReportedUnrunnable;

    public Vector4 CalculatedPoint => m_CalculatedPoint;

    protected override void OnStart()
    {
        m_MaxTime = 0f;
        foreach (var node in m_NodeKeyData)
        {
            if (node == null) continue;
            if (node.m_Object != null)
            {
                var p = node.m_Object.transform.position;
                m_XCurve.AddKey(new Keyframe(node.m_Time, p.X, 0f, 0f));
                m_YCurve.AddKey(new Keyframe(node.m_Time, p.Y, 0f, 0f));
                m_ZCurve.AddKey(new Keyframe(node.m_Time, p.Z, 0f, 0f));
            }
            m_MaxTime = MathF.Max(m_MaxTime, node.m_Time);
        }
        m_Initialised = true;
    }

    protected override void OnFixedStep()
    {
        if (!m_Initialised) return;
        if (!kestrel.AnimationWarnings.Runnable(this, ref m_ReportedUnrunnable, m_MaxTime, m_SpeedMultiplier)) return;
        m_InternalTime += Time.deltaTime * m_SpeedMultiplier;
        if (m_InternalTime >= m_MaxTime) m_InternalTime = m_Loopable ? 0f : m_MaxTime;
        m_CalculatedPoint = new Vector4(m_XCurve.Evaluate(m_InternalTime), m_YCurve.Evaluate(m_InternalTime),
            m_ZCurve.Evaluate(m_InternalTime), m_CalculatedPoint.W);
        if (m_ObjectToMove != null)
            m_ObjectToMove.transform.position = new Vector3(m_CalculatedPoint.X, m_CalculatedPoint.Y, m_CalculatedPoint.Z);
    }
}
