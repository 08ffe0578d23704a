using System.Diagnostics;
using System.Globalization;
using Engine;
using Gambling;
using Klondike.Scene;

namespace Klondike.Bench;

/// <summary>
/// The "table" benchmark: the whole game scene on the headless host, from the title's play button
/// through the deal card by card, then steady play on the dealt table: CPU time per frame in both,
/// bytes allocated and draw calls per steady frame.
/// </summary>
public static class TableCost
{
    private const int PlayFrames = 600;

    public static int Run(string[] args)
    {
        var assets = HeadlessHost.FindRepositoryAssets();
        if (assets == null)
        {
            Console.Error.WriteLine("No assets folder (with Resources and StreamingAssets) found above the benchmark; run the asset builder first.");
            return 1;
        }
        using var host = new HeadlessHost(540, 960);
        host.SetAssetFolders(Path.Combine(assets, "Resources"), Path.Combine(assets, "StreamingAssets"));
        KlondikeScene.Build(host.Runtime);
        host.Start();
        if (!host.RunUntil(() => host.Log.Contains("Title shown"), TimeSpan.FromSeconds(30)))
        {
            Console.Error.WriteLine("The title did not come up within 30 seconds.");
            return 1;
        }
        host.RunSeconds(1f);
        var camera = Game.Instance.m_2DCameraArray[0];
        host.TapObject(host.Scene.Find("PlayButton"), camera);

        // The deal: every frame until the last card has landed.
        var manager = CCardManager.Instance;
        var clock = new Stopwatch();
        int dealFrames = 0;
        while (manager.m_State != CCardManager._State.Waiting || AnyFlying(manager))
        {
            clock.Start();
            host.Frame(1f / 60f);
            clock.Stop();
            if (++dealFrames > 60 * 60) throw new TimeoutException("The deal did not end within a minute of frames.");
        }
        double dealUs = clock.Elapsed.TotalMilliseconds * 1000.0 / dealFrames;

        host.RunSeconds(2f);   // the last glides and flips settle; the header has refreshed
        for (int i = 0; i < 120; i++) host.Frame(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        clock.Reset();
        int drawCalls = 0;
        for (int i = 0; i < PlayFrames; i++)
        {
            clock.Start();
            host.Frame(1f / 60f);
            clock.Stop();
            drawCalls = Math.Max(drawCalls, host.DrawList.DrawCalls);
        }
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / PlayFrames;
        double playUs = clock.Elapsed.TotalMilliseconds * 1000.0 / PlayFrames;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("| The dealt table, headless 540 × 960 | value |");
        Console.WriteLine("|---|---:|");
        Console.WriteLine(string.Format(inv, "| deal frames | {0} |", dealFrames));
        Console.WriteLine(string.Format(inv, "| CPU per frame during the deal (µs) | {0:0.0} |", dealUs));
        Console.WriteLine(string.Format(inv, "| CPU per frame in play (µs) | {0:0.0} |", playUs));
        Console.WriteLine(string.Format(inv, "| bytes allocated per play frame | {0} |", bytes));
        Console.WriteLine(string.Format(inv, "| draw calls per frame | {0} |", drawCalls));
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "table deal_us={0} play_us={1} bytes_per_frame={2} draw_calls={3}",
            (int)Math.Round(dealUs), (int)Math.Round(playUs), bytes, drawCalls));
        return 0;
    }

    private static bool AnyFlying(CCardManager manager)
    {
        foreach (var hand in manager.m_Players)
            foreach (var card in hand.m_Cards)
                if (card.m_CardComp?.m_MoveToAnim is { IsFinished: false }) return true;
        return false;
    }
}
