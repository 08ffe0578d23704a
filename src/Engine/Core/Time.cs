namespace Engine;

/// <summary>
/// Game time. Inside a fixed step <see cref="deltaTime"/> is the step length; everywhere else it is
/// the frame's delta.
/// </summary>
public static class Time
{
    static Time() => Runtime.RegisterReset(Reset);

    internal static double s_Time;
    internal static double s_FixedTime;
    internal static float s_FrameDelta;
    internal static bool s_InFixedStep;
    internal static double s_RealTime;
    internal static float s_UnscaledFrameDelta;
    /// <summary>Number of the fixed step that runs, or ran last; 0 before the first.</summary>
    internal static long s_FixedStepCount;

    /// <summary>Length of one fixed step in seconds.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The most game time one frame may advance; slower frames fall behind instead of
    /// running an ever-growing number of fixed steps.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float deltaTime => s_InFixedStep ? fixedDeltaTime : s_FrameDelta;
    public static float unscaledDeltaTime => s_UnscaledFrameDelta;
    public static float time => (float)(s_InFixedStep ? s_FixedTime : s_Time);
    public static double timeAsDouble => s_InFixedStep ? s_FixedTime : s_Time;
    public static float fixedTime => (float)s_FixedTime;
    public static float realtimeSinceStartup => (float)s_RealTime;
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep => s_InFixedStep;

    private static void Reset()
    {
        s_Time = s_FixedTime = s_RealTime = 0;
        s_FrameDelta = s_UnscaledFrameDelta = 0;
        s_InFixedStep = false;
        s_FixedStepCount = 0;
        frameCount = 0;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
    }
}
