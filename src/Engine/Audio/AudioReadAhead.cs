using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A clip read ahead of its playback, in a ring of blocks of 16-bit samples filled on a thread of its
/// own, for a host voice that queues blocks on the sound card. The voice takes the oldest filled block
/// (<see cref="TryPeek"/>), hands its bytes to the card and gives it back (<see cref="Advance"/>),
/// which wakes the reader for the next. A looping clip runs on into its start inside a block, so the
/// seam lies within the samples and never in the timing between two blocks. Taking and giving back
/// allocate nothing and never wait for decoding, and a thread pool busy with other work cannot hold
/// the reading up. A clip whose data stops decoding ends there; that is logged once, on the thread
/// that takes blocks.
/// </summary>
public sealed class AudioReadAhead : IDisposable
{
    private readonly object m_Gate = new();
    private readonly AudioStream m_Stream;
    private readonly string m_Name;
    private readonly byte[][] m_Blocks;
    private readonly int[] m_BlockBytes;
    private int m_Head, m_Filled;
    // Each start or stop begins a new generation; a block read for an older one is dropped.
    private int m_Generation;
    private bool m_Active, m_Loop, m_RewindPending, m_ReadToEnd, m_Disposed;
    private Thread m_Reader;
    private string m_Fault;
    private bool m_Failed, m_FaultLogged;

    /// <summary>
    /// Bytes the reader may allocate before it collects the young generation. Opus decoding allocates
    /// scratch arrays for every packet, about 1.4 MB a second of music; left to the runtime's own
    /// budget, the young generation they churn through stays resident at some 25 MB. A young
    /// collection every few megabytes costs a fraction of a millisecond and keeps it near half that.
    /// </summary>
    public const long YoungCollectionBytes = 4L << 20;

    /// <summary>Reads <paramref name="stream"/> (of the clip called <paramref name="name"/>) in <paramref name="blocks"/> blocks of <paramref name="blockFrames"/> sample frames.</summary>
    public AudioReadAhead(AudioStream stream, string name, int blockFrames, int blocks)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfLessThan(blockFrames, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(blocks, 2);
        m_Stream = stream;
        m_Name = name ?? "";
        m_Blocks = new byte[blocks][];
        for (int i = 0; i < blocks; i++) m_Blocks[i] = new byte[blockFrames * stream.channels * sizeof(short)];
        m_BlockBytes = new int[blocks];
    }

    /// <summary>Starts reading from the first sample; blocks of an earlier start are dropped.</summary>
    public void Start(bool loop)
    {
        lock (m_Gate)
        {
            m_Generation++;
            m_Head = m_Filled = 0;
            m_Loop = loop;
            m_Active = true;
            m_RewindPending = true;
            m_ReadToEnd = m_Failed;
            if (m_Reader == null && !m_Disposed)
            {
                m_Reader = new Thread(ReadAhead) { IsBackground = true, Name = "Read-ahead of " + m_Name };
                m_Reader.Start();
            }
            Monitor.Pulse(m_Gate);
        }
    }

    /// <summary>Stops reading and drops the blocks read.</summary>
    public void Stop()
    {
        lock (m_Gate)
        {
            m_Generation++;
            m_Active = false;
            m_Head = m_Filled = 0;
        }
    }

    /// <summary>Whether the clip runs on into its start; a change holds from the next time the reading reaches the end.</summary>
    public bool loop
    {
        set
        {
            lock (m_Gate)
            {
                m_Loop = value;
                // A clip read to its end without looping goes on when it loops again.
                if (value && m_ReadToEnd && !m_Failed)
                {
                    m_ReadToEnd = false;
                    Monitor.Pulse(m_Gate);
                }
            }
        }
    }

    /// <summary>True once a started clip that does not loop (or stopped decoding) has been read to its end and every block was taken.</summary>
    public bool finished
    {
        get
        {
            bool finished;
            lock (m_Gate) finished = m_Active && m_ReadToEnd && m_Filled == 0;
            ReportFault();
            return finished;
        }
    }

