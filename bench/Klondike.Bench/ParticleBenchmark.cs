/*
 * Measures a headless frame in which four particle emitters are kept full. Run builds the camera
 * and emitters, starts the host and runs warm-up frames, then checks that the pools hold exactly
 * the expected number of particles. Only then does it count allocated bytes over one run of frames
 * and time further frames in batches. The results go out as a table and as one summary line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Klondike.Bench;

/// <summary>
/// The "particles" benchmark: four looping emitters holding 2,000 live particles between them in a
/// headless scene: CPU per whole frame (simulation, mesh writes and the draw list), draw calls,
/// and bytes allocated per frame once they are full.
/// </summary>
public static class ParticleCost
{
    private const int Emitters = 4;
    private const int PerEmitter = 500;
    private const float Lifetime = 2f;
    private const int Warmup = 300;
    private const int MeasuredFrames = 2000;
    private const int Batches = 9;

    public static int Run(string[] options)
    {
        using var host = new HeadlessHost(540, 960);
        new SceneObject("Camera").AddComponent<Camera>(c =>
        {
            c.orthographicSize = 480f;
            c.nearClipPlane = -500f;
            c.farClipPlane = 500f;
        });
        var sheet = Texture2D.CreateSolid(64, 64, Color.white, "sparks");
        var emitters = new ParticleSystem[Emitters];
        for (int e = 0; e < Emitters; e++)
        {
            // A copy for each pass: a lambda that captured e itself would share the one loop
            // variable and see its later values if it ran after the loop had moved on.
            int index = e;
            emitters[e] = new SceneObject("Sparks" + e).AddComponent<ParticleSystem>(p =>
            {
                p.maxParticles = PerEmitter;
                p.loop = true;
                p.duration = Lifetime;
                // Seeds 11 to 14: fixed from run to run, yet different for each emitter.
                p.randomSeed = 11 + index;
                // Each emitter keeps its pool full: as many born per second as die.
                p.rateOverTime = PerEmitter / Lifetime + 10f;
                // Fills the whole pool at the start, so the rate only has to replace the particles
                // that die.
                p.bursts.Add(new ParticleBurst(0f, PerEmitter));
                // Equal bounds give every particle the same 2 s life, so a full pool loses 500 / 2
                // = 250 a second on average, against the 260 the rate offers.
                p.minLifetime = p.maxLifetime = Lifetime;
                p.minSpeed = 50f;
                p.maxSpeed = 300f;
                p.spread = 180f;
                p.gravity = new Vector3(0f, -200f, 0f);
                p.minSpin = -180f;
                p.maxSpin = 180f;
                p.minSize = 8f;
                p.maxSize = 24f;
                p.sizeOverLife = AnimationCurve.Linear(0f, 1f, 1f, 0f);
                p.colourOverLife = ColourOverLife.FadeOut(0.5f);
                p.texture = sheet;
                // Each emitter takes its own quarter of the sheet's width, starting at 0, 0.25,
                // 0.5 and 0.75.
                p.uvRect = new Rect(0.25f * index, 0f, 0.25f, 0.25f);
                p.blend = index % 2 == 0 ? BlendMode.Additive : BlendMode.AlphaBlend;
            });
            emitters[e].transform.position = new Vector3(-150f + 100f * e, 0f, 0f);
        }
        host.Start();
        host.Frames(Warmup);

        int live = 0;
        foreach (var e in emitters) live += e.particleCount;
        // Stops the benchmark unless all 2000 particles are alive, since figures from partly
        // filled pools would not be comparable.
        if (live != Emitters * PerEmitter) throw new InvalidOperationException($"The emitters hold {live} particles, not {Emitters * PerEmitter}.");

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(MeasuredFrames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Whole bytes, rounded down: a total below 2000 bytes is reported as 0.
        long bytesPerFrame = bytes / MeasuredFrames;

        var perBatch = new double[Batches];
        for (int b = 0; b < Batches; b++)
        {
            long start = Stopwatch.GetTimestamp();
            // Integer division gives 2000 / 9 = 222 frames a batch; the next line divides by the
            // same 222, so the average stays exact.
            host.Frames(MeasuredFrames / Batches);
            perBatch[b] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / (MeasuredFrames / Batches);
        }
        Array.Sort(perBatch);
        double frameUs = perBatch[Batches / 2];
        // Read from the draw list as the last timed frame left it.
        int draws = host.DrawList.DrawCalls;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine($"{Emitters} looping emitters, {live} live particles, headless frame (simulation, mesh writes, draw list)");
        Console.WriteLine("| Measure                                   | Value        |");
        Console.WriteLine("|-------------------------------------------|--------------|");
        Row("CPU per frame, us (median of batches)", frameUs.ToString("0.0", inv));
        Row("Draw calls per frame", draws.ToString(inv));
        Row("Emitters", Emitters.ToString(inv));
        Row("Frames measured for bytes", MeasuredFrames.ToString(inv));
        Row("Bytes allocated per frame", bytesPerFrame.ToString(inv));
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "particles frame_us={0} draws={1} emitters={2} bytes={3}",
            (long)Math.Round(frameUs), draws, Emitters, bytesPerFrame));
        return 0;

        static void Row(string name, string value) => Console.WriteLine($"| {name,-41} | {value,12} |");
    }
}
