using System.Numerics;
using Engine;

/// <summary>
/// Keeps a camera on an orbit round a point, at a distance and at a height given in percent of that
/// distance, looking at the point; the orbit's angle can follow a looping curve. A curve to follow
/// that has no keys past time 0, or a speed that is not a number, leaves the angle where it is and
/// is logged once.
/// </summary>
public class CCameraLookAt : Component
{
    /// <summary>The curve of the orbit angle in degrees, looped.</summary>
    public class CAnim
    {
        public bool m_UseAnim;
        public float m_Speed = 1f;
        public float m_Scale = 1f;
        public AnimationCurve m_Anim = new();
        [RuntimeState] public float m_Timer;
        [RuntimeState] public float m_MaxTime;

        public float Timer => m_Timer;
        public float MaxTime => m_MaxTime;
    }

    /// <summary>Dolly and height curves, kept as the scene gives them; nothing reads them.</summary>
    public class CZoomAnim
    {
        public AnimationCurve m_Dolly = new();
        public AnimationCurve m_Height = new();
    }

    public Game m_GameComp;
    public Camera m_Camera;
    public bool m_ModifyDistanceUsingApect;
    public float m_Distance = 100f;
    public float m_CurrentAngle;
    public float m_CurrentHeight = 100f;
    public Vector3 m_PositionOffset;
    public CAnim m_Anim = new();
    public CZoomAnim m_ZoomAnim = new();
    [RuntimeState] private bool m_ReportedUnrunnable;

    protected override void OnStart() => m_Anim.m_MaxTime = Util.GetMaxTime(m_Anim.m_Anim);

    protected override void OnFixedStep()
    {
        var game = Game.Instance;
        if (m_ModifyDistanceUsingApect && game != null && game.m_UIData.m_PixelHeight > 0f)
        {
            m_Distance *= game.m_UIData.m_PixelWidth / game.m_UIData.m_PixelHeight;
            m_ModifyDistanceUsingApect = false;
        }
        var anim = m_Anim;
        if (!anim.m_UseAnim || !kestrel.AnimationWarnings.Runnable(this, ref m_ReportedUnrunnable, anim.m_MaxTime, anim.m_Speed)) return;
        anim.m_Timer += Time.deltaTime * anim.m_Speed;
        if (anim.m_Timer >= anim.m_MaxTime) anim.m_Timer = 0f;
        m_CurrentAngle = anim.m_Anim.Evaluate(anim.m_Timer) * anim.m_Scale;
    }

    protected override void OnFrame()
    {
        if (m_Camera == null) return;
        var place = OrbitPosition();
        var t = m_Camera.transform;
        t.position = place;
        var look = m_PositionOffset - place;
        if (look.LengthSquared() > 1e-10f) t.rotation = Euler.LookRotation(look, Vector3.UnitY);
    }

    /// <summary>Where the camera stands for the current angle, height and distance.</summary>
    public Vector3 OrbitPosition()
    {
        float a = m_CurrentAngle * MathF.PI / 180f, d = m_Distance;
        var direction = new Vector3(d * MathF.Sin(a), d * m_CurrentHeight * 0.01f, d * MathF.Cos(a));
        float length = direction.Length();
        direction = length > 1e-5f ? direction / length : Vector3.Zero;
        return m_PositionOffset + direction * d;
    }
}
