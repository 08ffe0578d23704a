using System.Numerics;
using Engine;
using kestrel.UI.Quad;
using Entry = ComponentMessenger.MessageData;

/// <summary>
/// An on-screen analogue stick. A touch that starts on the base sprite grabs it (one that slides on
/// from elsewhere does not); while it is held the knob follows the finger up to the knob radius, and
/// subscribers hear the angle (0 up, 90 right), the distance from the centre and the direction at
/// every click pass; letting go is told once, and the stick can be grabbed again when its off
/// transition has run. Its on and off transitions run in Game's click passes, which come while a
/// finger is down and once after it lifts.
/// </summary>
public class CVisualStickController : Component
{
    public enum _State
    {
        IdleOff = 0,
        IdleOn = 1,
        AnimatingOn = 2,
        AnimatingOff = 3,
    }

    public enum _Axis
    {
        XY = 0,
        XZ = 1,
        None = 2,
    }

    public delegate void TouchEvent(bool _pressed, float _angle, float _distance, Vector3 _direction);
    public delegate void ReleaseEvent();

    private static readonly RunLocal<CVisualStickController> s_Instance = new();

    public _State m_State = _State.IdleOff;
    public _Axis m_Axis = _Axis.XY;
    [RuntimeState] public bool m_IsPressed;
    [RuntimeState] public bool m_IsActive;
    /// <summary>The knob's largest offset from the centre.</summary>
    public float m_MinTouchRadius = 200f;
    /// <summary>The largest finger distance that still moves the knob.</summary>
    public float m_MaxTouchRadius = 300f;
    [RuntimeState] public float m_DistanceFromCenter;
    [RuntimeState] public float m_CalculatedAngle;
    public float m_AnimateOnOffTimer = 0.15f;
    public CSprite m_TouchGraphic;
    public CSprite m_StickGraphic;
    public List<Entry> m_OnTouchMessages = new();
    public List<Entry> m_OnReleaseMessages = new();
    [RuntimeState] public int m_TouchCount;
    [RuntimeState] public float m_InternalTimer;
    [RuntimeState] public float m_ActualDistanceFromCenter;
    [RuntimeState] public CGame_Controller.CTouch m_TouchData;
    [RuntimeState] public Vector3 m_Direction;
    [RuntimeState] public Vector3 m_ClickPosition;
    [RuntimeState] public Vector3 m_CenterPosition;

    public event TouchEvent OnTouchEvent;
    public event ReleaseEvent OnReleaseEvent;

    public static CVisualStickController m_Instance => s_Instance.Value;

    protected override void OnStart() => s_Instance.Value = this;

    /// <summary>Receiver of Game's click pass: grabs, follows and lets go of the finger.</summary>
    public void ProcessGenericClicks(bool _doubleClicked)
    {
        var controller = CGame_Controller.Instance;
        if (controller == null) return;
        m_TouchCount = controller.m_iTouchCount;

        if (m_State is _State.AnimatingOn or _State.AnimatingOff)
        {
            m_InternalTimer += Time.deltaTime;
            if (m_InternalTimer >= m_AnimateOnOffTimer)
            {
                m_InternalTimer = 0f;
                m_State = m_State == _State.AnimatingOn ? _State.IdleOn : _State.IdleOff;
            }
        }

        if (m_TouchCount > 0) Grab(controller);
        if (m_TouchData == null) return;

        Measure();
        if (m_ActualDistanceFromCenter <= m_MaxTouchRadius)
        {
            float length = m_Direction.Length();
            var knob = length < 1e-5f ? m_CenterPosition : m_CenterPosition + m_Direction / length * m_DistanceFromCenter;
            if (m_StickGraphic != null)
            {
                var z = m_StickGraphic.transform.position.Z;
                m_StickGraphic.transform.position = new Vector3(knob.X, knob.Y, z);
            }
            float angle = MathF.Atan2(m_Direction.X, m_Direction.Y) * 180f / MathF.PI;
            m_CalculatedAngle = angle < 0f ? angle + 360f : angle;
        }

        OnTouchEvent?.Invoke(m_IsPressed, m_CalculatedAngle, MathF.Min(m_DistanceFromCenter, m_MaxTouchRadius), Reported());

        if (m_State == _State.IdleOn && m_TouchData.m_State is CGame_Controller._STATE.None or CGame_Controller._STATE.Released)
        {
            if (m_IsActive) Util.ProcessMessages(m_OnReleaseMessages);
            OnReleaseEvent?.Invoke();
            m_IsPressed = false;
            m_IsActive = false;
            m_InternalTimer = 0f;
            m_State = _State.AnimatingOff;
            m_TouchData = null;
        }
    }

