/*
 * Measures a clip in one pass over each channel and formats the result as a line of text. Measure
 * rounds each sample with Wav.Quantise, the same step Wav.Encode uses, so the figures include the
 * rounding and clamping of the written file. Peaks and steps keep the worst value found in any
 * channel, while the level and offset are averaged over the samples of all channels together.
 * Describe then prints the stored figures and does no measuring of its own.
 */
using System.Globalization;

namespace AssetBuilder.Sound;

/// <summary>The figures that tell whether a sound is finished, measured on the 16-bit samples as they are written:
/// levels relative to full scale, the offset, and for a loop the step across its seam.</summary>
public sealed record SoundReport(double Seconds, double PeakDb, double RmsDb, double Offset, double EdgeLevel,
    double SeamStep, double LargestStep, double TypicalStep)
{
    public static SoundReport Measure(SoundClip sound)
    {
        // Taken from the first channel and used to index all of them, so the channels must be
        // equally long. The figures need at least two samples per channel, because a step lies
        // between neighbours.
        int length = sound.Length;
        double peak = 0, squares = 0, sum = 0, largestStep = 0, steps = 0, seam = 0, edge = 0;
        foreach (var channel in sound.Channels)
        {
            for (int i = 0; i < length; i++)
            {
                // Divides by the same 32767 that Quantise multiplies by, so full scale is exactly
                // 1, or 0 dB.
                double s = Wav.Quantise(channel[i]) / 32767.0;
                peak = Math.Max(peak, Math.Abs(s));
                squares += s * s;
                sum += s;
                if (i > 0)
                {
                    double step = Math.Abs(s - Wav.Quantise(channel[i - 1]) / 32767.0);
                    largestStep = Math.Max(largestStep, step);
                    steps += step;
                }
            }
            double first = Wav.Quantise(channel[0]) / 32767.0, last = Wav.Quantise(channel[length - 1]) / 32767.0;
            // When the clip repeats, its last sample is followed by its first. A good loop has a
            // jump here close to the typical step inside the sound.
            seam = Math.Max(seam, Math.Abs(last - first));
            edge = Math.Max(edge, Math.Max(Math.Abs(first), Math.Abs(last)));
        }
        int count = length * sound.Channels.Length;
        // A channel of n samples has n - 1 steps, so one per channel is taken off the divisor: two
        // channels of 100 samples give 200 samples but 198 steps.
        return new SoundReport(sound.Seconds, Db(peak), Db(Math.Sqrt(squares / count)), sum / count, edge,
            seam, largestStep, steps / (count - sound.Channels.Length));
    }

    /// <summary>
    /// Amplitude ratio to decibels: 0.5 gives about -6.02. The floor of 1e-12 turns pure silence
    /// into -240 instead of minus infinity.
    /// </summary>
    private static double Db(double level) => 20 * Math.Log10(Math.Max(level, 1e-12));

    /// <summary>
    /// The caller passes in whether the sound loops, since the report does not keep the clip's
    /// flag. The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    public string Describe(bool looping)
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{Seconds:0.000} s, peak {PeakDb:0.00} dBFS, rms {RmsDb:0.00} dBFS, dc {Offset:0.0e+0}, ends {EdgeLevel:0.00000}");
        // The seam step says little alone, so it is printed beside the typical and largest steps
        // within the sound for comparison.
        if (looping)
            text += string.Create(CultureInfo.InvariantCulture,
                $", seam step {SeamStep:0.00000} (typical {TypicalStep:0.00000}, largest {LargestStep:0.00000})");
        return text;
    }
}
