using System.Runtime.InteropServices;
using SkiaSharp;

namespace AssetBuilder.Imaging;

/// <summary>
/// A plain pixel buffer: 8-bit RGBA, straight (not premultiplied) alpha, rows top to bottom.
/// The game blends with straight alpha, so this is the form every image is packed and saved in.
/// </summary>
public sealed class RgbaImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public RgbaImage(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height}");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public RgbaImage(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Offset(int x, int y) => (y * Width + x) * 4;

    public byte Alpha(int x, int y) => Pixels[Offset(x, y) + 3];

    public uint Get(int x, int y) => BitConverter.ToUInt32(Pixels, Offset(x, y));

    public void Set(int x, int y, uint rgba) => BitConverter.TryWriteBytes(Pixels.AsSpan(Offset(x, y), 4), rgba);

    /// <summary>Copies a w×h block of <paramref name="src"/> starting at (sx, sy) to (dx, dy) here.</summary>
    public void Blit(RgbaImage src, int sx, int sy, int w, int h, int dx, int dy)
    {
        for (int row = 0; row < h; row++)
            Array.Copy(src.Pixels, src.Offset(sx, sy + row), Pixels, Offset(dx, dy + row), w * 4);
    }

    public RgbaImage Crop(int x, int y, int w, int h)
    {
        var result = new RgbaImage(w, h);
        result.Blit(this, x, y, w, h, 0, 0);
        return result;
    }

    /// <summary>Renders with Skia on a transparent premultiplied canvas and converts to straight alpha.</summary>
    public static RgbaImage Render(int width, int height, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
            canvas.Flush();
        }
        return FromBitmap(bitmap);
    }

    public static RgbaImage FromBitmap(SKBitmap bitmap)
    {
        var image = new RgbaImage(bitmap.Width, bitmap.Height);
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            using var target = new SKPixmap(info, handle.AddrOfPinnedObject(), bitmap.Width * 4);
            using var source = bitmap.PeekPixels();
            if (!source.ReadPixels(target))
                throw new InvalidOperationException("could not read the rendered pixels");
        }
        finally
        {
            handle.Free();
        }
        return image;
    }

    /// <summary>A Skia bitmap (premultiplied) of this image, for drawing it onto another canvas.</summary>
    public SKBitmap ToBitmap()
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(Pixels, GCHandleType.Pinned);
        try
        {
            using var source = new SKPixmap(info, handle.AddrOfPinnedObject(), Width * 4);
            using var target = bitmap.PeekPixels();
            if (!source.ReadPixels(target))
                throw new InvalidOperationException("could not convert the pixels");
        }
        finally
        {
            handle.Free();
        }
        return bitmap;
    }

    /// <summary>The whole image drawn at another size (each side scaled apart), filtered as a
    /// mip-mapped texture shown that small would be.</summary>
    public RgbaImage Resized(int width, int height)
    {
        using var bitmap = ToBitmap();
        using var image = SKImage.FromBitmap(bitmap);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        return Render(width, height, c => c.DrawImage(image, new SKRect(0, 0, width, height), sampling));
    }

    /// <summary>
    /// The image at half its size (each side rounded down, at least 1): every pixel the average of
    /// its two by two, colours weighted by alpha so transparent pixels add no colour of their own
    /// (four transparent pixels keep the plain average, so colour bled into them stays).
    /// </summary>
    public RgbaImage Half()
    {
        int w = Math.Max(1, Width / 2), h = Math.Max(1, Height / 2);
        var half = new RgbaImage(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0, pr = 0, pg = 0, pb = 0;
                for (int dy = 0; dy < 2; dy++)
                {
                    for (int dx = 0; dx < 2; dx++)
                    {
                        int i = Offset(Math.Min(2 * x + dx, Width - 1), Math.Min(2 * y + dy, Height - 1));
                        int pa = Pixels[i + 3];
                        pr += Pixels[i];
                        pg += Pixels[i + 1];
                        pb += Pixels[i + 2];
                        r += Pixels[i] * pa;
                        g += Pixels[i + 1] * pa;
                        b += Pixels[i + 2] * pa;
                        a += pa;
                    }
                }
                int o = half.Offset(x, y);
                half.Pixels[o + 3] = (byte)((a + 2) / 4);
                if (a == 0)
                    (r, g, b, a) = (pr, pg, pb, 4);
                half.Pixels[o] = (byte)((r + a / 2) / a);
                half.Pixels[o + 1] = (byte)((g + a / 2) / a);
                half.Pixels[o + 2] = (byte)((b + a / 2) / a);
            }
        }
        return half;
    }

    /// <summary>
    /// PNG bytes of the image (RGBA, or its alpha alone for a mask) with its smaller levels shipped
    /// inside, made as the game would make them, so the game builds none at start.
    /// </summary>
    public byte[] EncodePngWithLevels(bool mask = false)
    {
        var levels = Engine.MipChain.Build(Pixels, Width, Height).SelectMany(l => l).ToArray();
        if (mask)
        {
            var alpha = new byte[levels.Length / 4];
            for (int i = 0; i < alpha.Length; i++)
                alpha[i] = levels[i * 4 + 3];
            levels = alpha;
        }
        return Engine.PngLevels.Add(mask ? EncodeAlphaPng() : EncodePng(), levels);
    }

    /// <summary>PNG bytes of the exact RGBA values (no colour profile, no time stamp).</summary>
    public byte[] EncodePng() => Encode(Pixels, new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), Width * 4);

    private static byte[] Encode(byte[] pixels, SKImageInfo info, int rowBytes)
    {
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), rowBytes);
            var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9);
            using var data = pixmap.Encode(options) ?? throw new InvalidOperationException("PNG encoding failed");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>
    /// PNG bytes of the alpha channel alone, as one grey channel: the game reads such a file as a
    /// mask, white with that alpha (a sheet whose colour is all white loses nothing).
    /// </summary>
    public byte[] EncodeAlphaPng()
    {
        var alpha = new byte[Width * Height];
        for (int i = 0; i < alpha.Length; i++)
            alpha[i] = Pixels[i * 4 + 3];
        return Encode(alpha, new SKImageInfo(Width, Height, SKColorType.Gray8, SKAlphaType.Opaque), Width);
    }

    public static RgbaImage DecodePng(byte[] png)
    {
        using var decoded = SKBitmap.Decode(png) ?? throw new InvalidDataException("not a PNG image");
        if (decoded.ColorType == SKColorType.Rgba8888 && decoded.AlphaType == SKAlphaType.Premul)
            return FromBitmap(decoded);
        using var converted = new SKBitmap(new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(converted))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawBitmap(decoded, 0, 0);
        }
        return FromBitmap(converted);
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours (alpha stays 0), so that
    /// bilinear filtering with straight alpha does not pull a dark fringe in at anti-aliased edges.
    /// </summary>
    public void BleedTransparentColour(int passes)
    {
        int w = Width, h = Height;
        var known = new bool[w * h];
        for (int i = 0; i < w * h; i++)
            known[i] = Pixels[i * 4 + 3] != 0;
        var next = new bool[w * h];
        for (int pass = 0; pass < passes; pass++)
        {
            Array.Copy(known, next, known.Length);
            bool changed = false;
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (known[i])
                        continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int yy = y + dy;
                        if (yy < 0 || yy >= h)
                            continue;
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx;
                            if (xx < 0 || xx >= w || (dx == 0 && dy == 0))
                                continue;
                            int j = yy * w + xx;
                            if (!known[j])
                                continue;
                            r += Pixels[j * 4];
                            g += Pixels[j * 4 + 1];
                            b += Pixels[j * 4 + 2];
                            n++;
                        }
                    }
                    if (n == 0)
                        continue;
                    Pixels[i * 4] = (byte)((r + n / 2) / n);
                    Pixels[i * 4 + 1] = (byte)((g + n / 2) / n);
                    Pixels[i * 4 + 2] = (byte)((b + n / 2) / n);
                    next[i] = true;
                    changed = true;
                }
            }
            Array.Copy(next, known, known.Length);
            if (!changed)
                break;
        }
    }
}
