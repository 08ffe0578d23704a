/*
 * Turns the bytes of a RIFF WAVE file into an AudioClip of interleaved 16-bit samples. Decode
 * walks the chunks in file order, keeps the format chunk's fields in locals and passes them with
 * the first data chunk to Convert, so the format must come first and nothing after the data is
 * looked at. Convert refuses unsupported formats before it scales any sample. No state outlives a
 * call.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads RIFF WAVE files: integer PCM of 8, 16 or 24 bits and 32-bit float, mono or stereo (also in
/// the extensible header). Everything becomes 16-bit samples. A data chunk that claims more bytes
/// than the file holds is read as far as it goes, with a warning: a file cut short, or written by
/// a writer that streams and leaves the size unset.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a clip called <paramref name="name"/>; errors name <paramref name="source"/> (the file), or the clip.</summary>
    public static AudioClip Decode(byte[] data, string name, string source = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        source ??= name;
        var file = data.AsSpan();
        // The length test runs first because Tag reads up to byte 11 here. The RIFF size in bytes
        // 4 to 7 is not consulted.
        if (file.Length < 12 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE"))
            throw new AudioDecodeException($"{source}: not a WAV file (no RIFF/WAVE header).");

        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        uint rate = 0;
        bool haveFormat = false;
        int pos = 12;
        // A tag and a size take 8 bytes; a shorter remainder ends the walk, which also keeps
        // available from going below 0.
        while (pos + 8 <= file.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            int body = pos + 8;
            int available = file.Length - body;
            if (Tag(file, pos, "fmt "))
            {
                if (size < 16 || available < 16) throw new AudioDecodeException($"{source}: the format chunk is too short.");
                var fmt = file.Slice(body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    // The sub-format GUID starts with the plain format code.
                    if (size < 40 || available < 40) throw new AudioDecodeException($"{source}: the extensible format chunk is too short.");
                    // Replaces 0xFFFE, so Convert sees only the plain code; the other fields stay
                    // as read from the first 16 bytes.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 24)..]);
                }
                haveFormat = true;
            }
            else if (Tag(file, pos, "data"))
            {
                if (!haveFormat) throw new AudioDecodeException($"{source}: the data chunk comes before the format chunk.");
                // The minimum is taken before the cast: a size of 0xFFFFFFFF with 1000 bytes left
                // gives 1000, not a negative length.
                int length = (int)Math.Min(size, (uint)available);
                if (size > available)
                    PlatformLog.Warning($"{source}: the data chunk claims {size} bytes, the file holds {available}; it plays as far as it goes.");
                return Convert(file.Slice(body, length), name, source, format, channels, rate, bits, blockAlign);
            }
            // Summed as long because a size near 4 GB would overflow an int. A body at 20 with
            // size 5 leads to 26.
            long next = (long)body + size + (size & 1);   // chunks are padded to even sizes
            if (next > file.Length) break;
            pos = (int)next;
        }
        throw new AudioDecodeException(haveFormat ? $"{source}: the file has no data chunk." : $"{source}: the file has no format chunk.");
    }

    private static AudioClip Convert(ReadOnlySpan<byte> data, string name, string source, ushort format, ushort channels, uint rate,
        ushort bits, ushort blockAlign)
    {
        if (channels is not (1 or 2)) throw new AudioDecodeException($"{source}: {channels} channels; only mono and stereo play.");
        if (rate < 1000 || rate > 384000) throw new AudioDecodeException($"{source}: the sample rate {rate} Hz is not plausible.");
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24;
        bool isFloat = format == FormatFloat && bits == 32;
        if (!pcm && !isFloat) throw new AudioDecodeException($"{source}: format {format} with {bits} bits per sample is not supported (PCM 8/16/24-bit or 32-bit float).");
        int bytesPerSample = bits / 8;
        // Past this check blockAlign lies between 1 and 8, so the division below is defined, and
        // samples lie without gaps, as the loop's slicing expects.
        if (blockAlign != channels * bytesPerSample)
            throw new AudioDecodeException($"{source}: the block size {blockAlign} does not match {channels} channels of {bits} bits.");

        // Integer division drops a partial last frame: 10 bytes of 16-bit stereo give 2 frames.
        int frames = data.Length / blockAlign;
        if (frames == 0) throw new AudioDecodeException($"{source}: the file holds no samples.");
        var samples = new short[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 becomes -32768 and 255 becomes 32512.
            // For 24 bits the lowest byte, s[0], is dropped without rounding.
            samples[i] = bits switch
            {
                8 => (short)((s[0] - 128) << 8),
                16 => BinaryPrimitives.ReadInt16LittleEndian(s),
                24 => (short)(s[1] | (s[2] << 8)),
                _ => FromFloat(BinaryPrimitives.ReadSingleLittleEndian(s)),
            };
        }
        return new AudioClip(name, samples, channels, (int)rate);
    }

    private static short FromFloat(float v)
    {
        // Clamp passes NaN through, and casting it would give no dependable value.
        if (float.IsNaN(v)) return 0;
        // 1.0 gives 32767 and -1.0 gives -32767; louder input is clamped instead of wrapping.
        return (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);
    }

    /// <summary>
    /// The caller guarantees four bytes from at. Case and spaces count, as in "fmt ".
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> file, int at, string tag) =>
        file[at] == tag[0] && file[at + 1] == tag[1] && file[at + 2] == tag[2] && file[at + 3] == tag[3];
}
