using SkiaSharp;

namespace AssetBuilder.Art;

/// <summary>
/// Typefaces kept beside the builder (DejaVu, free licence, see fonts/LICENSE.txt). Text is always turned
/// into paths, so glyphs render the same on any machine and can be placed by their ink.
/// </summary>
public static class Fonts
{
    private static readonly Lazy<SKTypeface> s_Index = new(() => Load("DejaVuSansCondensed-Bold.ttf"));
    private static readonly Lazy<SKTypeface> s_Title = new(() => Load("DejaVuSerif-Bold.ttf"));
    private static readonly Lazy<SKTypeface> s_Sans = new(() => Load("DejaVuSans-Bold.ttf"));

    /// <summary>Card indices: bold, condensed so "10" fits the corner.</summary>
    public static SKTypeface Index => s_Index.Value;

    /// <summary>Wordmark and court letters.</summary>
    public static SKTypeface Title => s_Title.Value;

    /// <summary>Marks on icons and piles.</summary>
    public static SKTypeface Sans => s_Sans.Value;

    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    private static SKTypeface Load(string file)
    {
        string path = Path.Combine(FontFolder, file);
        if (!File.Exists(path))
            throw new FileNotFoundException($"font missing next to the builder: {path}");
        return SKTypeface.FromFile(path) ?? throw new InvalidDataException($"not a font: {path}");
    }

    /// <summary>Cap height of the typeface per unit of font size.</summary>
    public static float CapHeightRatio(SKTypeface face)
    {
        using var font = new SKFont(face, 1000);
        float cap = font.Metrics.CapHeight;
        if (cap <= 0)
        {
            using var h = font.GetTextPath("H", SKPoint.Empty);
            cap = -h.TightBounds.Top;
        }
        return cap / 1000f;
    }

    /// <summary>
    /// Text as one path whose capitals are <paramref name="capHeight"/> tall, baseline at
    /// <paramref name="baseline"/>, ink centred on <paramref name="centerX"/>. Glyphs are set by their ink
    /// with <paramref name="gap"/> between them, and squeezed horizontally when wider than <paramref name="maxWidth"/>.
    /// </summary>
    public static SKPath Text(SKTypeface face, string text, float capHeight, float centerX, float baseline,
        float maxWidth = float.MaxValue, float gap = float.NaN)
    {
        float size = capHeight / CapHeightRatio(face);
        using var font = new SKFont(face, size) { Subpixel = true, Hinting = SKFontHinting.None, Edging = SKFontEdging.Antialias };
        var result = new SKPath();
        if (float.IsNaN(gap))
        {
            using var whole = font.GetTextPath(text, SKPoint.Empty);
            result.AddPath(whole);
        }
        else
        {
            float x = 0;
            foreach (char c in text)
            {
                using var glyph = font.GetTextPath(c.ToString(), SKPoint.Empty);
                var b = glyph.TightBounds;
                result.AddPath(glyph, x - b.Left, 0);
                x += b.Width + gap;
            }
        }
        var bounds = result.TightBounds;
        float squeeze = bounds.Width > maxWidth ? maxWidth / bounds.Width : 1f;
        var m = SKMatrix.CreateTranslation(-bounds.MidX, 0);
        m = m.PostConcat(SKMatrix.CreateScale(squeeze, 1));
        m = m.PostConcat(SKMatrix.CreateTranslation(centerX, baseline));
        result.Transform(m);
        return result;
    }
}
