using System.Globalization;
using Advertising;
using Engine;

namespace Klondike.Bench;

/// <summary>
/// The "adverts" benchmark: the whole game scene headless with consent given, dealt, with the house
/// network's banner shown along the bottom edge. A steady frame's bytes and the draw calls of the
/// banner's own pass are measured over <see cref="SteadyFrames"/> frames; then a full-screen advert
/// (loaded by the network beforehand, as the provider does) is shown and closed by a patient player,
/// and every byte from the show to its closed event is counted. One advert is shown and closed
/// before, so the overlay's parts have built once, as they have in a game that has run a while.
/// </summary>
public static class AdvertCost
{
    private const int SteadyFrames = 600;
    private const int WarmupFrames = 1200;

    public static int Run(string[] args)
    {
        using var table = BenchTable.OpenAtTitle(consentedPurposes: ConsentPurposes.All, adverts: true);
        if (table == null) return 1;
        table.TapButton("PlayButton");
        var banner = table.Host.Scene.Find("AdvertBanner").GetComponent<CAdvertBanner>();
        if (!table.Host.RunUntil(() => banner.StripHeight > 0, TimeSpan.FromSeconds(60)))
        {
            Console.Error.WriteLine("No banner came up within a minute.");
            return 1;
        }
        // The start's app-open advert, when it came, is closed as a player does.
        table.Host.RunSeconds(3f);
        table.CloseAdvertIfShown();
        table.RunUntilSettled();
        table.Host.Frames(WarmupFrames);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int extraDraws = 0, mostDraws = 0;
        for (int i = 0; i < SteadyFrames; i++)
        {
            table.Host.Frame();
            extraDraws = Math.Max(extraDraws, BannerPassDraws(table.Host.DrawList));
            mostDraws = Math.Max(mostDraws, table.Host.DrawList.DrawCalls);
        }
        long frameBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / SteadyFrames;

        var provider = CAdMediationServer.Instance.m_AdvertisingComp as CAdmob;
        long warm = ShowAndClose(table, provider);
        long overlayBytes = ShowAndClose(table, provider);
        if (warm < 0 || overlayBytes < 0) return 1;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("| House adverts, headless 540 × 960, 1/60 s frames | value |");
        Console.WriteLine("|---|---:|");
        Console.WriteLine(string.Format(inv, "| banner strip height (px) | {0} |", banner.StripHeight));
        Console.WriteLine(string.Format(inv, "| bytes allocated per steady frame with the banner | {0} |", frameBytes));
        Console.WriteLine(string.Format(inv, "| draw calls of the banner's pass (most) | {0} |", extraDraws));
        Console.WriteLine(string.Format(inv, "| draw calls per frame, whole scene (most) | {0} |", mostDraws));
        Console.WriteLine(string.Format(inv, "| bytes from showing a full-screen advert to its closed event, first time | {0} |", warm));
        Console.WriteLine(string.Format(inv, "| the same, second time | {0} |", overlayBytes));
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "adverts frame_bytes={0} extra_draws={1} overlay_bytes={2}", frameBytes, extraDraws, overlayBytes));
        return 0;
    }

    /// <summary>The batches of the banner camera's pass this frame; 0 while no banner shows.</summary>
    private static int BannerPassDraws(DrawList list)
    {
        foreach (var pass in list.Passes)
            if (pass.camera != null && pass.camera.sceneObject.name == "BannerCamera") return pass.batchCount;
        return 0;
    }

    /// <summary>Waits for a loaded full-screen advert, then counts the bytes from its show to its closed event; -1 when none loads.</summary>
    private static long ShowAndClose(BenchTable table, CAdmob provider)
    {
        if (!table.Host.RunUntil(() => provider.IsFullscreenLoaded() && provider.m_FullscreenShowTimer <= 0f, TimeSpan.FromSeconds(120)))
        {
            Console.Error.WriteLine("No full-screen advert loaded within two minutes.");
            return -1;
        }
        table.Host.Frames(30);   // the picture, read off the main loop, is in
        var advert = provider.m_Fullscreen;
        bool closed = false;
        advert.OnAdFullScreenContentClosed += () => closed = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        provider.ShowFullscreen();
        ((IAdvertShowing)advert).CloseWhenAllowed();
        for (int i = 0; !closed; i++)
        {
            if (i > 60 * 30) throw new TimeoutException("The full-screen advert did not close within 30 s of frames.");
            table.Host.Frame();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        table.Host.RunSeconds(1f);
        return bytes;
    }
}
