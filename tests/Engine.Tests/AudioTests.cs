/*
 * Builds WAV and MP3 files byte by byte, so that a test can set or spoil a single header field,
 * and passes them to the decoders directly, through streaming fetches and through Resources. The
 * later tests need no files: they play silent clips and advance the engine clock in fixed steps of
 * 0.02 seconds, so playing positions can be worked out by hand. Each test has its own host and
 * temporary folder, set up in the constructor and removed in Dispose.
 */
using System.Buffers.Binary;
using Engine;

namespace Engine.Tests;

/// <summary>
/// Sound files decode into clips or fail with a reason, and audio sources keep their playing state
/// on the engine clock through the silent mixer.
/// </summary>
public class AudioTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "klondike-audio-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_Host;

    public AudioTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Folder, "StreamingAssets"));
        Directory.CreateDirectory(Path.Combine(m_Folder, "Resources", "sounds"));
        m_Host = new HeadlessHost(dataFolder: Path.Combine(m_Folder, "data"));
        m_Host.SetAssetFolders(Path.Combine(m_Folder, "Resources"), Path.Combine(m_Folder, "StreamingAssets"));
    }

    public void Dispose()
    {
        // Ends the host before its data folder is deleted along with the rest of the tree.
        m_Host.Dispose();
        Directory.Delete(m_Folder, true);
    }

    // ------------------------------------------------------------ files

    /// <summary>A WAV file of the given samples (each -1..1), in any sample format and header form.</summary>
    internal static byte[] Wav(int format, int bits, int channels, int rate, float[] samples, bool extensible = false,
        bool sizeUnset = false, int? blockAlign = null)
    {
        // The sample encoding below follows bits alone; format only fills the header. Wav(3, 16,
        // ...) therefore holds integer samples labelled as float, which the malformed cases rely
        // on.
        int bytes = bits / 8;
        // The extensible form adds 24 bytes to the basic 16: a 2-byte extension size, 2 bytes of
        // valid bits, a 4-byte channel mask and a 16-byte subformat.
        int fmtSize = extensible ? 40 : 16;
        var data = new byte[samples.Length * bytes];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.AsSpan(i * bytes);
            float v = samples[i];
            switch (bits)
            {
                // 8-bit WAV samples are unsigned with silence at 128, unlike the signed wider
                // ones: 1 becomes 255 and -1 becomes 1.
                case 8: s[0] = (byte)Math.Clamp(128 + MathF.Round(v * 127), 0, 255); break;
                case 16: BinaryPrimitives.WriteInt16LittleEndian(s, (short)MathF.Round(v * 32767)); break;
                case 24:
                    // The scale is 2^23 - 1, the largest signed 24-bit value. Writing the low
                    // three bytes, lowest first, keeps the sign, since the dropped top byte only
                    // repeats it.
                    int x = (int)MathF.Round(v * 8388607);
                    s[0] = (byte)x; s[1] = (byte)(x >> 8); s[2] = (byte)(x >> 16);
                    break;
                // Writes four bytes per sample, so it fits 32 bits only.
                default: BinaryPrimitives.WriteSingleLittleEndian(s, v); break;
            }
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(sizeUnset ? uint.MaxValue : (uint)(4 + 8 + fmtSize + 8 + data.Length));
        w.Write("WAVE"u8);
        w.Write("LIST"u8);   // a chunk the reader must skip
        // The length is odd on purpose: RIFF chunks are padded to an even size, so a zero byte
        // follows the three counted ones. A reader that skips only three bytes lands one short of
        // "fmt " and loses its place.
        w.Write(3);
        w.Write("abc\0"u8);
        w.Write("fmt "u8);
        w.Write(fmtSize);
        // 0xFFFE says that the real format stands in the subformat field further on, so a reader
        // that looks only at this tag cannot tell integer from float.
        w.Write((ushort)(extensible ? 0xFFFE : format));
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bytes);
        // A caller can pass a block size that contradicts the channels and bits, to see it
        // refused.
        w.Write((ushort)(blockAlign ?? channels * bytes));
        w.Write((ushort)bits);
        if (extensible)
        {
            // Counts the extension bytes after this field: 2 + 4 + 16.
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(channels == 2 ? 3 : 4);
            // The format takes the first two bytes of the 16-byte subformat; the 14 fixed bytes
            // after it complete the identifier.
            w.Write((ushort)format);
            w.Write(new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8);
        // With sizeUnset the claimed length runs far past the file, so a reader has to stop at the
        // last byte present.
        w.Write(sizeUnset ? uint.MaxValue : (uint)data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// Six values divide evenly into one, two or three channels, and they cover silence and both
    /// extremes.
    /// </summary>
    private static readonly float[] s_Ramp = { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };

    [Theory]
    [InlineData(1, 8, 1, false)]
    [InlineData(1, 16, 1, false)]
    [InlineData(1, 16, 2, false)]
    [InlineData(1, 24, 2, false)]
    [InlineData(3, 32, 1, false)]
    [InlineData(3, 32, 2, true)]
    [InlineData(1, 16, 2, true)]
    public void A_wav_file_decodes_into_16_bit_samples_whatever_its_sample_format(int format, int bits, int channels, bool extensible)
    {
        var clip = AudioClip.Decode(Wav(format, bits, channels, 22050, s_Ramp, extensible), "sounds/ramp.wav");

        Assert.Equal("ramp", clip.name);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(s_Ramp.Length / channels, clip.samples);
        Assert.Equal(clip.samples / 22050f, clip.length, 6);
        // 8-bit samples keep only the top byte.
        int tolerance = bits == 8 ? 300 : 2;
        // The widest 8-bit error is at full scale: 1 is stored as 255, 127 steps above silence,
        // and 127 * 256 = 32512 falls 255 short of 32767, within the 300 allowed.
        for (int i = 0; i < s_Ramp.Length; i++)
            Assert.InRange(clip.pcm16[i], s_Ramp[i] * 32767 - tolerance, s_Ramp[i] * 32767 + tolerance);
    }

    [Fact]
    public void A_recording_whose_sizes_were_never_written_reads_to_the_end_of_the_file()
    {
        var clip = WavDecoder.Decode(Wav(3, 32, 2, 48000, s_Ramp, extensible: true, sizeUnset: true), "rec");
        // Six values in two channels give three samples, as samples counts per channel. The value
        // 0.5 scales to about 16383.5, so either neighbour is accepted.
        Assert.Equal(3, clip.samples);
        Assert.InRange(clip.pcm16[1], (short)16383, (short)16384);
    }

    [Fact]
    public void Written_clips_read_back_exactly_and_give_their_samples_as_floats()
    {
        var clip = new AudioClip("tone", new short[] { 0, 16384, -16384, 32767 }, 2, 44100);
        var back = WavDecoder.Decode(WavWriter.Encode(clip), "tone");
        Assert.Equal(clip.pcm16.ToArray(), back.pcm16.ToArray());
        Assert.Equal(2, back.channels);

        var floats = new float[4];
        // The offset counts samples per channel, not single values: 1 skips the first stereo pair
        // and starts at -16384. Only two values remain, so the rest of the buffer is 0. Offset 3
        // lies beyond the clip's two samples and gives false.
        Assert.True(back.GetData(floats, 1));
        Assert.Equal(new[] { -0.5f, 32767 / 32768f, 0f, 0f }, floats);
        Assert.False(back.GetData(floats, 3));
    }

    public static TheoryData<string, byte[], string> MalformedFiles()
    {
        var good = Wav(1, 16, 1, 44100, s_Ramp);
        // Patches a copy, so the good file stays intact for the other rows.
        byte[] Patched(int at, params byte[] bytes)
        {
            var copy = (byte[])good.Clone();
            bytes.CopyTo(copy, at);
            return copy;
        }
        // The format chunk starts at byte 24: 12 bytes of RIFF header, then 8 + 3 + 1 for the LIST
        // chunk. From there the chunk size is at fmt + 4, the format tag at fmt + 8 and the bits
        // per sample at fmt + 8 + 14, which are the places patched below. Cutting at fmt + 8 + 16
        // ends the file right after the format chunk. A change to the chunks Wav writes before
        // "fmt " must be matched here.
        int fmt = 12 + 12;   // after the header and the LIST chunk
        return new TheoryData<string, byte[], string>
        {
            { "not RIFF", "hello, I am not a sound"u8.ToArray(), "not a WAV file" },
            { "empty", Array.Empty<byte>(), "not a WAV file" },
            { "data before format", Patched(fmt, (byte)'j', (byte)'u', (byte)'n', (byte)'k'), "before the format chunk" },
            { "no format chunk", good.AsSpan(0, fmt).ToArray(), "no format chunk" },
            { "no data", good.AsSpan(0, fmt + 8 + 16).ToArray(), "no data chunk" },
            { "three channels", Wav(1, 16, 3, 44100, s_Ramp), "3 channels" },
            { "12-bit", Patched(fmt + 8 + 14, 12, 0), "not supported" },
            { "float of 16 bits", Wav(3, 16, 1, 44100, s_Ramp), "not supported" },
            { "compressed", Patched(fmt + 8, 2, 0), "not supported" },
            { "block size", Wav(1, 16, 2, 44100, s_Ramp, blockAlign: 2), "block size" },
            { "no samples", Wav(1, 16, 1, 44100, Array.Empty<float>()), "no samples" },
            { "rate 0", Wav(1, 16, 1, 0, s_Ramp), "sample rate" },
            { "short format", Patched(fmt + 4, 8, 0, 0, 0), "too short" },
        };
    }

    /// <summary>
    /// The first value of each row only labels the case in the test results; the body does not use
    /// it.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void A_malformed_wav_file_is_refused_with_its_name_and_the_reason(string _, byte[] file, string reason)
    {
        var e = Assert.Throws<AudioDecodeException>(() => AudioClip.Decode(file, "sounds/bad.wav"));
        Assert.Contains("bad", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>MPEG-1 layer 3 frames of silence: a header and an all-zero body decode to zeros.</summary>
    private static byte[] SilentMp3(int frames, bool stereo)
    {
        // A layer 3 frame takes 144 * bit rate / sample rate bytes: 144 * 128000 / 44100 is
        // 417.96, cut to 417 when no padding is set. Each header must sit at a multiple of this,
        // or the decoder loses the next frame.
        const int frameBytes = 417;   // 128 kbit/s at 44.1 kHz, no padding
        var file = new byte[frames * frameBytes];
        for (int f = 0; f < frames; f++)
        {
            file[f * frameBytes] = 0xFF;
            file[f * frameBytes + 1] = 0xFB;
            file[f * frameBytes + 2] = 0x90;
            // The top two bits of this byte hold the channel mode: 00 is stereo, 11 is mono.
            file[f * frameBytes + 3] = stereo ? (byte)0x00 : (byte)0xC0;
        }
        return file;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_mp3_file_decodes_through_nlayer(bool stereo)
    {
        // The upper-case extension also checks that the decoder is chosen without regard to case.
        var clip = AudioClip.Decode(SilentMp3(20, stereo), "music/quiet.MP3");

        Assert.Equal("quiet", clip.name);
        Assert.Equal(stereo ? 2 : 1, clip.channels);
        Assert.Equal(44100, clip.frequency);
        // A frame holds 1152 samples per channel. The range lets the decoder hold back up to two
        // of the 20 frames.
        Assert.InRange(clip.samples, 18 * 1152, 20 * 1152);
        Assert.All(clip.pcm16.ToArray(), s => Assert.InRange(s, (short)-1, (short)1));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    public void Bytes_that_are_no_mp3_stream_are_refused(string text)
    {
        // "garbage" repeated gives 1400 bytes, more than three frames of the size used above, so
        // the refusal is not just for want of length.
        var bytes = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(text, 200)));
        var e = Assert.Throws<AudioDecodeException>(() => AudioClip.Decode(bytes, "broken.mp3"));
        Assert.Contains("broken", e.Message);
    }

    [Fact]
    public void A_fetch_decodes_sounds_off_the_main_thread_and_names_a_file_that_does_not_decode()
    {
        var folder = Path.Combine(m_Folder, "StreamingAssets");
        File.WriteAllBytes(Path.Combine(folder, "tone.wav"), Wav(1, 16, 1, 8000, s_Ramp));
        // The twelve bytes form a valid RIFF header with no chunk after it, so the file passes the
        // first check and fails later in decoding.
        File.WriteAllBytes(Path.Combine(folder, "broken.wav"), "RIFFxxxxWAVE"u8.ToArray());
        var ok = StreamingAssets.Fetch(Path.Combine(folder, "tone.wav"));
        var broken = StreamingAssets.Fetch(Path.Combine(folder, "broken.wav"));
        SpinWait.SpinUntil(() => ok.IsDone && broken.IsDone, 10000);

        Assert.Null(ok.error);
        Assert.Equal(s_Ramp.Length, ok.audioClip.samples);
        Assert.Null(broken.audioClip);
        Assert.Contains("broken.wav", broken.error);
    }

    [Fact]
    public void Resources_load_sounds_and_a_sound_that_does_not_decode_is_logged_and_missing()
    {
        File.WriteAllBytes(Path.Combine(m_Folder, "Resources", "sounds", "tone.wav"), Wav(1, 16, 2, 8000, s_Ramp));
        File.WriteAllBytes(Path.Combine(m_Folder, "Resources", "sounds", "bad.wav"), new byte[] { 1, 2, 3 });

        // The six values are stereo, hence three samples.
        Assert.Equal(3, Resources.Load<AudioClip>("sounds/tone").samples);
        Assert.Null(Resources.Load<AudioClip>("sounds/bad"));
        // A broken sound and an absent one both come back as null; the log line is what tells them
        // apart.
        Assert.Equal(1, m_Host.Log.Count("bad.wav does not load"));
        Assert.Null(Resources.Load<AudioClip>("sounds/none"));
    }

    // ------------------------------------------------------------ sources on the clock

    private AudioSource Source(float seconds, bool loop = false)
    {
        // At 1000 samples a second, half a second is 500 samples. They are all zero, as only the
        // timing matters here.
        var clip = new AudioClip("beep", new short[(int)(seconds * 1000)], 1, 1000);
        var source = new SceneObject("speaker").AddComponent<AudioSource>(s =>
        {
            s.clip = clip;
            s.loop = loop;
        });
        // Starting the host is part of this helper, so a test calls it before it advances any
        // frames.
        m_Host.Start();
        return source;
    }

    [Fact]
    public void A_one_shot_plays_for_its_clip_length_on_the_engine_clock_then_stops()
    {
        var source = Source(0.5f);
        Assert.False(source.isPlaying);   // never started

        source.Play();
        // 15 * 0.02 = 0.3 seconds, still inside the 0.5-second clip.
        m_Host.Frames(15, 0.02f);
        Assert.True(source.isPlaying);
        Assert.Equal(0.3f, source.time, 3);

        // 26 frames in all make 0.52 seconds, just past the end; the position then returns to 0
        // instead of staying at the clip's length.
        m_Host.Frames(11, 0.02f);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void A_looping_source_plays_on_past_its_length_until_stopped()
    {
        var source = Source(0.5f, loop: true);
        source.Play();
        // 60 * 0.02 = 1.2 seconds: two full rounds of 0.5 and 0.2 into the third.
        m_Host.Frames(60, 0.02f);
        Assert.True(source.isPlaying);
        Assert.Equal(0.2f, source.time, 3);

        // Looping switched off: the current round plays out.
        source.loop = false;
        // The round stands at 0.2, so ten frames bring it to 0.4, and the six after them to 0.52,
        // past its end.
        m_Host.Frames(10, 0.02f);
        Assert.True(source.isPlaying);
        m_Host.Frames(6, 0.02f);
        Assert.False(source.isPlaying);

        source.loop = true;
        source.Play();
        // Stop takes effect at once, with no frame in between, even for a looping source.
        source.Stop();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_source_without_a_clip_or_on_an_object_switched_off_is_silent()
    {
        var source = Source(1f);
        source.Play();
        // Switching the object off silences the source without waiting for a frame, and Play on it
        // does nothing while it is off.
        source.sceneObject.SetActive(false);
        Assert.False(source.isPlaying);
        source.Play();
        Assert.False(source.isPlaying);

        // The object is active again, so the missing clip is the only thing left to keep the
        // source silent.
        source.sceneObject.SetActive(true);
        source.clip = null;
        source.Play();
        Assert.False(source.isPlaying);
    }

    /// <summary>
    /// NaN needs a rule of its own, since Math.Clamp passes it through unchanged; here it must end
    /// up as 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_stays_between_0_and_1(float set, float expected)
    {
        var source = Source(1f);
        source.volume = set;
        Assert.Equal(expected, source.volume);
    }
}
