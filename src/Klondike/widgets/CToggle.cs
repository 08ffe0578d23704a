using System.Numerics;
using Engine;

/// <summary>
/// An on/off switch whose knob slides between an on point and an off point and whose state is
/// kept as "1" or "0" under a preference key. A toggle sends its on or off list when the slide
/// starts; during its first ten fixed steps it sends the list of its state every step and snaps
/// the knob to its point, so whatever listens is set from the stored state at start-up. A switch
/// for something not available here (<see cref="SetAvailable"/>) shows off and sends nothing.
/// </summary>
public class CToggle : Component
{
    public enum _State
    {
        Idle = 0,
        On = 1,
        Off = 2,
        AnimatingOn = 3,
        AnimatingOff = 4,
    }

    private const int SetSteps = 10;

    public _State m_State = _State.Idle;
    /// <summary>Share of the slide covered per second.</summary>
    public float m_Speed = 1f;
    public SceneObject m_OnPoint;
    public SceneObject m_OffPoint;
    public SceneObject m_Toggle;
    public string m_PlayerPrefVar = "";
    public List<ComponentMessenger.MessageData> m_OnToggleOnMesages = new();
    public List<ComponentMessenger.MessageData> m_OnToggleOffMesages = new();
    private Vector3 m_OnOffDirection;
    /// <summary>Slide position: 0 at the on point, 1 at the off point.</summary>
    private float m_InternalTimer;
    private int m_SetCounter = SetSteps;
    [RuntimeState] private bool m_Unavailable;

    // ------------------------------------------------------------ call-backs

    protected override void OnEnable()
    {
        if (Preferences.HasKey(m_PlayerPrefVar))
        {
            m_State = Preferences.GetString(m_PlayerPrefVar) == "0" ? _State.Off : _State.On;
            Set(null);
        }
        else
        {
            string stored = m_State == _State.On ? "1" : "0";
            Preferences.SetString(m_PlayerPrefVar, stored);
            PlaceKnob(stored == "1" ? m_OnPoint : m_OffPoint);
            Set(null);
            Preferences.Save();
        }
        if (m_OnPoint != null && m_OffPoint != null)
            m_OnOffDirection = m_OffPoint.transform.position - m_OnPoint.transform.position;
    }

    protected override void OnFixedStep()
    {
        if (m_Unavailable) return;
        var state = m_State;
        float step = Time.deltaTime * m_Speed;
        if (state == _State.AnimatingOff)
        {
            m_InternalTimer = Math.Clamp(m_InternalTimer + step, 0f, 1f);
            if (m_InternalTimer >= 1f) m_State = _State.Off;
        }
        else if (state == _State.AnimatingOn)
        {
            m_InternalTimer = Math.Clamp(m_InternalTimer - step, 0f, 1f);
            if (m_InternalTimer <= 0f) m_State = _State.On;
        }
        if ((state == _State.AnimatingOff || state == _State.AnimatingOn) && m_Toggle != null && m_OnPoint != null)
            m_Toggle.transform.position = m_OnPoint.transform.position + m_InternalTimer * m_OnOffDirection;

        if (m_SetCounter > 0)
        {
            m_SetCounter--;
            Set(null);
        }
    }

    // ------------------------------------------------------------ named messages

    /// <summary>Receiver: in state On or Off sends that state's list, puts the knob on its point and stores the state; otherwise nothing.</summary>
    public void Set(string _command)
    {
        if (m_Unavailable)
        {
            PlaceKnob(m_OffPoint);
            return;
        }
        if (m_State == _State.Off)
        {
            Util.ProcessMessages(this, m_OnToggleOffMesages);
            PlaceKnob(m_OffPoint);
            Store("0");
        }
        else if (m_State == _State.On)
        {
            Util.ProcessMessages(this, m_OnToggleOnMesages);
            PlaceKnob(m_OnPoint);
            Store("1");
        }
    }

    /// <summary>Receiver: from On or Off starts the slide to the other point, sending the other state's list at once; ignored while sliding.</summary>
    public void Toggle(string _command)
    {
        if (m_Unavailable) return;
        if (m_State == _State.Off)
        {
            m_InternalTimer = 1f;
            m_State = _State.AnimatingOn;
            Util.ProcessMessages(this, m_OnToggleOnMesages);
            Preferences.SetString(m_PlayerPrefVar, "1");
        }
        else if (m_State == _State.On)
        {
            m_InternalTimer = 0f;
            m_State = _State.AnimatingOff;
            Util.ProcessMessages(this, m_OnToggleOffMesages);
            Preferences.SetString(m_PlayerPrefVar, "0");
        }
        else return;
        Preferences.Save();
    }

    /// <summary>
    /// While what the switch turns on cannot work here, the knob rests at the off point, taps and
    /// <see cref="Set"/> send nothing, and the stored state is left as the player chose it. Made
    /// available again, the switch shows and sends the stored state, as opening it does.
    /// </summary>
    public void SetAvailable(bool _available)
    {
        if (m_Unavailable == !_available) return;
        m_Unavailable = !_available;
        // A slide under way ends where it was going: the stored state is already the new one.
        if (Preferences.HasKey(m_PlayerPrefVar))
            m_State = Preferences.GetString(m_PlayerPrefVar) == "0" ? _State.Off : _State.On;
        Set(null);
    }

    /// <summary>True while the switch stands for something not available here.</summary>
    public bool Unavailable => m_Unavailable;

    // ------------------------------------------------------------ helpers

    private void PlaceKnob(SceneObject point)
    {
        if (m_Toggle != null && point != null) m_Toggle.transform.position = point.transform.position;
    }

    private void Store(string value)
    {
        Preferences.SetString(m_PlayerPrefVar, value);
        Preferences.Save();
    }
}
