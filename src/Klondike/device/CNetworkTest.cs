using Engine;

/// <summary>
/// Keeps whether the internet can be reached, checked every <see cref="m_WaitingTime"/> seconds.
/// The system's own verdict comes first: when it says the machine is offline no request is made.
/// Otherwise the game's own host is asked over https (<see cref="m_ProbeAddress"/>), with a
/// time-out no longer than the interval; without a host configured the probe is off, the log says
/// so once, and the system's verdict is the answer. At most one probe is under way, and an answer
/// that arrives after a newer result was set is dropped.
/// </summary>
public class CNetworkTest : Component
{
    public float m_WaitingTime = 5f;
    public bool m_DoWeHaveInternetAccess;
    public bool m_AlwaysConnected;
    /// <summary>The game's own host to ask; empty turns the probe off.</summary>
    public string m_ProbeAddress = "";
    [RuntimeState] private float m_InternalTimer;
    [RuntimeState] private bool m_FirstCheck;
    [RuntimeState] private bool m_ProbeUnderWay;
    [RuntimeState] private int m_ResultCount;
    [RuntimeState] private bool m_SaidOff;
    private static readonly RunLocal<CNetworkTest> s_Instance = new();

    /// <summary>A probe gets at least this long, however short the interval.</summary>
    public const float ShortestTimeout = 0.5f;

    public static CNetworkTest Instance => s_Instance.Value;
    public bool DoWeHaveInternetAccess => m_DoWeHaveInternetAccess;
    public bool FirstCheck => m_FirstCheck;
    /// <summary>Whether a probe's answer is awaited.</summary>
    public bool ProbeUnderWay => m_ProbeUnderWay;

    protected override void OnStart()
    {
        s_Instance.Value = this;
        m_InternalTimer = 1f;
    }

    protected override void OnFixedStep()
    {
        m_InternalTimer -= Time.deltaTime;
        if (m_InternalTimer > 0f) return;
        m_InternalTimer = m_WaitingTime;
        if (m_AlwaysConnected)
        {
            SetResult(true);
            return;
        }
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            SetResult(false);
            return;
        }
        if (WebProbe.Refusal(m_ProbeAddress) != null)
        {
            SayOff();
            SetResult(true);
            return;
        }
        if (m_ProbeUnderWay) return;
        StartProbe();
    }

    private void StartProbe()
    {
        m_ProbeUnderWay = true;
        int startedAfter = m_ResultCount;
        var runtime = Runtime.Current;
        var timeout = TimeSpan.FromSeconds(Math.Max(ShortestTimeout, m_WaitingTime));
        WebProbe.Answers(m_ProbeAddress, timeout).ContinueWith(answer =>
        {
            bool answered = answer.IsCompletedSuccessfully && answer.Result;
            runtime?.Post(() =>
            {
                m_ProbeUnderWay = false;
                if (m_ResultCount == startedAfter) SetResult(answered);
            });
        }, TaskScheduler.Default);
    }

    private void SetResult(bool reachable)
    {
        m_ResultCount++;
        m_DoWeHaveInternetAccess = reachable;
        m_FirstCheck = true;
    }

    private void SayOff()
    {
        if (m_SaidOff) return;
        m_SaidOff = true;
        string why = string.IsNullOrEmpty(m_ProbeAddress) ? "no host is configured" : WebProbe.Refusal(m_ProbeAddress) + " (" + m_ProbeAddress + ")";
        Util.Log(this, "[ CNetworkTest ] connection probe off: " + why + "; the system's own verdict is used", sceneObject, Logging._LogType.App);
    }
}
