/*
 * Packs generated images into atlas sheets, writes the description, and reads both back to compare
 * them with the sources. Batch makes repeatable images from a seed, Read parses the description by
 * position, and Decode turns encoded PNG bytes back into pixels, so the main theory tests what is
 * written out and not the packer's own buffers. Entries are matched to their sources by name,
 * which therefore has to be unique within a batch. Smaller tests pin the order of the trim
 * offsets, identical output for identical input, and the refusal of an image that cannot fit.
 */
using System.Globalization;
using System.Xml.Linq;
using AssetBuilder.Art;
using AssetBuilder.Imaging;
using AssetBuilder.Packing;
using StbImageSharp;

namespace AssetBuilder.Tests;

public class PackerTests
{
    /// <summary>An image entry read the way the game reads it: attributes by index, sheets by position.</summary>
    private sealed record Entry(int Sheet, string Name, int[] Size, int[] Trim, int[] TrimOffset, int[] Position, double[] Uv);

    /// <summary>
    /// An entry's Sheet is an index into SheetPaths, and also into the packed sheets, so the order
    /// must agree across them.
    /// </summary>
    private sealed record ReadAtlas(List<string> SheetPaths, List<Entry> Entries);

    private static ReadAtlas Read(string xml)
    {
        var root = XDocument.Parse(xml).Root;
        Assert.Equal("Settings", root.Name.LocalName);
        var atlas = root.Elements().First();
        int count = int.Parse(atlas.Attributes().First().Value, CultureInfo.InvariantCulture);
        // The atlas element's first attribute says how many of its leading children are sheets.
        // Take stops quietly when there are fewer, so the count is asserted next.
        var sheets = atlas.Elements().Take(count).ToList();
        Assert.Equal(count, sheets.Count);
        var paths = new List<string>();
        var entries = new List<Entry>();
        for (int s = 0; s < count; s++)
        {
            paths.Add(sheets[s].Attributes().ElementAt(1).Value);
            foreach (var image in sheets[s].Elements())
            {
                // Used by index: 1 is the full size, 2 the trimmed size, 3 the trim offsets, 5 the
                // position, 6 the name and 9 the UV rectangle. Adding or moving an attribute
                // before the last of these breaks the reading.
                var a = image.Attributes().Select(x => x.Value).ToArray();
                Assert.True(a.Length >= 10, "an image entry needs at least 10 attributes");
                Assert.Equal("0", a[4]);
                entries.Add(new Entry(s, a[6], Ints(a[1]), Ints(a[2]), Ints(a[3]), Ints(a[5]),
                    a[9].Split(',').Select(v => double.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray()));
            }
        }
        return new ReadAtlas(paths, entries);
    }

    private static int[] Ints(string tuple)
    {
        // Checked separately because int.Parse accepts white space around a number and would let
        // "3, 5" through.
        Assert.DoesNotContain(" ", tuple);
        return tuple.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
    }

    private static RgbaImage Decode(byte[] png)
    {
        var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        return new RgbaImage(decoded.Width, decoded.Height, decoded.Data);
    }

    /// <summary>
    /// A seeded batch of images: an opaque-ish core (alpha never 0) inside transparent margins whose colour
    /// is noise, so only alpha may decide the trim.
    /// </summary>
    private static List<(SourceImage Source, int L, int T, int R, int B)> Batch(int seed, int count, int maxCore, int maxMargin)
    {
        // The seed fixes the whole sequence of draws, so adding, removing or reordering a call to
        // the generator changes the images that follow.
        var rng = new SplitMix((ulong)seed);
        // Gives 0 to n - 1. Cores are therefore 1 to maxCore pixels a side, and margins 0 to
        // maxMargin, both ends included.
        int Next(int n) => (int)(rng.Next() % (ulong)n);
        var list = new List<(SourceImage, int, int, int, int)>();
        var modes = new[] { TrimMode.None, TrimMode.Trim, TrimMode.Symmetric };
        for (int i = 0; i < count; i++)
        {
            int cw = 1 + Next(maxCore), ch = 1 + Next(maxCore);
            int l = Next(maxMargin + 1), t = Next(maxMargin + 1), r = Next(maxMargin + 1), b = Next(maxMargin + 1);
            var img = new RgbaImage(cw + l + r, ch + t + b);
            for (int y = 0; y < img.Height; y++)
            {
                for (int x = 0; x < img.Width; x++)
                {
                    bool core = x >= l && x < l + cw && y >= t && y < t + ch;
                    uint rgb = (uint)rng.Next() & 0x00FFFFFF;
                    // Core alpha runs from 1 to 255, so a trim that treated nearly transparent
                    // pixels as empty would cut into the core and be caught.
                    uint alpha = core ? 1 + (uint)Next(255) : 0;
                    img.Set(x, y, rgb | (alpha << 24));
                }
            }
            // The trim modes take turns by index, so each layout mixes the three on the same
            // sheets.
            list.Add((new SourceImage($"test/img_{i:000}.png", img, modes[i % 3]), l, t, r, b));
        }
        return list;
    }

    public static TheoryData<int, int, int, int, int, int> Layouts => new()
    {
        // seed, images, largest core, largest margin, padding, largest sheet
        { 1, 40, 60, 6, 2, 2048 },   // everything on one small sheet
        { 2, 90, 40, 4, 2, 128 },    // forced onto several sheets
        { 3, 25, 120, 10, 3, 256 },  // big images, wider padding
        { 4, 60, 1, 3, 2, 32 },      // 1-pixel images: extrusion fills the whole cell
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Sheets_read_back_through_the_description_give_every_trimmed_image_with_extruded_padding(
        int seed, int count, int maxCore, int maxMargin, int padding, int maxSheet)
    {
        var batch = Batch(seed, count, maxCore, maxMargin);
        var packed = AtlasPacker.Pack("test", batch.Select(b => b.Source), new PackOptions { Padding = padding, MaxSheetSize = maxSheet });
        var read = Read(AtlasDescription.Write(packed));
        // Sheets go through PNG encoding and decoding, so colour lost under transparent pixels
        // would show up as a difference below.
        var sheets = packed.Sheets.Select(s => Decode(s.Pixels.EncodePng())).ToList();

        // Both sides are sorted because the packer may place images in another order; a lost or
        // doubled image still breaks the equality.
        Assert.Equal(batch.Select(b => b.Source.Name).OrderBy(n => n, StringComparer.Ordinal),
            read.Entries.Select(e => e.Name).OrderBy(n => n, StringComparer.Ordinal));
        if (maxSheet < 2048)
            Assert.True(sheets.Count > 1, "the case is meant to need several sheets");

        // Sheet paths: one per sheet, and none contained in another (the game matches them by containment).
        var keys = read.SheetPaths.Select(p => p.Replace(".png", "").Replace("assets/resources/", "")).ToList();
        Assert.Equal(sheets.Count, keys.Distinct().Count());
        foreach (var a in keys)
            Assert.DoesNotContain(keys, b => b != a && b.Contains(a, StringComparison.Ordinal));

        foreach (var sheet in sheets)
        {
            Assert.True(sheet.Width <= maxSheet && sheet.Height <= maxSheet);
            // A power of two has a single bit set, so clearing the lowest one leaves zero: 128 &
            // 127 is 0, while 96 & 95 is 64.
            Assert.True((sheet.Width & (sheet.Width - 1)) == 0 && (sheet.Height & (sheet.Height - 1)) == 0, $"{sheet.Width}x{sheet.Height} is not a power of two");
        }

        var cells = new List<(int Sheet, int X, int Y, int W, int H)>();
        foreach (var e in read.Entries)
        {
            var (source, l, t, r, b) = batch.Single(x => x.Source.Name == e.Name);
            var sheet = sheets[e.Sheet];
            // Size is that of the untrimmed source, whatever the trim removed.
            Assert.Equal(new[] { source.Image.Width, source.Image.Height }, e.Size);

            // The UV rectangle, turned back into pixels, is exactly the packed position and trimmed size.
            int x0 = (int)Math.Round(e.Uv[0] * sheet.Width), y0 = (int)Math.Round(e.Uv[1] * sheet.Height);
            int x1 = (int)Math.Round(e.Uv[2] * sheet.Width), y1 = (int)Math.Round(e.Uv[3] * sheet.Height);
            Assert.Equal(e.Uv[0] * sheet.Width, x0, 6);
            Assert.Equal(e.Uv[3] * sheet.Height, y1, 6);
            // The position is that of the trimmed image itself; its padding lies outside, to the
            // left and above as well.
            Assert.Equal(e.Position, new[] { x0, y0 });
            Assert.Equal(e.Trim, new[] { x1 - x0, y1 - y0 });

            // Trimmed pixels on the sheet equal the source's pixels inside the trim.
            int tl = e.TrimOffset[0], tt = e.TrimOffset[1];
            for (int y = 0; y < e.Trim[1]; y++)
                for (int x = 0; x < e.Trim[0]; x++)
                    Assert.True(source.Image.Get(tl + x, tt + y) == sheet.Get(x0 + x, y0 + y), $"{e.Name} differs at {x},{y}");

            // Padding repeats the nearest edge pixel of the trimmed image.
            for (int dy = -padding; dy < e.Trim[1] + padding; dy++)
            {
                for (int dx = -padding; dx < e.Trim[0] + padding; dx++)
                {
                    // Inside the trim the pixels have been compared already, so just the
                    // surrounding frame is left.
                    if (dx >= 0 && dy >= 0 && dx < e.Trim[0] && dy < e.Trim[1])
                        continue;
                    // Clamping finds the nearest edge pixel. For a trimmed width of 10, dx -2
                    // reads column 0 and dx 11 reads column 9; corners clamp on both axes and
                    // repeat the corner pixel.
                    uint expected = source.Image.Get(tl + Math.Clamp(dx, 0, e.Trim[0] - 1), tt + Math.Clamp(dy, 0, e.Trim[1] - 1));
                    Assert.True(expected == sheet.Get(x0 + dx, y0 + dy), $"{e.Name}: padding at {dx},{dy} is not extruded");
                }
            }
            // A 10x6 image at 2,2 with padding 2 occupies the cell 0,0 of size 14x10.
            cells.Add((e.Sheet, x0 - padding, y0 - padding, e.Trim[0] + 2 * padding, e.Trim[1] + 2 * padding));
        }

        // Cells (image plus padding) stay on their sheet and never overlap.
        foreach (var c in cells)
            Assert.True(c.X >= 0 && c.Y >= 0 && c.X + c.W <= sheets[c.Sheet].Width && c.Y + c.H <= sheets[c.Sheet].Height);
        for (int i = 0; i < cells.Count; i++)
        {
            for (int j = i + 1; j < cells.Count; j++)
            {
                var a = cells[i];
                var b = cells[j];
                // The comparisons are strict, so cells that only touch do not overlap: one
                // covering x 0 to 13 and another starting at 14 pass.
                bool overlap = a.Sheet == b.Sheet && a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"cells {i} and {j} overlap");
            }
        }
    }

    /// <summary>
    /// The image is 20x16 with known margins. Trim removes each margin as it is and leaves 10x9.
    /// Symmetric removes the smaller of each opposite pair, 3 of 3 and 7 and 2 of 5 and 2, leaving
    /// 14x12 with the centre unmoved. None keeps the full size.
    /// </summary>
    [Theory]
    [InlineData(TrimMode.Trim, 3, 5, 7, 2, "3,5,7,2")]
    [InlineData(TrimMode.Symmetric, 3, 5, 7, 2, "3,2,3,2")]
    [InlineData(TrimMode.None, 3, 5, 7, 2, "0,0,0,0")]
    [InlineData(TrimMode.Trim, 0, 0, 0, 0, "0,0,0,0")]
    public void Trim_offsets_are_written_left_top_right_bottom(TrimMode mode, int l, int t, int r, int b, string offsets)
    {
        const int w = 20, h = 16;
        var img = new RgbaImage(w, h);
        for (int y = t; y < h - b; y++)
            for (int x = l; x < w - r; x++)
                img.Set(x, y, 0xFF000000u | (uint)(x * 10 + y));
        var packed = AtlasPacker.Pack("trim", new[] { new SourceImage("t.png", img, mode) });
        var e = Read(AtlasDescription.Write(packed)).Entries.Single();

        Assert.Equal(offsets, string.Join(",", e.TrimOffset));
        Assert.Equal(new[] { w, h }, e.Size);
        Assert.Equal(new[] { w - e.TrimOffset[0] - e.TrimOffset[2], h - e.TrimOffset[1] - e.TrimOffset[3] }, e.Trim);
        var sheet = packed.Sheets[0].Pixels;
        // Ties the offsets to the pixels: the source pixel at the left and top offset must be the
        // one at the entry's position. In the symmetric case that is 3,2, in the transparent rows
        // above the core.
        Assert.Equal(img.Get(e.TrimOffset[0], e.TrimOffset[1]), sheet.Get(e.Position[0], e.Position[1]));
    }

    [Fact]
    public void Packing_the_same_images_twice_gives_the_same_bytes()
    {
        // Builds the batch anew on each call, so nothing carries over between runs, and returns
        // the encoded sheets followed by the description's bytes.
        byte[][] Run()
        {
            var packed = AtlasPacker.Pack("same", Batch(7, 70, 50, 5).Select(b => b.Source), new PackOptions { MaxSheetSize = 256 });
            return packed.Sheets.Select(s => s.Pixels.EncodePng())
                .Append(System.Text.Encoding.UTF8.GetBytes(AtlasDescription.Write(packed))).ToArray();
        }
        var first = Run();
        var second = Run();
        // Comes first so that a differing number of sheets is reported as such, before the loop
        // indexes both arrays.
        Assert.Equal(first.Length, second.Length);
        for (int i = 0; i < first.Length; i++)
            Assert.Equal(first[i], second[i]);
    }

    [Fact]
    public void An_image_too_large_for_a_sheet_is_refused()
    {
        // At 126 pixels the image alone would fit a 128 sheet; it is the padding on both sides
        // that takes it over, from 2 pixels a side upwards. The two opaque corners keep trimming
        // from making it smaller.
        var big = new RgbaImage(126, 10);
        big.Set(0, 0, 0xFFFFFFFF);
        big.Set(125, 9, 0xFFFFFFFF);
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack("big", new[] { new SourceImage("big.png", big) }, new PackOptions { MaxSheetSize = 128 }));
    }
}
