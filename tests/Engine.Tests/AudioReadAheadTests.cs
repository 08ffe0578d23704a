using System.Runtime.InteropServices;
using Engine;
using Tests.Shared;

namespace Engine.Tests;

/// <summary>
/// A clip read ahead in blocks on a thread of its own, as a host voice takes them: in order, across the loop
/// point without a seam, from the start again on a new start, without allocating on the taking thread,
/// and ending where a stream stops decoding, said once.
/// </summary>
public sealed class AudioReadAheadTests : EngineTest
{
    /// <summary>A mono clip whose sample i is i: any sample out of place shows.</summary>
    private static AudioClip Ramp(int frames) =>
        new("ramp", Enumerable.Range(0, frames).Select(i => (short)i).ToArray(), 1, 1000);

    /// <summary>The next block's samples, once the reader has filled it.</summary>
    private static short[] Take(AudioReadAhead reader)
    {
        byte[] block = null;
        int bytes = 0;
        Assert.True(SpinWait.SpinUntil(() => reader.TryPeek(out block, out bytes), 10000), "no block was read");
        var samples = MemoryMarshal.Cast<byte, short>(block.AsSpan(0, bytes)).ToArray();
        reader.Advance();
        return samples;
    }

    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 11)]
    public void Blocks_taken_in_order_give_the_clip_and_a_looping_clip_runs_on_into_its_start(bool loop, int blocks)
    {
        using var reader = new AudioReadAhead(Ramp(1000).OpenStream(), "ramp", 300, 3);
        reader.Start(loop);

        var heard = new List<short>();
        for (int b = 0; b < blocks; b++) heard.AddRange(Take(reader));

        var expected = Enumerable.Range(0, heard.Count).Select(i => (short)(i % 1000));
        Assert.Equal(expected, heard);
        Assert.Equal(loop ? 3300 : 1000, heard.Count);
        Assert.Equal(!loop, reader.finished);
    }

    [Fact]
    public void A_new_start_drops_what_was_read_and_begins_at_the_first_sample()
    {
        using var reader = new AudioReadAhead(Ramp(1000).OpenStream(), "ramp", 300, 3);
        reader.Start(loop: false);
        Take(reader);
        Take(reader);

        reader.Start(loop: true);
        Assert.Equal(Enumerable.Range(0, 300).Select(i => (short)i), Take(reader));
        reader.Stop();
        Assert.False(reader.TryPeek(out _, out _));
        Assert.False(reader.finished);
    }

    [Fact]
    public void A_clip_that_starts_looping_after_it_was_read_to_its_end_goes_on_from_its_start()
    {
        using var reader = new AudioReadAhead(Ramp(500).OpenStream(), "ramp", 300, 3);
        reader.Start(loop: false);
        Assert.Equal(300, Take(reader).Length);
        Assert.Equal(200, Take(reader).Length);
        Assert.True(reader.finished);

        reader.loop = true;
        Assert.Equal(Enumerable.Range(0, 300).Select(i => (short)i), Take(reader));
        Assert.False(reader.finished);
    }

    [Fact]
    public void An_opus_clip_reads_ahead_to_the_samples_its_stream_decodes_round_after_round()
    {
        var clip = AudioClip.Decode(OpusTone.File(30000), "tone.opus");
        var stream = clip.OpenStream();
        var round = new short[clip.samples * 2];
        Assert.Equal(clip.samples, stream.Read(round));
        using var reader = new AudioReadAhead(clip.OpenStream(), clip.name, 4096, 4);

        reader.Start(loop: true);
        var heard = new List<short>();
        while (heard.Count < round.Length * 5 / 2) heard.AddRange(Take(reader));

        for (int i = 0; i < heard.Count; i++)
            if (heard[i] != round[i % round.Length]) Assert.Fail($"sample {i} is {heard[i]}, the stream gives {round[i % round.Length]}");
    }

    [Fact]
    public void Taking_blocks_allocates_nothing_per_block_on_the_taking_thread()
    {
        using var reader = new AudioReadAhead(Ramp(1000).OpenStream(), "ramp", 64, 4);
        reader.Start(loop: true);
        for (int b = 0; b < 20; b++) Take(reader);

        const int blocks = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < blocks; b++)
        {
            while (!reader.TryPeek(out _, out _)) Thread.Yield();
            reader.Advance();
        }

        // Per block: the runtime may set up its monitor's waiting once, when the two threads first meet in it.
        Assert.Equal(0, (GC.GetAllocatedBytesForCurrentThread() - before) / blocks);
    }

    /// <summary>A stream whose data stops decoding at its 450th frame.</summary>
    private sealed class BrokenStream : AudioStream
    {
        private int m_At;

        public BrokenStream() : base(1, 1000, 1000) { }

        public override int Read(Span<short> destination)
        {
            if (m_At + destination.Length > 450) throw new AudioDecodeException("audio packet 3 does not decode.");
            destination.Fill(100);
            m_At += destination.Length;
            return destination.Length;
        }

        public override void Rewind() => m_At = 0;
    }

    [Fact]
    public void A_clip_that_stops_decoding_ends_where_it_stops_and_says_so_once()
    {
        using var reader = new AudioReadAhead(new BrokenStream(), "music", 300, 3);
        reader.Start(loop: true);

        Assert.Equal(300, Take(reader).Length);
        Assert.True(SpinWait.SpinUntil(() => reader.finished, 10000), "the broken clip never ended");
        reader.Start(loop: true);
        Assert.True(reader.finished);
        Assert.False(reader.TryPeek(out _, out _));

        Assert.Equal(1, Host.Log.Count("The sound 'music' stops playing: audio packet 3 does not decode."));
    }
}
