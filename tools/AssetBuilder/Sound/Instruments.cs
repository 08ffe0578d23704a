namespace AssetBuilder.Sound;

/// <summary>One note of an instrument: how long it sounds, release included, and its wave as a function of the
/// time since the note began. The wave is 0 at the start and has faded to 0 by the end.</summary>
public sealed record Note(double Seconds, Func<double, double> Wave);

/// <summary>
/// The instruments, each a sum of sines or a gentle two-operator FM, with partials kept well below the Nyquist
/// frequency so no instrument aliases. Every envelope rises smoothly and releases smoothly to silence.
/// </summary>
public static class Instruments
{
    /// <summary>Partials are left out above this, whatever the note.</summary>
    private const double HighestPartial = 15000;

    private const double Tau = 2 * Math.PI;

    /// <summary>A brass-like note: harmonics that grow brighter as the note gets louder, with a late, slight vibrato.</summary>
    public static Note Brass(double hertz, double hold, double release)
    {
        int count = Math.Min(12, (int)(HighestPartial / hertz));
        return new Note(hold + release, t =>
        {
            double level = Dsp.SmoothStep(t / 0.04) * (0.8 + 0.2 * Math.Exp(-t / 0.15)) * Release(t, hold, release);
            double phase = Tau * hertz * t + Vibrato(t, hertz, 0.003, 5.5, 0.25);
            return 0.6 * level * Harmonics(phase, count, 0.3 + 0.4 * level);
        });
    }

    /// <summary>A small bell: a few inharmonic partials, the higher ones dying away first; high bells ring shorter.</summary>
    public static Note Bell(double hertz)
    {
        double ring = Math.Clamp(0.9 * Math.Sqrt(523.0 / hertz), 0.25, 1.4);
        double seconds = 6 * ring;
        return new Note(seconds, t =>
        {
            double sum = 0;
            for (int k = 0; k < s_BellRatios.Length && s_BellRatios[k] * hertz < HighestPartial; k++)
                sum += s_BellLevels[k] * Math.Sin(Tau * s_BellRatios[k] * hertz * t) * Math.Exp(-t * (1 + 1.2 * k) / ring);
            return Dsp.SmoothStep(t / 0.0015) * Release(t, 0.7 * seconds, 0.3 * seconds) * sum;
        });
    }

    private static readonly double[] s_BellRatios = { 1, 2.0, 2.76, 5.40, 8.93 };
    private static readonly double[] s_BellLevels = { 1, 0.4, 0.45, 0.2, 0.1 };

    /// <summary>An electric-piano-like note: FM whose brightness fades faster than its loudness, and a faint tine.</summary>
    public static Note ElectricPiano(double hertz, double hold, double release = 0.35) => new(hold + release, t =>
    {
        double index = 0.2 + 1.3 * Math.Exp(-t / 0.35);
        double carrier = Tau * hertz * t;
        double body = Math.Sin(carrier + index * Math.Sin(carrier));
        double tine = 0.08 * Math.Sin(4 * carrier) * Math.Exp(-t / 0.08);
        return Dsp.SmoothStep(t / 0.004) * Math.Exp(-t / 1.6) * Release(t, hold, release) * (body + tine);
    });

    /// <summary>A soft pad: a few quickly falling harmonics that swell in slowly and fade out slowly.</summary>
    public static Note Pad(double hertz, double hold, double release = 1.4)
    {
        int count = Math.Min(7, (int)(HighestPartial / hertz));
        return new Note(hold + release, t =>
        {
            double phase = Tau * hertz * t + Vibrato(t, hertz, 0.0015, 0.35, 0);
            return Dsp.SmoothStep(t / 0.9) * Release(t, hold, release) * Harmonics(phase, count, 0.3);
        });
    }

