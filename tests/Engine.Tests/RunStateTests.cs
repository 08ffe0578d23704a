using Engine;

namespace Engine.Tests;

/// <summary>
/// What a run keeps belongs to its runtime: the current runtime follows the flow that made it into
/// the work it starts, runtimes side by side see only their own clock, screen, preferences, log and
/// run-local values, and code outside any runtime keeps what it writes to itself.
/// </summary>
public sealed class RunStateTests
{
    private static readonly RunLocal<List<string>> s_Notes = new(() => new List<string>());
    private static readonly RunLocal<string> s_Name = new();

    /// <summary>Makes a host on a thread of its own, runs frames, and reads back what the facades show there.</summary>
    private static Task<(int Frames, int Width, string Preference, string Name, int Notes, bool Logged)> RunOnItsOwn(
        string name, int frames, int width, Barrier together)
    {
        return Task.Factory.StartNew(() =>
        {
            using var host = new HeadlessHost(width: width);
            Preferences.SetString("who", name);
            s_Name.Value = name;
            for (int i = 0; i < frames; i++)
            {
                s_Notes.Value.Add(name);
                host.Frame();
                // Both hosts are alive and running at once from here on.
                if (i == 0) together.SignalAndWait(TimeSpan.FromSeconds(10));
            }
            PlatformLog.Info("line of " + name);
            return (Time.frameCount, Screen.width, Preferences.GetString("who"), s_Name.Value, s_Notes.Value.Count,
                host.Log.Contains("line of " + name) && !host.Log.Contains("line of " + (name == "a" ? "b" : "a")));
        }, TaskCreationOptions.LongRunning);
    }

    [Fact]
    public async Task Runtimes_side_by_side_each_see_only_their_own_run()
    {
        using var together = new Barrier(2);
        var a = RunOnItsOwn("a", 5, 300, together);
        var b = RunOnItsOwn("b", 9, 700, together);

        Assert.Equal((5, 300, "a", "a", 5, true), await a);
        Assert.Equal((9, 700, "b", "b", 9, true), await b);
    }

    [Fact]
    public async Task Work_started_from_a_run_sees_that_run_and_a_new_run_starts_afresh()
    {
        using (var host = new HeadlessHost(width: 320))
        {
            s_Name.Value = "first";
            host.Frames(3);
            var seen = await Task.Run(() => (Runtime.Current, Screen.width, Time.frameCount, s_Name.Value));
            Assert.Equal((host.Runtime, 320, 3, "first"), seen);
        }

        Assert.Null(Runtime.Current);
        using var next = new HeadlessHost();
        Assert.Null(s_Name.Value);
        Assert.Equal(0, Time.frameCount);
        Assert.Empty(s_Notes.Value);
    }

    [Fact]
    public void A_runtime_made_current_on_another_thread_is_what_that_thread_sees()
    {
        using var host = new HeadlessHost(width: 256);
        host.Frames(2);
        (Runtime Current, int Width, int Frames) before = default, after = default;

        // A thread of its own does not take the flow of the test with it.
        var thread = new Thread(() =>
        {
            before = (Runtime.Current, Screen.width, Time.frameCount);
            host.Runtime.MakeCurrent();
            host.Frame();
            after = (Runtime.Current, Screen.width, Time.frameCount);
        });
        using (ExecutionContext.SuppressFlow()) thread.Start();
        thread.Join();

        Assert.Equal((null, 540, 0), before);
        Assert.Equal((host.Runtime, 256, 3), after);
    }

    [Fact]
    public void A_frame_of_one_runtime_runs_with_it_current_and_leaves_the_other_current_after()
    {
        using var first = new HeadlessHost(width: 100);
        using var second = new HeadlessHost(width: 200);
        int widthInFrame = 0;
        new SceneObject(first.Scene, "probe").AddComponent<FrameProbe>().m_OnFrame = () => widthInFrame = Screen.width;
        first.Start();

        first.Frame();

        Assert.Equal(100, widthInFrame);
        Assert.Same(second.Runtime, Runtime.Current);
        Assert.Equal(200, Screen.width);
    }

    [Fact]
    public async Task Outside_any_runtime_a_flow_keeps_what_it_writes_to_itself()
    {
        var written = await Task.Run(() =>
        {
            s_Name.Value = "alone";
            Time.fixedDeltaTime = 0.5f;
            return (s_Name.Value, Time.fixedDeltaTime);
        });
        var elsewhere = await Task.Run(() => (s_Name.Value, Time.fixedDeltaTime));

        Assert.Equal(("alone", 0.5f), written);
        Assert.Equal((null, 0.02f), elsewhere);
    }

    private sealed class FrameProbe : Component
    {
        public Action m_OnFrame;

        protected internal override void OnFrame() => m_OnFrame?.Invoke();
    }
}
