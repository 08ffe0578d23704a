using System.Reflection;
using System.Runtime.InteropServices;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture;

namespace Engine.Desktop;

/// <summary>
/// The two things the renderer asks of OpenGL that MonoGame does not offer: the driver making a
/// texture's smaller levels from its first, and a one-channel texture read as white with that
/// channel as alpha (MonoGame stores its alpha format as luminance). Called on the window's thread
/// with its context current; each call leaves the texture binding as it found it.
/// </summary>
internal static unsafe class GlTextures
{
    private const int Texture2DTarget = 0x0DE1, TextureBinding2D = 0x8069;
    private const int SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;

    private static delegate* unmanaged[Cdecl]<int, int*, void> s_GetIntegerv;
    private static delegate* unmanaged[Cdecl]<int, int, void> s_BindTexture;
    private static delegate* unmanaged[Cdecl]<int, int, int, void> s_TexParameteri;
    private static delegate* unmanaged[Cdecl]<int, int, int*, void> s_GetTexParameteriv;
    private static delegate* unmanaged[Cdecl]<int, void> s_GenerateMipmap;
    private static FieldInfo s_Name;
    private static bool s_Looked;

    /// <summary>Whether the driver makes the smaller levels (OpenGL 3.0 and later).</summary>
    public static bool CanMakeLevels => Look() && s_GenerateMipmap != null;

    /// <summary>Has the driver make every level below the first from the first.</summary>
    public static void MakeLevels(XnaTexture texture) => WithBound(texture, () => s_GenerateMipmap(Texture2DTarget));

    /// <summary>
    /// Makes a one-channel texture sample as (1, 1, 1, channel); false where the driver has no
    /// swizzle (before OpenGL 3.3), and the texture is then to be uploaded as RGBA.
    /// </summary>
    public static bool ReadAsAlpha(XnaTexture texture)
    {
        if (!Look() || s_TexParameteri == null || s_GetTexParameteriv == null) return false;
        int read = 0;
        WithBound(texture, () =>
        {
            s_TexParameteri(Texture2DTarget, SwizzleR, One);
            s_TexParameteri(Texture2DTarget, SwizzleG, One);
            s_TexParameteri(Texture2DTarget, SwizzleB, One);
            s_TexParameteri(Texture2DTarget, SwizzleA, Red);
            int value;
            s_GetTexParameteriv(Texture2DTarget, SwizzleA, &value);
            read = value;
        });
        return read == Red;
    }

    private static void WithBound(XnaTexture texture, Action work)
    {
        int previous;
        s_GetIntegerv(TextureBinding2D, &previous);
        s_BindTexture(Texture2DTarget, (int)s_Name.GetValue(texture)!);
        work();
        s_BindTexture(Texture2DTarget, previous);
    }

    private static bool Look()
    {
        if (s_Looked) return s_BindTexture != null;
        s_Looked = true;
        // MonoGame keeps the texture's GL name in a field of its own; without it nothing here can bind.
        s_Name = typeof(XnaTexture).GetField("glTexture", BindingFlags.NonPublic | BindingFlags.Instance);
        if (s_Name?.FieldType != typeof(int) || !SdlEventWatch.TryLoadSdl(out var sdl) ||
            !NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var getProc))
            return false;
        var lookUp = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)getProc;
        IntPtr Find(string name)
        {
            var ascii = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = ascii) return lookUp(p);
        }
        var getIntegerv = Find("glGetIntegerv");
        var bind = Find("glBindTexture");
        if (getIntegerv == IntPtr.Zero || bind == IntPtr.Zero) return false;
        s_GetIntegerv = (delegate* unmanaged[Cdecl]<int, int*, void>)getIntegerv;
        s_BindTexture = (delegate* unmanaged[Cdecl]<int, int, void>)bind;
        s_TexParameteri = (delegate* unmanaged[Cdecl]<int, int, int, void>)Find("glTexParameteri");
        s_GetTexParameteriv = (delegate* unmanaged[Cdecl]<int, int, int*, void>)Find("glGetTexParameteriv");
        s_GenerateMipmap = (delegate* unmanaged[Cdecl]<int, void>)Find("glGenerateMipmap");
        return true;
    }
}
