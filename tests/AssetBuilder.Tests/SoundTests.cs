using System.Buffers.Binary;
using System.Text;
using AssetBuilder.Sound;

namespace AssetBuilder.Tests;

/// <summary>The synthesised sounds, read back from their bytes the way a player reads them (the effects' WAV
/// files as they are, the music's Opus file through the engine's decoder): format, levels, clean ends, the
/// music's seam, and that the build and the committed files agree byte for byte.</summary>
public class SoundTests
{
    internal const string Music = "music.opus";

    private static readonly Lazy<List<(string File, SoundClip Sound)>> s_Rendered = new(SoundCatalog.Render);

    private static readonly Lazy<Dictionary<string, byte[]>> s_Made = new(() => Encode(s_Rendered.Value));

    private static Dictionary<string, byte[]> MakeAll() => Encode(SoundCatalog.Render());

    private static Dictionary<string, byte[]> Encode(List<(string File, SoundClip Sound)> sounds) =>
        sounds.ToDictionary(s => s.File, s => Builder.EncodeSound(s.File, s.Sound));

    /// <summary>A sound as the builder renders it, before it is encoded.</summary>
    internal static SoundClip Rendered(string file) => s_Rendered.Value.Single(s => s.File == file).Sound;

    private static readonly Lazy<Dictionary<string, Pcm>> s_Read = new(() =>
        s_Made.Value.ToDictionary(kv => kv.Key, kv => kv.Key == Music ? Pcm.Decode(kv.Value, Music) : Pcm.Read(kv.Value)));

    /// <summary>The music's file as the builder makes it.</summary>
    internal static byte[] MusicFile => s_Made.Value[Music];

    private static IEnumerable<Pcm> EffectFiles => s_Read.Value.Where(kv => kv.Key != Music).Select(kv => kv.Value);

    /// <summary>A decoded 16-bit PCM file: one array per channel, levels relative to full scale.</summary>
    internal sealed record Pcm(int Rate, short[][] Channels)
    {
        public int Length => Channels[0].Length;

        public double Seconds => (double)Length / Rate;

        public double PeakDb => Db(Channels.Max(c => c.Max(s => Math.Abs((int)s))) / 32767.0);

        public double RmsDb => Db(Math.Sqrt(Channels.Sum(c => c.Sum(s => (double)s * s)) / (Length * Channels.Length)) / 32767.0);

        private static double Db(double level) => 20 * Math.Log10(level);

