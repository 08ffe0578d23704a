using Engine;

namespace Desktop.Tests;

/// <summary>
/// A sound as a mono mix of float samples, read from a WAV file such as the one OpenAL's wave
/// driver writes while the game runs (its sizes are still unset then), with the measures the sound
/// tests need: loudness over a stretch, where sound begins, and the onsets of short loud events
/// that stand out of what plays around them.
/// </summary>
internal sealed class SoundRecording
{
    private SoundRecording(float[] mono, int rate)
    {
        Mono = mono;
        Rate = rate;
    }

    public float[] Mono { get; }
    public int Rate { get; }
    public double Seconds => (double)Mono.Length / Rate;

    /// <summary>Reads a WAV file, also one another process is still writing.</summary>
    public static SoundRecording Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return Of(WavDecoder.Decode(memory.ToArray(), Path.GetFileName(path)));
    }

    /// <summary>A clip as it plays, a streamed one decoded from its start.</summary>
    public static SoundRecording Of(AudioClip clip)
    {
        var samples = new float[clip.samples * clip.channels];
        clip.GetData(samples, 0);
        var mono = new float[clip.samples];
        for (int f = 0; f < mono.Length; f++)
        {
            float sum = 0f;
            for (int c = 0; c < clip.channels; c++) sum += samples[f * clip.channels + c];
            mono[f] = sum / clip.channels;
        }
        return new SoundRecording(mono, clip.frequency);
    }

    /// <summary>Root-mean-square level from <paramref name="start"/> for <paramref name="seconds"/>, clipped to the recording.</summary>
    public float Rms(double start, double seconds)
    {
        int from = Math.Clamp((int)(start * Rate), 0, Mono.Length);
        int to = Math.Clamp((int)((start + seconds) * Rate), from, Mono.Length);
        if (to == from) return 0f;
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)Mono[i] * Mono[i];
        return (float)Math.Sqrt(sum / (to - from));
    }

    /// <summary>Where the first 10 ms stretch louder than <paramref name="level"/> begins, or null in silence.</summary>
    public double? FirstSoundAt(float level = 0.002f)
    {
        const double window = 0.01;
        for (double t = 0; t + window <= Seconds; t += window)
            if (Rms(t, window) > level) return t;
        return null;
    }

    /// <summary>
    /// Times at which a short event begins: a 10 ms stretch at least <paramref name="ratio"/> times
    /// as loud as the half second before it and louder than <paramref name="floor"/>. Onsets
    /// closer than <paramref name="gap"/> seconds count as one event.
    /// </summary>
    public List<double> FindOnsets(float ratio = 3f, float floor = 0.02f, double gap = 0.15)
    {
        const double window = 0.01, before = 0.5;
        var onsets = new List<double>();
        for (double t = window; t + window <= Seconds; t += window)
        {
            float now = Rms(t, window);
            if (now < floor) continue;
            double from = Math.Max(0, t - before);
            if (now < ratio * Rms(from, t - from)) continue;
            if (onsets.Count > 0 && t - onsets[^1] < gap) continue;
            onsets.Add(t);
        }
        return onsets;
    }

    /// <summary>The largest sample, positive or negative.</summary>
    public float Peak()
    {
        float peak = 0f;
        foreach (var v in Mono) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    /// <summary>
    /// Times of the first sample above <paramref name="level"/> in each burst of such samples;
    /// samples closer than <paramref name="gap"/> seconds to the burst before belong to it.
    /// </summary>
    public List<double> TimesAbove(float level, double gap)
    {
        var times = new List<double>();
        double last = double.NegativeInfinity;
        for (int i = 0; i < Mono.Length; i++)
        {
            if (Math.Abs(Mono[i]) <= level) continue;
            double t = (double)i / Rate;
            if (t - last >= gap) times.Add(t);
            last = t;
        }
        return times;
    }
}
