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

/// <summary>How a texture's pixels are laid out: four bytes a pixel, or one byte of coverage.</summary>
public enum TextureFormat
{
    /// <summary>Red, green, blue and alpha bytes, straight alpha.</summary>
    RGBA32,
    /// <summary>One byte a pixel, sampled as white with that alpha: glyph sheets and other masks
    /// take their colour from the vertex colour.</summary>
    Alpha8,
}

/// <summary>
/// A texture with its pixels in memory until the host has its own copy: RGBA bytes (or one alpha
/// byte, see <see cref="format"/>), top row first. PNG files decode with StbImageSharp; a PNG of one
/// grey channel is a mask and decodes to <see cref="TextureFormat.Alpha8"/>. Texture coordinates
/// measure v upwards: v = 0 is the bottom row. A texture made by <see cref="OnDemand"/> reads its
/// file only when it is first drawn or asked for.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] m_Pixels;

    public Texture2D(int width, int height, string name = "", TextureFormat format = TextureFormat.RGBA32)
        : this(width, height, name, null, format) { }

    /// <summary>Takes the pixel array as it is (top row first), or makes a transparent one.</summary>
    private Texture2D(int width, int height, string name, byte[] pixels, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a size.");
        this.width = width;
        this.height = height;
        this.name = name ?? "";
        this.format = format;
        m_Pixels = pixels ?? new byte[width * height * BytesPerPixel(format)];
    }

    public TextureFormat format { get; private set; }

    // The file an on-demand texture reads, until its pixels are in; and its read once started.
    private string m_File;
    private FileFetch m_Fetch;

    private Texture2D(string file, string name)
    {
        this.name = name ?? "";
        m_File = file;
        isReadable = false;
    }

    /// <summary>
    /// A texture of the image file at <paramref name="path"/> that reads nothing yet: it has no size
    /// and no pixels until it is drawn (the draw waits for the file) or <see cref="LoadInBackground"/>
    /// has read it. A file that is missing or does not decode gives the placeholder and one log line.
    /// </summary>
    public static Texture2D OnDemand(string path, string name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Texture2D(path, name ?? Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>False for an on-demand texture whose file has not been taken in yet.</summary>
    public bool isLoaded => m_File == null;

    /// <summary>Whether an on-demand texture's file is being read or already in.</summary>
    public bool isLoadStarted => m_File == null || m_Fetch != null;

    /// <summary>
    /// Starts reading an on-demand texture's file off the main thread, once; the pixels are taken in on
    /// the main loop when the read ends (which wakes a waiting host). Nothing for a texture already in.
    /// </summary>
    public void LoadInBackground()
    {
        if (m_File == null || m_Fetch != null) return;
        m_Fetch = StreamingAssets.Fetch(m_File);
        var runtime = Runtime.Current;
        if (runtime != null)
            m_Fetch.Completion.ContinueWith(_ => runtime.Post(() => TakeLoaded(wait: false)), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Takes an on-demand texture's pixels in once its file is read; with <paramref name="wait"/> it
    /// starts the read if need be and waits for it. Returns whether the pixels are in.
    /// </summary>
    public bool TakeLoaded(bool wait)
    {
        if (m_File == null) return true;
        if (wait) LoadInBackground();
        if (!wait && m_Fetch is not { IsDone: true }) return false;
        m_Fetch.Completion.Wait();
        var read = m_Fetch.texture;
        if (m_Fetch.error != null || read == null)
        {
            PlatformLog.Error($"Could not load the image {m_File}: {m_Fetch.error ?? "it is no image"}; it shows as a placeholder.");
            read = CreatePlaceholder(name);
            isPlaceholder = true;
            filterMode = FilterMode.Point;
        }
        width = read.width;
        height = read.height;
        format = read.format;
        m_Pixels = read.m_Pixels;
        m_Levels = read.m_Levels;
        m_File = null;
        m_Fetch = null;
        ContentVersion++;
        return true;
    }

    /// <summary>
    /// Whether the pixels stay in memory once the host has uploaded them: only for code that reads
    /// them back. Textures made in code are readable; images decoded from files are not, so a sheet
    /// lives once, on the graphics side.
    /// </summary>
    public bool isReadable { get; set; } = true;

    /// <summary>Bytes of pixels (shipped levels included) this texture holds in memory: 0 once they were
    /// released after the upload.</summary>
    public int pixelBytesInMemory => (m_Pixels?.Length ?? 0) + (m_Levels?.Length ?? 0);

    /// <summary>The pixel array itself, for the host's upload; null once released.</summary>
    internal byte[] PixelArray => m_Pixels;

    private byte[] m_Levels;

    /// <summary>The smaller levels its file shipped (see <see cref="PngLevels"/>), for the host's upload;
    /// null when it shipped none, once they were uploaded, or once the pixels changed.</summary>
    internal byte[] ShippedLevels => m_Levels;

    /// <summary>
    /// The host calls this once its copy holds the pixels as they are now: an unreadable texture
    /// lets go of its array (a later <see cref="SetPixels"/> gives it a new one).
    /// </summary>
    internal void OnUploaded()
    {
        m_Levels = null;
        if (!isReadable) m_Pixels = null;
    }

    public static int BytesPerPixel(TextureFormat format) => format == TextureFormat.Alpha8 ? 1 : 4;

    /// <summary>Whether this is the stand-in for an image that could not be loaded.</summary>
    public bool isPlaceholder { get; private set; }

    /// <summary>The pixels in <see cref="format"/>, top row first; throws once they were released after the upload,
    /// and for an on-demand texture until its file is in.</summary>
    public ReadOnlySpan<byte> pixels => m_Pixels ?? throw Released();

    /// <summary>The pixels as RGBA bytes, top row first, whatever the format (a mask gives white with its alpha).</summary>
    public byte[] GetRgba()
    {
        var source = m_Pixels ?? throw Released();
        if (format == TextureFormat.RGBA32) return source.ToArray();
        var rgba = new byte[source.Length * 4];
        for (int i = 0; i < source.Length; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = source[i];
        }
        return rgba;
    }

    /// <summary>Replaces the pixels (in <see cref="format"/>); the host uploads them again.</summary>
    public void SetPixels(byte[] data)
    {
        if (data.Length != width * height * BytesPerPixel(format)) throw new ArgumentException("Pixel data does not match the texture size.");
        m_Pixels = data;
        m_Levels = null;
        ContentVersion++;
    }

    /// <summary>The colour at (x, y) counted from the top-left pixel.</summary>
    public Color GetPixelTopDown(int x, int y)
    {
        var px = m_Pixels ?? throw Released();
        if (format == TextureFormat.Alpha8) return new Color(1f, 1f, 1f, px[y * width + x] / 255f);
        int i = (y * width + x) * 4;
        return new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f);
    }

    private InvalidOperationException Released() => m_File != null
        ? new($"The pixels of \"{name}\" are not read yet: its file loads when it is first drawn.")
        : new($"The pixels of \"{name}\" were released after the upload; a texture whose pixels are read back is made readable.");

    /// <summary>Decodes PNG (or other stb-readable) bytes, with the smaller levels a PNG ships; throws
    /// when they do not decode, with a message fit for a log line.</summary>
    public static Texture2D Decode(byte[] encoded, string name)
    {
        ImageResult img;
        bool mask;
        try
        {
            mask = ImageInfo.FromStream(new MemoryStream(encoded, false))?.ColorComponents == ColorComponents.Grey;
            img = ImageResult.FromMemory(encoded, mask ? ColorComponents.Grey : ColorComponents.RedGreenBlueAlpha);
        }
        // The decoder reports some damage with a message of NUL characters.
        catch (InvalidOperationException e) when (!e.Message.Any(char.IsAsciiLetter))
        {
            throw new InvalidOperationException($"the image data ({encoded.Length} bytes) is cut short or damaged", e);
        }
        var format = mask ? TextureFormat.Alpha8 : TextureFormat.RGBA32;
        byte[] levels;
        try
        {
            levels = PngLevels.Read(encoded, img.Width, img.Height, BytesPerPixel(format));
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new InvalidOperationException($"the image's shipped levels are damaged ({e.Message})", e);
        }
        return new Texture2D(img.Width, img.Height, name, img.Data, format) { isReadable = false, m_Levels = levels };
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
