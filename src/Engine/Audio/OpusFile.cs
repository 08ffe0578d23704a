using System.Buffers.Binary;
using System.Text;
using Concentus.Structs;

namespace Engine;

/// <summary>
/// An Ogg Opus file (RFC 7845) kept compressed: its identification header and its audio packets,
/// checked when the file is read, so a clip made of it plays or is refused at once. The samples
/// are decoded only while it plays (<see cref="OpenStream"/>), at 48 kHz: the pre-skip at the start
/// is dropped and the stream ends at the last page's granule position, so what plays is exactly
/// the sound that was encoded. One stream of mapping family 0 (mono or stereo) is read.
/// </summary>
public sealed class OpusFile
{
    /// <summary>Opus always decodes at this rate here.</summary>
    public const int Rate = 48000;

    /// <summary>The longest packet: 120 ms.</summary>
    public const int MostPacketSamples = Rate * 120 / 1000;

    private const int HeadBytes = 19;

    private readonly ReadOnlyMemory<byte>[] m_Packets;

    private OpusFile(int channels, int preSkip, int inputRate, short gain, int samples, ReadOnlyMemory<byte>[] packets)
    {
        this.channels = channels;
        this.preSkip = preSkip;
        this.inputRate = inputRate;
        this.gain = gain;
        this.samples = samples;
        m_Packets = packets;
    }

    public int channels { get; }

    /// <summary>Samples the decoder makes before the sound begins; they are dropped.</summary>
    public int preSkip { get; }

    /// <summary>The rate of the sound before it was encoded (for information only).</summary>
    public int inputRate { get; }

    /// <summary>The output gain in 1/256 dB, applied while decoding.</summary>
    public short gain { get; }

    /// <summary>Sample frames that play, at <see cref="Rate"/>.</summary>
    public int samples { get; }

    public int packetCount => m_Packets.Length;

    /// <summary>Reads and checks a whole file; errors name <paramref name="source"/>.</summary>
    public static OpusFile Read(byte[] data, string source)
    {
        var packets = OggPages.Read(data, source);
        if (packets.Count < 3) throw new AudioDecodeException($"{source}: the stream holds no audio packets.");
        var head = packets[0].Data.Span;
        if (head.Length < HeadBytes || !head.StartsWith("OpusHead"u8)) throw new AudioDecodeException($"{source}: not an Opus stream.");
        if (head[8] >> 4 != 0) throw new AudioDecodeException($"{source}: Opus header version {head[8]} is not one this engine reads.");
        int channels = head[9];
        int preSkip = BinaryPrimitives.ReadUInt16LittleEndian(head[10..]);
        int inputRate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(head[12..]), int.MaxValue);
        short gain = BinaryPrimitives.ReadInt16LittleEndian(head[16..]);
        if (head[18] != 0) throw new AudioDecodeException($"{source}: channel mapping family {head[18]}; only mono and stereo streams play.");
        if (channels is not (1 or 2)) throw new AudioDecodeException($"{source}: {channels} channels; only mono and stereo play.");
        if (!packets[1].Data.Span.StartsWith("OpusTags"u8)) throw new AudioDecodeException($"{source}: the comment header is missing.");
        if (packets[1].Granule is not (-1 or 0)) throw new AudioDecodeException($"{source}: the comment header's page carries audio.");

