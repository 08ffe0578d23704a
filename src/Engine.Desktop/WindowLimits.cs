using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>The window's smallest size, set through the SDL library that MonoGame runs on (MonoGame has no call for it).</summary>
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
}
