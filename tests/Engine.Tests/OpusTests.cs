/*
 * Builds Ogg files in memory and reads them back, either as packets through OggPages.Read or as
 * sound through AudioClip.Decode. OpusTone and OggWriter make the regular files, while Page lays
 * out single pages by hand. The spoilt files start from the shared tone or from Stream and break
 * one thing each. Where a case is about something other than the checksum, the page's checksum is
 * renewed, so that the reader gets as far as the intended fault.
 */
using System.Buffers.Binary;
using Engine;
using Tests.Shared;

namespace Engine.Tests;

/// <summary>
/// Ogg Opus files: pages give back the packets laid out in them, a stream stays compressed and decodes
/// to its exact length after its pre-skip however it is read, and a file that was damaged or cut short
/// is refused with its name and what is wrong with it.
/// </summary>
public class OpusTests
{
    private const string Name = "tone.opus";

    // A second and a half: two pages of audio.
    private static readonly Lazy<byte[]> s_Tone = new(() => OpusTone.File(ToneFrames));
    private const int ToneFrames = 72000;

    /// <summary>Where each page of an Ogg file begins.</summary>
    private static List<int> PageStarts(byte[] file)
    {
        var starts = new List<int>();
        // A page is a fixed header, a table of lacing values whose count is in byte 26, and a
        // body; their lengths together lead to the next page. This holds for well-formed files
        // only, as nothing here looks for the page mark.
        for (int at = 0; at < file.Length; at += OggPages.HeaderBytes + file[at + 26] + Body(file, at)) starts.Add(at);
        return starts;
    }

    /// <summary>
    /// The body is as long as the sum of the lacing values: a table of 45 and 255 means 300 bytes.
    /// </summary>
    private static int Body(byte[] file, int page) => file.AsSpan(page + OggPages.HeaderBytes, file[page + 26]).ToArray().Sum(b => b);

    /// <summary>One raw page, checksum and all, for layouts the writer never makes.</summary>
    private static byte[] Page(byte flags, long granule, uint sequence, byte[] lacing, byte[] body, uint serial = 7)
    {
        // The caller must keep body and lacing in agreement, as neither is checked here, and the
        // table can have 255 entries at most because its count is stored in one byte.
        var page = new byte[OggPages.HeaderBytes + lacing.Length + body.Length];
        "OggS"u8.CopyTo(page);
        page[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = (byte)lacing.Length;
        lacing.CopyTo(page, OggPages.HeaderBytes);
        body.CopyTo(page, OggPages.HeaderBytes + lacing.Length);
        // Comes last because the checksum covers the whole page, and at this point its own field
        // is still zero, as the Ogg format requires.
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), OggPages.Checksum(page));
        return page;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void An_opus_file_stays_compressed_and_decodes_to_its_length_after_the_pre_skip(int channels)
    {
        var clip = AudioClip.Decode(OpusTone.File(24000, channels), Name);

        Assert.True(clip.isStreamed);
        Assert.Equal("tone", clip.name);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(OpusFile.Rate, clip.frequency);
        // Counted per channel and without the pre-skip, so mono and stereo both give 24000, which
        // is half a second at 48 kHz.
        Assert.Equal(24000, clip.samples);
        Assert.Equal(0.5f, clip.length);
        // A streamed clip offers no decoded samples as a whole, so asking for them throws instead
        // of giving an empty result.
        Assert.Throws<InvalidOperationException>(() => clip.pcm16.Length);

        // The tone's level after the codec's start, as the clip's floats give it.
        var floats = new float[12000 * channels];
        Assert.True(clip.GetData(floats, 6000));
        double rms = Math.Sqrt(floats.Average(f => (double)f * f));
        // A sine with a peak of 0.3 has an RMS of 0.3 / √2, about 0.212. One decibel either way
        // allows roughly 0.189 to 0.238, since a lossy codec does not give back exact samples.
        Assert.InRange(20 * Math.Log10(rms / (0.3 / Math.Sqrt(2))), -1.0, 1.0);
    }

    [Fact]
    public void A_stream_read_in_uneven_pieces_gives_the_samples_of_one_read_and_again_after_a_rewind()
    {
        var stream = AudioClip.Decode(s_Tone.Value, Name).OpenStream();
        // Read returns frames while the buffer holds shorts, two to a stereo frame. The 200 spare
        // shorts show that the read stops at the stream's end and not where the buffer is full.
        var whole = new short[ToneFrames * 2 + 200];
        Assert.Equal(ToneFrames, stream.Read(whole));

        stream.Rewind();
        var pieces = new List<short>();
        // 333 frames do not divide the 72000 evenly (216 × 333 = 71928), so the pieces cannot line
        // up with the end of the stream.
        var piece = new short[333 * 2];
        for (int read; (read = stream.Read(piece)) > 0;) pieces.AddRange(piece.AsSpan(0, read * 2).ToArray());
        Assert.Equal(whole[..(ToneFrames * 2)], pieces.ToArray());
        Assert.Equal(0, stream.Read(piece));
    }

