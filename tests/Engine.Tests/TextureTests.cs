/*
 * Checks the path of an image from file bytes to pixels: mip levels built by MipChain, PNG files
 * decoded by Texture2D, and the placeholder that stands in for a file that cannot be read. The
 * tests make their own PNG data with PngWriter, and PngLevels adds a chunk of ready-made mip
 * levels to it. Files go to the host's data folder through TempFile, while Decode takes bytes
 * directly. Failed loads do not throw; they are judged by isPlaceholder and the error lines in the
 * host's log.
 */
using System.Text;
using Engine;

namespace Engine.Tests;

public sealed class TextureTests : EngineTest
{
    /// <summary>
    /// Creates the data folder first, since writing a file into a missing folder would throw;
    /// creating one that exists does nothing.
    /// </summary>
    private string TempFile(string name)
    {
        Directory.CreateDirectory(Host.DataFolder);
        return Path.Combine(Host.DataFolder, name);
    }

    /// <summary>
    /// Each side is halved, rounded down and kept at 1 or more: 5 x 3 gives 2 x 1 and then 1 x 1,
    /// three levels with the full size.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(5, 3, 3)]
    [InlineData(2048, 1024, 12)]
    public void A_mip_chain_halves_down_to_one_pixel(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        var chain = MipChain.Build(new byte[width * height * 4], width, height);
        // The chain leaves out the full-size level, so a 1 x 1 image has an empty chain; otherwise
        // the last entry is one RGBA pixel of 4 bytes.
        Assert.Equal(levels - 1, chain.Length);
        if (chain.Length > 0) Assert.Equal(4, chain[^1].Length);
    }

    [Fact]
    public void A_smaller_level_averages_colour_by_alpha_so_clear_pixels_do_not_darken_their_neighbours()
    {
        // 2 x 2 over 3 x 2 (the odd column folds into the pixel before it): opaque red, clear black,
        // half-clear blue, opaque red, and a third column that is dropped.
        byte[] rgba =
        {
            255, 0, 0, 255, 0, 0, 0, 0, 9, 9, 9, 9,
            0, 0, 255, 128, 255, 0, 0, 255, 9, 9, 9, 9,
        };
        // The result is cut down, not rounded: 203.8 becomes 203, 51.2 becomes 51, and the alpha
        // mean of 638 / 4 = 159.5 becomes 159.
        var level = MipChain.Build(rgba, 3, 2)[0];
        // red weighs 255 + 255, blue 128: r = 510 * 255 / 638, b = 128 * 255 / 638; alpha the plain mean.
        Assert.Equal(new byte[] { 203, 0, 51, 159 }, level);
    }

