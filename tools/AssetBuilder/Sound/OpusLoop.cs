using Concentus.Enums;
using Engine;

namespace AssetBuilder.Sound;

/// <summary>
/// Encodes a looping sound as an Ogg Opus file that loops without a seam. The loop is resampled
/// around its own length to Opus's 48 kHz, then encoded with the loop's last
/// <see cref="PreRollSamples"/> before its start and its start again after its end, so both of its
/// edges are coded in the middle of the music; the header's pre-skip drops the encoder's delay and
/// that pre-roll, and the last page's granule position cuts the stream at the loop's exact length.
/// A player that decodes the file from the start each round therefore plays the loop sample for
/// sample, up to the codec's own error, with the seam where the music itself runs on.
/// </summary>
public static class OpusLoop
{
    public const int Rate = OpusFile.Rate;

    /// <summary>One packet: 20 ms.</summary>
    public const int FrameSamples = Rate / 50;

    /// <summary>What a decoder needs to settle from a cold start (the 80 ms RFC 7845 asks of a seek).</summary>
    public const int PreRollSamples = Rate * 80 / 1000;

    /// <summary>Bits per second: at this rate the synthesised music is not told from its source by ear.</summary>
    public const int Bitrate = 96000;

    // Fixed, so two builds make the same bytes.
    private const uint StreamSerial = 0x4B4C4D31;

    /// <summary>The file's bytes for a sound marked <see cref="SoundClip.Looping"/>.</summary>
    public static byte[] Encode(SoundClip sound)
    {
        if (!sound.Looping) throw new ArgumentException($"{sound.Name} is not a loop; only loops are encoded as Opus.", nameof(sound));
        var loop = Resample.Loop(sound.Channels, SoundClip.SampleRate, Rate);
        int channels = loop.Length, length = loop[0].Length;

#pragma warning disable CS0618 // the managed encoder on purpose: a native library would make other bytes on other machines
        var encoder = new Concentus.Structs.OpusEncoder(Rate, channels, OpusApplication.OPUS_APPLICATION_AUDIO)
#pragma warning restore CS0618
        {
            Bitrate = Bitrate,
            Complexity = 10,
            UseVBR = true,
            SignalType = OpusSignal.OPUS_SIGNAL_MUSIC,
        };
        int preSkip = encoder.Lookahead + PreRollSamples;
        // Enough packets that the decoded stream reaches past the loop's end after the pre-skip.
        int frames = (preSkip + length + FrameSamples - 1) / FrameSamples;

        var input = new float[FrameSamples * channels];
        var output = new byte[4000];
        var packets = new List<byte[]>(frames);
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < FrameSamples; i++)
            {
                // The encoder's input runs around the loop, from PreRollSamples before its start.
                int at = (int)(((long)f * FrameSamples + i - PreRollSamples) % length + length) % length;
                for (int c = 0; c < channels; c++) input[i * channels + c] = (float)loop[c][at];
            }
            int bytes = encoder.Encode(input, FrameSamples, output, output.Length);
            if (bytes <= 0) throw new InvalidOperationException($"{sound.Name}: the Opus encoder failed on packet {f} (error {bytes}).");
            packets.Add(output[..bytes]);
        }
        return OpusFile.Write(channels, preSkip, SoundClip.SampleRate, encoder.GetVersionString(), packets, length, StreamSerial);
    }
}

/// <summary>Changes the sample rate of a loop with a windowed-sinc filter that runs around the loop, so its seam stays seamless.</summary>
public static class Resample
{
    private const int HalfTaps = 32;
    private const double KaiserBeta = 9.0;

    /// <summary>The channels at <paramref name="toRate"/>; the loop's length must be a whole number of samples at both rates.</summary>
    public static double[][] Loop(double[][] channels, int fromRate, int toRate)
    {
        int common = Gcd(fromRate, toRate), up = toRate / common, down = fromRate / common;
        int length = channels[0].Length;
        if ((long)length * up % down != 0)
            throw new ArgumentException($"A loop of {length} samples at {fromRate} Hz is not a whole number of samples at {toRate} Hz.", nameof(channels));
        int outLength = (int)((long)length * up / down);
        // Below both rates' Nyquist frequencies, with room for the filter's transition.
        double cutoff = 0.95 * Math.Min(1.0, (double)up / down);
        var kernels = Kernels(up, cutoff);

        var result = new double[channels.Length][];
        for (int c = 0; c < channels.Length; c++)
        {
            var x = channels[c];
            var y = result[c] = new double[outLength];
            for (int n = 0; n < outLength; n++)
            {
                long position = (long)n * down;
                int k = (int)(position / up), phase = (int)(position % up);
                var h = kernels[phase];
                double sum = 0;
                for (int j = 0; j < h.Length; j++)
                    sum += h[j] * x[((k + j - HalfTaps + 1) % length + length) % length];
                y[n] = sum;
            }
        }
        return result;
    }

    /// <summary>Per output phase, the taps for the input samples k-31 … k+32, each set summing to 1 so levels stay.</summary>
    private static double[][] Kernels(int phases, double cutoff)
    {
        var kernels = new double[phases][];
        for (int p = 0; p < phases; p++)
        {
            var h = kernels[p] = new double[2 * HalfTaps];
            double offset = (double)p / phases, total = 0;
            for (int j = 0; j < h.Length; j++)
            {
                double d = j - HalfTaps + 1 - offset;   // input sample's distance from the output point
                double sinc = d == 0 ? 1 : Math.Sin(Math.PI * cutoff * d) / (Math.PI * cutoff * d);
                double w = d / HalfTaps;
                h[j] = Math.Abs(w) >= 1 ? 0 : sinc * BesselI0(KaiserBeta * Math.Sqrt(1 - w * w)) / BesselI0(KaiserBeta);
                total += h[j];
            }
            for (int j = 0; j < h.Length; j++) h[j] /= total;
        }
        return kernels;
    }

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1;
        for (int k = 1; k < 50 && term > 1e-14 * sum; k++)
        {
            term *= x * x / (4.0 * k * k);
            sum += term;
        }
        return sum;
    }

    private static int Gcd(int a, int b) => b == 0 ? a : Gcd(b, a % b);
}