    /// <summary>True when the held finger lies within the knob's radius of the centre; false with none held.</summary>
    public bool WithinInnerRadius()
    {
        var controller = CGame_Controller.Instance;
        if (m_TouchData == null || controller == null) return false;
        Measure();
        return m_ActualDistanceFromCenter <= m_MinTouchRadius;
    }

    private void Grab(CGame_Controller controller)
    {
        m_IsPressed = false;
        var quad = m_TouchGraphic != null ? m_TouchGraphic.m_InternalQuadData : null;
        var touches = controller.m_BaseTouch;
        if (quad == null) return;
        for (int i = 0; i < touches.Count && i < CGame_Controller.MaxTouches && !m_IsPressed; i++)
        {
            if (m_State != _State.IdleOff || !quad.IsClickWithinArea(WorldPoint(touches[i]))) continue;
            // A touch that began elsewhere and slid onto the base does not take the stick.
            if (touches[i].m_PrevState != CGame_Controller._STATE.Pressing) continue;
            m_TouchData = touches[i];
            Util.ProcessMessages(m_OnTouchMessages);
            m_InternalTimer = 0f;
            m_State = _State.AnimatingOn;
            m_IsPressed = true;
            m_IsActive = true;
        }
    }

    private void Measure()
    {
        var renderer = m_TouchGraphic != null ? m_TouchGraphic.m_InternalQuadData?.m_Renderer : null;
        if (renderer != null) m_CenterPosition = renderer.bounds.center;
        // The finger is measured on the base's own plane: the depth between it and the camera is no lean.
        if (m_TouchData != null) m_ClickPosition = WorldPoint(m_TouchData) with { Z = m_CenterPosition.Z };
        m_Direction = m_ClickPosition - m_CenterPosition;
        m_ActualDistanceFromCenter = m_Direction.Length();
        m_DistanceFromCenter = MathF.Min(m_ActualDistanceFromCenter, m_MinTouchRadius);
    }

    /// <summary>
    /// Where a touch slot's finger is in the world, through the main 2D camera. Game's own list of
    /// converted points holds only the fingers down, packed, so it does not follow the slots.
    /// </summary>
    private static Vector3 WorldPoint(CGame_Controller.CTouch _touch)
    {
        var game = Game.Instance;
        var camera = game != null && game.m_2DCameraArray.Count > 0 ? game.m_2DCameraArray[0] : null;
        return camera != null ? camera.ScreenToWorldPoint(new Vector3(_touch.m_vPosition, 0f)) : Vector3.Zero;
    }

    /// <summary>The direction as the axis setting reports it; a direction too short to have one is zero.</summary>
    private Vector3 Reported()
    {
        var d = m_Direction;
        switch (m_Axis)
        {
            case _Axis.XY:
                return d.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
            case _Axis.XZ:
            {
                var flat = new Vector2(d.X, d.Y);
                if (flat.Length() < 1e-5f) return Vector3.Zero;
                flat = Vector2.Normalize(flat);
                return new Vector3(flat.X, 0f, flat.Y);
            }
            default:
                return Vector3.Zero;
        }
    }
}
