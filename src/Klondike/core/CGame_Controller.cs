using System.Numerics;
using Engine;
using Klondike.Core;

/// <summary>
/// Keeps up to ten touches in fixed slots, one per finger number. Each frame an input source
/// reports presses, drags and releases through the handlers below, then every slot's state moves
/// on and the first held touch is picked. Runs before Game, which reads the slots in the same frame.
/// </summary>
public class CGame_Controller : Component
{
    public const int MaxTouches = 10;

    public enum _STATE
    {
        Pressing = 0,
        Released = 1,
        Started = 2,
        Swiping = 3,
        None = 4,
    }

    /// <summary>One touch slot.</summary>
    public class CTouch
    {
        public int m_iID;
        public Vector2 m_vPosition;
        public Rect m_vOffsetPosition;
        public Rect m_vSwipePosition;
        public float m_fLife;
        public _STATE m_State = _STATE.None;
        public _STATE m_PrevState = _STATE.None;
        public bool m_bError;
        public float m_fHeldFor;
        public Vector2 m_vDirection;
        public int m_iTapCount;
        public Vector2 m_StartPosition;
    }

    public delegate void PressingDelegate(ref CTouch touch, int x, int y, bool allowswipe);
    public delegate void PressingWithDirectionDelegate(ref CTouch touch, Vector2 direction, int x, int y);
    public delegate void ReleasedDelegate(ref CTouch touch, int tapcount);

    private static readonly RunLocal<CGame_Controller> s_Instance = new();
    public int m_iTouchCount;
    public bool m_AllowSwipe = true;
    public MouseInput m_pMouseInput;
    public TouchInput m_pTouchInput;
    public List<CTouch> m_BaseTouch = new();
    public Vector2[] m_ClickedPosition;
    public Vector3[] m_ConvertedPos;
    public CTouch m_Touch;
    public bool m_Released;

    public static CGame_Controller Instance => s_Instance.Value;

    /// <summary>Its pass must come before Game's click pass in every frame.</summary>
    public override int ExecutionOrder => ExecutionOrders.TouchController;

    public int TouchCount => m_iTouchCount;
    public bool AllowSwipe { get => m_AllowSwipe; set => m_AllowSwipe = value; }
    public Vector2[] ClickedPosition => m_ClickedPosition;
    public Vector3[] ConvertedPos => m_ConvertedPos;
    public CTouch Touch { get => m_Touch; set => m_Touch = value; }
    public bool TouchReleased { get => m_Released; set => m_Released = value; }

    protected override void OnStart()
    {
        s_Instance.Value = this;
        m_ClickedPosition = new Vector2[MaxTouches];
        m_ConvertedPos = new Vector3[MaxTouches];
        for (int i = 0; i < MaxTouches; i++)
        {
            m_BaseTouch.Add(new CTouch
            {
                m_iID = i,
                m_vPosition = Vector2.Zero,
                m_vOffsetPosition = new Rect(0, 0, 80, 80),
                m_State = _STATE.None,
                m_PrevState = _STATE.None,
            });
        }
        TouchInput();
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < m_BaseTouch.Count; i++) m_BaseTouch[i].m_bError = false;

        m_pMouseInput?.CheckForInput(out _, m_BaseTouch, m_AllowSwipe);
        m_pTouchInput?.CheckForInput(out _, m_BaseTouch, m_AllowSwipe);

        m_iTouchCount = HowManyTouches();

        for (int i = 0; i < m_BaseTouch.Count; i++)
        {
            var t = m_BaseTouch[i];
            t.m_PrevState = t.m_State;
            if (t.m_State == _STATE.Pressing) t.m_State = _STATE.Swiping;
            else if (t.m_State == _STATE.Released) t.m_State = _STATE.None;
        }

        m_Touch = GetFirstTouch();
    }

    /// <summary>Creates the touch source and listens to its presses, drags and releases.</summary>
    public void TouchInput()
    {
        m_pTouchInput = new TouchInput();
        m_pTouchInput.pressDelegate += Pressing;
        m_pTouchInput.pressWithDirectionDelegate += PressingWithDirection;
        m_pTouchInput.releasedDelegate += Released;
    }

    /// <summary>Creates the mouse source (slot 0) and listens to its presses and releases.</summary>
    public void MouseInput()
    {
        m_pMouseInput = new MouseInput();
        m_pMouseInput.pressDelegate += Pressing;
        m_pMouseInput.releasedDelegate += Released;
    }

    public CTouch TouchData(int id) => id >= 0 && id < m_BaseTouch.Count ? m_BaseTouch[id] : null;

    public void GetPosition(int id, out Vector2 position)
    {
        var t = TouchData(id);
        position = t != null ? t.m_vPosition : Vector2.Zero;
    }

    private static bool IsHeld(CTouch t) => t.m_State == _STATE.Pressing || t.m_State == _STATE.Swiping;

    public CTouch GetFirstTouch()
    {
        for (int i = 0; i < m_BaseTouch.Count; i++)
            if (IsHeld(m_BaseTouch[i])) return m_BaseTouch[i];
        return null;
    }

    public int HowManyTouches()
    {
        int n = 0;
        for (int i = 0; i < m_BaseTouch.Count; i++)
            if (IsHeld(m_BaseTouch[i])) n++;
        return n;
    }

    public bool HaveWeAnyTouches() => GetFirstTouch() != null;

    /// <summary>True in the first frame of some finger's press.</summary>
    public bool AnyJustPressed()
    {
        for (int i = 0; i < m_BaseTouch.Count; i++)
            if (m_BaseTouch[i].m_PrevState == _STATE.Pressing) return true;
        return false;
    }

    /// <summary>
    /// True while touches are held and none was pressed or lifted in this frame, as when a card is
    /// dragged: a receiver that acts only on a press's first frame or on a lift has nothing to do.
    /// </summary>
    public bool MerelyHeld => m_Touch != null && !m_Released && !AnyJustPressed();

    public void ClearTouch(CTouch touch)
    {
        if (touch != null) touch.m_State = _STATE.Released;
    }

    /// <summary>Drops every touch, so fingers still down neither release nor press until they begin again.</summary>
    public void ClearAndDisable(float timer)
    {
        m_Touch = null;
        for (int i = 0; i < m_BaseTouch.Count; i++)
        {
            m_BaseTouch[i].m_State = _STATE.None;
            m_BaseTouch[i].m_PrevState = _STATE.None;
        }
    }

    // ------------------------------------------------------------------ source handlers

    public void Pressing(ref CTouch touch, int x, int y, bool allowswipe)
    {
        touch.m_fHeldFor = 0f;
        touch.m_vPosition = new Vector2(x, y);
        touch.m_State = IsHeld(touch) ? _STATE.Swiping : _STATE.Pressing;
    }

    public void PressingWithDirection(ref CTouch touch, Vector2 direction, int x, int y)
    {
        touch.m_State = _STATE.Pressing;
        touch.m_fHeldFor += Time.deltaTime;
        touch.m_vDirection = direction;
        touch.m_vPosition = new Vector2(x, y);
    }

    public void Released(ref CTouch touch, int tapcount)
    {
        touch.m_fHeldFor = 0f;
        touch.m_State = _STATE.Released;
        touch.m_iTapCount = tapcount;
        m_Released = true;
    }
}
