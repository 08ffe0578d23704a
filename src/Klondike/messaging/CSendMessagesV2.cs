using Engine;
using kestrel;

/// <summary>
/// Sends its message list a delay after it was armed, evaluating its rules when the send falls
/// due; with <c>m_Loop</c> = <c>Loop</c> it re-arms after every due time while it stays enabled.
/// </summary>
public class CSendMessagesV2 : CBaseComp
{
    public bool m_RemoteOnly;
    public float m_TimedEvent;
    public List<ComponentMessenger.MessageData> m_Rules = new();
    public List<ComponentMessenger.MessageData> m_Messages = new();
    public bool m_MessagesExpanded = true;
    public bool m_RulesExpanded = true;
    public int m_MessageSize;
    public int m_RulesSize;
    [RuntimeState] private bool m_StartProcessing;
    [RuntimeState] private float m_InternalTimer;

    /// <summary>A send is armed.</summary>
    public bool IsArmed => m_StartProcessing;

    protected override void OnStart()
    {
        if (m_OnStart) Arm();
    }

    protected override void OnEnable()
    {
        if (m_OnEnable) Arm();
    }

    protected override void OnFixedStep()
    {
        if (m_RemoteOnly) return;
        m_InternalTimer -= Time.deltaTime;
        if (!m_StartProcessing) return;
        if (m_InternalTimer > 0f)
        {
            // What the send does is likely seen: a loop that waits between frames wakes for it.
            Application.WakeIn(m_InternalTimer);
            return;
        }
        try
        {
            AttemptFire();
        }
        finally
        {
            // Whether or not the rules let it fire, a due send repeats only when looping.
            if (m_Loop == enums._LoopType.Loop) Arm();
            else
            {
                m_InternalTimer = 0f;
                m_StartProcessing = false;
            }
        }
    }

    /// <summary>Receiver: arms a send (fires at once when remote only); the command is ignored.</summary>
    public void ProcessMessages(string command)
    {
        Arm();
        if (m_RemoteOnly) AttemptFire();
    }

    private void Arm()
    {
        m_StartProcessing = true;
        m_InternalTimer = m_TimedEvent;
    }

    private void AttemptFire()
    {
        if (!Util.PassesRules(m_Rules)) return;
        Util.ProcessMessages(m_Messages);
        m_InternalTimer = 0f;
        m_StartProcessing = false;
    }
}
