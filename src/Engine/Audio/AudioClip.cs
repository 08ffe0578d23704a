namespace Engine;

/// <summary>
/// A decoded sound held in memory: interleaved 16-bit PCM, one or two channels. Clips are assets
/// shared by every source that plays them; the host may attach its own playable form of the clip.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly short[] m_Pcm;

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

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Sample frames: one sample of every channel.</summary>
    public int samples => m_Pcm.Length / channels;

    /// <summary>Seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The interleaved 16-bit samples.</summary>
    public ReadOnlySpan<short> pcm16 => m_Pcm;

    /// <summary>The host's playable form of this clip, made on first play and kept with it.</summary>
    public object NativeHandle { get; set; }

    /// <summary>
    /// Fills <paramref name="data"/> with interleaved samples scaled to -1..1, starting at sample
    /// frame <paramref name="offsetSamples"/>; false when the offset lies outside the clip.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        int start = offsetSamples * channels;
        if (offsetSamples < 0 || start > m_Pcm.Length) return false;
        int count = Math.Min(data.Length, m_Pcm.Length - start);
        for (int i = 0; i < count; i++) data[i] = m_Pcm[start + i] / 32768f;
        return true;
    }

    /// <summary>
    /// Decodes WAV or MP3 bytes, chosen by the file name's extension. Throws
    /// <see cref="AudioDecodeException"/> when the bytes are not a sound this engine plays.
    /// </summary>
    public static AudioClip Decode(byte[] data, string fileName, string clipName = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        clipName ??= Path.GetFileNameWithoutExtension(fileName ?? "");
        if (IsMp3(fileName)) return Mp3Decoder.Decode(data, clipName, fileName);
        if (IsWav(fileName)) return WavDecoder.Decode(data, clipName, fileName);
        throw new AudioDecodeException($"{fileName} is neither a .wav nor an .mp3 file.");
    }

    public static bool IsAudioFile(string fileName) => IsWav(fileName) || IsMp3(fileName);

    private static bool IsWav(string f) => f != null && f.EndsWith(".wav", StringComparison.OrdinalIgnoreCase);
    private static bool IsMp3(string f) => f != null && f.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase);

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