        /// <summary>Checks every header field a player relies on while it reads them.</summary>
        public static Pcm Read(byte[] file)
        {
            string Tag(int at) => Encoding.ASCII.GetString(file, at, 4);
            int Int32(int at) => BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at));
            int Int16(int at) => BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(at));

            Assert.Equal("RIFF", Tag(0));
            Assert.Equal(file.Length - 8, Int32(4));
            Assert.Equal("WAVE", Tag(8));
            Assert.Equal("fmt ", Tag(12));
            Assert.Equal(16, Int32(16));
            Assert.Equal(1, Int16(20));
            int channels = Int16(22), rate = Int32(24), bits = Int16(34);
            Assert.Equal(16, bits);
            Assert.Equal(rate * channels * 2, Int32(28));
            Assert.Equal(channels * 2, Int16(32));
            Assert.Equal("data", Tag(36));
            int dataBytes = Int32(40);
            Assert.Equal(file.Length - 44, dataBytes);
            Assert.Equal(0, dataBytes % (channels * 2));

            int frames = dataBytes / (channels * 2);
            var samples = new short[channels][];
            for (int c = 0; c < channels; c++)
            {
                samples[c] = new short[frames];
                for (int i = 0; i < frames; i++)
                    samples[c][i] = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + (i * channels + c) * 2));
            }
            return new Pcm(rate, samples);
        }

        /// <summary>Decodes a compressed file the way the game plays it, from its start to its end.</summary>
        public static Pcm Decode(byte[] file, string name)
        {
            var clip = Engine.AudioClip.Decode(file, name);
            Assert.True(clip.isStreamed);
            return Split(clip.OpenStream(), clip.samples);
        }

        /// <summary>The next <paramref name="frames"/> sample frames of a stream, one array per channel.</summary>
        public static Pcm Split(Engine.AudioStream stream, int frames)
        {
            var interleaved = new short[frames * stream.channels];
            Assert.Equal(frames, stream.Read(interleaved));
            var samples = new short[stream.channels][];
            for (int c = 0; c < stream.channels; c++)
            {
                samples[c] = new short[frames];
                for (int i = 0; i < frames; i++) samples[c][i] = interleaved[i * stream.channels + c];
            }
            return new Pcm(stream.frequency, samples);
        }
    }

    [Fact]
    public void The_builder_makes_every_sound_the_game_plays_once()
    {
        var expected = new[] { "move.wav", "flip.wav", "deal.wav", "click.wav", "shuffle.wav", "win.wav", Music };
        Assert.Equal(expected.Order(), s_Made.Value.Keys.Order());
    }

    [Theory]
    [InlineData("move.wav", 44100, 1, 0.15, 0.25)]
    [InlineData("flip.wav", 44100, 1, 0.08, 0.12)]
    [InlineData("deal.wav", 44100, 1, 0.10, 0.15)]
    [InlineData("click.wav", 44100, 1, 0.05, 0.08)]
    [InlineData("shuffle.wav", 44100, 1, 0.8, 1.2)]
    [InlineData("win.wav", 44100, 1, 2.0, 3.0)]
    [InlineData(Music, 48000, 2, 20, 40)]
    public void Each_sound_decodes_to_16_bit_samples_at_its_rate_with_its_channels_and_length(string file, int rate, int channels,
        double minSeconds, double maxSeconds)
    {
        var pcm = s_Read.Value[file];
        Assert.Equal(rate, pcm.Rate);
        Assert.Equal(channels, pcm.Channels.Length);
        Assert.InRange(pcm.Seconds, minSeconds, maxSeconds);
    }

    [Theory]
    [InlineData("move.wav", -3.0)]
    [InlineData("flip.wav", -3.0)]
    [InlineData("deal.wav", -3.0)]
    [InlineData("click.wav", -3.0)]
    [InlineData("shuffle.wav", -3.0)]
    [InlineData("win.wav", -3.0)]
    [InlineData(Music, -9.5, 2.0)]
    public void Peaks_sit_at_their_level_without_touching_full_scale_or_carrying_an_offset(string file, double peakDb, double offsetSteps = 1.0)
    {
        var pcm = s_Read.Value[file];
        Assert.InRange(pcm.PeakDb, peakDb - 0.5, peakDb + 0.5);
        foreach (var channel in pcm.Channels)
        {
            Assert.DoesNotContain(channel, s => Math.Abs((int)s) >= short.MaxValue);
            // Less than one step (-90 dBFS) of offset over the whole file; the lossy music may add one
            // more step of its codec's own.
            Assert.InRange(channel.Average(s => (double)s), -offsetSteps, offsetSteps);
        }
    }

    [Theory]
    [InlineData("move.wav")]
    [InlineData("flip.wav")]
    [InlineData("deal.wav")]
    [InlineData("click.wav")]
    [InlineData("shuffle.wav")]
    [InlineData("win.wav")]
    public void Effects_start_and_end_in_silence(string file)
    {
        var samples = s_Read.Value[file].Channels[0];
        Assert.InRange(samples[0], -1, 1);
        Assert.InRange(samples[^1], -1, 1);
        // A tenth of a millisecond at each end stays 30 dB down: no step the ear would hear as a click.
        const int edge = 4, quiet = 1036; // -30 dBFS
        Assert.All(samples[..edge], s => Assert.InRange(s, -quiet, quiet));
        Assert.All(samples[^edge..], s => Assert.InRange(s, -quiet, quiet));
    }

    [Fact]
    public void Music_is_quieter_than_every_effect()
    {
        var music = s_Read.Value[Music];
        Assert.All(EffectFiles, effect =>
        {
            Assert.True(music.PeakDb <= effect.PeakDb - 5, $"music peak {music.PeakDb:0.0} dB against {effect.PeakDb:0.0} dB");
            Assert.True(music.RmsDb <= effect.RmsDb - 2, $"music rms {music.RmsDb:0.0} dB against {effect.RmsDb:0.0} dB");
        });
    }

    [Fact]
    public void Music_loops_without_a_seam_over_whole_bars_of_at_least_20_seconds()
    {
        var music = s_Read.Value[Music];
        Assert.True(music.Seconds >= 20, $"{music.Seconds} s");
        Assert.Equal(0, music.Length % (4L * MusicLoop.BeatSamples * music.Rate / SoundClip.SampleRate));

        int window = music.Rate / 50;
        foreach (var channel in music.Channels)
        {
            var steps = new int[channel.Length - 1];
            for (int i = 1; i < channel.Length; i++)
                steps[i - 1] = Math.Abs(channel[i] - channel[i - 1]);
            int seam = Math.Abs(channel[0] - channel[^1]);
            Array.Sort(steps);
            Assert.True(seam <= steps[^1], $"seam step {seam}, largest step inside {steps[^1]}");
            Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"seam step {seam} is among the largest 1%");

            // Tails that were cut at the end or missing at the start would show as a jump in level across the seam.
            double Rms(IEnumerable<short> part) => Math.Sqrt(part.Average(s => (double)s * s));
            double before = Rms(channel[^window..]), after = Rms(channel[..window]);
            Assert.InRange(20 * Math.Log10(after / before), -3.0, 3.0);
        }
    }

    [Fact]
    public void Two_builds_make_the_same_bytes()
    {
        var again = MakeAll();
        Assert.All(s_Made.Value, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(again[kv.Key]), kv.Key));
    }

    [Fact]
    public void The_committed_sounds_are_what_the_builder_makes()
    {
        string folder = Path.Combine(Builder.FindAssetsFolder(AppContext.BaseDirectory), Builder.SoundFolder);
        var committed = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(s_Made.Value.Keys.Order(), committed);
        Assert.All(s_Made.Value, kv => Assert.True(File.ReadAllBytes(Path.Combine(folder, kv.Key)).AsSpan().SequenceEqual(kv.Value),
            $"{kv.Key} differs from the build: run the asset builder and commit its output"));
    }

    [Fact]
    public void The_pre_load_list_leaves_the_sounds_out()
    {
        // The first frame waits for every file on the list; 5 MB of music must not be among them.
        string root = Directory.CreateTempSubdirectory("sounds-").FullName;
        try
        {
            string texture = Path.Combine(root, Builder.SheetFolder, "cards_00.png");
            Directory.CreateDirectory(Path.GetDirectoryName(texture));
            File.WriteAllBytes(texture, new byte[] { 1 });
            var builder = new Builder(root);
            builder.WriteSounds(new[] { ("click.wav", Effects.Click()) });
            builder.WritePreloadList();

            Assert.True(File.Exists(Path.Combine(root, Builder.SoundFolder, "click.wav")));
            Assert.Equal("textures/cards_00.png\n", File.ReadAllText(Path.Combine(root, Builder.PreloadList)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
