/*
 * Reads the committed font descriptions and sheets back from the repository and checks them
 * against the font catalogue, the string table and the typefaces themselves. Read parses a
 * description by element and attribute position and ReadSheet decodes its image; the results sit
 * in one static dictionary, so the theories share a single parse per font. Pixels turns a glyph's
 * fractional rectangle into sheet pixels for the tests that look at ink or layout. Kerning pairs
 * are not part of that shared data, so their test loads the description again.
 */
using System.Globalization;
using System.Xml;
using AssetBuilder.Fonts;
using AssetBuilder.Imaging;
using AssetBuilder.Strings;
using SkiaSharp;
using StbImageSharp;

namespace AssetBuilder.Tests;

/// <summary>The committed fonts read in the game's font format, cover every text and lay out evenly.</summary>
public class FontTests
{
    /// <summary>A glyph as the game reads it: code, size, and its rectangle with v measured downwards.</summary>
    private sealed record ReadGlyph(int Code, float Width, float Height, double Left, double Top, double Right, double Bottom);

    private sealed record ReadFont(int SheetWidth, int SheetHeight, int Count, string Characters, List<ReadGlyph> Glyphs, RgbaImage Sheet);

    /// <summary>
    /// Theory data carries just the name, and each test looks the font up in the shared dictionary
    /// by it.
    /// </summary>
    public static TheoryData<string> FontNames => new(FontCatalog.All.Select(f => f.Name));

    /// <summary>
    /// Filled for the whole catalogue during type initialisation, so an assertion that fails inside
    /// Read surfaces as a type initialisation error in tests that touch this field, not as the
    /// failure of one font.
    /// </summary>
    private static readonly Dictionary<string, ReadFont> s_Read = FontCatalog.All.ToDictionary(f => f.Name, f => Read(f.Name));

    /// <summary>
    /// Finds a child by a case-insensitive fragment of its name and takes the first match in
    /// document order, so an earlier sibling whose name also contains the word would be picked
    /// instead.
    /// </summary>
    private static XmlNode Node(XmlNode parent, string word)
    {
        var node = parent.ChildNodes.Cast<XmlNode>().FirstOrDefault(n => n.Name.Contains(word, StringComparison.OrdinalIgnoreCase));
        Assert.True(node != null, $"no element named like {word}");
        return node;
    }

    private static ReadFont Read(string name)
    {
        var document = new XmlDocument();
        document.Load(Repository.Asset(FontSheets.DescriptionPath(name)));
        var root = Node(document, "root");
        // These attributes are read by index, so their order is part of the format: sheet width,
        // sheet height, glyph count, then the string of characters.
        var details = Node(root, "details").Attributes;
        var glyphs = Node(root, "characters").ChildNodes.OfType<XmlElement>().Select(e =>
        {
            // A glyph's attributes are its code, a "width,height" pair and a
            // "left,top,right,bottom" quadruple, again by index. The invariant culture keeps the
            // point a decimal separator on machines whose locale uses a comma.
            var size = e.Attributes[1].Value.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            var uv = e.Attributes[2].Value.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(2, size.Length);
            Assert.Equal(4, uv.Length);
            return new ReadGlyph(int.Parse(e.Attributes[0].Value, CultureInfo.InvariantCulture), size[0], size[1], uv[0], uv[1], uv[2], uv[3]);
        }).ToList();
        return new ReadFont(int.Parse(details[0].Value, CultureInfo.InvariantCulture), int.Parse(details[1].Value, CultureInfo.InvariantCulture),
            int.Parse(details[2].Value, CultureInfo.InvariantCulture), details[3].Value, glyphs, ReadSheet(name));
    }

