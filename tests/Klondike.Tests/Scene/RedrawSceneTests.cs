using System.Numerics;
using Engine;
using Gambling;
using kestrel.UI.Font;
using Klondike.Scene;

namespace Klondike.Tests.Scene;

/// <summary>
/// The whole game presents a frame only when what it shows changes: nothing at a still title (between
/// the sweeps of its shine), one
/// frame a second for the header's clock at a still table, every frame of a flight or a fade, and
/// a frame for a resize or a rebuilt text. The host waits between frames as the desktop loop does.
/// </summary>
[Trait("Category", "Scene")]
public sealed class RedrawSceneTests
{
    [Fact]
    public void A_still_title_presents_next_to_nothing_and_runs_far_fewer_frames_than_the_display()
    {
        using var table = new SceneTable(play: false);
        PastTheShine(table);
        int run = table.Host.FramesRun;

        // Between the shine's sweeps: at most the frame or two where its loop comes round.
        var presented = table.Host.RunWaiting(2f);
        Assert.True(presented.Count <= 2, string.Join(", ", presented));
        Assert.InRange(table.Host.FramesRun - run, 1, 60);
    }

    [Fact]
    public void The_title_presents_only_its_shines_sweeps_each_starting_on_time_a_period_after_the_one_before()
    {
        using var table = new SceneTable(play: false);
        PastTheShine(table);

        var presented = table.Host.RunWaiting(2 * KlondikeScene.ShinePeriodSeconds + 0.5f);

        // Runs of frames with no gap longer than a few frames: one per sweep, nothing between them.
        var runs = new List<(double Start, double End)>();
        foreach (var t in presented)
        {
            if (runs.Count > 0 && t - runs[^1].End < 0.1) runs[^1] = (runs[^1].Start, t);
            else runs.Add((t, t));
        }
        string all = string.Join(", ", presented.Select(t => t.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(runs.Count == 2, all);
        Assert.All(runs, r => Assert.InRange(r.End - r.Start, KlondikeScene.ShineSweepSeconds - 0.08, KlondikeScene.ShineSweepSeconds + 0.04));
        Assert.True(Math.Abs(runs[1].Start - runs[0].Start - KlondikeScene.ShinePeriodSeconds) < 0.04, all);
    }

    [Fact]
    public void A_still_table_presents_only_the_clocks_ticks_each_on_its_second()
    {
        using var table = new SceneTable();
        Settle(table);

        double start = Time.timeAsDouble;
        // 3.5 s hold three ticks, or four when the first comes early in its second.
        var presented = table.Host.RunWaiting(3.5f);

        Assert.True(presented.Count is 3 or 4, string.Join(", ", presented));
        Assert.True(presented[0] - start < CMetadata.RefreshInterval + 0.06, $"the first tick came {presented[0] - start:0.00} s in");
        for (int i = 1; i < presented.Count; i++)
            Assert.True(Math.Abs(presented[i] - presented[i - 1] - CMetadata.RefreshInterval) < 0.04, string.Join(", ", presented));
    }

    [Fact]
    public void A_tap_on_the_stock_presents_each_frame_of_the_flight_and_stops_once_it_has_landed()
    {
        using var table = new SceneTable();
        var host = table.Host;
        var at = table.Screen(new Vector3(KlondikeScene.HandAnchor(CSolitaire.StockHand), 0f));
        host.TouchBegin(0, at);
        host.Frame();
        host.TouchEnd(0);

        // Every frame presents until the card has landed: the first frame that looks as the one before.
        int frames = 0, presented = host.PresentedFrames;
        do
        {
            host.Frame();
            frames++;
        }
        while (host.Runtime.PictureChanged && frames < 300);
        Assert.True(frames > 5, $"the flight was shown in {frames - 1} frames");
        Assert.Equal(presented + frames - 1, host.PresentedFrames);
        Assert.False(table.AnyFlying());

        host.RunSeconds((float)Runtime.LingerSeconds);
        // Afterwards only the clock: at most a tick a second.
        Assert.InRange(host.RunWaiting(2f).Count, 1, 3);
    }

    [Fact]
    public void A_felt_cross_fade_presents_every_frame_while_it_runs()
    {
        using var table = new SceneTable();
        var host = table.Host;
        host.RunSeconds((float)Runtime.LingerSeconds);
        var fade = Find<CBackgroundFade>(host, _ => true);
        fade.FadeBackgrounds(fade.m_StartID == 1 ? "2" : "1");

        // The fade steps with the fixed step: at its rate each frame shows a step of it, but for the
        // steps where its start waits out its offset.
        int presented = host.PresentedFrames;
        host.Frames(20, Time.fixedDeltaTime);
        Assert.InRange(host.PresentedFrames - presented, 17, 20);
    }

    [Fact]
    public void A_resize_and_a_rebuilt_text_each_present_a_frame()
    {
        using var table = new SceneTable(play: false);
        var host = table.Host;
        PastTheShine(table);
        int presented = host.PresentedFrames;

        host.Runtime.SetScreenSize(700, 900);
        host.Frame();
        Assert.Equal(presented + 1, host.PresentedFrames);
        host.RunSeconds((float)Runtime.LingerSeconds);

        presented = host.PresentedFrames;
        var label = Find<CBaseBitmapFont>(host, o => o.activeInHierarchy && o.GetComponent<MeshRenderer>() is { enabled: true });
        label.SetText("Jouer");
        host.Frame();
        Assert.Equal(presented + 1, host.PresentedFrames);
    }

    /// <summary>Runs the title past the first sweep of the shine over its wordmark, which comes round
    /// again only seconds later, and past the linger.</summary>
    private static void PastTheShine(SceneTable table) =>
        table.Host.RunSeconds(KlondikeScene.ShineDelaySeconds + KlondikeScene.ShineSweepSeconds + (float)Runtime.LingerSeconds);

    /// <summary>Waits for the solver's verdict on the deal (its mark shows when it comes), then past the linger.</summary>
    private static void Settle(SceneTable table)
    {
        Assert.True(table.Host.RunUntil(() => Klondike.Solving.SolverHints.Instance?.Result != null, SceneTable.Patience));
        table.Host.RunSeconds((float)Runtime.LingerSeconds);
    }

    private static T Find<T>(HeadlessHost host, Func<SceneObject, bool> where) where T : class
    {
        var all = new List<SceneObject>();
        host.Scene.GetAllObjects(false, all);
        foreach (var o in all)
            if (where(o) && o.GetComponent<T>() is { } found) return found;
        throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
    }
}
