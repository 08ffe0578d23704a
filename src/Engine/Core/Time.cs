namespace Engine;

/// <summary>
/// Game time of the current run. Inside a fixed step <see cref="deltaTime"/> is the step length;
/// everywhere else it is the frame's delta.
/// </summary>
public static class Time
{
    private static Clock Clock => RunState.Current.m_Clock;

    /// <summary>Length of one fixed step in seconds.</summary>
    public static float fixedDeltaTime
    {
        get => Clock.m_FixedDeltaTime;
        set => Clock.m_FixedDeltaTime = value;
    }

    /// <summary>The most game time one frame may advance; slower frames fall behind instead of
    /// running an ever-growing number of fixed steps.</summary>
    public static float maximumDeltaTime
    {
        get => Clock.m_MaximumDeltaTime;
        set => Clock.m_MaximumDeltaTime = value;
    }

    public static float deltaTime => Clock.deltaTime;
    public static float unscaledDeltaTime => Clock.m_UnscaledFrameDelta;
    public static float time => (float)Clock.timeAsDouble;
    public static double timeAsDouble => Clock.timeAsDouble;
    public static float fixedTime => (float)Clock.m_FixedTime;
    public static float realtimeSinceStartup => (float)Clock.m_RealTime;
    public static double realtimeSinceStartupAsDouble => Clock.m_RealTime;
    public static int frameCount => Clock.m_FrameCount;
    public static bool inFixedTimeStep => Clock.m_InFixedStep;
}

/// <summary>The clock of one run: what <see cref="Time"/> shows, advanced by the runtime's frames.</summary>
[SharedByCopies]
internal sealed class Clock
{
    internal double m_Time;
    internal double m_FixedTime;
    internal float m_FrameDelta;
    internal bool m_InFixedStep;
    internal double m_RealTime;
    internal float m_UnscaledFrameDelta;
    internal int m_FrameCount;
    /// <summary>Number of the fixed step that runs, or ran last; 0 before the first.</summary>
    internal long m_FixedStepCount;
    /// <summary>The latest fixed step in which some transform moved; -1 before any.</summary>
    internal long m_LastMotionStep = -1;
    /// <summary>The transforms whose pose that step changed, each once.</summary>
    internal readonly List<Transform> m_MovedInLatestStep = new();
    internal float m_FixedDeltaTime = 0.02f;
    internal float m_MaximumDeltaTime = 1f / 3f;

    internal float deltaTime => m_InFixedStep ? m_FixedDeltaTime : m_FrameDelta;
    internal double timeAsDouble => m_InFixedStep ? m_FixedTime : m_Time;

    /// <summary>True when a transform was moved by the latest fixed step, so some pose may be drawn
    /// between steps; otherwise every drawn matrix is the world matrix.</summary>
    internal bool AnyMotionInLatestStep => m_LastMotionStep == m_FixedStepCount;
}