    /// <summary>The oldest filled block and the bytes of it that hold samples, or false when none is ready.</summary>
    public bool TryPeek(out byte[] block, out int bytes)
    {
        bool ready;
        lock (m_Gate)
        {
            ready = m_Filled > 0;
            block = ready ? m_Blocks[m_Head] : null;
            bytes = ready ? m_BlockBytes[m_Head] : 0;
        }
        ReportFault();
        return ready;
    }

    /// <summary>Logs, the first time it is asked after it happened, why the clip stopped decoding.</summary>
    private void ReportFault()
    {
        string fault = null;
        lock (m_Gate)
        {
            if (m_Fault == null || m_FaultLogged) return;
            m_FaultLogged = true;
            fault = m_Fault;
        }
        PlatformLog.Error($"The sound '{m_Name}' stops playing: {fault}");
    }

    /// <summary>Gives back the block <see cref="TryPeek"/> gave; the reader fills it again.</summary>
    public void Advance()
    {
        lock (m_Gate)
        {
            if (m_Filled == 0) return;
            m_Head = (m_Head + 1) % m_Blocks.Length;
            m_Filled--;
            Monitor.Pulse(m_Gate);
        }
    }

    /// <summary>Ends the reader's thread; the blocks stay with whoever holds one.</summary>
    public void Dispose()
    {
        lock (m_Gate)
        {
            m_Disposed = true;
            m_Active = false;
            Monitor.Pulse(m_Gate);
        }
    }

    /// <summary>The reader's thread: fills free blocks while a started clip has some left, and sleeps otherwise.</summary>
    private void ReadAhead()
    {
        long allocatedAtCollection = GC.GetAllocatedBytesForCurrentThread();
        while (true)
        {
            int slot, generation;
            bool rewind, loop;
            lock (m_Gate)
            {
                while (!m_Disposed && (!m_Active || m_ReadToEnd || m_Filled == m_Blocks.Length)) Monitor.Wait(m_Gate);
                if (m_Disposed) return;
                slot = (m_Head + m_Filled) % m_Blocks.Length;
                generation = m_Generation;
                rewind = m_RewindPending;
                m_RewindPending = false;
                loop = m_Loop;
            }

            int frames = 0;
            bool atEnd = false;
            string fault = null;
            try
            {
                if (rewind) m_Stream.Rewind();
                frames = Fill(MemoryMarshal.Cast<byte, short>(m_Blocks[slot].AsSpan()), loop, out atEnd);
            }
            catch (AudioDecodeException e)
            {
                fault = e.Message;
                atEnd = true;
            }

            lock (m_Gate)
            {
                if (fault != null)
                {
                    m_Failed = true;
                    m_Fault ??= fault;
                }
                if (generation != m_Generation) continue;
                if (frames > 0)
                {
                    m_BlockBytes[slot] = frames * m_Stream.channels * sizeof(short);
                    m_Filled++;
                }
                if (atEnd) m_ReadToEnd = true;
            }

            long allocated = GC.GetAllocatedBytesForCurrentThread();
            if (allocated - allocatedAtCollection >= YoungCollectionBytes)
            {
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
                allocatedAtCollection = allocated;
            }
        }
    }

    /// <summary>Reads one block; a looping clip starts over as often as the block needs.</summary>
    private int Fill(Span<short> block, bool loop, out bool atEnd)
    {
        int channels = m_Stream.channels, wanted = block.Length / channels, frames = 0;
        bool rewound = false;
        atEnd = false;
        while (true)
        {
            int read = m_Stream.Read(block[(frames * channels)..(wanted * channels)]);
            frames += read;
            if (frames == wanted) return frames;
            // The clip ended inside the block. One that gives nothing from its start has nothing to loop.
            if (!loop || (rewound && read == 0))
            {
                atEnd = true;
                return frames;
            }
            m_Stream.Rewind();
            rewound = true;
        }
    }
}
