namespace Engine;

/// <summary>The size of the window's drawing area in pixels.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 540;
    public static int height { get; internal set; } = 960;
    public static bool fullScreen { get; set; }
}
