using AssetBuilder.Sound;
using Engine;

namespace AssetBuilder.Tests;

/// <summary>
/// The music through the Opus encoder and back through the engine's decoder: its length to the sample, the
/// pre-skip its header gives, its level and timing against the source, and a loop point across which the
/// decoded music runs on as the source does; and the resampler that brings the loop to 48 kHz.
/// </summary>
public class OpusLoopTests
{
    private static readonly Lazy<double[][]> s_Source = new(() =>
        Resample.Loop(SoundTests.Rendered(SoundTests.Music).Channels, SoundClip.SampleRate, OpusLoop.Rate));

    private static readonly Lazy<SoundTests.Pcm> s_Decoded = new(() => SoundTests.Pcm.Decode(SoundTests.MusicFile, SoundTests.Music));

    private static double Sample(double[] channel, long at) => channel[(int)((at % channel.Length + channel.Length) % channel.Length)] * 32767;

    [Fact]
    public void The_music_plays_the_loop_to_the_sample_after_a_pre_skip_of_the_encoder_delay_and_the_pre_roll()
    {
        var file = OpusFile.Read(SoundTests.MusicFile, SoundTests.Music);
#pragma warning disable CS0618 // the managed encoder, as the builder uses it
        int delay = new Concentus.Structs.OpusEncoder(OpusLoop.Rate, 2, Concentus.Enums.OpusApplication.OPUS_APPLICATION_AUDIO).Lookahead;
#pragma warning restore CS0618

        Assert.Equal(2, file.channels);
        Assert.Equal(SoundClip.SampleRate, file.inputRate);
        Assert.Equal(delay + OpusLoop.PreRollSamples, file.preSkip);
        Assert.Equal((long)MusicLoop.LoopSamples * OpusLoop.Rate / SoundClip.SampleRate, file.samples);
        Assert.Equal(s_Source.Value[0].Length, file.samples);

        var stream = file.OpenStream();
        Assert.Equal(file.samples, SoundTests.Pcm.Split(stream, file.samples).Length);
        Assert.Equal(0, stream.Read(new short[64]));
        // A compressed loop: well under a tenth of its 16-bit samples.
        Assert.True(SoundTests.MusicFile.Length < file.samples * 4 / 10, $"{SoundTests.MusicFile.Length} bytes");
    }

    [Fact]
    public void The_decoded_music_keeps_the_source_level_and_lines_up_with_it_to_the_sample()
    {
        var decoded = s_Decoded.Value;
        for (int c = 0; c < 2; c++)
        {
            var source = s_Source.Value[c];
            var heard = decoded.Channels[c];
            double signal = 0, power = 0;
            for (int i = 0; i < heard.Length; i++)
            {
                signal += Sample(source, i) * Sample(source, i);
                power += (double)heard[i] * heard[i];
            }
            Assert.InRange(10 * Math.Log10(power / signal), -0.5, 0.5);

            // The error is smallest with no shift at all: neither the pre-skip nor the resampler moves the music.
            double Error(int shift)
            {
                double sum = 0;
                for (int i = 0; i < heard.Length; i++)
                {
                    double e = heard[i] - Sample(source, i + shift);
                    sum += e * e;
                }
                return sum;
            }
            double aligned = Error(0);
            Assert.True(10 * Math.Log10(signal / aligned) > 15, $"channel {c}: {10 * Math.Log10(signal / aligned):0.0} dB signal to error");
            foreach (int shift in new[] { -5, -2, -1, 1, 2, 5 })
                Assert.True(aligned < Error(shift), $"channel {c} lines up better shifted by {shift}");
        }
    }

    [Fact]
    public void Across_the_loop_point_the_decoded_music_runs_on_as_the_source_does()
    {
        var clip = AudioClip.Decode(SoundTests.MusicFile, SoundTests.Music);
        int length = clip.samples, window = OpusLoop.Rate / 4;
        var stream = clip.OpenStream();
        SoundTests.Pcm.Split(stream, length - window);
        var before = SoundTests.Pcm.Split(stream, window);
        Assert.Equal(0, stream.Read(new short[2]));
        stream.Rewind();
        var after = SoundTests.Pcm.Split(stream, window);

        for (int c = 0; c < 2; c++)
        {
            var source = s_Source.Value[c];
            var seam = before.Channels[c].Concat(after.Channels[c]).ToArray();
            double seamError = 0, largestSeamError = 0;
            for (int i = 0; i < seam.Length; i++)
            {
                double e = seam[i] - Sample(source, length - window + i);
                seamError += e * e;
                if (Math.Abs(i - window) < OpusLoop.Rate / 500) largestSeamError = Math.Max(largestSeamError, Math.Abs(e));
            }
            // The rest of the loop, away from its ends.
            double loopError = 0, largestLoopError = 0;
            var whole = s_Decoded.Value.Channels[c];
            for (int i = window; i < whole.Length - window; i++)
            {
                double e = whole[i] - Sample(source, i);
                loopError += e * e;
                largestLoopError = Math.Max(largestLoopError, Math.Abs(e));
            }
            // The codec errs no more at the seam than it does elsewhere, and within 2 ms of the seam
            // nothing stands out as a click would.
            double seamRms = Math.Sqrt(seamError / seam.Length), loopRms = Math.Sqrt(loopError / (whole.Length - 2 * window));
            Assert.True(seamRms < 1.5 * loopRms, $"channel {c}: error {seamRms:0.0} across the seam, {loopRms:0.0} over the loop");
            Assert.True(largestSeamError < largestLoopError, $"channel {c}: {largestSeamError:0} at the seam, {largestLoopError:0} at most elsewhere");
        }
    }

    [Fact]
    public void Only_a_loop_is_encoded_as_opus()
    {
        var effect = SoundTests.Rendered("click.wav");
        Assert.Throws<ArgumentException>(() => OpusLoop.Encode(effect));
    }

    [Theory]
    [InlineData(44100, 48000)]
    [InlineData(48000, 44100)]
    [InlineData(22050, 48000)]
    public void A_tone_that_fits_its_loop_resamples_around_the_loop_to_the_same_tone(int from, int to)
    {
        // A second of 1 kHz with an offset: whole periods, so the loop's seam lies inside the tone.
        var tone = new double[from];
        for (int i = 0; i < from; i++) tone[i] = 0.1 + 0.5 * Math.Sin(2 * Math.PI * 1000 * i / from);

        var resampled = Resample.Loop(new[] { tone }, from, to)[0];

        Assert.Equal(to, resampled.Length);
        for (int i = 0; i < to; i++)
            Assert.True(Math.Abs(resampled[i] - (0.1 + 0.5 * Math.Sin(2 * Math.PI * 1000 * i / to))) < 1e-3, $"sample {i}: {resampled[i]}");
    }

    [Fact]
    public void A_loop_that_is_no_whole_number_of_samples_at_the_new_rate_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Resample.Loop(new[] { new double[1000] }, 44100, 48000));
    }
}