    [Fact]
    public void Ogg_pages_give_back_the_packets_laid_out_in_them_with_the_granule_of_their_page()
    {
        // Sizes sit around multiples of 255, where a packet needs a closing lacing value of 0: 255
        // bytes become 255, 0. The packets from 1 to 20 000 bytes take 100 values and the one of
        // 40 000 takes 157; 257 exceed a page's 255, so a new page starts there.
        var sizes = new[] { 0, 1, 254, 255, 256, 510, 3000, 20000, 40000, 7 };
        var writer = new OggWriter(99);
        for (int i = 0; i < sizes.Length; i++)
            writer.Add(Enumerable.Range(0, sizes[i]).Select(b => (byte)(b * 7 + i)).ToArray(), (i + 1) * 960L, closePage: i == 0);
        var file = writer.Finish();

        var packets = OggPages.Read(file, "test.ogg");
        Assert.Equal(sizes, packets.Select(p => p.Data.Length));
        for (int i = 0; i < sizes.Length; i++)
            Assert.Equal(Enumerable.Range(0, sizes[i]).Select(b => (byte)(b * 7 + i)), packets[i].Data.ToArray());
        // 20 000 and 40 000 bytes do not share a page's 255 lacing values; the last packet of each page carries its granule.
        Assert.Equal(new long[] { 960, -1, -1, -1, -1, -1, -1, 8 * 960, -1, 10 * 960 }, packets.Select(p => p.Granule));
        // 255 × 255 bytes fill 255 lacing values and need a closing 0 as well, one value more than
        // a page can hold, so the writer refuses the packet.
        Assert.Throws<ArgumentException>(() => new OggWriter(1).Add(new byte[255 * 255], 0));
    }

    [Fact]
    public void A_packet_that_runs_across_pages_is_put_back_together()
    {
        // The first packet is split 255 + 45 over two pages. The second has exactly 255 bytes and
        // is ended only by the 0 that opens the third page's table, so a reader that closes
        // packets at page ends would go wrong.
        var first = Enumerable.Repeat((byte)1, 300).ToArray();
        var second = Enumerable.Repeat((byte)2, 255).ToArray();
        var file = Page(OggPages.FirstPage, -1, 0, new byte[] { 255 }, first[..255])
            .Concat(Page(OggPages.Continued, -1, 1, new byte[] { 45, 255 }, first[255..].Concat(second).ToArray()))
            .Concat(Page(OggPages.Continued | OggPages.LastPage, 960, 2, new byte[] { 0, 3 }, new byte[] { 9, 9, 9 }))
            .ToArray();

        var packets = OggPages.Read(file, "test.ogg");

        Assert.Equal(3, packets.Count);
        Assert.Equal(first, packets[0].Data.ToArray());
        Assert.Equal(second, packets[1].Data.ToArray());
        Assert.Equal(new byte[] { 9, 9, 9 }, packets[2].Data.ToArray());
        Assert.Equal(960, packets[2].Granule);
    }

    /// <summary>
    /// Each row holds a label, a factory and a fragment the error message must contain. Factories
    /// put off building a file until its row runs. In the granule row one packet holds 960 frames
    /// while the last page claims 5000; in the last row a pre-skip of 960 uses up the only packet.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> SpoiltFiles() => new()
    {
        { "empty", () => Array.Empty<byte>(), "empty" },
        { "another format", () => "RIFF\0\0\0\0WAVEfmt "u8.ToArray(), "not an Ogg file" },
        { "a byte changed", () => Changed(s_Tone.Value, s_Tone.Value.Length / 2), "fails its checksum" },
        { "cut inside a page", () => s_Tone.Value[..(s_Tone.Value.Length - 10)], "cut short" },
        { "cut before its last page", () => s_Tone.Value[..PageStarts(s_Tone.Value)[^1]], "cut short" },
        { "a page missing", () => WithoutPage(s_Tone.Value, 2), "page 2 is missing" },
        { "two files run together", () => s_Tone.Value.Concat(s_Tone.Value).ToArray(), "data follows the stream's last page" },
        { "another stream's page", () => WithPageOfStream(s_Tone.Value, 2, 8), "belongs to another stream" },
        { "no opus header", () => Stream(Header("OpusHeaX", 2, 0), Tags(), new[] { Packet(), Packet() }), "not an Opus stream" },
        { "three channels", () => Stream(Header("OpusHead", 3, 0), Tags(), new[] { Packet(), Packet() }), "only mono and stereo" },
        { "surround mapping", () => Stream(Header("OpusHead", 2, 1), Tags(), new[] { Packet(), Packet() }), "mapping family 1" },
        { "no comment header", () => Stream(Header("OpusHead", 2, 0), Packet(), new[] { Packet(), Packet() }), "comment header is missing" },
        { "no audio", () => Stream(Header("OpusHead", 2, 0), Tags(), Array.Empty<byte[]>()), "no audio packets" },
        { "an empty audio packet", () => Stream(Header("OpusHead", 2, 0), Tags(), new[] { Packet(), Array.Empty<byte>() }), "audio packet 1 is not an Opus packet" },
        { "a granule past its packets", () => Stream(Header("OpusHead", 2, 0), Tags(), new[] { Packet() }, end: 5000), "its packets hold 960" },
        { "nothing after the pre-skip", () => Stream(Header("OpusHead", 2, 0, preSkip: 960), Tags(), new[] { Packet() }, end: 960), "nothing is left to play" },
    };

