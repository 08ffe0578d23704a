/*
 * Measures how long the real assets take to load, from host start until the asset loader switches
 * itself to its disabled state. Run repeats OneStart, each time with a new headless host, and
 * reports the median, fastest and slowest start together with the number and memory of the sheets.
 * SerialDecode then reads and decodes the listed PNG files one after another on the calling
 * thread, as a yardstick for the loader's time. Both need the repository's assets folder, and Run
 * returns 1 without it.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Klondike.Scene;

namespace Klondike.Bench;

/// <summary>
/// The "startup" benchmark: wall time from scene start to the asset loader's completion for the
/// real assets (the fetches read and decode the sheets on worker threads), the memory the decoded
/// sheets take, and for comparison the time to decode the same sheets one after another.
/// </summary>
public static class StartupCost
{
    /// <summary>
    /// Odd, so the sorted times have a true middle at index 7 / 2 = 3.
    /// </summary>
    private const int Runs = 7;

    public static int Run(string[] args)
    {
        var assets = HeadlessHost.FindRepositoryAssets();
        if (assets == null)
        {
            Console.Error.WriteLine("No assets folder (with Resources and StreamingAssets) found above the benchmark; run the asset builder first.");
            return 1;
        }

        var times = new List<double>();
        int sheets = 0, images = 0;
        long sheetBytes = 0;
        for (int r = 0; r < Runs; r++)
        {
            var (ms, s, bytes, count) = OneStart(assets);
            // Only the times are collected; counts and bytes are overwritten by each run, so the
            // report shows those of the last one.
            times.Add(ms);
            (sheets, sheetBytes, images) = (s, bytes, count);
        }
        // A single pass, not a median, so this figure varies more from run to run than the
        // start-up time it stands beside.
        double serial = SerialDecode(assets);
        times.Sort();

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("| Start-up to the loader's completion list | value |");
        Console.WriteLine("|---|---:|");
        Console.WriteLine(string.Format(inv, "| runs | {0} |", Runs));
        Console.WriteLine(string.Format(inv, "| median (ms) | {0:0.0} |", times[times.Count / 2]));
        Console.WriteLine(string.Format(inv, "| fastest (ms) | {0:0.0} |", times[0]));
        Console.WriteLine(string.Format(inv, "| slowest (ms) | {0:0.0} |", times[^1]));
        Console.WriteLine(string.Format(inv, "| sheets decoded | {0} |", sheets));
        Console.WriteLine(string.Format(inv, "| images in the atlases | {0} |", images));
        Console.WriteLine(string.Format(inv, "| sheet memory (MiB, RGBA) | {0:0.0} |", sheetBytes / 1048576.0));
        Console.WriteLine(string.Format(inv, "| the same sheets decoded one by one (ms) | {0:0.0} |", serial));
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "startup-real-assets ms={0} sheets={1} sheet_bytes={2} images={3}",
            (int)Math.Round(times[times.Count / 2]), sheets, sheetBytes, images));
        return 0;
    }

    private static (double Ms, int Sheets, long Bytes, int Images) OneStart(string assets)
    {
        using var host = new HeadlessHost(540, 960);
        host.SetAssetFolders(Path.Combine(assets, "Resources"), Path.Combine(assets, "StreamingAssets"));
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        new SceneObject("Game").AddComponent<Game>(g =>
        {
            g.m_2DCameraArray.Add(camera);
            g.m_UIData.m_DesignedScreenWidth = KlondikeScene.DesignWidth;
        });
        // Atlases and loader are created before the clock starts, so building the scene is not
        // part of the time.
        var (atlases, loader) = AssetSetup.Build(host.Scene);

        var clock = Stopwatch.StartNew();
        host.Start();
        double last = 0;
        // The loader advances with the host's frames, so the loop must keep running them; the end
        // is noticed after the frame in which the state changes.
        while (loader.m_State != CAssetBundleManager._State.Disabled)
        {
            double now = clock.Elapsed.TotalSeconds;
            // Passes the real time since the last frame, at least 0.1 ms, so that the scene never
            // gets a step of zero.
            host.Frame((float)Math.Max(now - last, 1e-4));
            last = now;
            // Turns a loader that never finishes into an exception instead of an endless loop.
            if (now > 60) throw new TimeoutException("The loader did not finish within a minute.");
        }
        double ms = clock.Elapsed.TotalMilliseconds;

        // Entries that share a texture count once and those without one are left out, so neither
        // the sheet count nor the memory is inflated.
        var textures = atlases.m_MaterialData.Select(s => s.m_Texture).Where(t => t != null).Distinct().ToList();
        // Four bytes per pixel: a 2048 × 2048 sheet counts as 16,777,216 bytes, or 16 MiB. The
        // cast comes first so that the product is computed as a long.
        long bytes = textures.Sum(t => (long)t.width * t.height * 4);
        return (ms, textures.Count, bytes, atlases.m_ImageData.Count);
    }

    private static double SerialDecode(string assets)
    {
        var clock = Stopwatch.StartNew();
        // Takes its files from the preload list in StreamingAssets; entries that are not PNG files
        // are skipped.
        foreach (var line in File.ReadAllLines(Path.Combine(assets, "StreamingAssets", AssetSetup.PreloadListFile)))
        {
            if (!line.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) continue;
            // The decoded texture is dropped, as only the time counts. Reading the file is inside
            // the clock along with decoding it.
            Texture2D.Decode(File.ReadAllBytes(Path.Combine(assets, "StreamingAssets", line.Trim())), line);
        }
        return clock.Elapsed.TotalMilliseconds;
    }
}