    /// <summary>A round bass: a sine with a touch of its second and third harmonics, so it is heard on small speakers.</summary>
    public static Note Bass(double hertz, double hold, double release = 0.25) => new(hold + release, t =>
    {
        double phase = Tau * hertz * t;
        double level = Dsp.SmoothStep(t / 0.012) * (0.6 + 0.4 * Math.Exp(-t / 0.4)) * Release(t, hold, release);
        return level * (Math.Sin(phase) + 0.25 * Math.Sin(2 * phase) + 0.08 * Math.Sin(3 * phase));
    });

    /// <summary>A soft, flute-like lead: a little FM at the onset for a breathy start, and vibrato that comes in late.</summary>
    public static Note Lead(double hertz, double hold, double release = 0.3) => new(hold + release, t =>
    {
        double phase = Tau * hertz * t + Vibrato(t, hertz, 0.0035, 5.0, 0.3);
        double level = Dsp.SmoothStep(t / 0.03) * (0.75 + 0.25 * Math.Exp(-t / 0.3)) * Release(t, hold, release);
        return level * (Math.Sin(phase + 0.5 * Math.Exp(-t / 0.15) * Math.Sin(phase)) + 0.15 * Math.Sin(2 * phase));
    });

    /// <summary>The sum of sin(nφ)·r^(n-1) for n = 1..count. The sines come from the angle-addition recurrence, so a
    /// rich note costs two calls to the maths library per sample, not one per harmonic.</summary>
    private static double Harmonics(double phase, int count, double ratio)
    {
        double sin = Math.Sin(phase), twiceCos = 2 * Math.Cos(phase);
        double previous = 0, current = sin, weight = 1, sum = 0;
        for (int n = 1; n <= count; n++, weight *= ratio)
        {
            sum += weight * current;
            (previous, current) = (current, twiceCos * current - previous);
        }
        return sum;
    }

    /// <summary>1 while the note is held, then a smooth fall to 0 over the release.</summary>
    private static double Release(double t, double hold, double release) => 1 - Dsp.SmoothStep((t - hold) / release);

    /// <summary>The phase offset of a vibrato of <paramref name="depth"/> (a fraction of the frequency) that fades in
    /// after <paramref name="delay"/> seconds.</summary>
    private static double Vibrato(double t, double hertz, double depth, double rate, double delay) =>
        Dsp.SmoothStep((t - delay) / 0.3) * hertz * depth / rate * Math.Sin(Tau * rate * t);
}

/// <summary>Places notes into sample buffers.</summary>
public static class Mix
{
    /// <summary>Adds a note to a one-shot sound; what would run past the end is dropped (the end fade covers it).</summary>
    public static void Add(double[] x, double at, Note note, double gain)
    {
        int start = Dsp.Samples(at), length = Dsp.Samples(note.Seconds);
        for (int j = 0; j < length && start + j < x.Length; j++)
            x[start + j] += gain * note.Wave(j / Dsp.Rate);
    }

    /// <summary>Adds a note to a stereo loop, panned (-1 left to 1 right at equal power); a tail that runs past the end
    /// of the loop comes in again at its start, as it will when the loop repeats.</summary>
    public static void AddLooped(double[][] stereo, int start, Note note, double gain, double pan)
    {
        double angle = (pan + 1) * Math.PI / 4;
        double left = gain * Math.Cos(angle), right = gain * Math.Sin(angle);
        int loop = stereo[0].Length, length = Dsp.Samples(note.Seconds);
        for (int j = 0; j < length; j++)
        {
            double s = note.Wave(j / Dsp.Rate);
            int i = (start + j) % loop;
            stereo[0][i] += left * s;
            stereo[1][i] += right * s;
        }
    }

    /// <summary>Adds a copy of <paramref name="source"/> delayed around the loop.</summary>
    public static void AddLoopedEcho(double[] source, double[] target, int delay, double gain)
    {
        int loop = source.Length;
        for (int i = 0; i < loop; i++)
            target[(i + delay) % loop] += gain * source[i];
    }
}