    private static byte[] Changed(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        // Flipping one bit guarantees a different byte whatever was there, and the checksum is
        // deliberately left as it was.
        copy[at] ^= 0x40;
        return copy;
    }

    private static byte[] WithoutPage(byte[] file, int page)
    {
        var starts = PageStarts(file);
        // The later pages keep their sequence numbers, and that gap is what gives the loss away.
        // The page taken out must not be the last, because the start of the one after it is
        // needed.
        return file[..starts[page]].Concat(file[starts[page + 1]..]).ToArray();
    }

    private static byte[] WithPageOfStream(byte[] file, int page, uint serial)
    {
        var copy = (byte[])file.Clone();
        int at = PageStarts(file)[page], length = OggPages.HeaderBytes + file[at + 26] + Body(file, at);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at + 14), serial);
        // The old checksum is still in the page while the new one is computed, so this relies on
        // OggPages.Checksum counting those four bytes as zero.
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at + 22), OggPages.Checksum(copy.AsSpan(at, length)));
        return copy;
    }

    /// <summary>
    /// Lays out the 19-byte identification header: version at 8, channels at 9, pre-skip at 10,
    /// input rate at 12 and mapping family at 18. The output gain at 16 stays zero. No channel
    /// table follows for other families, so a surround header must be refused by its family number
    /// alone.
    /// </summary>
    private static byte[] Header(string magic, int channels, int mapping, int preSkip = 312)
    {
        var head = new byte[19];
        System.Text.Encoding.ASCII.GetBytes(magic).CopyTo(head, 0);
        head[8] = 1;
        head[9] = (byte)channels;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), (ushort)preSkip);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), 48000);
        head[18] = (byte)mapping;
        return head;
    }

    /// <summary>
    /// The magic is followed by two 32-bit zeros: a vendor string of no length and a comment count
    /// of none.
    /// </summary>
    private static byte[] Tags() => "OpusTags\0\0\0\0\0\0\0\0"u8.ToArray();

    /// <summary>A 20 ms packet of silence as an encoder writes it (CELT, fullband, stereo, one frame).</summary>
    private static byte[] Packet() => new byte[] { 0xFC, 0xFF, 0xFE };

    /// <summary>A stream of the given headers and packets, 20 ms each; the last page's granule <paramref name="end"/> where given.</summary>
    private static byte[] Stream(byte[] head, byte[] tags, IReadOnlyList<byte[]> audio, long? end = null)
    {
        var writer = new OggWriter(7);
        writer.Add(head, 0, closePage: true);
        // Without audio the page is left open, so that Finish still has a page on which to end the
        // stream.
        writer.Add(tags, 0, closePage: audio.Count > 0);
        // 20 ms at 48 kHz are 960 frames, so the granules run 960, 1920, 2880 and so on, and end
        // replaces only the last of them.
        for (int i = 0; i < audio.Count; i++)
            writer.Add(audio[i], i == audio.Count - 1 && end.HasValue ? end.Value : (i + 1) * 960L);
        return writer.Finish();
    }

    /// <summary>
    /// The first argument goes unused in the body and only labels the row in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpoiltFiles))]
    public void A_damaged_or_cut_short_file_is_refused_with_its_name_and_the_reason(string _, Func<byte[]> make, string reason)
    {
        var e = Assert.Throws<AudioDecodeException>(() => AudioClip.Decode(make(), Name));
        Assert.Contains(Name, e.Message);
        Assert.Contains(reason, e.Message);
    }
}
