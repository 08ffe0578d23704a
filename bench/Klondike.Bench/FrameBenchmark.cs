/*
 * Measures the cost of one steady frame of the benchmark scene in up to three ways. Unless
 * "--quick" is given, BenchmarkDotNet first runs FrameBenchmark inside this process. FrameCost.Run
 * then builds a scene of its own, warms it up, counts bytes and collections over one long run and
 * times batches with a stopwatch. FixedStepDrift repeats the byte count and the timing on a second
 * scene whose drift is made in fixed steps. The warm-up has to come before any counting, because
 * the figures are meant for a settled scene.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Klondike.Bench;

/// <summary>One steady-state frame of the 500-quad scene, timed by BenchmarkDotNet.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    /// <summary>
    /// Null until Setup has run; Frame and Cleanup both rely on it.
    /// </summary>
    private FrameScene m_Scene;

    [GlobalSetup]
    public void Setup()
    {
        m_Scene = new FrameScene();
        // The same warm-up as in FrameCost, kept in the setup so that BenchmarkDotNet's timings
        // leave it out.
        for (int i = 0; i < FrameCost.WarmupFrames; i++) m_Scene.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Scene.Dispose();

    [Benchmark(Description = "Runtime.Frame, 500 quads")]
    public void Frame() => m_Scene.Frame();
}

/// <summary>
/// The "frame" benchmark: BenchmarkDotNet's table for one frame, then a direct count of draw calls
/// and of bytes allocated over many steady frames, and a stopwatch cross-check.
/// </summary>
public static class FrameCost
{
    public const int WarmupFrames = 2000;
    private const int MeasuredFrames = 20000;
    /// <summary>
    /// An odd number, so the sorted batches have one true middle: index 7 / 2 = 3, the fourth of
    /// seven.
    /// </summary>
    private const int Batches = 7;

    public static int Run(string[] options)
    {
        bool quick = options.Contains("--quick");
        // Both stay null when BenchmarkDotNet is skipped or yields no statistics; their rows are
        // then left out and the stopwatch median takes the mean's place.
        double? bdnMeanNs = null;
        long? bdnBytes = null;
        if (!quick)
        {
            // In process: no second build is needed.
            var job = Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithId("InProcess");
            var config = ManualConfig.CreateMinimumViable()
                .AddJob(job)
                .AddDiagnoser(MemoryDiagnoser.Default)
                .WithOptions(ConfigOptions.DisableLogFile);
            var summary = BenchmarkRunner.Run<FrameBenchmark>(config);
            var report = summary.Reports.FirstOrDefault();
            if (report?.ResultStatistics != null)
            {
                bdnMeanNs = report.ResultStatistics.Mean;
                bdnBytes = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase);
            }
        }

        using var scene = new FrameScene();
        for (int i = 0; i < WarmupFrames; i++) scene.Frame();
        int drawCalls = scene.Runtime.DrawList.DrawCalls;
        int vertices = scene.Runtime.DrawList.VertexCount;

        // The counter covers this thread alone and is read before the stopwatch batches, so their
        // array and Stopwatch objects are not charged to the frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        for (int i = 0; i < MeasuredFrames; i++) scene.Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int collections = GC.CollectionCount(0) - gen0;
        // Rounded up, so that even one stray byte shows: 1 byte over 20000 frames gives 20000 /
        // 20000 = 1, while 0 bytes gives 19999 / 20000 = 0.
        long bytesPerFrame = (allocated + MeasuredFrames - 1) / MeasuredFrames;

        var perBatch = new double[Batches];
        const int framesPerBatch = 5000;
        for (int b = 0; b < Batches; b++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < framesPerBatch; i++) scene.Frame();
            sw.Stop();
            // Averaging over 5000 frames spreads the cost of starting and stopping the watch
            // thinly over each frame.
            perBatch[b] = sw.Elapsed.TotalMicroseconds / framesPerBatch;
        }
        Array.Sort(perBatch);
        double stopwatchMedianUs = perBatch[Batches / 2];
        // The first scene stays undisposed until Run returns, but runs no more frames from here
        // on.
        var (fixedMedianUs, fixedBytesPerFrame) = FixedStepDrift(framesPerBatch);
        // BenchmarkDotNet reports nanoseconds, hence the division by 1000.
        double usPerFrame = bdnMeanNs.HasValue ? bdnMeanNs.Value / 1000.0 : stopwatchMedianUs;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("Frame cost: 500 textured quads, 3 materials, 1 orthographic camera, 1/60 s frames");
        Console.WriteLine("| Measure                                   | Value        |");
        Console.WriteLine("|-------------------------------------------|--------------|");
        Row("Draw calls per frame", drawCalls.ToString(inv));
        Row("Vertices in the draw list", vertices.ToString(inv));
        Row("Bytes allocated per steady frame", bytesPerFrame.ToString(inv));
        Row($"Bytes allocated over {MeasuredFrames} frames", allocated.ToString(inv));
        Row("Gen-0 collections over those frames", collections.ToString(inv));
        if (bdnMeanNs.HasValue) Row("BenchmarkDotNet mean (us)", (bdnMeanNs.Value / 1000.0).ToString("0.00", inv));
        if (bdnBytes.HasValue) Row("BenchmarkDotNet allocated per op (B)", bdnBytes.Value.ToString(inv));
        Row($"Stopwatch median of {Batches} x {framesPerBatch} (us)", stopwatchMedianUs.ToString("0.00", inv));
        Row("Stopwatch fastest batch (us)", perBatch[0].ToString("0.00", inv));
        Row("Drift in fixed steps: median (us)", fixedMedianUs.ToString("0.00", inv));
        Row("Drift in fixed steps: bytes per frame", fixedBytesPerFrame.ToString(inv));
        Console.WriteLine();
        // The time is rounded to whole microseconds here, so 41.6 is written as 42; the table
        // keeps two decimals.
        Console.WriteLine(string.Format(inv, "frame-500-quads draw_calls={0} bytes_per_frame={1} us_per_frame={2}",
            drawCalls, bytesPerFrame, (long)Math.Round(usPerFrame)));
        return 0;

        static void Row(string name, string value) => Console.WriteLine($"| {name,-41} | {value,12} |");
    }

    /// <summary>The same table with the drift made in fixed steps, so the moving quads are drawn
    /// between their fixed-step poses: median time per frame and bytes allocated per frame.</summary>
    private static (double MedianUs, long BytesPerFrame) FixedStepDrift(int framesPerBatch)
    {
        using var scene = new FrameScene(driftInFixedSteps: true);
        for (int i = 0; i < WarmupFrames; i++) scene.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++) scene.Frame();
        // Rounded up as in Run, so the two byte figures can be compared directly.
        long bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before + MeasuredFrames - 1) / MeasuredFrames;

        var perBatch = new double[Batches];
        for (int b = 0; b < Batches; b++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < framesPerBatch; i++) scene.Frame();
            sw.Stop();
            perBatch[b] = sw.Elapsed.TotalMicroseconds / framesPerBatch;
        }
        Array.Sort(perBatch);
        return (perBatch[Batches / 2], bytesPerFrame);
    }
}
