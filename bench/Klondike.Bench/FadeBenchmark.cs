using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using kestrel.UI.Quad;

namespace Klondike.Bench;

/// <summary>
/// The "fade" benchmark: a looping fade over 20 plain sprites and the text scene's label and
/// paragraph, so every fixed step writes new alphas into all their meshes. It reports the cost of a
/// one-step frame with the fade running and with it stopped, and the bytes each allocates.
/// </summary>
public static class FadeCost
{
    private const int SpriteCount = 20;
    private const int MeasuredSteps = 5000;
    private const int Batches = 7;

    public static int Run(string[] options)
    {
        using var scene = new TextScene();
        var fade = new SceneObject("Fade").AddComponent<CLegacyArrayFade>(f =>
        {
            for (int i = 0; i < SpriteCount; i++) f.m_Quads.Add(Sprite(i));
            f.m_Fonts.Add(scene.Label);
            f.m_Fonts.Add(scene.Paragraph);
            f.m_FadeOnAnim = AnimationCurve.EaseInOut(0f, 0f, 0.5f, 1f);
            f.m_Loop = true;
        });
        Step(scene, 3);   // every sprite makes its first build in its first fixed step
        fade.Fade("on");

        var (fadingUs, fadingBytes) = Measure(() => Step(scene, 1));
        fade.Stop("");
        var (stillUs, stillBytes) = Measure(() => Step(scene, 1));

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine($"Fade cost: one-step frames, {SpriteCount} sprites and 2 texts ({scene.Paragraph.m_DefaultText.Length + scene.Label.m_DefaultText.Length} letters), {MeasuredSteps} steps each");
        Console.WriteLine("| Measure                                   | Value        |");
        Console.WriteLine("|-------------------------------------------|--------------|");
        Row("Frame with the fade running, us", fadingUs.ToString("0.00", inv));
        Row("Frame with the fade stopped, us", stillUs.ToString("0.00", inv));
        Row("Fade's share of a step, us", (fadingUs - stillUs).ToString("0.00", inv));
        Row("Bytes per frame, fade running", fadingBytes.ToString(inv));
        Row("Bytes per frame, fade stopped", stillBytes.ToString(inv));
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "fade step_us={0} bytes={1}", (long)Math.Round(fadingUs - stillUs), fadingBytes));
        return 0;

        static void Row(string name, string value) => Console.WriteLine($"| {name,-41} | {value,12} |");
    }

    private static CSprite Sprite(int i)
    {
        var o = new SceneObject("Sprite_" + i);
        o.transform.position = new Vector3(-200 + (i % 5) * 80, -300 + (i / 5) * 60, 0);
        return o.AddComponent<CSprite>(s =>
        {
            s.m_Misc.m_IsQuadUnique = true;
            s.m_Misc.m_Texture = Texture2D.CreateSolid(40, 40, Color.white, "solid");
        });
    }

    private static void Step(TextScene scene, int steps)
    {
        for (int i = 0; i < steps; i++) scene.Host.Frame(Time.fixedDeltaTime);
    }

    /// <summary>Median microseconds of seven batches and the bytes allocated per call, after a warm-up.</summary>
    private static (double Us, long Bytes) Measure(Action call)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000) call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredSteps; i++) call();
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before + MeasuredSteps - 1) / MeasuredSteps;

        var batches = new double[Batches];
        for (int b = 0; b < batches.Length; b++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < MeasuredSteps / 5; i++) call();
            batches[b] = sw.Elapsed.TotalMicroseconds / (MeasuredSteps / 5);
        }
        Array.Sort(batches);
        return (batches[batches.Length / 2], bytes);
    }
}
