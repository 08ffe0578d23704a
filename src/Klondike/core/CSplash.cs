using Engine;

/// <summary>
/// The splash screen. It sends its start list when shown and its finished list once, when it ends:
/// on "OnFinishedCallback" or, with <see cref="m_AutoRunMessages"/>, when its minimum time is up.
/// It never ends before the minimum time: a callback that comes earlier is held until then.
/// </summary>
public class CSplash : CSingleton<CSplash>
{
    public bool m_DisableOnFinished = true;
    public bool m_AutoRunMessages;
    /// <summary>Seconds the splash stays at least.</summary>
    public float m_MinimumTimer;
    public List<ComponentMessenger.MessageData> m_OnInitialiseMessages = new();
    public List<ComponentMessenger.MessageData> m_OnFinishedMessages = new();
    public bool m_Finished;

    [RuntimeState] private bool m_FinishRequested;

    protected override void OnEnable() => Util.ProcessMessages(this, m_OnInitialiseMessages);

    protected override void OnFixedStep()
    {
        if (m_Finished) return;
        m_MinimumTimer -= Time.deltaTime;
        if (m_MinimumTimer <= 0f && (m_AutoRunMessages || m_FinishRequested)) Finish();
    }

    /// <summary>Receiver: ends the splash, at once when its minimum time is up, otherwise when it is; the command is ignored.</summary>
    public void OnFinishedCallback(string _arguments)
    {
        if (m_Finished) return;
        m_FinishRequested = true;
        if (m_MinimumTimer <= 0f) Finish();
    }

    private void Finish()
    {
        // Marked first, so a finished list that calls back here, or fails, cannot end the splash twice.
        m_Finished = true;
        try
        {
            Util.ProcessMessages(this, m_OnFinishedMessages);
        }
        finally
        {
            if (m_DisableOnFinished) sceneObject.SetActive(false);
        }
    }
}
