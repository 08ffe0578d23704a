using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine;
using kestrel.UI.Font;

namespace Klondike.Bench;

/// <summary>
/// A headless scene with Game, a font manager over a font written in code (printable ASCII and the
/// accents of the translations, glyphs 6 to 12 pixels wide) and two texts: a 40-character label and
/// a paragraph of about 400 characters wrapped at 360 units. Each alternates between two texts of
/// the same length, so every call lays out and rebuilds the mesh, as a changing score or a new help
/// page does.
/// </summary>
public sealed class TextScene : IDisposable
{
    public static readonly string[] Labels =
    {
        "Moves: 0012   Time: 01:23   Score: 04500",
        "Moves: 0013   Time: 01:24   Score: 04510",
    };

    // The same length in both languages, so the steady cost is measured; another length grows the arrays.
    public static readonly string[] Paragraphs = SameLength(
    
        "Build the four foundations up by suit from ace to king. In the tableau, cards are placed in " +
        "descending order with alternating colours, and a run of cards can move together onto a card " +
        "one higher of the other colour. Only a king may fill an empty column. Click the stock to turn " +
        "cards onto the waste; click a card to send it to the first place that takes it. Bonne chance!",
        "Construisez les quatre fondations par couleur, de l'as au roi. Dans le tableau, posez les " +
        "cartes en ordre décroissant en alternant rouge et noir ; une suite peut se déplacer d'un bloc " +
        "sur une carte immédiatement supérieure. Seul un roi peut occuper une colonne vide. Cliquez sur " +
        "la pioche pour retourner des cartes, puis sur une carte pour la jouer. Amusez-vous bien !");

    private static string[] SameLength(string english, string french)
    {
        int n = Math.Min(english.Length, french.Length);
        return new[] { english[..n], french[..n] };
    }

    private int m_Turn;

