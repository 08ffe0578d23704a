namespace AssetBuilder.Sound;

/// <summary>The small signal toolbox the sounds are made from: pitches, envelopes, noise and filters.
/// Everything is a pure function of its inputs (noise of its seed), so a sound comes out the same on every run.</summary>
public static class Dsp
{
    public const double Rate = SoundClip.SampleRate;

    public static double MidiToHertz(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    public static double DbToGain(double db) => Math.Pow(10.0, db / 20.0);

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>A rise from 0 to 1 over <paramref name="attack"/> seconds that starts and ends with zero slope,
    /// followed by an exponential fall with time constant <paramref name="decay"/>.</summary>
    public static double AttackDecay(double t, double attack, double decay)
    {
        if (t < 0)
            return 0;
        if (t < attack)
            return SmoothStep(t / attack);
        return Math.Exp(-(t - attack) / decay);
    }

    /// <summary>0 to 1 with zero slope at both ends (a raised-cosine half period).</summary>
    public static double SmoothStep(double x)
    {
        if (x <= 0)
            return 0;
        if (x >= 1)
            return 1;
        return 0.5 - 0.5 * Math.Cos(Math.PI * x);
    }

    /// <summary>Uniform white noise in [-1, 1).</summary>
    public static double Noise(Random random) => random.NextDouble() * 2.0 - 1.0;
}

/// <summary>A two-pole filter (the audio-cookbook shapes). Coefficients may be changed between samples, which is
/// how the swishes sweep.</summary>
public struct Biquad
{
    private double m_B0, m_B1, m_B2, m_A1, m_A2;
    private double m_X1, m_X2, m_Y1, m_Y2;

    public static Biquad BandPass(double hertz, double q)
    {
        var filter = new Biquad();
        filter.SetBandPass(hertz, q);
        return filter;
    }

    public static Biquad LowPass(double hertz, double q)
    {
        var filter = new Biquad();
        filter.SetLowPass(hertz, q);
        return filter;
    }

    public static Biquad HighPass(double hertz, double q)
    {
        var filter = new Biquad();
        filter.SetHighPass(hertz, q);
        return filter;
    }

    /// <summary>Unity gain at the centre frequency.</summary>
    public void SetBandPass(double hertz, double q)
    {
        var (cos, alpha) = Prewarp(hertz, q);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetLowPass(double hertz, double q)
    {
        var (cos, alpha) = Prewarp(hertz, q);
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetHighPass(double hertz, double q)
    {
        var (cos, alpha) = Prewarp(hertz, q);
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        double y = m_B0 * x + m_B1 * m_X1 + m_B2 * m_X2 - m_A1 * m_Y1 - m_A2 * m_Y2;
        m_X2 = m_X1;
        m_X1 = x;
        m_Y2 = m_Y1;
        m_Y1 = y;
        return y;
    }

    private static (double Cos, double Alpha) Prewarp(double hertz, double q)
    {
        double w = 2 * Math.PI * Math.Min(hertz, Dsp.Rate * 0.45) / Dsp.Rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    private void Set(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        m_B0 = b0 / a0;
        m_B1 = b1 / a0;
        m_B2 = b2 / a0;
        m_A1 = a1 / a0;
        m_A2 = a2 / a0;
    }
}
