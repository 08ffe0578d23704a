using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The Ogg container (RFC 3533) for one logical stream: <see cref="Read"/> takes a whole file apart
/// into its packets, checking every page's capture pattern, checksum, serial number and sequence,
/// and <see cref="OggWriter"/> lays packets out in pages. A damaged or cut-short file is refused
/// with an <see cref="AudioDecodeException"/> that names the file and the page.
/// </summary>
public static class OggPages
{
    /// <summary>A page header up to its lacing values.</summary>
    public const int HeaderBytes = 27;

    /// <summary>Header flags: the packet at the start continues one from the page before; the first page; the last page.</summary>
    public const byte Continued = 1, FirstPage = 2, LastPage = 4;

    // The checksum covers the whole page with its own field taken as zero: CRC-32 with the polynomial
    // 0x04C11DB7, unreflected, starting at 0 and without a final inversion.
    private static readonly uint[] s_Crc = MakeCrcTable();

    /// <summary>
    /// One packet of the stream, a slice of the file where the packet lies within one page.
    /// <see cref="Granule"/> is the page's granule position when the packet is the last one that
    /// ends on its page, else -1.
    /// </summary>
    public readonly record struct Packet(ReadOnlyMemory<byte> Data, long Granule);

    /// <summary>
    /// Every packet of the file's one logical stream, in order. The file must begin with the stream's
    /// first page and end with its last, whole: anything else is a file that was cut or spoilt.
    /// </summary>
    public static List<Packet> Read(byte[] file, string source)
    {
        ArgumentNullException.ThrowIfNull(file);
        var packets = new List<Packet>();
        List<byte> spanning = null;   // a packet begun on an earlier page
        int pos = 0, page = 0;
        uint serial = 0;
        bool ended = false;
        while (pos < file.Length)
        {
            if (ended) throw new AudioDecodeException($"{source}: data follows the stream's last page.");
            var header = file.AsSpan(pos);
            if (!header.StartsWith("OggS"u8) || header.Length < HeaderBytes)
            {
                if (page == 0) throw new AudioDecodeException($"{source}: not an Ogg file.");
                throw header.Length < HeaderBytes ? CutShort(source, page)
                    : new AudioDecodeException($"{source}: page {page} does not begin where the one before ends (the file is damaged).");
            }
            if (header[4] != 0) throw new AudioDecodeException($"{source}: page {page} is of Ogg version {header[4]}.");
            byte flags = header[5];
            long granule = BinaryPrimitives.ReadInt64LittleEndian(header[6..]);
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(header[14..]);
            uint sequence = BinaryPrimitives.ReadUInt32LittleEndian(header[18..]);
            int segments = header[26];
            if (header.Length < HeaderBytes + segments) throw CutShort(source, page);
            var lacing = header.Slice(HeaderBytes, segments);
            int bodyBytes = 0;
            foreach (byte l in lacing) bodyBytes += l;
            int pageBytes = HeaderBytes + segments + bodyBytes;
            if (header.Length < pageBytes) throw CutShort(source, page);
            if (Checksum(header[..pageBytes]) != BinaryPrimitives.ReadUInt32LittleEndian(header[22..]))
                throw new AudioDecodeException($"{source}: page {page} fails its checksum (the file is damaged).");

            if (page == 0)
            {
                if ((flags & FirstPage) == 0) throw new AudioDecodeException($"{source}: the file does not begin with a stream's first page.");
                serial = pageSerial;
            }
            else if (pageSerial != serial || (flags & FirstPage) != 0)
            {
                throw new AudioDecodeException($"{source}: page {page} belongs to another stream; only files of one stream play.");
            }
            if (sequence != page) throw new AudioDecodeException($"{source}: page {page} is missing (the file is damaged).");
            if (((flags & Continued) != 0) != (spanning != null))
                throw new AudioDecodeException($"{source}: page {page} breaks the packet that runs across it (the file is damaged).");

            int at = pos + HeaderBytes + segments, start = at;
            int lastEnded = -1;
            for (int s = 0; s < segments; s++)
            {
                at += lacing[s];
                if (lacing[s] == 255) continue;   // the packet goes on in the next segment
                var body = new ReadOnlyMemory<byte>(file, start, at - start);
                if (spanning != null)
                {
                    spanning.AddRange(body.Span);
                    body = spanning.ToArray();
                    spanning = null;
                }
                packets.Add(new Packet(body, -1));
                lastEnded = packets.Count - 1;
                start = at;
            }
            if (start < at)
            {
                // The page ends in a full segment: the packet goes on on the next page.
                spanning ??= new List<byte>();
                spanning.AddRange(file.AsSpan(start, at - start));
            }
            if (lastEnded >= 0) packets[lastEnded] = packets[lastEnded] with { Granule = granule };
            ended = (flags & LastPage) != 0;
            pos += pageBytes;
            page++;
        }
        if (page == 0) throw new AudioDecodeException($"{source}: the file is empty.");
        if (!ended || spanning != null) throw new AudioDecodeException($"{source}: the stream has no last page (the file was cut short).");
        return packets;
    }