    /// <summary>The sheet as the game sees it: a grey file is a mask, white with the grey as alpha.</summary>
    private static RgbaImage ReadSheet(string name)
    {
        var bytes = File.ReadAllBytes(Repository.Asset(FontSheets.SheetPath(name)));
        // When the header yields no information the comparison with Grey is still unequal, so such
        // a file takes the colour path.
        if (ImageInfo.FromStream(new MemoryStream(bytes))?.ColorComponents != ColorComponents.Grey)
        {
            var rgba = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new RgbaImage(rgba.Width, rgba.Height, rgba.Data);
        }
        var grey = ImageResult.FromMemory(bytes, ColorComponents.Grey);
        var pixels = new byte[grey.Data.Length * 4];
        for (int i = 0; i < grey.Data.Length; i++)
        {
            // A grey value of 128 becomes the pixel 255,255,255,128, which lets the tests measure
            // ink by alpha alone for both kinds of sheet.
            pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = 255;
            pixels[i * 4 + 3] = grey.Data[i];
        }
        return new RgbaImage(grey.Width, grey.Height, pixels);
    }

    /// <summary>
    /// Scales the 0 to 1 rectangle by the sheet size: on a sheet 512 wide, a left of 0.125 and a
    /// right of 0.1875 give x 64 and width 32. Rounding absorbs floating-point noise and would also
    /// hide a misplaced edge, so the sheet test compares the unrounded edges separately.
    /// </summary>
    private static (int X, int Y, int W, int H) Pixels(ReadFont font, ReadGlyph g) =>
        ((int)Math.Round(g.Left * font.SheetWidth), (int)Math.Round(g.Top * font.SheetHeight),
         (int)Math.Round((g.Right - g.Left) * font.SheetWidth), (int)Math.Round((g.Bottom - g.Top) * font.SheetHeight));

    [Theory]
    [MemberData(nameof(FontNames))]
    public void The_description_matches_its_sheet_with_every_rectangle_inside_it_the_size_of_its_glyph(string name)
    {
        var font = s_Read[name];
        Assert.Equal((font.Sheet.Width, font.Sheet.Height), (font.SheetWidth, font.SheetHeight));
        Assert.Equal(font.Count, font.Glyphs.Count);
        // The character string must list the glyphs in the same order as their elements. The cast
        // keeps 16 bits, so each code is taken as one UTF-16 unit.
        Assert.Equal(font.Characters, new string(font.Glyphs.Select(g => (char)g.Code).ToArray()));
        // The text component takes the first glyph's width as the width of a space.
        Assert.Equal(' ', (char)font.Glyphs[0].Code);
        Assert.Equal(font.Glyphs.Count, font.Glyphs.Select(g => g.Code).Distinct().Count());

        // One flag per sheet pixel, row by row. Claiming a pixel twice means two cells are too
        // close, and the flags left false at the end mark where no ink may be.
        var inside = new bool[font.SheetWidth * font.SheetHeight];
        foreach (var g in font.Glyphs)
        {
            Assert.True(0 <= g.Left && g.Left < g.Right && g.Right <= 1 && 0 <= g.Top && g.Top < g.Bottom && g.Bottom <= 1, $"U+{g.Code:X4} lies off the sheet");
            var (x, y, w, h) = Pixels(font, g);
            // Equality to six decimals shows that the edge falls on a whole pixel, where the
            // rounding in Pixels changed nothing.
            Assert.Equal(g.Left * font.SheetWidth, x, 6);
            Assert.Equal(g.Bottom * font.SheetHeight, y + h, 6);
            Assert.Equal((g.Width, g.Height), (w, h));
            // Whole layout units at the usual half scale, for the advance and for the quad.
            Assert.True(w % 4 == 0 && h % 4 == 0, $"U+{g.Code:X4} is {w}x{h}");
            // Each cell claims half the gutter on its four sides, so two neighbours must stand a
            // full gutter apart. Were the gutter 8, cells 8 pixels apart would just pass and cells
            // 7 apart would fail.
            for (int yy = y - GlyphBaker.Gutter / 2; yy < y + h + GlyphBaker.Gutter / 2; yy++)
            {
                for (int xx = x - GlyphBaker.Gutter / 2; xx < x + w + GlyphBaker.Gutter / 2; xx++)
                {
                    Assert.False(inside[yy * font.SheetWidth + xx], $"U+{g.Code:X4} overlaps another cell or its gutter");
                    inside[yy * font.SheetWidth + xx] = true;
                }
            }
        }
        // One shared height also makes rows comparable between cells, which the baseline test
        // relies on when it counts rows from each cell's top.
        Assert.Single(font.Glyphs.Select(g => g.Height).Distinct());
        // Nothing is drawn outside the cells, so filtering and mipmaps never pick up a neighbour.
        for (int i = 0; i < inside.Length; i++)
            Assert.True(inside[i] || font.Sheet.Pixels[i * 4 + 3] == 0, $"ink outside every cell at {i % font.SheetWidth},{i / font.SheetWidth}");
    }