    public TextScene()
    {
        Host = new HeadlessHost(540, 960);
        new SceneObject("UICamera").AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.nearClipPlane = -500f;
            c.farClipPlane = 500f;
        });
        new SceneObject("Game").AddComponent<Game>(g =>
        {
            g.m_UIData.m_DesignedScreenWidth = 540;
            g.m_UIData.m_DesignedScreenHeight = 960;
            g.m_UIData.m_ShowFPS = false;
        });
        var fonts = new SceneObject("Fonts").AddComponent<CFontManager>(f =>
            f.m_Fonts.Add(new CFontManager.CFontData { m_Name = "ui", m_FontXmlFile = new TextAsset("ui", FontXml()) }));
        fonts.LoadFontData();
        Label = NewText("Label", Labels[0], 0f);
        Paragraph = NewText("Paragraph", Paragraphs[0], 360f);
        Host.Start();
        for (int i = 0; i < 5; i++) Host.Frame(Time.fixedDeltaTime);
    }

    public HeadlessHost Host { get; }
    public CBaseBitmapFont Label { get; }
    public CBaseBitmapFont Paragraph { get; }

    private static CBaseBitmapFont NewText(string name, string text, float wrap) =>
        new SceneObject(name).AddComponent<CBaseBitmapFont>(t =>
        {
            t.m_FontName = "ui";
            t.m_DefaultText = text;
            t.m_DefaultLetterHeight = 20f;
            t.m_MaxWordWrapWidth = wrap;
            t.m_Alignment = CBaseBitmapFont._Alignment.LEFT;
        });

    public void SetLabel() => Label.SetText(Labels[++m_Turn & 1]);

    public void SetParagraph() => Paragraph.SetText(Paragraphs[++m_Turn & 1]);

    /// <summary>A paragraph a few characters shorter each other time: the text's arrays are made again.</summary>
    public void SetParagraphOfAnotherLength() => Paragraph.SetText((++m_Turn & 1) == 0 ? Paragraphs[0] : Paragraphs[1][..^5]);

    private static string FontXml()
    {
        var characters = new StringBuilder(" ");
        for (char c = '!'; c <= '~'; c++) characters.Append(c);
        characters.Append("àâçéèêëîïôùûüÿœæÀÂÇÉÈÊËÎÏÔÙÛÜäöüßÄÖÜáíñóúÁÍÑÓÚ¿¡«»’");
        var sb = new StringBuilder("<root><details w=\"1024\" h=\"1024\" n=\"").Append(characters.Length).Append("\" c=\"\"/><characters>");
        var inv = CultureInfo.InvariantCulture;
        int x = 0, y = 0;
        foreach (char c in characters.ToString())
        {
            int w = 6 + c % 7;
            if (x + w > 1024) { x = 0; y += 24; }
            sb.Append(inv, $"<g code=\"{(int)c}\" size=\"{w},20\" uv=\"{x / 1024f},{y / 1024f},{(x + w) / 1024f},{(y + 20) / 1024f}\"/>");
            x += w;
        }
        return sb.Append("</characters></root>").ToString();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>SetText of the label and of the paragraph, timed by BenchmarkDotNet.</summary>
[MemoryDiagnoser]
public class TextBenchmark
{
    private TextScene m_Scene;

    [GlobalSetup]
    public void Setup()
    {
        m_Scene = new TextScene();
        for (int i = 0; i < TextCost.WarmupCalls; i++)
        {
            m_Scene.SetLabel();
            m_Scene.SetParagraph();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Scene.Dispose();

    [Benchmark(Description = "SetText, 40-character label")]
    public void Label() => m_Scene.SetLabel();

    [Benchmark(Description = "SetText, 400-character wrapped paragraph")]
    public void Paragraph() => m_Scene.SetParagraph();
}

/// <summary>
/// The "text" benchmark: BenchmarkDotNet's table, then direct counts of the time and the bytes
/// allocated per SetText once the texts' arrays have grown to their size, and of a steady frame.
/// </summary>
public static class TextCost
{
    public const int WarmupCalls = 200;
    private const int MeasuredCalls = 5000;

    public static int Run(string[] options)
    {
        if (!options.Contains("--quick"))
        {
            var job = Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithId("InProcess");
            var config = ManualConfig.CreateMinimumViable()
                .AddJob(job)
                .AddDiagnoser(MemoryDiagnoser.Default)
                .WithOptions(ConfigOptions.DisableLogFile);
            BenchmarkRunner.Run<TextBenchmark>(config);
        }

        using var scene = new TextScene();
        var (labelUs, labelBytes) = Measure(scene.SetLabel);
        var (paragraphUs, paragraphBytes) = Measure(scene.SetParagraph);
        var (_, resizedBytes) = Measure(scene.SetParagraphOfAnotherLength);
        var (_, frameBytes) = Measure(() => scene.Host.Frame(Time.fixedDeltaTime));
        int lines = scene.Paragraph.Strings.Count;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine($"Text cost: SetText on a changed text, one headless scene, {MeasuredCalls} calls each");
        Console.WriteLine("| Measure                                   | Value        |");
        Console.WriteLine("|-------------------------------------------|--------------|");
        Row("Label (40 characters), us per SetText", labelUs.ToString("0.00", inv));
        Row("Label, bytes per SetText", labelBytes.ToString(inv));
        Row($"Paragraph ({TextScene.Paragraphs[0].Length} chars, {lines} lines), us", paragraphUs.ToString("0.00", inv));
        Row("Paragraph, bytes per SetText", paragraphBytes.ToString(inv));
        Row("Paragraph of another length, bytes", resizedBytes.ToString(inv));
        Row("Steady frame with both texts, bytes", frameBytes.ToString(inv));
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "text label_us={0} paragraph_us={1} bytes={2}",
            (long)Math.Round(labelUs), (long)Math.Round(paragraphUs), Math.Max(labelBytes, paragraphBytes)));
        return 0;

        static void Row(string name, string value) => Console.WriteLine($"| {name,-41} | {value,12} |");
    }

    /// <summary>Median microseconds of seven batches and the bytes allocated per call, after a warm-up.</summary>
    private static (double Us, long Bytes) Measure(Action call)
    {
        // Long enough for the JIT to finish tiering the layout code up.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000) call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredCalls; i++) call();
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before + MeasuredCalls - 1) / MeasuredCalls;

        var batches = new double[7];
        for (int b = 0; b < batches.Length; b++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < MeasuredCalls / 5; i++) call();
            batches[b] = sw.Elapsed.TotalMicroseconds / (MeasuredCalls / 5);
        }
        Array.Sort(batches);
        return (batches[batches.Length / 2], bytes);
    }
}
