using Engine;

/// <summary>
/// Sends its message list after a delay once armed: when it starts, when it is enabled, or when it
/// receives "ProcessMessages" and its rules pass. It can also send at once when it is disabled.
/// </summary>
public class CSendMessages : Component
{
    public bool m_OnStart;
    public bool m_OnEnable;
    public bool m_OnDisable;
    public bool m_RemoteOnly;
    public bool m_DisableCompOnProcess;
    public float m_TimedEvent;
    public List<ComponentMessenger.MessageData> m_Rules = new();
    public List<ComponentMessenger.MessageData> m_Messages = new();
    [RuntimeState] private bool m_StartProcessing;
    [RuntimeState] private float m_InternalTimer;

    /// <summary>A send is armed.</summary>
    public bool IsArmed => m_StartProcessing;

    /// <summary>Seconds left until the armed send; negative while idle once the clock ran on.</summary>
    public float TimeLeft => m_InternalTimer;

    protected override void OnStart()
    {
        if (m_OnStart) Arm();
    }

    protected override void OnEnable()
    {
        if (m_OnEnable) Arm();
    }

    protected override void OnDisable()
    {
        if (!m_OnDisable) return;
        Util.ProcessMessages(m_Messages);
        if (m_DisableCompOnProcess) enabled = false;
    }

    protected override void OnFixedStep()
    {
        if (m_RemoteOnly) return;
        // The clock runs while idle too; arming resets it.
        m_InternalTimer -= Time.deltaTime;
        if (!m_StartProcessing) return;
        if (m_InternalTimer <= 0f) Fire();
        // What the send does is likely seen: a loop that waits between frames wakes for it.
        else Application.WakeIn(m_InternalTimer);
    }

    /// <summary>Receiver: arms a send when the rules pass (at once when remote only); the command is ignored.</summary>
    public void ProcessMessages(string command)
    {
        if (!Util.PassesRules(m_Rules)) return;
        Arm();
        if (m_RemoteOnly) Fire();
    }

    private void Arm()
    {
        m_StartProcessing = true;
        m_InternalTimer = m_TimedEvent;
    }

    private void Fire()
    {
        try
        {
            var list = m_Messages;
            for (int i = 0; list != null && i < list.Count; i++)
            {
                var entry = list[i];
                if (entry != null && entry.m_Script != null) entry.Send(null);
            }
        }
        finally
        {
            // A failing receiver must not leave the send armed, or it would fail again every step.
            m_InternalTimer = 0f;
            m_StartProcessing = false;
            if (m_DisableCompOnProcess) enabled = false;
        }
    }
}
