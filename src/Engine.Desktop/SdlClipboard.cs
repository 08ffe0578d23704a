using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>The system clipboard through the SDL library MonoGame runs on; called on the main thread, as SDL's video calls must be.</summary>
internal static unsafe class SdlClipboard
{
    private static delegate* unmanaged[Cdecl]<byte*, int> s_SetText;
    private static bool s_Looked;

    public static bool SetText(string text)
    {
        if (!s_Looked)
        {
            s_Looked = true;
            if (SdlEventWatch.TryLoadSdl(out var library) && NativeLibrary.TryGetExport(library, "SDL_SetClipboardText", out var set))
                s_SetText = (delegate* unmanaged[Cdecl]<byte*, int>)set;
        }
        if (s_SetText == null) return false;
        var bytes = System.Text.Encoding.UTF8.GetBytes((text ?? "") + "\0");
        fixed (byte* utf8 = bytes) return s_SetText(utf8) == 0;
    }
}