        var audio = new ReadOnlyMemory<byte>[packets.Count - 2];
        long decoded = 0;
        for (int i = 0; i < audio.Length; i++)
        {
            audio[i] = packets[i + 2].Data;
            int count = PacketSamples(audio[i].Span);
            if (count <= 0) throw new AudioDecodeException($"{source}: audio packet {i} is not an Opus packet (the file is damaged).");
            decoded += count;
        }
        long end = packets[^1].Granule;
        if (end < 0) throw new AudioDecodeException($"{source}: the last page gives no granule position.");
        if (end > decoded) throw new AudioDecodeException($"{source}: the stream ends at sample {end} but its packets hold {decoded} (the file is damaged).");
        long playing = end - preSkip;
        if (playing <= 0) throw new AudioDecodeException($"{source}: nothing is left to play after the pre-skip of {preSkip} samples.");
        if (playing > int.MaxValue / channels) throw new AudioDecodeException($"{source}: the stream is too long to play.");
        return new OpusFile(channels, preSkip, inputRate, gain, (int)playing, audio);
    }

    /// <summary>The samples a packet decodes to, from its table of contents; 0 for a packet that is no Opus packet.</summary>
    private static int PacketSamples(ReadOnlySpan<byte> packet)
    {
        if (packet.IsEmpty) return 0;
        int count = OpusPacketInfo.GetNumSamples(packet, Rate);
        return count is > 0 and <= MostPacketSamples ? count : 0;
    }

    /// <summary>
    /// Lays encoded packets out as an Ogg Opus file: the identification header and the comment
    /// header on pages of their own, then the packets, the last page's granule position set so the
    /// stream plays <paramref name="samples"/> sample frames after <paramref name="preSkip"/>.
    /// </summary>
    public static byte[] Write(int channels, int preSkip, int inputRate, string vendor, IReadOnlyList<byte[]> packets, int samples,
        uint serial)
    {
        ArgumentNullException.ThrowIfNull(packets);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "Mono or stereo.");
        var ogg = new OggWriter(serial);
        var head = new byte[HeadBytes];
        "OpusHead"u8.CopyTo(head);
        head[8] = 1;
        head[9] = (byte)channels;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), checked((ushort)preSkip));
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), (uint)inputRate);
        ogg.Add(head, 0, closePage: true);

        var vendorBytes = Encoding.UTF8.GetBytes(vendor ?? "");
        var tags = new byte[8 + 4 + vendorBytes.Length + 4];
        "OpusTags"u8.CopyTo(tags);
        BinaryPrimitives.WriteInt32LittleEndian(tags.AsSpan(8), vendorBytes.Length);
        vendorBytes.CopyTo(tags.AsSpan(12));
        ogg.Add(tags, 0, closePage: true);

        long end = (long)preSkip + samples, granule = 0;
        for (int i = 0; i < packets.Count; i++)
        {
            granule += PacketSamples(packets[i]);
            bool last = i == packets.Count - 1;
            if (last && granule < end) throw new ArgumentException($"The packets hold {granule} samples, fewer than the {end} that must play.", nameof(packets));
            ogg.Add(packets[i], last ? end : granule);
        }
        return ogg.Finish();
    }

    /// <summary>A reader of the samples from the start, with a decoder of its own.</summary>
    public AudioStream OpenStream() => new Stream(this);

    /// <summary>Decodes packet by packet into a buffer of one packet's samples, which the reads drain.</summary>
    private sealed class Stream : AudioStream
    {
        private readonly OpusFile m_File;
        private readonly OpusDecoder m_Decoder;
        private readonly short[] m_Decoded;
        private int m_NextPacket;
        private int m_Skip;
        private int m_Left;
        private int m_At, m_Pending;

        public Stream(OpusFile file) : base(file.channels, Rate, file.samples)
        {
            m_File = file;
#pragma warning disable CS0618 // the managed decoder on purpose: never a native library a machine may or may not have, so every machine plays the same samples
            m_Decoder = new OpusDecoder(Rate, file.channels) { Gain = file.gain };
#pragma warning restore CS0618
            m_Decoded = new short[MostPacketSamples * file.channels];
            Rewind();
        }

        public override void Rewind()
        {
            m_Decoder.ResetState();
            m_NextPacket = 0;
            m_Skip = m_File.preSkip;
            m_Left = m_File.samples;
            m_At = m_Pending = 0;
        }

        public override int Read(Span<short> destination)
        {
            int wanted = destination.Length / channels, written = 0;
            while (written < wanted && m_Left > 0)
            {
                if (m_Pending == 0)
                {
                    if (!DecodeNext()) break;
                    continue;
                }
                int n = Math.Min(Math.Min(m_Pending, wanted - written), m_Left);
                m_Decoded.AsSpan(m_At * channels, n * channels).CopyTo(destination[(written * channels)..]);
                m_At += n;
                m_Pending -= n;
                m_Left -= n;
                written += n;
            }
            return written;
        }

        private bool DecodeNext()
        {
            if (m_NextPacket >= m_File.m_Packets.Length)
            {
                m_Left = 0;
                return false;
            }
            int decoded;
            try
            {
                decoded = m_Decoder.Decode(m_File.m_Packets[m_NextPacket].Span, m_Decoded, MostPacketSamples, false);
            }
            catch (Exception e) when (e is Concentus.OpusException or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
            {
                throw new AudioDecodeException($"audio packet {m_NextPacket} does not decode ({e.GetType().Name}: {e.Message}).", e);
            }
            if (decoded <= 0) throw new AudioDecodeException($"audio packet {m_NextPacket} does not decode (error {decoded}).");
            m_NextPacket++;
            int skipped = Math.Min(m_Skip, decoded);
            m_Skip -= skipped;
            m_At = skipped;
            m_Pending = decoded - skipped;
            return true;
        }
    }
}
