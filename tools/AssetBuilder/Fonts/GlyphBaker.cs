using System.Numerics;
using ArtFonts = AssetBuilder.Art.Fonts;
using AssetBuilder.Imaging;
using SkiaSharp;

namespace AssetBuilder.Fonts;

/// <summary>One glyph cell on a sheet, in pixels from the sheet's top left.</summary>
public sealed record Glyph(char Code, int X, int Y, int Width, int Height);

/// <summary>How far, in pixels, the second glyph of a pair moves from where the cells alone put it.</summary>
public sealed record Kerning(char First, char Second, int Amount);

/// <summary>A baked font: its sheet (straight alpha), its cells in character order, where the baseline lies, and its pair kerning.</summary>
public sealed record BakedFont(FontCatalog.FontSpec Spec, RgbaImage Sheet, IReadOnlyList<Glyph> Glyphs,
    float Baseline, float CapHeight, int LineHeight, IReadOnlyList<Kerning> Kernings);

/// <summary>
/// Bakes a TTF face into a glyph sheet the text component can lay out. The font format has no bearings or
/// baseline: the text puts each glyph's cell right after the previous one, advancing by the cell's
/// width, and centres every cell vertically on the line. So each cell is made the glyph's advance wide (plus the
/// outline, for outlined fonts) and the same height for every glyph, with the ink drawn on one common baseline:
/// laid side by side the cells give the face's own spacing, and all letters sit on one line. Cells are centred on
/// the middle of the capitals, so a text placed at y has its capitals centred on y.
///
/// Widths and heights are multiples of 4 pixels, so a text drawn at scale 0.5 (the 2x art in layout units) gets
/// whole-unit advances and quads exactly half the cell size; the rounding is shared between both sides of the
/// glyph. A glyph whose ink reaches past its advance (a negative side bearing) gets a wider cell rather than
/// being clipped. Cells are separated by a transparent gutter so bilinear sampling and the first mipmap levels
/// never pick up a neighbour.
///
/// Beside the cells goes a list of pairs whose second glyph must move to stand where the face puts it: the
/// pairs the face kerns (its own GPOS tables, read by shaping the pair with HarfBuzz), and the pairs with a
/// glyph whose cell was widened or shifted for its ink (a "j" whose hook reaches back under the letter
/// before it). The amount is the face's distance between the two glyphs' origins, less the distance the
/// cells give, in whole pixels; a pair the cells already place within a pixel is left out.
/// </summary>
public static class GlyphBaker
{
    public const int Gutter = 4;
    private const int Margin = 2;
    private static readonly SKColor s_OutlineColour = new(0, 0, 0, 217);

    private sealed record Shape(char Code, float Advance, SKPath Path, SKRect Ink);

