using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Waiting without spinning in the SDL library MonoGame runs on: <see cref="Until"/> blocks until
/// an event is queued (input, a window change, or <see cref="Wake"/> from another thread) or the
/// time is up, and leaves the event queued for MonoGame. Without SDL it sleeps a few milliseconds
/// at a time.
/// </summary>
internal static unsafe class SdlWait
{
    private const uint UserEvent = 0x8000;
    // SDL_Event is a 56-byte union; room to spare.
    private const int EventBytes = 64;

    private static readonly delegate* unmanaged[Cdecl]<byte*, int, int> s_WaitEventTimeout;
    private static readonly delegate* unmanaged[Cdecl]<byte*, int> s_PushEvent;

    static SdlWait()
    {
        if (!SdlEventWatch.TryLoadSdl(out var library)) return;
        if (NativeLibrary.TryGetExport(library, "SDL_WaitEventTimeout", out var wait)) s_WaitEventTimeout = (delegate* unmanaged[Cdecl]<byte*, int, int>)wait;
        if (NativeLibrary.TryGetExport(library, "SDL_PushEvent", out var push)) s_PushEvent = (delegate* unmanaged[Cdecl]<byte*, int>)push;
    }

    /// <summary>False where SDL's wait cannot be found: <see cref="Until"/> then sleeps a few milliseconds only.</summary>
    public static bool Available => s_WaitEventTimeout != null && s_PushEvent != null;

    /// <summary>Waits up to <paramref name="seconds"/>, or until an event is queued.</summary>
    public static void Until(double seconds)
    {
        int ms = (int)Math.Ceiling(seconds * 1000.0);
        if (ms <= 0) return;
        if (Available) s_WaitEventTimeout(null, ms);
        else Thread.Sleep(Math.Min(ms, 5));
    }

    /// <summary>Ends a wait going on in <see cref="Until"/>; safe from any thread.</summary>
    public static void Wake()
    {
        if (s_PushEvent == null) return;
        byte* e = stackalloc byte[EventBytes];
        new Span<byte>(e, EventBytes).Clear();
        *(uint*)e = UserEvent;
        s_PushEvent(e);
    }
}
