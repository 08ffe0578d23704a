/*
 * Measures what it costs to rebuild a sprite that has already been built, in time and in allocated
 * bytes. Run sets up a minimal headless scene with one made-up atlas sheet, adds a nine-sliced
 * panel and a grid of plain sprites, and lets the host run until their first builds are done. It
 * then calls UpdateObjectFromInspector over and over: first as warm-up, then in plain loops for
 * the bytes, and last in batches through Median for the time. The order matters, because first
 * builds and the timing's own allocations must stay out of the byte count.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using kestrel.UI.Quad;
using vellum;

namespace Klondike.Bench;

/// <summary>
/// The "sprites" benchmark: rebuilding sprites from their settings once they are built, a
/// nine-sliced panel and a list of 100 plain atlas sprites: nanoseconds per rebuild and the bytes
/// allocated by all rebuilds after the first build.
/// </summary>
public static class SpriteCost
{
    private const int ListSize = 100;
    private const int Warmup = 2000;
    private const int PanelRebuilds = 200_000;
    private const int ListRebuilds = 5_000;
    /// <summary>
    /// Odd, so index 7 / 2 = 3 of the sorted batches is the median. Rebuild counts are divided by
    /// this with the remainder dropped: 200,000 / 7 gives 28,571 panel calls per batch.
    /// </summary>
    private const int Batches = 7;

    public static int Run(string[] options)
    {
        using var host = new HeadlessHost(540, 960);
        var camera = new SceneObject("UICamera").AddComponent<Camera>(c => c.orthographic = true);
        new SceneObject("Game").AddComponent<Game>(g =>
        {
            g.m_2DCameraArray.Add(camera);
            g.m_UIData.m_DesignedScreenWidth = 540;
            g.m_UIData.m_DesignedScreenHeight = 960;
            g.m_UIData.m_ShowFPS = false;
        });
        var atlases = new SceneObject("AtlasManager").AddComponent<CAtlasManager>();
        host.Start();
        host.Frame();
        // The images are registered before any sprite that names them is created.
        AddImages(atlases);

        var panel = AddSprite("Panel", "panel.png", Vector3.Zero, s =>
        {
            s.m_Misc.m_Sliced = true;
            s.m_Misc.m_CornerSize = 12;
            s.m_Transforms.m_SetAsActualSize = true;
            s.m_Transforms.m_AddToSize = new Vector2(400, 240);
            s.m_Anchor = enums._ORIGIN.TopLeft;
            s.m_Origin = enums._ORIGIN.TopLeft;
        });
        var list = new CSprite[ListSize];
        // Lays the sprites out ten to a row, 40 units apart: item 37 is in column 7 of row 3, at x
        // = -200 + 280 = 80 and y = -200 + 120 = -80.
        for (int i = 0; i < ListSize; i++)
            list[i] = AddSprite("Item_" + i, "item.png", new Vector3(-200 + (i % 10) * 40, -200 + (i / 10) * 40, 0), null);
        host.Frames(3);   // every sprite makes its first build in its first fixed step
        // Nine quads prove that the image was found and sliced; otherwise the loops below would
        // time a cheaper rebuild.
        if (panel.m_InternalQuadData.m_Quads.Count != 9) throw new InvalidOperationException("The panel did not build nine slices.");

        // Lets first-call costs such as JIT compilation fall before the measurement. The list gets
        // a tenth of the rounds, 200, which is still 20,000 sprite rebuilds.
        for (int i = 0; i < Warmup; i++) panel.UpdateObjectFromInspector(false);
        for (int i = 0; i < Warmup / 10; i++) RebuildList(list);

        // Bytes are counted over plain loops, so the timing's own objects stay out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < PanelRebuilds; i++) panel.UpdateObjectFromInspector(false);
        for (int i = 0; i < ListRebuilds; i++) RebuildList(list);
        // Read before Median runs, whose array and delegates would otherwise be counted. The
        // counter covers this thread only.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // 200,000 + 5,000 * 100 = 700,000 sprite rebuilds; the cast makes the product a long, so
        // larger constants do not overflow.
        long rebuilds = PanelRebuilds + (long)ListRebuilds * ListSize;

        double panelNs = Median(PanelRebuilds / Batches, () => panel.UpdateObjectFromInspector(false));
        // One call here rebuilds the whole list, so the per-sprite row divides the result by
        // ListSize.
        double listNs = Median(ListRebuilds / Batches, () => RebuildList(list));

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("Sprite rebuilds from their settings (anchor, size, colour, corners, mesh write), after the first build");
        Console.WriteLine("| Measure                                   | Value        |");
        Console.WriteLine("|-------------------------------------------|--------------|");
        Row("Nine-sliced panel, ns per rebuild", panelNs.ToString("0", inv));
        Row($"{ListSize}-sprite list, ns per list rebuild", listNs.ToString("0", inv));
        Row($"{ListSize}-sprite list, ns per sprite", (listNs / ListSize).ToString("0", inv));
        Row("Sprite rebuilds measured", rebuilds.ToString(inv));
        Row("Bytes allocated by those rebuilds", bytes.ToString(inv));
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "sprites rebuild_ns={0} list_ns={1} bytes={2}", (long)Math.Round(panelNs), (long)Math.Round(listNs), bytes));
        return 0;

        static void Row(string name, string value) => Console.WriteLine($"| {name,-41} | {value,12} |");
    }

    private static void RebuildList(CSprite[] list)
    {
        for (int i = 0; i < list.Length; i++) list[i].UpdateObjectFromInspector(false);
    }

    /// <summary>The median over several batches of the time per call, in nanoseconds.</summary>
    private static double Median(int callsPerBatch, Action call)
    {
        // Using the middle batch keeps one interrupted by the system from shifting the result, as
        // it would a mean.
        var perBatch = new double[Batches];
        for (int b = 0; b < Batches; b++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < callsPerBatch; i++) call();
            // The loop and the delegate call are part of the figure, so it lies slightly above the
            // bare cost of a rebuild.
            perBatch[b] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / callsPerBatch;
        }
        Array.Sort(perBatch);
        return perBatch[Batches / 2];
    }

    /// <summary>One sheet holding a panel and a list item, as the atlas reader would have made them.</summary>
    private static void AddImages(CAtlasManager atlases)
    {
        var material = new Material(Shader.Find(Shader.AlphaBlended)) { name = "Sheet_1" };
        material.mainTexture = Texture2D.CreateSolid(128, 128, Color.white, "ui_00");
        var sheet = new CAtlasSheetData { m_Name = "ui", m_Material = material, m_Texture = material.mainTexture };
        atlases.m_MaterialData.Add(sheet);
        // The rectangles are left, bottom, right, top as fractions of the 128-pixel sheet and must
        // agree with the sizes: 64 / 128 = 0.5 for the panel, 32 / 128 = 0.25 for the item, which
        // starts at 0.5 and ends at 0.75.
        Add("panel.png", new Vector2(64, 64), new Vector4(0f, 0.5f, 0.5f, 1f));
        Add("item.png", new Vector2(32, 32), new Vector4(0.5f, 0.75f, 0.75f, 1f));

        void Add(string name, Vector2 size, Vector4 uv)
        {
            // Trim size equals full size, which describes an image with no border cut away.
            atlases.m_ImageData.Add(new CImageData
            {
                m_Filename = name,
                m_SheetData = sheet,
                m_MetaData = new CImageMetaData { m_Size = size, m_TrimSize = size, m_UV = uv },
            });
            // Each call appends to the image list and the name list together, so both gain their
            // entries in the same order.
            atlases.m_Filenames.Add(name);
        }
    }

    private static CSprite AddSprite(string name, string image, Vector3 position, Action<CSprite> configure)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        // The settings are made in the callback given to AddComponent. The file name is set first,
        // so configure may override it; the list items pass null and keep the other defaults.
        return o.AddComponent<CSprite>(s =>
        {
            s.m_Misc.m_Filename = image;
            configure?.Invoke(s);
        });
    }
}