    [Fact]
    public void A_small_png_decodes_top_row_first()
    {
        // 2 x 2: red, green on top; blue, half-transparent white below.
        byte[] rgba =
        {
            255, 0, 0, 255, 0, 255, 0, 255,
            0, 0, 255, 255, 255, 255, 255, 128,
        };
        var path = TempFile("tiny.png");
        File.WriteAllBytes(path, PngWriter.Encode(2, 2, rgba));

        var tex = Texture2D.Load(path);

        Assert.False(tex.isPlaceholder);
        Assert.Equal(2, tex.width);
        Assert.Equal(2, tex.height);
        Assert.Equal("tiny", tex.name);
        Assert.Equal(rgba, tex.pixels.ToArray());
        // Column 1 of row 0 is green only if the top row comes first; read from the bottom up it
        // would be the half-clear white.
        Assert.Equal(Color.green, tex.GetPixelTopDown(1, 0));
        Assert.DoesNotContain(Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_grey_file_is_a_mask_of_one_byte_a_pixel_that_reads_as_white_with_its_alpha()
    {
        var path = TempFile("mask.png");
        File.WriteAllBytes(path, PngWriter.EncodeGrey(2, 1, new byte[] { 0, 200 }));

        var mask = Texture2D.Load(path);

        Assert.Equal(TextureFormat.Alpha8, mask.format);
        Assert.Equal(new byte[] { 0, 200 }, mask.pixels.ToArray());
        Assert.Equal(new Color(1f, 1f, 1f, 200 / 255f), mask.GetPixelTopDown(1, 0));
        Assert.Equal(new byte[] { 255, 255, 255, 0, 255, 255, 255, 200 }, mask.GetRgba());
    }

    [Fact]
    public void A_png_that_ships_its_levels_hands_them_to_the_upload_and_a_short_levels_chunk_fails_the_image()
    {
        // The values run from 0 to 217 in steps of 7 without overflowing a byte, so no two bytes
        // are equal and a misplaced one shows.
        var rgba = Enumerable.Range(0, 32).Select(i => (byte)(i * 7)).ToArray();
        var levels = MipChain.Build(rgba, 4, 2).SelectMany(l => l).ToArray();
        // The levels below 4 x 2 are 2 x 1 and 1 x 1, which make 8 + 4 = 12 bytes.
        Assert.Equal(PngLevels.LevelBytes(4, 2, 4), levels.Length);

        var tex = Texture2D.Decode(PngLevels.Add(PngWriter.Encode(4, 2, rgba), levels), "shipped");

        Assert.Equal(rgba, tex.pixels.ToArray());
        Assert.Equal(levels, tex.ShippedLevels);
        // The 32 bytes of the full image and the 12 of its levels are both counted until
        // OnUploaded lets them go.
        Assert.Equal(32 + levels.Length, tex.pixelBytesInMemory);
        Assert.Null(Texture2D.Decode(PngWriter.Encode(4, 2, rgba), "plain").ShippedLevels);
        tex.OnUploaded();
        Assert.Equal(0, tex.pixelBytesInMemory);

        var path = TempFile("short-levels.png");
        // Five bytes cannot fill the 12 that the levels need, and the whole image fails instead of
        // loading without them.
        File.WriteAllBytes(path, PngLevels.Add(PngWriter.Encode(4, 2, rgba), levels.AsSpan(0, 5)));
        Assert.True(Texture2D.Load(path).isPlaceholder);
        Assert.Contains(Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("levels"));
    }

    /// <summary>
    /// The header-only file stops after 33 bytes, which are the 8-byte PNG signature and the
    /// 25-byte IHDR chunk.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "empty.png", Array.Empty<byte>() },
        { "text.png", Encoding.ASCII.GetBytes("this is not an image at all") },
        { "header-only.png", PngWriter.Encode(4, 4, new byte[64]).AsSpan(0, 33).ToArray() },
        { "truncated.png", PngWriter.Encode(8, 8, new byte[256]).AsSpan(0, 50).ToArray() },
        { "bad-data.png", CorruptData() },
    };

    /// <summary>
    /// Overwriting starts at byte 41, past the signature, the IHDR chunk and the 8 bytes of length
    /// and type that open the next chunk. It stops 12 bytes before the end, the size of the empty
    /// IEND chunk.
    /// </summary>
    private static byte[] CorruptData()
    {
        var png = PngWriter.Encode(4, 4, new byte[64]);
        // Scramble the compressed pixels but keep the chunk layout.
        for (int i = 41; i < png.Length - 12; i++) png[i] = 0xFF;
        return png;
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_gives_the_placeholder_and_logs_its_path(string name, byte[] contents)
    {
        var path = TempFile(name);
        File.WriteAllBytes(path, contents);

        var tex = Texture2D.Load(path);

        Assert.True(tex.isPlaceholder);
        Assert.True(tex.width > 0 && tex.height > 0);
        // Single also demands that one broken file logs exactly one error.
        var line = Assert.Single(Host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(path, line.Message);
        // The decoder's own text for some damage is NUL characters: the log gets words instead.
        Assert.DoesNotContain(line.Message, char.IsControl);
        // Looks only at what follows the path, so the words of the path itself cannot satisfy the
        // check for a readable reason.
        Assert.Matches("[a-z]{3,}", line.Message[(line.Message.IndexOf(path, StringComparison.Ordinal) + path.Length)..]);
    }

    [Fact]
    public void A_missing_file_gives_the_placeholder_and_logs_its_path()
    {
        // The folder "nowhere" is not created, so the directory is missing as well as the file.
        var path = Path.Combine(Host.DataFolder, "nowhere", "missing.png");

        var tex = Texture2D.Load(path);

        Assert.True(tex.isPlaceholder);
        Assert.Equal("missing", tex.name);
        Assert.Contains(Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(path));
    }
}