    [Theory]
    [MemberData(nameof(FontNames))]
    public void Every_character_of_every_text_and_translation_has_a_glyph(string name)
    {
        var codes = s_Read[name].Glyphs.Select(g => (char)g.Code).ToHashSet();
        foreach (var entry in StringTable.Entries)
        {
            // English is put in front of the translations so that the source text is held to the
            // same rule.
            foreach (var (language, text) in entry.Translations().Prepend(("English", entry.English)))
            {
                // The text is checked by UTF-16 unit, so a line break or half of a surrogate pair
                // would also be reported if the font had no glyph for it.
                var missing = text.Where(c => !codes.Contains(c)).Distinct().Select(c => $"U+{(int)c:X4}").ToList();
                Assert.True(missing.Count == 0, $"{name} lacks {string.Join(" ", missing)} for {entry.Key} ({language})");
            }
        }
    }

    [Theory]
    [MemberData(nameof(FontNames))]
    public void Letters_sit_on_one_baseline_and_spaces_draw_nothing(string name)
    {
        var font = s_Read[name];
        // Set by 'H', the first letter of the string, and then the reference for the others; none
        // of these characters has a descender.
        int? baseline = null;
        foreach (char c in "HExz1")
        {
            var (x, y, w, h) = Pixels(font, font.Glyphs.Single(g => g.Code == c));
            // The lowest row with a pixel more than half opaque, which ignores faint antialiasing
            // below the letter. A cell without such a pixel makes Last throw, so a blank letter
            // fails too.
            int bottom = Enumerable.Range(0, h).Last(row => Enumerable.Range(0, w).Any(col => font.Sheet.Alpha(x + col, y + row) > 128));
            baseline ??= bottom;
            Assert.True(Math.Abs(bottom - baseline.Value) <= 1, $"'{c}' ends at row {bottom}, 'H' at {baseline}");
        }
        foreach (char c in FontCatalog.Spaces)
        {
            var (x, y, w, h) = Pixels(font, font.Glyphs.Single(g => g.Code == c));
            // With a width of zero the check below would run over an empty range and pass without
            // looking at a pixel.
            Assert.True(w > 0);
            Assert.All(Enumerable.Range(0, w * h), i => Assert.Equal(0, font.Sheet.Alpha(x + i % w, y + i / w)));
        }
        // The narrow no-break space is narrower than a word space, the no-break space as wide.
        float Width(char c) => font.Glyphs.Single(g => g.Code == c).Width;
        // Equality is accepted for the narrow space because widths come in steps of 4 pixels, and
        // two close advances can round to the same step.
        Assert.True(Width('\u202F') <= Width(' ') && Width('\u00A0') == Width(' '));
    }