    private static AudioDecodeException CutShort(string source, int page) =>
        new($"{source}: the file ends inside page {page} (it was cut short).");

    /// <summary>The page checksum of a whole page, its own checksum field counted as zero.</summary>
    public static uint Checksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ s_Crc[(byte)(crc >> 24) ^ b];
        }
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int bit = 0; bit < 8; bit++)
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}

/// <summary>
/// Lays the packets of one logical stream out in Ogg pages. A page is closed when it is asked for
/// (a header that needs a page of its own), when the next packet would take it past its lacing
/// values or its span of <see cref="MostPageGranules"/>, and at the end; packets never run across
/// pages.
/// </summary>
public sealed class OggWriter
{
    /// <summary>The most granule positions (samples) one page spans, so a reader finds a place within a page of it.</summary>
    public const long MostPageGranules = 48000;

    private const int MostSegments = 255;

    private readonly uint m_Serial;
    private readonly MemoryStream m_File = new();
    private readonly List<byte> m_Lacing = new();
    private readonly MemoryStream m_Body = new();
    private uint m_Sequence;
    private long m_Granule;
    private long m_PageStartGranule;
    private bool m_Finished;

    public OggWriter(uint serial) => m_Serial = serial;

    /// <summary>
    /// Adds a packet that ends at granule position <paramref name="granule"/>; with
    /// <paramref name="closePage"/> its page is closed after it.
    /// </summary>
    public void Add(ReadOnlySpan<byte> packet, long granule, bool closePage = false)
    {
        if (m_Finished) throw new InvalidOperationException("The stream's last page is written.");
        int segments = packet.Length / 255 + 1;
        if (segments > MostSegments) throw new ArgumentException($"A packet of {packet.Length} bytes does not fit one page.", nameof(packet));
        if (m_Lacing.Count > 0 && (m_Lacing.Count + segments > MostSegments || granule - m_PageStartGranule > MostPageGranules))
            ClosePage(0);
        if (m_Lacing.Count == 0) m_PageStartGranule = m_Granule;
        for (int s = 0; s < segments - 1; s++) m_Lacing.Add(255);
        m_Lacing.Add((byte)(packet.Length % 255));
        m_Body.Write(packet);
        m_Granule = granule;
        if (closePage) ClosePage(0);
    }

    /// <summary>Closes the last page, marked as the stream's end, and returns the whole file.</summary>
    public byte[] Finish()
    {
        if (!m_Finished)
        {
            if (m_Lacing.Count == 0) throw new InvalidOperationException("A stream needs a packet on its last page.");
            ClosePage(OggPages.LastPage);
            m_Finished = true;
        }
        return m_File.ToArray();
    }

    private void ClosePage(byte flags)
    {
        if (m_Lacing.Count == 0) return;
        if (m_Sequence == 0) flags |= OggPages.FirstPage;
        var page = new byte[OggPages.HeaderBytes + m_Lacing.Count + m_Body.Length];
        var s = page.AsSpan();
        "OggS"u8.CopyTo(s);
        s[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(s[6..], m_Granule);
        BinaryPrimitives.WriteUInt32LittleEndian(s[14..], m_Serial);
        BinaryPrimitives.WriteUInt32LittleEndian(s[18..], m_Sequence++);
        s[26] = (byte)m_Lacing.Count;
        for (int i = 0; i < m_Lacing.Count; i++) s[OggPages.HeaderBytes + i] = m_Lacing[i];
        m_Body.GetBuffer().AsSpan(0, (int)m_Body.Length).CopyTo(s[(OggPages.HeaderBytes + m_Lacing.Count)..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[22..], OggPages.Checksum(page));
        m_File.Write(page);
        m_Lacing.Clear();
        m_Body.SetLength(0);
    }
}
