/*
 * Times how long the game takes from host start until its remote configuration is applied and
 * until its title is logged. Run measures two sources, the bundled document and a loopback server
 * that serves the same text, so the difference comes from the route and not from the content.
 * Measure repeats OneStart and takes medians; OneStart builds a new headless scene each time and
 * drives its frames on the real clock until both events have been seen. The last line printed is a
 * compact key=value summary.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Klondike.Scene;
using Klondike.Testing;

namespace Klondike.Bench;

/// <summary>
/// The "remote-config" benchmark: the whole game scene headless on the real clock, from start to
/// the remote configuration applied (the consent manager filled in), once with the bundled
/// document and once fetched from a loopback server that answers at once; beside each, when the
/// title came up, to show how the configuration stands against it.
/// </summary>
public static class RemoteConfigCost
{
    /// <summary>
    /// Kept odd so that a sorted list has a true middle: index 5 / 2 = 2 is the third of five.
    /// </summary>
    private const int Runs = 5;

    public static int Run(string[] args)
    {
        var assets = HeadlessHost.FindRepositoryAssets();
        if (assets == null)
        {
            Console.Error.WriteLine("No assets folder (with Resources and StreamingAssets) found above the benchmark.");
            return 1;
        }
        // Read once, before the timing, so that the server answers from memory with no disk access
        // inside a measured start.
        string document = File.ReadAllText(RemoteConfigService.BundledFile(Path.Combine(assets, "Resources")));
        using var server = new LoopbackHttpServer(_ => HttpAnswer.Json(document));

        var bundled = Measure(assets, "");
        var loopback = Measure(assets, server.Address());

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("| Start to the configuration applied (median of " + Runs + ") | applied (ms) | title (ms) | applied - title (frames at 60 Hz) |");
        Console.WriteLine("|---|---:|---:|---:|");
        // The last column turns the gap into frames of 1000 / 60 = 16.7 ms: applied at 100 ms and
        // title at 150 ms gives -3.0, and a negative value means that the configuration came
        // before the title.
        foreach (var (name, m) in new[] { ("bundled document", bundled), ("loopback server answering at once", loopback) })
            Console.WriteLine(string.Format(inv, "| {0} | {1:0.0} | {2:0.0} | {3:0.0} |", name, m.Applied, m.Title, (m.Applied - m.Title) / (1000.0 / 60)));
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "remote-config bundled_ms={0} loopback_ms={1}", (int)Math.Round(bundled.Applied), (int)Math.Round(loopback.Applied)));
        return 0;
    }

    private static (double Applied, double Title) Measure(string assets, string address)
    {
        var applied = new List<double>();
        var titles = new List<double>();
        for (int r = 0; r < Runs; r++)
        {
            var (a, t) = OneStart(assets, address);
            applied.Add(a);
            titles.Add(t);
        }
        // The two lists are sorted separately, so the medians returned may come from different
        // starts.
        applied.Sort();
        titles.Sort();
        return (applied[Runs / 2], titles[Runs / 2]);
    }

    private static (double Applied, double Title) OneStart(string assets, string address)
    {
        using var host = new HeadlessHost(540, 960);
        host.SetAssetFolders(Path.Combine(assets, "Resources"), Path.Combine(assets, "StreamingAssets"));
        // Current is static, so each start installs its own client here, before the scene is built
        // and started, with this host's data folder.
        RemoteConfigService.Current = new RemoteConfigClient(new RemoteConfigSettings
        {
            Address = address,
            BundledFile = RemoteConfigService.BundledFile(Path.Combine(assets, "Resources")),
            DataFolder = host.DataFolder,
        });
        KlondikeScene.Build(host.Runtime);
        var selection = host.Scene.Find("RemoteConfig").GetComponent<CConsentFormSelection>();

        // Started after the scene is built, so construction stays out of both figures.
        var clock = Stopwatch.StartNew();
        host.Start();
        // -1 marks an event not yet seen; elapsed time cannot be negative, so the loop runs until
        // both hold a real time.
        double last = 0, applied = -1, title = -1;
        while (applied < 0 || title < 0)
        {
            double now = clock.Elapsed.TotalSeconds;
            // Each frame advances by the real time since the last one, so scene time keeps pace
            // with the network and file work. The floor of 0.1 ms keeps a step from being zero.
            host.Frame((float)Math.Max(now - last, 1e-4));
            last = now;
            // Checked only after a frame, so each time is rounded up to the end of the frame in
            // which the event appeared. The first sighting is kept.
            if (applied < 0 && selection.m_InitialisedRemoteSettings) applied = clock.Elapsed.TotalMilliseconds;
            if (title < 0 && host.Log.Contains("Title shown")) title = clock.Elapsed.TotalMilliseconds;
            // Stops the run with an exception instead of looping forever if either event fails to
            // come.
            if (now > 30) throw new TimeoutException("The configuration or the title did not come within 30 s.");
        }
        return (applied, title);
    }
}