    public static BakedFont Bake(FontCatalog.FontSpec spec, IReadOnlyList<char> characters)
    {
        string file = Path.Combine(ArtFonts.FontFolder, spec.File);
        using var face = SKTypeface.FromFile(file) ?? throw new InvalidDataException($"not a font: {file}");
        using var font = new SKFont(face, spec.Size) { Subpixel = true, Hinting = SKFontHinting.None, Edging = SKFontEdging.Antialias };

        var shapes = characters.Select(c => Outline(font, c, spec, file)).ToList();
        try
        {
            float cap = ArtFonts.CapHeightRatio(face) * spec.Size;
            float capMiddle = -cap / 2;
            float half = 0;
            foreach (var s in shapes.Where(s => !s.Ink.IsEmpty))
                half = Math.Max(half, Math.Max(capMiddle - s.Ink.Top, s.Ink.Bottom - capMiddle));
            int height = RoundUp4(2 * (half + Margin));
            float baseline = height / 2f + cap / 2f;

            var cells = shapes.Select(s => Cell(s, spec.Outline)).ToList();
            var (sheetWidth, sheetHeight, positions) = Pack(cells.Select(c => c.Width).ToList(), height);

            var sheet = RgbaImage.Render(sheetWidth, sheetHeight, canvas =>
            {
                using var fill = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };
                using var stroke = new SKPaint
                {
                    Color = s_OutlineColour, IsAntialias = true, Style = SKPaintStyle.Stroke,
                    StrokeWidth = 2 * spec.Outline, StrokeJoin = SKStrokeJoin.Round,
                };
                for (int i = 0; i < shapes.Count; i++)
                {
                    if (shapes[i].Path.IsEmpty)
                        continue;
                    var (x, y) = positions[i];
                    canvas.Save();
                    canvas.ClipRect(new SKRect(x, y, x + cells[i].Width, y + height));
                    canvas.Translate(x + cells[i].PenX, y + baseline);
                    if (spec.Outline > 0)
                        canvas.DrawPath(shapes[i].Path, stroke);
                    canvas.DrawPath(shapes[i].Path, fill);
                    canvas.Restore();
                }
            });
            // White glyphs take their colour from the vertex colour; transparent texels keep the colour of the
            // ink beside them (white, or the black of the outline, which is what the sheet is cleared to), so
            // filtering at the edges never pulls a fringe of another colour in.
            if (spec.Outline == 0)
            {
                for (int i = 0; i < sheet.Pixels.Length; i += 4)
                    sheet.Pixels[i] = sheet.Pixels[i + 1] = sheet.Pixels[i + 2] = 255;
            }

            var glyphs = shapes.Select((s, i) => new Glyph(s.Code, positions[i].X, positions[i].Y, cells[i].Width, height)).ToList();
            var metrics = font.Metrics;
            int lineHeight = RoundUp4(metrics.Descent - metrics.Ascent + metrics.Leading);
            var kernings = Kernings(file, spec, shapes, cells);
            return new BakedFont(spec, sheet, glyphs, baseline, cap, lineHeight, kernings);
        }
        finally
        {
            foreach (var s in shapes)
                s.Path.Dispose();
        }
    }

    private static Shape Outline(SKFont font, char c, FontCatalog.FontSpec spec, string file)
    {
        ushort id = font.GetGlyph(c);
        if (FontCatalog.Spaces.Contains(c))
        {
            // A face without the narrow no-break space gets the width of its thin space, or a fifth of the size.
            float advance = id != 0 ? font.MeasureText(c.ToString())
                : font.GetGlyph('\u2009') != 0 ? font.MeasureText("\u2009") : spec.Size / 5;
            return new Shape(c, advance, new SKPath(), SKRect.Empty);
        }
        if (id == 0)
            throw new InvalidDataException($"{file} has no glyph for U+{(int)c:X4} ('{c}')");
        var path = font.GetGlyphPath(id) ?? new SKPath();
        var ink = path.IsEmpty ? SKRect.Empty : path.TightBounds;
        if (!ink.IsEmpty && spec.Outline > 0)
            ink.Inflate(spec.Outline, spec.Outline);
        return new Shape(c, font.MeasureText(c.ToString()), path, ink);
    }

    private readonly record struct CellShape(int Width, float PenX);

    /// <summary>Two pixels' difference is one layout unit at the text's usual scale: less is not seen.</summary>
    private const int LeastKerning = 2;

    private static List<Kerning> Kernings(string file, FontCatalog.FontSpec spec, IReadOnlyList<Shape> shapes, IReadOnlyList<CellShape> cells)
    {
        using var blob = HarfBuzzSharp.Blob.FromFile(file);
        using var face = new HarfBuzzSharp.Face(blob, 0);
        using var font = new HarfBuzzSharp.Font(face);
        int upem = face.UnitsPerEm;
        font.SetScale(upem, upem);
        float toPixels = spec.Size / upem;
        using var buffer = new HarfBuzzSharp.Buffer();

        // The face's own adjustment between two glyphs, in font units: the pair shaped together against each alone.
        int FaceKerning(char first, char second)
        {
            buffer.ClearContents();
            buffer.AddUtf16(string.Concat(first, second));
            buffer.GuessSegmentProperties();
            font.Shape(buffer);
            var infos = buffer.GlyphInfos;
            var placed = buffer.GlyphPositions;
            // A ligature is one glyph: the bitmap font has none, so the pair keeps its cells' spacing.
            if (infos.Length != 2) return 0;
            return placed[0].XAdvance - font.GetHorizontalGlyphAdvance(infos[0].Codepoint);
        }

        var ink = new List<int>();
        for (int i = 0; i < shapes.Count; i++)
            if (!shapes[i].Ink.IsEmpty) ink.Add(i);
        bool Moved(int i) => Math.Abs(cells[i].PenX - (cells[i].Width - shapes[i].Advance) / 2) >= 1f;

        var list = new List<Kerning>();
        foreach (int a in ink)
            foreach (int b in ink)
            {
                int kern = FaceKerning(shapes[a].Code, shapes[b].Code);
                if (kern == 0 && !Moved(a) && !Moved(b)) continue;
                // Origin to origin: the face's advance and kerning (and the outline both glyphs wear), against the cells'.
                float wanted = shapes[a].Advance + kern * toPixels + spec.Outline;
                float given = cells[a].Width - cells[a].PenX + cells[b].PenX;
                int amount = (int)MathF.Round(wanted - given, MidpointRounding.AwayFromZero);
                if (Math.Abs(amount) >= LeastKerning) list.Add(new Kerning(shapes[a].Code, shapes[b].Code, amount));
            }
        return list;
    }

    /// <summary>The advance box (widened by half the outline on each side), rounded to 4 px and centred on the glyph.</summary>
    private static CellShape Cell(Shape s, float outline)
    {
        float box = s.Advance + outline;
        // A space is rounded up: rounded down it can lose a third of its width, and words run together.
        int width = s.Ink.IsEmpty ? Math.Max(4, RoundUp4(box)) : Math.Max(4, (int)Math.Round(box / 4, MidpointRounding.AwayFromZero) * 4);
        // Plain ink keeps a pixel clear of the cell's edge; an outline's outer edge is faint enough to touch it,
        // which keeps outlined text from spreading out.
        float margin = outline > 0 ? 0 : 1;
        if (!s.Ink.IsEmpty && s.Ink.Width + 2 * margin > width)
            width = RoundUp4(s.Ink.Width + 2 * margin);
        float pen = (width - s.Advance) / 2;
        if (!s.Ink.IsEmpty)
        {
            if (pen + s.Ink.Left < margin)
                pen = margin - s.Ink.Left;
            if (pen + s.Ink.Right > width - margin)
                pen = width - margin - s.Ink.Right;
        }
        return new CellShape(width, pen);
    }

    /// <summary>
    /// Rows of equal-height cells, left to right in character order, on the power-of-two sheet of least area
    /// (the squarer one on a tie, then the narrower).
    /// </summary>
    private static (int Width, int Height, List<(int X, int Y)> Positions) Pack(IReadOnlyList<int> widths, int height)
    {
        (int, int, List<(int, int)>) best = default;
        long bestArea = long.MaxValue;
        for (int sheetWidth = 64; sheetWidth <= 4096; sheetWidth *= 2)
        {
            if (widths.Max() + 2 * Gutter > sheetWidth)
                continue;
            var positions = new List<(int, int)>();
            int x = Gutter, y = Gutter;
            foreach (int w in widths)
            {
                if (x + w + Gutter > sheetWidth)
                {
                    x = Gutter;
                    y += height + Gutter;
                }
                positions.Add((x, y));
                x += w + Gutter;
            }
            int sheetHeight = NextPowerOfTwo(y + height + Gutter);
            if (sheetHeight > 4096)
                continue;
            long area = (long)sheetWidth * sheetHeight;
            if (area < bestArea || (area == bestArea && Skew(sheetWidth, sheetHeight) < Skew(best.Item1, best.Item2)))
            {
                bestArea = area;
                best = (sheetWidth, sheetHeight, positions);
            }
        }
        if (bestArea == long.MaxValue)
            throw new InvalidOperationException("the glyphs do not fit a 4096×4096 sheet");
        return best;
    }

    private static int Skew(int width, int height) => Math.Abs(BitOperations.Log2((uint)width) - BitOperations.Log2((uint)height));

    private static int RoundUp4(float v) => (int)Math.Ceiling(v / 4) * 4;

    private static int NextPowerOfTwo(int v)
    {
        int p = 1;
        while (p < v)
            p *= 2;
        return p;
    }
}
