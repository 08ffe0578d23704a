/*
 * Holds the shared colours and builds the paints that the drawing code uses. A colour comes from
 * Palette, may be altered by Fade or Mix, and goes into one of the Paints factories; each factory
 * returns a new SKPaint that its caller owns and must dispose. FillPath and StrokePath make and
 * dispose the paint themselves, for a single shape in one colour.
 */
using SkiaSharp;

namespace AssetBuilder.Art;

public static class Palette
{
    public static readonly SKColor Red = new(178, 18, 34);
    public static readonly SKColor Black = new(24, 24, 32);
    public static readonly SKColor CardWhite = new(253, 252, 248);
    public static readonly SKColor CardCream = new(243, 240, 232);
    public static readonly SKColor CardEdge = new(128, 128, 138);
    public static readonly SKColor Gold = new(214, 164, 52);
    public static readonly SKColor GoldLight = new(246, 214, 120);
    public static readonly SKColor GoldDark = new(140, 96, 22);
    public static readonly SKColor RoyalBlue = new(36, 68, 148);
    public static readonly SKColor Crimson = new(176, 30, 42);
    public static readonly SKColor Skin = new(247, 216, 184);
    public static readonly SKColor SkinShade = new(226, 180, 146);

    public static SKColor SuitColour(Suit s) => Suits.IsRed(s) ? Red : Black;

    /// <summary>The four-colour deck's inks: clubs green and diamonds blue, hearts and spades as ever.</summary>
    public static readonly SKColor FourColourGreen = new(20, 122, 52);
    public static readonly SKColor FourColourBlue = new(22, 78, 188);

    /// <summary>A suit's ink in the two-colour deck or the four-colour one.</summary>
    public static SKColor SuitColour(Suit s, bool fourColour) => !fourColour ? SuitColour(s) : s switch
    {
        Suit.Clubs => FourColourGreen,
        Suit.Diamonds => FourColourBlue,
        _ => SuitColour(s),
    };

    /// <summary>
    /// Replaces the alpha instead of multiplying it: Fade(0.5f) gives 128 whether the colour's
    /// alpha was 255 or 200. Values outside 0 to 1 are clamped.
    /// </summary>
    public static SKColor Fade(this SKColor c, float a) => c.WithAlpha((byte)Math.Clamp((int)Math.Round(a * 255), 0, 255));

    /// <summary>
    /// Linear blend of all four channels, t = 0 giving a and t = 1 giving b; a channel of 52 mixed
    /// with 255 at 0.22 gives 97. Keep t within 0 to 1, since the byte casts do not clamp.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
}

/// <summary>Small shorthands for the paints every painter uses.</summary>
public static class Paints
{
    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps carry an open line half its width past each end; callers that need a flush end
    /// set StrokeCap to Butt.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The colours are spaced evenly from top to bottom, and Clamp carries the end colours on
    /// beyond them.
    /// </summary>
    public static SKPaint Vertical(float top, float bottom, params SKColor[] colours) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colours, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(float cx, float cy, float r, params SKColor[] colours) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colours, SKShaderTileMode.Clamp),
    };

    public static SKPaint Blurred(SKColor c, float sigma) => new()
    {
        Color = c,
        IsAntialias = true,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    public static SKRoundRect RoundRect(float x, float y, float w, float h, float r) => new(new SKRect(x, y, x + w, y + h), r, r);

    public static void FillPath(this SKCanvas c, SKPath p, SKColor colour)
    {
        using var paint = Fill(colour);
        c.DrawPath(p, paint);
    }

    public static void StrokePath(this SKCanvas c, SKPath p, SKColor colour, float width)
    {
        using var paint = Stroke(colour, width);
        c.DrawPath(p, paint);
    }
}
