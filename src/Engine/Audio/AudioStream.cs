namespace Engine;

/// <summary>
/// A reader of a clip's samples from its start, one per playing voice: each read goes on where the
/// last one ended. A clip held compressed decodes as it is read; a clip held in memory is copied out.
/// </summary>
public abstract class AudioStream
{
    protected AudioStream(int channels, int frequency, int samples)
    {
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
    }

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Sample frames from the start to the end.</summary>
    public int samples { get; }

    /// <summary>
    /// Fills <paramref name="destination"/> with whole interleaved frames and returns how many it
    /// wrote: fewer than fit only at the end of the clip, 0 once there. Throws
    /// <see cref="AudioDecodeException"/> for data that does not decode.
    /// </summary>
    public abstract int Read(Span<short> destination);

    /// <summary>The next read starts from the first sample again.</summary>
    public abstract void Rewind();
}

/// <summary>The samples of a clip held in memory, read as they are.</summary>
internal sealed class PcmStream : AudioStream
{
    private readonly ReadOnlyMemory<short> m_Pcm;
    private int m_At;

    public PcmStream(ReadOnlyMemory<short> interleaved, int channels, int frequency)
        : base(channels, frequency, interleaved.Length / channels) => m_Pcm = interleaved;

    public override int Read(Span<short> destination)
    {
        int frames = Math.Min(destination.Length / channels, samples - m_At);
        m_Pcm.Span.Slice(m_At * channels, frames * channels).CopyTo(destination);
        m_At += frames;
        return frames;
    }

    public override void Rewind() => m_At = 0;
}
