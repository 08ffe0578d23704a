using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>The window's smallest size and its coming to the front, through the SDL library that MonoGame runs on (MonoGame has no call for them).</summary>
internal static unsafe class WindowLimits
{
    /// <summary>Keeps <paramref name="sdlWindow"/> (an SDL_Window pointer) from being made smaller than the size; false when SDL cannot be reached.</summary>
    public static bool SetMinimumSize(IntPtr sdlWindow, int width, int height)
    {
        if (sdlWindow == IntPtr.Zero || !SdlEventWatch.TryLoadSdl(out var library) ||
            !NativeLibrary.TryGetExport(library, "SDL_SetWindowMinimumSize", out var set))
        {
            PlatformLog.Warning("No SDL window to give a smallest size; the window can be made smaller than the game is readable at.");
            return false;
        }
        ((delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)set)(sdlWindow, width, height);
        return true;
    }

    /// <summary>Restores the window if it is minimised and raises it above the others, asking for the input focus; false when SDL cannot be reached.</summary>
    public static bool BringToFront(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero || !SdlEventWatch.TryLoadSdl(out var library) ||
            !NativeLibrary.TryGetExport(library, "SDL_RestoreWindow", out var restore) ||
            !NativeLibrary.TryGetExport(library, "SDL_RaiseWindow", out var raise))
            return false;
        ((delegate* unmanaged[Cdecl]<IntPtr, void>)restore)(sdlWindow);
        ((delegate* unmanaged[Cdecl]<IntPtr, void>)raise)(sdlWindow);
        return true;
    }
}