    [Theory]
    [MemberData(nameof(FontNames))]
    public void Cells_laid_side_by_side_keep_the_faces_own_spacing(string name)
    {
        var spec = FontCatalog.All.Single(f => f.Name == name);
        var font = s_Read[name];
        using var face = SKTypeface.FromFile(Path.Combine(Art.Fonts.FontFolder, spec.File));
        // Subpixel positioning without hinting gives fractional advances, so the difference
        // measured below comes from the cells' rounding and not from rounding in the measurement.
        using var skFont = new SKFont(face, spec.Size) { Subpixel = true, Hinting = SKFontHinting.None };
        foreach (string text in new[] { "Nouvelle partie", "Einstellungen", "Percentuale di vittorie", "0123456789" })
        {
            float laid = text.Sum(c => font.Glyphs.Single(g => g.Code == c).Width);
            // The outline is added once per character. Rounding to a multiple of 4 moves a cell by
            // at most 2, so the ten digits may differ by 20 pixels either way, or by up to 40
            // upwards when outlined.
            float expected = skFont.MeasureText(text) + text.Length * spec.Outline;
            // Each cell is its advance rounded to 4 px; an outlined cell may also grow to hold its outline.
            Assert.InRange(laid - expected, -2 * text.Length, (spec.Outline > 0 ? 4 : 2) * text.Length);
        }
        // Figures keep one width, so counters do not jitter as they change.
        Assert.Single("0123456789".Select(c => font.Glyphs.Single(g => g.Code == c).Width).Distinct());
        // A word space is never narrower than the face's own, so words never run together.
        Assert.True(font.Glyphs.Single(g => g.Code == ' ').Width >= skFont.MeasureText(" "), "the space is narrower than the face's");
    }

    [Theory]
    [MemberData(nameof(FontNames))]
    public void The_face_kerns_a_j_and_a_y_after_a_capital_a_closer_and_every_pair_names_two_glyphs_of_the_font(string name)
    {
        var document = new XmlDocument();
        document.Load(Repository.Asset(FontSheets.DescriptionPath(name)));
        // A pair's attributes are read by index as first code, second code and amount.
        var pairs = Node(Node(document, "root"), "kernings").ChildNodes.OfType<XmlElement>()
            .Select(e => (First: Int(e.Attributes[0].Value), Second: Int(e.Attributes[1].Value), Amount: Int(e.Attributes[2].Value)))
            .ToList();
        var codes = s_Read[name].Glyphs.Select(g => g.Code).ToHashSet();
        Assert.All(pairs, p => Assert.True(codes.Contains(p.First) && codes.Contains(p.Second), $"{p.First},{p.Second} names a glyph the font lacks"));
        Assert.All(pairs, p => Assert.NotEqual(0, p.Amount));
        // Compares the codes without the amount, so a pair listed twice fails even if its two
        // amounts differ.
        Assert.Equal(pairs.Count, pairs.Select(p => (p.First, p.Second)).Distinct().Count());
        // "Ajustes" and "Ayuda": the face tucks both under the A's right foot.
        foreach (char second in "jy")
            Assert.Contains(pairs, p => p.First == 'A' && p.Second == second && p.Amount < 0);

        static int Int(string text) => int.Parse(text, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void No_font_name_is_contained_in_another_name_or_in_another_preloaded_path()
    {
        // Fonts and their sheets are found by containment, so a name inside another would pick the wrong one.
        var names = FontCatalog.All.Select(f => f.Name).ToList();
        var preload = File.ReadAllLines(Repository.Asset("StreamingAssets/preload.txt"));
        foreach (var name in names)
        {
            Assert.DoesNotContain(names, other => other != name && other.Contains(name, StringComparison.OrdinalIgnoreCase));
            var holders = preload.Where(p => p.Contains(name, StringComparison.OrdinalIgnoreCase)).ToList();
            // Exactly one preload line may contain the name, and it must be this font's own sheet.
            // Preload lines are relative to StreamingAssets, hence the prefix cut from the path; a
            // missing or repeated line fails as well.
            Assert.Equal(new[] { FontSheets.SheetPath(name).Substring("StreamingAssets/".Length) }, holders);
        }
    }
}
