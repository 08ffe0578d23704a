using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Hears the pointer, key and focus events of the SDL library that MonoGame runs on, the moment SDL
/// queues them, and hands them to a <see cref="PointerLatch"/> and a <see cref="KeyLatch"/>. Reading
/// the devices once per frame would miss a click or a key tap that is over between two frames. The watch is a static unmanaged entry point,
/// so there is no delegate for the collector to take away, and it allocates nothing (but for the
/// rare minimise and restore, which it reports to the advert network as the application's state).
/// </summary>
internal static unsafe class SdlEventWatch
{
    private const uint WindowEvent = 0x200, KeyDown = 0x300, MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const uint FingerDown = 0x700, FingerUp = 0x701, FingerMotion = 0x702;
    private const byte WindowShown = 1, WindowExposed = 3, WindowSizeChanged = 6;
    private const byte WindowMinimised = 7, WindowMaximised = 8, WindowRestored = 9, WindowFocusLost = 13, LeftButton = 1;
    // SDL's own mouse events made up from touches; the touches arrive as fingers as well.
    private const uint TouchMouseId = uint.MaxValue;

    private static PointerLatch s_Latch;
    private static KeyLatch s_Keys;
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> s_Delete;
    private static volatile int s_WindowWidth = 1, s_WindowHeight = 1;
    private static bool s_Minimised;
    private static volatile bool s_Exposed, s_Hidden;

    /// <summary>True while the window is minimised: nothing drawn would be seen.</summary>
    public static bool Minimised => s_Hidden;

    /// <summary>True once after the window was shown, exposed, restored or resized: what it showed
    /// may be gone, so the next frame is drawn whether or not it changed.</summary>
    public static bool TakeExposed()
    {
        if (!s_Exposed) return false;
        s_Exposed = false;
        return true;
    }

    /// <summary>Starts feeding <paramref name="latch"/> and <paramref name="keys"/>; false (and
    /// nothing watched) when the SDL library or its watch call cannot be found.</summary>
    public static bool Start(PointerLatch latch, KeyLatch keys)
    {
        if (!TryLoadSdl(out var library) ||
            !NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out var add) ||
            !NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out var delete))
            return false;
        s_Latch = latch;
        s_Keys = keys;
        s_Delete = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)delete;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add)(&OnEvent, IntPtr.Zero);
        return true;
    }

    public static void Stop()
    {
        if (s_Delete == null) return;
        s_Delete(&OnEvent, IntPtr.Zero);
        s_Delete = null;
        s_Latch = null;
        s_Keys = null;
    }

    /// <summary>The window's size in pixels, which touch positions (given as fractions) scale by.</summary>
    public static void SetWindowSize(int width, int height)
    {
        s_WindowWidth = Math.Max(1, width);
        s_WindowHeight = Math.Max(1, height);
    }

    // The same file MonoGame loaded, so the handle is its library and not a second copy of SDL.
    internal static bool TryLoadSdl(out IntPtr library)
    {
        string name = OperatingSystem.IsWindows() ? "SDL2.dll"
            : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib"
            : "libSDL2-2.0.so.0";
        var monoGame = typeof(Microsoft.Xna.Framework.Game).Assembly;
        return NativeLibrary.TryLoad(name, monoGame, null, out library) || NativeLibrary.TryLoad(name, out library);
    }

    /// <summary>
    /// What a window event means for the application's state: minimising sends it to the
    /// background, and restoring (or maximising) a minimised window brings it back. Focus moving
    /// to another window is neither.
    /// </summary>
    internal static AppState? AppStateFor(byte windowEvent, ref bool minimised)
    {
        if (windowEvent == WindowMinimised && !minimised)
        {
            minimised = true;
            return AppState.Background;
        }
        if (windowEvent is WindowRestored or WindowMaximised && minimised)
        {
            minimised = false;
            return AppState.Foreground;
        }
        return null;
    }

    // Posted to the main loop by the network; nothing may escape into SDL's call.
    private static void ReportAppState(AppState state)
    {
        try
        {
            HouseAdvertClient.Current.NotifyAppState(state);
        }
        catch (InvalidOperationException)
        {
            // No run is going on (the window is closing): nobody to tell.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        var latch = s_Latch;
        if (latch == null) return 1;
        byte* e = (byte*)sdlEvent;
        switch (*(uint*)e)
        {
            case MouseButtonDown or MouseButtonUp:
            {
                // type, timestamp, window, which (u32 each), button, state, clicks, padding (u8), x, y (s32)
                if (*(uint*)(e + 12) == TouchMouseId || e[16] != LeftButton) break;
                var at = new Vector2(*(int*)(e + 20), *(int*)(e + 24));
                if (*(uint*)e == MouseButtonDown) latch.MouseDown(at, *(uint*)(e + 4) / 1000.0);
                else latch.MouseUp(at);
                break;
            }
            case MouseMotion:
                // type, timestamp, window, which, state (u32 each), x, y (s32)
                if (*(uint*)(e + 12) != TouchMouseId) latch.MouseMove(new Vector2(*(int*)(e + 20), *(int*)(e + 24)));
                break;
            case FingerDown or FingerUp or FingerMotion:
            {
                // type, timestamp (u32), touch id, finger id (s64), x, y as fractions of the window (float)
                long finger = *(long*)(e + 16);
                var at = new Vector2(*(float*)(e + 24) * s_WindowWidth, *(float*)(e + 28) * s_WindowHeight);
                switch (*(uint*)e)
                {
                    case FingerDown: latch.FingerDown(finger, at); break;
                    case FingerUp: latch.FingerUp(finger, at); break;
                    default: latch.FingerMove(finger, at); break;
                }
                break;
            }
            case KeyDown:
                // type, timestamp, window (u32 each), state, repeat, padding (u8 each), scancode, sym (s32)
                if (e[13] == 0) s_Keys?.KeyDown(*(int*)(e + 20));
                break;
            case WindowEvent:
                // type, timestamp, window (u32 each), event (u8)
                if (e[12] == WindowFocusLost) latch.FocusLost();
                if (e[12] is WindowShown or WindowExposed or WindowSizeChanged or WindowRestored or WindowMaximised) s_Exposed = true;
                if (AppStateFor(e[12], ref s_Minimised) is { } state) ReportAppState(state);
                s_Hidden = s_Minimised;
                break;
        }
        return 1;
    }
}
