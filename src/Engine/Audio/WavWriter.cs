/*
 * Builds the whole file in one buffer: a fixed 44-byte header, then the samples from offset 44,
 * every number little-endian whatever the machine's byte order.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Writes a clip as a 16-bit PCM WAV file, the form <see cref="WavDecoder"/> reads back exactly.</summary>
public static class WavWriter
{
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var pcm = clip.pcm16;
        int dataBytes = pcm.Length * 2;
        var file = new byte[44 + dataBytes];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, so it is 44 + dataBytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.frequency);
        // Bytes per second: 44100 Hz in stereo gives 44100 * 2 * 2 = 176400, with 4 bytes per
        // sample frame in the next field.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.frequency * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], pcm[i]);
        return file;
    }
}
