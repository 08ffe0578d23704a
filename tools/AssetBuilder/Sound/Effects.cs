namespace AssetBuilder.Sound;

/// <summary>
/// The card and interface sounds. Cards are filtered noise (felt, paper and air) over soft low tones (the table);
/// the click and the fanfare are sums of sines, so nothing reaches above what the sample rate can hold.
/// Each effect has its own noise seed, so changing one never changes another.
/// </summary>
public static class Effects
{
    /// <summary>A card slid across the felt that settles with a soft thud.</summary>
    public static SoundClip Move()
    {
        var random = new Random(101);
        var x = new double[Dsp.Samples(0.20)];
        var felt = new Biquad();
        const double landing = 0.105;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / Dsp.Rate;
            // The brush of felt darkens as the card slows down.
            felt.SetBandPass(1900 - 1100 * Dsp.SmoothStep(t / 0.13), 0.8);
            x[i] = 0.7 * felt.Process(Dsp.Noise(random)) * Dsp.AttackDecay(t, 0.035, 0.04);
        }
        Thud(x, landing, 0.9, 0.025, random);
        Soften(x, 5000);
        return Mastering.Effect("move", x);
    }

    /// <summary>A card turned over: a short flick of air and a crisp snap of card stock.</summary>
    public static SoundClip Flip()
    {
        var random = new Random(202);
        var x = new double[Dsp.Samples(0.10)];
        var air = new Biquad();
        var snap = Biquad.BandPass(3200, 0.9);
        const double snapAt = 0.03;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / Dsp.Rate, s = t - snapAt;
            air.SetBandPass(2500 + 2000 * Dsp.SmoothStep(t / snapAt), 1.0);
            double noise = Dsp.Noise(random);
            x[i] = 0.8 * air.Process(noise) * Dsp.AttackDecay(t, 0.025, 0.015)
                + 0.7 * snap.Process(noise) * Dsp.AttackDecay(s, 0.0005, 0.01)
                + 0.35 * Math.Sin(2 * Math.PI * 1100 * s) * Dsp.AttackDecay(s, 0.0005, 0.015)
                + 0.3 * Math.Sin(2 * Math.PI * 340 * s) * Dsp.AttackDecay(s, 0.001, 0.02);
        }
        Thud(x, snapAt + 0.012, 0.6, 0.015, random);
        Soften(x, 10000);
        return Mastering.Effect("flip", x);
    }

    /// <summary>A card dealt through the air onto the table: a quick rising and falling swish, then a light tap.</summary>
    public static SoundClip Deal()
    {
        var random = new Random(303);
        var x = new double[Dsp.Samples(0.12)];
        var air = new Biquad();
        const double landing = 0.065;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / Dsp.Rate;
            air.SetBandPass(1100 + 2200 * Math.Sin(Math.PI * Math.Min(t / 0.09, 1)), 1.2);
            x[i] = air.Process(Dsp.Noise(random)) * Dsp.AttackDecay(t, 0.03, 0.025);
        }
        Thud(x, landing, 0.45, 0.015, random);
        Soften(x, 7000);
        return Mastering.Effect("deal", x);
    }

    /// <summary>An interface click: a small round pop with a light tick on top.</summary>
    public static SoundClip Click()
    {
        var x = new double[Dsp.Samples(0.065)];
        double popPhase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / Dsp.Rate;
            popPhase += 2 * Math.PI * (1000 + 500 * Math.Exp(-t / 0.006)) / Dsp.Rate;
            x[i] = Math.Sin(popPhase) * Dsp.AttackDecay(t, 0.0008, 0.011)
                + 0.30 * Math.Sin(2 * Math.PI * 3000 * t) * Dsp.AttackDecay(t, 0.0004, 0.003)
                + 0.25 * Math.Sin(2 * Math.PI * 500 * t) * Dsp.AttackDecay(t, 0.001, 0.018);
        }
        return Mastering.Effect("click", x, fadeInSeconds: 0.0005, fadeOutSeconds: 0.01);
    }

    /// <summary>A deck riffled together: one tick per card, quick in the middle of the riffle and slower at its ends,
    /// over a soft rustle, and the squared-up deck landing at the end.</summary>
    public static SoundClip Shuffle()
    {
        var random = new Random(404);
        var x = new double[Dsp.Samples(1.0)];
        const double riffleStart = 0.08, riffleLength = 0.70, cards = 52;

        var rustle = Biquad.BandPass(1800, 0.6);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / Dsp.Rate;
            double level = Dsp.SmoothStep((t - 0.04) / 0.1) * (1 - Dsp.SmoothStep((t - riffleStart - riffleLength + 0.05) / 0.12));
            x[i] = 0.4 * rustle.Process(Dsp.Noise(random)) * level;
        }

        for (int card = 0; card < cards; card++)
        {
            double u = (card + 0.4 * random.NextDouble()) / cards;
            // Slow-fast-slow: u minus a sine bunches the middle ticks together.
            double at = riffleStart + riffleLength * (u - 0.12 * Math.Sin(2 * Math.PI * u));
            double gain = 0.45 + 0.55 * random.NextDouble();
            var paper = Biquad.BandPass(2400 + 2600 * random.NextDouble(), 1.4);
            double decay = 0.003 + 0.004 * random.NextDouble();
            int start = Dsp.Samples(at);
            for (int j = 0, n = Dsp.Samples(0.03); j < n && start + j < x.Length; j++)
            {
                double t = j / Dsp.Rate;
                x[start + j] += gain * paper.Process(Dsp.Noise(random)) * Dsp.AttackDecay(t, 0.0004, decay);
            }
        }
        Thud(x, 0.84, 0.6, 0.03, random);
        Soften(x, 9000);
        return Mastering.Effect("shuffle", x, fadeOutSeconds: 0.03);
    }

    /// <summary>The win fanfare in F major: a quick brass arpeggio with bells, a held chord, and bells sparkling above.</summary>
    public static SoundClip Win()
    {
        var x = new double[Dsp.Samples(2.6)];
        double[] arpeggio = { 72, 77, 81, 84 };
        for (int k = 0; k < arpeggio.Length; k++)
        {
            double at = 0.09 * k;
            Mix.Add(x, at, Instruments.Brass(Dsp.MidiToHertz(arpeggio[k]), 0.08, 0.07), 0.30);
            Mix.Add(x, at, Instruments.Bell(Dsp.MidiToHertz(arpeggio[k] + 12)), 0.22);
        }
        const double chordAt = 0.40;
        foreach (double note in new double[] { 53, 65, 69, 72, 77 })
            Mix.Add(x, chordAt, Instruments.Brass(Dsp.MidiToHertz(note), 1.3, 0.6), note == 53 ? 0.22 : 0.16);
        foreach (double note in new double[] { 77, 81, 84, 89 })
            Mix.Add(x, chordAt, Instruments.Bell(Dsp.MidiToHertz(note)), 0.16);
        double[] sparkle = { 89, 93, 96, 101 };
        for (int k = 0; k < sparkle.Length; k++)
            Mix.Add(x, 0.75 + 0.1 * k, Instruments.Bell(Dsp.MidiToHertz(sparkle[k])), 0.09);
        return Mastering.Effect("win", x, fadeOutSeconds: 0.25);
    }

    /// <summary>Takes the hiss off the top of the noise: a band-pass alone falls too slowly and leaves the sound thin.</summary>
    private static void Soften(double[] x, double hertz)
    {
        var filter = Biquad.LowPass(hertz, 0.707);
        for (int i = 0; i < x.Length; i++)
            x[i] = filter.Process(x[i]);
    }

    /// <summary>A card or deck settling on felt: a low tone falling in pitch and a short burst of muffled noise.</summary>
    private static void Thud(double[] x, double at, double gain, double decay, Random random)
    {
        var muffle = Biquad.LowPass(550, 0.7);
        double phase = 0;
        for (int i = Dsp.Samples(at); i < x.Length; i++)
        {
            double t = i / Dsp.Rate - at;
            phase += 2 * Math.PI * (75 + 65 * Math.Exp(-t / 0.02)) / Dsp.Rate;
            x[i] += gain * (Math.Sin(phase) * Dsp.AttackDecay(t, 0.003, decay)
                + 0.8 * muffle.Process(Dsp.Noise(random)) * Dsp.AttackDecay(t, 0.001, 0.012));
        }
    }
}
