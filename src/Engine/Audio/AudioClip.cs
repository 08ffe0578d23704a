namespace Engine;

/// <summary>
/// A sound of one or two channels: decoded and held in memory as interleaved 16-bit PCM, or, for an
/// Opus file, held compressed and decoded while it plays (<see cref="isStreamed"/>). Clips are assets
/// shared by every source that plays them; the host may attach its own playable form of the clip.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly short[] m_Pcm;
    private readonly OpusFile m_Compressed;

    /// <summary>Takes the interleaved samples as they are.</summary>
    public AudioClip(string name, short[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a sample rate.");
        if (interleaved.Length % channels != 0) throw new ArgumentException("The samples do not fill whole frames.", nameof(interleaved));
        this.name = name ?? "";
        m_Pcm = interleaved;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>A clip that stays compressed and is decoded as it plays.</summary>
    public AudioClip(string name, OpusFile compressed)
    {
        ArgumentNullException.ThrowIfNull(compressed);
        this.name = name ?? "";
        m_Compressed = compressed;
        channels = compressed.channels;
        frequency = OpusFile.Rate;
    }

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Sample frames: one sample of every channel.</summary>
    public int samples => m_Compressed?.samples ?? m_Pcm.Length / channels;

    /// <summary>Seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>True for a clip held compressed: its samples are read through <see cref="OpenStream"/>.</summary>
    public bool isStreamed => m_Compressed != null;

    /// <summary>The interleaved 16-bit samples of a clip held in memory; a streamed clip has none to give.</summary>
    public ReadOnlySpan<short> pcm16 =>
        m_Pcm ?? throw new InvalidOperationException($"The clip '{name}' is streamed: its samples are read through OpenStream.");

    /// <summary>A reader of the samples from the start, decoding as it goes for a streamed clip.</summary>
    public AudioStream OpenStream() => m_Compressed?.OpenStream() ?? new PcmStream(m_Pcm, channels, frequency);

    /// <summary>The host's playable form of this clip, made on first play and kept with it.</summary>
    public object NativeHandle { get; set; }

    /// <summary>
    /// Fills <paramref name="data"/> with interleaved samples scaled to -1..1, starting at sample
    /// frame <paramref name="offsetSamples"/>; false when the offset lies outside the clip.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || offsetSamples > samples) return false;
        var stream = OpenStream();
        var chunk = new short[Math.Min(4096, Math.Max(1, samples)) * channels];
        for (int skip = offsetSamples, read = 1; skip > 0 && read > 0; skip -= read)
            read = stream.Read(chunk.AsSpan(0, Math.Min(skip, chunk.Length / channels) * channels));
        for (int at = 0; at < data.Length;)
        {
            int frames = stream.Read(chunk.AsSpan(0, Math.Min(chunk.Length, (data.Length - at) / channels * channels)));
            if (frames == 0) break;
            for (int i = 0; i < frames * channels; i++) data[at + i] = chunk[i] / 32768f;
            at += frames * channels;
        }
        return true;
    }

    /// <summary>
    /// Decodes WAV or MP3 bytes, or checks Opus bytes and keeps them compressed, chosen by the file
    /// name's extension. Throws <see cref="AudioDecodeException"/> when the bytes are not a sound
    /// this engine plays.
    /// </summary>
    public static AudioClip Decode(byte[] data, string fileName, string clipName = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        clipName ??= Path.GetFileNameWithoutExtension(fileName ?? "");
        if (Is(fileName, ".mp3")) return Mp3Decoder.Decode(data, clipName, fileName);
        if (Is(fileName, ".wav")) return WavDecoder.Decode(data, clipName, fileName);
        if (Is(fileName, ".opus")) return new AudioClip(clipName, OpusFile.Read(data, fileName));
        throw new AudioDecodeException($"{fileName} is not a .wav, .mp3 or .opus file.");
    }

    /// <summary>The file extensions <see cref="Decode"/> takes.</summary>
    internal static readonly string[] Extensions = { ".wav", ".mp3", ".opus" };

    public static bool IsAudioFile(string fileName) => Array.Exists(Extensions, e => Is(fileName, e));

    private static bool Is(string fileName, string extension) =>
        fileName != null && fileName.EndsWith(extension, StringComparison.OrdinalIgnoreCase);

    internal override void DestroyNow()
    {
        base.DestroyNow();
        (NativeHandle as IDisposable)?.Dispose();
        NativeHandle = null;
    }
}

/// <summary>Bytes that do not decode as a sound; the message says what is wrong with them.</summary>
public sealed class AudioDecodeException : Exception
{
    public AudioDecodeException(string message) : base(message) { }
    public AudioDecodeException(string message, Exception inner) : base(message, inner) { }
}
