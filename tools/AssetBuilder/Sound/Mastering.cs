namespace AssetBuilder.Sound;

/// <summary>The last steps every sound goes through: no offset, clean ends, and a fixed peak level, so the game
/// can mix effects and music by volume alone.</summary>
public static class Mastering
{
    public const double EffectPeakDb = -3.0;
    public const double MusicPeakDb = -9.5;

    /// <summary>Fades both ends of a one-shot sound to exactly zero, removes its offset and sets its peak.</summary>
    public static SoundClip Effect(string name, double[] samples, double fadeInSeconds = 0.002, double fadeOutSeconds = 0.02)
    {
        var window = new double[samples.Length];
        int fadeIn = Dsp.Samples(fadeInSeconds), fadeOut = Dsp.Samples(fadeOutSeconds);
        for (int i = 0; i < window.Length; i++)
        {
            // The end samples themselves are 0, not just small: the player hears no step when the sound starts.
            window[i] = Dsp.SmoothStep((double)i / fadeIn) * Dsp.SmoothStep((double)(window.Length - 1 - i) / fadeOut);
        }

        // The offset is taken under the window, so the faded result averages to zero and its ends stay at zero.
        double weighted = 0, weights = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            weighted += window[i] * samples[i];
            weights += window[i];
        }
        double offset = weighted / weights;
        var result = new double[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            result[i] = window[i] * (samples[i] - offset);

        Normalise(new[] { result }, EffectPeakDb);
        return new SoundClip(name, new[] { result });
    }

    /// <summary>Removes each channel's offset and sets the loudest channel's peak. Both steps treat every sample
    /// alike, so a loop that was seamless stays seamless.</summary>
    public static SoundClip Loop(string name, double[][] channels)
    {
        foreach (var channel in channels)
        {
            double mean = 0;
            foreach (var s in channel)
                mean += s;
            mean /= channel.Length;
            for (int i = 0; i < channel.Length; i++)
                channel[i] -= mean;
        }
        Normalise(channels, MusicPeakDb);
        return new SoundClip(name, channels, Looping: true);
    }

    private static void Normalise(double[][] channels, double peakDb)
    {
        double peak = 0;
        foreach (var channel in channels)
            foreach (var s in channel)
                peak = Math.Max(peak, Math.Abs(s));
        double gain = Dsp.DbToGain(peakDb) / peak;
        foreach (var channel in channels)
            for (int i = 0; i < channel.Length; i++)
                channel[i] *= gain;
    }
}
