namespace Engine;

/// <summary>The size of the current run's drawing area in pixels.</summary>
public static class Screen
{
    public static int width => RunState.Current.m_ScreenWidth;
    public static int height => RunState.Current.m_ScreenHeight;

    public static bool fullScreen
    {
        get => RunState.Current.m_FullScreen;
        set => RunState.Current.m_FullScreen = value;
    }
}
