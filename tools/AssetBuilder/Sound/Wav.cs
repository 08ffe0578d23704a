/*
 * Builds the whole WAVE file in one array that is sized up front from the clip's length and
 * channel count. Encode fills in the fixed header first, then writes the samples behind it,
 * passing each through Quantise. SoundReport calls the same Quantise, so a change to the rounding
 * alters both the files and the figures measured from them.
 */
using System.Buffers.Binary;
using System.Text;

namespace AssetBuilder.Sound;

/// <summary>Encodes a sound as a RIFF WAVE file: 16-bit signed PCM, little endian, channels interleaved.</summary>
public static class Wav
{
    /// <summary>
    /// 12 bytes of RIFF header, 24 of the "fmt " chunk and 8 of the "data" chunk's own header.
    /// </summary>
    public const int HeaderBytes = 44;

    public static byte[] Encode(SoundClip sound)
    {
        int channels = sound.Channels.Length;
        // Two bytes per sample: one second in stereo is 44100 * 2 * 2 = 176400 bytes.
        int dataBytes = sound.Length * channels * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();

        Encoding.ASCII.GetBytes("RIFF", span[0..4]);
        // The RIFF size leaves out the 8 bytes of its own tag and size field, so those 176400 data
        // bytes give 176436 here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderBytes - 8 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", span[8..12]);
        Encoding.ASCII.GetBytes("fmt ", span[12..16]);
        // The size of the format fields that follow, from offset 20 to 35. The next line's 1 marks
        // them as plain PCM.
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SoundClip.SampleRate);
        // Bytes per second, which must agree with the rate, channel count and sample size around
        // it: 88200 for mono, 176400 for stereo.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SoundClip.SampleRate * channels * 2);
        // Bytes in one frame, meaning one sample of every channel: 2 for mono, 4 for stereo.
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..40]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);

        int at = HeaderBytes;
        // Time is the outer loop and channel the inner one, which gives the left, right, left,
        // right order of a stereo file. Swapping the loops would put whole channels one after the
        // other.
        for (int i = 0; i < sound.Length; i++)
        {
            for (int c = 0; c < channels; c++, at += 2)
                BinaryPrimitives.WriteInt16LittleEndian(span[at..], Quantise(sound.Channels[c][i]));
        }
        return bytes;
    }

    /// <summary>Rounds to the nearest step; -32768 is never used so the scale stays symmetric.</summary>
    public static short Quantise(double sample) => (short)Math.Clamp(Math.Round(sample * 32767.0), -32767, 32767);
}
