using StbImageSharp;

namespace Engine;

public enum TextureWrapMode { Clamp, Repeat }
public enum FilterMode { Point, Bilinear }

/// <summary>An image the renderer can sample. The host uploads it and keeps its own handle.</summary>
public abstract class Texture : EngineObject
{
    public int width { get; protected set; }
    public int height { get; protected set; }
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped whenever the pixels change, so the host re-uploads.</summary>
    public int ContentVersion { get; protected set; }

    /// <summary>The host's GPU object for this texture.</summary>
    public object NativeHandle { get; set; }

    internal override void DestroyNow()
    {
        base.DestroyNow();
        (NativeHandle as IDisposable)?.Dispose();
        NativeHandle = null;
    }
}

/// <summary>
/// A texture with its pixels in memory: RGBA bytes, top row first. PNG files decode with StbImageSharp.
/// Texture coordinates measure v upwards: v = 0 is the bottom row.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] m_Pixels;

    public Texture2D(int width, int height, string name = "") : this(width, height, name, null) { }

    /// <summary>Takes the pixel array as it is (RGBA, top row first), or makes a transparent one.</summary>
    private Texture2D(int width, int height, string name, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a size.");
        this.width = width;
        this.height = height;
        this.name = name ?? "";
        m_Pixels = pixels ?? new byte[width * height * 4];
    }

    /// <summary>The pixel array itself, for the host's upload.</summary>
    internal byte[] PixelArray => m_Pixels;

    private byte[][] m_Mipmaps;
    private int m_MipmapsVersion;

    /// <summary>
    /// Makes the smaller levels now, so the host's first upload need not: called where the texture
    /// was decoded, off the main thread, before anything else can see it.
    /// </summary>
    public void PrepareMipmaps()
    {
        m_Mipmaps = MipChain.Build(m_Pixels, width, height);
        m_MipmapsVersion = ContentVersion;
    }

    /// <summary>The levels made by <see cref="PrepareMipmaps"/> for the pixels as they are now, handed
    /// over once (the upload keeps them on the GPU); null when there are none.</summary>
    internal byte[][] TakeMipmaps()
    {
        var levels = m_MipmapsVersion == ContentVersion ? m_Mipmaps : null;
        m_Mipmaps = null;
        return levels;
    }

    /// <summary>Whether this is the stand-in for an image that could not be loaded.</summary>
    public bool isPlaceholder { get; private set; }

    /// <summary>RGBA bytes, top row first.</summary>
    public ReadOnlySpan<byte> pixels => m_Pixels;

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the texture size.");
        m_Pixels = rgba;
        ContentVersion++;
    }

    /// <summary>The colour at (x, y) counted from the top-left pixel.</summary>
    public Color GetPixelTopDown(int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color(m_Pixels[i] / 255f, m_Pixels[i + 1] / 255f, m_Pixels[i + 2] / 255f, m_Pixels[i + 3] / 255f);
    }

    /// <summary>Decodes PNG (or other stb-readable) bytes; throws when they do not decode, with a
    /// message fit for a log line.</summary>
    public static Texture2D Decode(byte[] encoded, string name)
    {
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        // The decoder reports some damage with a message of NUL characters.
        catch (InvalidOperationException e) when (!e.Message.Any(char.IsAsciiLetter))
        {
            throw new InvalidOperationException($"the image data ({encoded.Length} bytes) is cut short or damaged", e);
        }
        return new Texture2D(img.Width, img.Height, name, img.Data);
    }

    /// <summary>Loads an image file; a missing or broken file logs its path and gives the placeholder.</summary>
    public static Texture2D Load(string path, string name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(path);
        try
        {
            return Decode(File.ReadAllBytes(path), name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            PlatformLog.Error($"Could not load the image {path}: {e.Message}");
            return CreatePlaceholder(name);
        }
    }

    /// <summary>A magenta and black checkerboard that stands out wherever an image is missing.</summary>
    public static Texture2D CreatePlaceholder(string name)
    {
        const int size = 16;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            bool on = ((x / 4) + (y / 4)) % 2 == 0;
            int i = (y * size + x) * 4;
            px[i] = on ? (byte)255 : (byte)0;
            px[i + 1] = 0;
            px[i + 2] = on ? (byte)255 : (byte)0;
            px[i + 3] = 255;
        }
        return new Texture2D(size, size, name, px) { isPlaceholder = true, filterMode = FilterMode.Point };
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D CreateSolid(int width, int height, Color colour, string name = "")
    {
        var tex = new Texture2D(width, height, name);
        uint packed = colour.ToRgba32();
        var px = tex.m_Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)packed;
            px[i + 1] = (byte)(packed >> 8);
            px[i + 2] = (byte)(packed >> 16);
            px[i + 3] = (byte)(packed >> 24);
        }
        return tex;
    }
}

/// <summary>A texture a camera draws into.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "")
    {
        this.width = width;
        this.height = height;
        this.name = name ?? "";
    }
}
