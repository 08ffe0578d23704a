using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Gives the window its icon from a PNG file, through the SDL library that MonoGame runs on (MonoGame
/// itself only looks for a bitmap embedded in the executable). Whatever goes wrong is logged and the
/// window keeps the default icon: an icon is never worth stopping the game for.
/// </summary>
internal static unsafe class WindowIcon
{
    // RGBA bytes in memory read as these masks on a little-endian machine, which every desktop target is.
    private const uint RedMask = 0x000000FF, GreenMask = 0x0000FF00, BlueMask = 0x00FF0000, AlphaMask = 0xFF000000;

    /// <summary>Sets the icon of <paramref name="sdlWindow"/> (an SDL_Window pointer); true when it was set.</summary>
    public static bool Set(IntPtr sdlWindow, string pngPath)
    {
        Texture2D image;
        try
        {
            image = Texture2D.Decode(File.ReadAllBytes(pngPath), Path.GetFileNameWithoutExtension(pngPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            PlatformLog.Warning($"The window icon {pngPath} could not be read ({e.Message}); the window keeps the default icon.");
            return false;
        }
        if (sdlWindow == IntPtr.Zero || !SdlEventWatch.TryLoadSdl(out var library) ||
            !NativeLibrary.TryGetExport(library, "SDL_CreateRGBSurfaceFrom", out var create) ||
            !NativeLibrary.TryGetExport(library, "SDL_SetWindowIcon", out var setIcon) ||
            !NativeLibrary.TryGetExport(library, "SDL_FreeSurface", out var free))
        {
            PlatformLog.Warning($"No SDL window to give the icon {pngPath}; the window keeps the default icon.");
            return false;
        }
        var createSurface = (delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, uint, uint, uint, IntPtr>)create;
        // SDL copies the pixels into the window's icon, so the surface can go as soon as it is set.
        fixed (byte* pixels = image.pixels)
        {
            var surface = createSurface(pixels, image.width, image.height, 32, image.width * 4, RedMask, GreenMask, BlueMask, AlphaMask);
            if (surface == IntPtr.Zero)
            {
                PlatformLog.Warning($"SDL could not take the icon {pngPath} ({image.width}x{image.height}); the window keeps the default icon.");
                return false;
            }
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)setIcon)(sdlWindow, surface);
            ((delegate* unmanaged[Cdecl]<IntPtr, void>)free)(surface);
        }
        return true;
    }
}
