using System.Diagnostics;
using System.Globalization;
using Engine;
using Klondike.Scene;

namespace Klondike.Bench;

/// <summary>
/// The "music" benchmark: the game's compressed music loop as the desktop mixer plays it. It reports
/// the file against the loop's 16-bit samples, the CPU its decoding costs per second of music (the
/// read-ahead thread's work, as a share of one core), the bytes that decoding allocates, the bytes
/// taking its blocks allocates on the main thread, and what is held in memory while it plays.
/// </summary>
public static class MusicCost
{
    private const int Batches = 5;
    private const int LoopsPerBatch = 4;
    // As the desktop mixer reads it: 0.2 s blocks, four decoded ahead and four queued on the card.
    private const int BlockFrames = 9600;
    private const int Blocks = 4;

    public static int Run(string[] options)
    {
        var assets = HeadlessHost.FindRepositoryAssets();
        if (assets == null)
        {
            Console.Error.WriteLine("No assets folder found above the benchmark; run the asset builder first.");
            return 1;
        }
        string path = Path.Combine(assets, "StreamingAssets", KlondikeScene.SoundFolder, CSound.MusicEntryName + ".opus");
        var file = File.ReadAllBytes(path);
        var clip = AudioClip.Decode(file, path);
        double seconds = clip.length;
        long pcmBytes = (long)clip.samples * clip.channels * sizeof(short);

        // Decoding as the read-ahead thread does it, on this thread so its time and bytes are its own.
        var stream = clip.OpenStream();
        var block = new short[BlockFrames * clip.channels];
        DecodeLoops(stream, block, 1);   // warm-up
        var cpu = new double[Batches];
        long allocated = 0;
        for (int b = 0; b < Batches; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            DecodeLoops(stream, block, LoopsPerBatch);
            cpu[b] = clock.Elapsed.TotalMilliseconds / (LoopsPerBatch * seconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(cpu);
        double msPerSecond = cpu[Batches / 2];
        double bytesPerSecond = allocated / (Batches * LoopsPerBatch * seconds);

        // Taking blocks as the main thread does, from the reader's own thread.
        using var reader = new AudioReadAhead(clip.OpenStream(), clip.name, BlockFrames, Blocks);
        reader.Start(loop: true);
        int taken = 0;
        long takenBytes = 0;
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            int count = (int)(LoopsPerBatch * clip.samples / BlockFrames);
            for (int i = 0; i < count; i++)
            {
                while (!reader.TryPeek(out _, out _)) Thread.Yield();
                reader.Advance();
            }
            if (round == 1)
            {
                taken = count;
                takenBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        long heldBytes = 2L * Blocks * BlockFrames * clip.channels * sizeof(short);

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine($"Music: {Path.GetFileName(path)}, {seconds.ToString("0.000", inv)} s, {clip.channels} channels at {clip.frequency} Hz; decoding median of {Batches} batches of {LoopsPerBatch} loops");
        Console.WriteLine("| Measure                                            | Value        |");
        Console.WriteLine("|----------------------------------------------------|--------------|");
        Row("File, bytes", file.Length.ToString(inv));
        Row("Its 16-bit samples, bytes", pcmBytes.ToString(inv));
        Row("Compression, times", ((double)pcmBytes / file.Length).ToString("0.0", inv));
        Row("Decoding, ms of CPU per second of music", msPerSecond.ToString("0.00", inv));
        Row("Decoding, % of one core while it plays", (msPerSecond / 10).ToString("0.00", inv));
        Row("Decoding, bytes allocated per second of music", bytesPerSecond.ToString("0", inv));
        Row($"Taking {taken} blocks on the main thread, bytes", takenBytes.ToString(inv));
        Row("Samples held while it plays, bytes", heldBytes.ToString(inv));
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "music file_bytes={0} pcm_bytes={1} decode_cpu_pct={2:0.00} decode_bytes_per_s={3:0} take_bytes={4} held_bytes={5}",
            file.Length, pcmBytes, msPerSecond / 10, bytesPerSecond, takenBytes, heldBytes));
        return 0;

        static void Row(string name, string value) => Console.WriteLine($"| {name,-50} | {value,12} |");
    }

    private static void DecodeLoops(AudioStream stream, short[] block, int loops)
    {
        for (int loop = 0; loop < loops; loop++)
        {
            stream.Rewind();
            while (stream.Read(block) > 0) { }
        }
    }
}
