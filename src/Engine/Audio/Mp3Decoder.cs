using NLayer;

namespace Engine;

/// <summary>MPEG layer 1, 2 and 3 files through NLayer, turned into 16-bit samples.</summary>
public static class Mp3Decoder
{
    /// <summary>Decodes a clip called <paramref name="name"/>; errors name <paramref name="source"/> (the file), or the clip.</summary>
    public static AudioClip Decode(byte[] data, string name, string source = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        source ??= name;
        try
        {
            using var mpeg = new MpegFile(new MemoryStream(data, false));
            int channels = mpeg.Channels;
            int rate = mpeg.SampleRate;
            if (channels is not (1 or 2) || rate <= 0) throw new AudioDecodeException($"{source}: not an MP3 stream this engine plays.");
            var samples = new List<short>(data.Length * 6);
            var chunk = new float[4096 * channels];
            int read;
            while ((read = mpeg.ReadSamples(chunk, 0, chunk.Length)) > 0)
                for (int i = 0; i < read; i++)
                    samples.Add((short)Math.Clamp(MathF.Round(chunk[i] * 32767f), -32768f, 32767f));
            int whole = samples.Count - samples.Count % channels;
            if (whole == 0) throw new AudioDecodeException($"{source}: the MP3 stream holds no audio frames.");
            var pcm = new short[whole];
            samples.CopyTo(0, pcm, 0, whole);
            return new AudioClip(name, pcm, channels, rate);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException
                                      or IndexOutOfRangeException or EndOfStreamException or NullReferenceException)
        {
            // NLayer reports a broken stream in many ways; all of them mean the file does not decode.
            throw new AudioDecodeException($"{source}: the MP3 stream does not decode ({e.GetType().Name}: {e.Message}).", e);
        }
    }
}
