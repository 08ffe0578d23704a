using AssetBuilder.Imaging;
using SkiaSharp;

namespace AssetBuilder.Art;

/// <summary>
/// Effect images: the "thinking" spinner (an atlas image) and the title's shine, a texture of its
/// own because the title scrolls its texture coordinates past the image's edges, where a sheet would
/// show its neighbours.
/// </summary>
public static class EffectArt
{
    public const int ShineWidth = 256;
    public const int ShineHeight = 64;

    /// <summary>
    /// A soft, slanted band of warm white across the middle of a transparent strip, fading out at
    /// the top and the bottom; the outermost columns stay clear, so a clamped sampler shows nothing
    /// past them.
    /// </summary>
    public static RgbaImage Shine()
    {
        var image = new RgbaImage(ShineWidth, ShineHeight);
        for (int y = 0; y < ShineHeight; y++)
        {
            float fy = (y + 0.5f) / ShineHeight;
            float envelope = MathF.Sin(fy * MathF.PI);
            for (int x = 0; x < ShineWidth; x++)
            {
                // The band leans right as it rises, like light across a polished face.
                float d = x + 0.5f - ShineWidth / 2f + (fy - 0.5f) * 28f;
                float core = MathF.Exp(-(d / 7f) * (d / 7f));
                float glow = 0.35f * MathF.Exp(-(d / 22f) * (d / 22f));
                float a = Math.Clamp((core + glow) * envelope * 0.85f, 0f, 1f);
                byte alpha = (byte)MathF.Round(a * 255f);
                image.Set(x, y, 0xFFu << 0 | 0xF6u << 8 | 0xDCu << 16 | (uint)alpha << 24);
            }
        }
        return image;
    }

    /// <summary>A ring whose arc brightens towards its head, turning clockwise when the image turns.</summary>
    public static RgbaImage Spinner() => RgbaImage.Render(80, 80, c =>
    {
        const float cx = 40, cy = 40, r = 28;
        using (var track = Paints.Stroke(SKColors.White.Fade(0.16f), 7f))
            c.DrawCircle(cx, cy, r, track);
        const int pieces = 24;
        for (int i = 0; i < pieces; i++)
        {
            float t = (i + 1f) / pieces;
            using var arc = Paints.Stroke(SKColors.White.Fade(t * t), 7f);
            arc.StrokeCap = i == pieces - 1 ? SKStrokeCap.Round : SKStrokeCap.Butt;
            using var path = new SKPath();
            path.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), -90f + i * 11f, 11.5f);
            c.DrawPath(path, arc);
        }
    });
}
