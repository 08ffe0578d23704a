using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Whether a window can be opened at all. Without a usable X display the window library falls back
/// to drawing off screen, and the game would run unseen and never end; the host asks first.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Why no display can be opened, or null when one can (or the platform cannot tell).</summary>
    public static string Problem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        // A driver chosen by hand, off-screen ones included, is the user's decision.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "neither DISPLAY nor WAYLAND_DISPLAY is set" : null;
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return $"the X display {display} does not answer";
            XCloseDisplay(connection);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library the window library reports for itself.
        }
        return null;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
