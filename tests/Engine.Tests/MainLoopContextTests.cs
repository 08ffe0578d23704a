/*
 * Checks on which thread, and in which frame, code after an await resumes. Waiter awaits a task
 * supplied by the test as it starts, and journals the frame count on both sides of the await.
 * StartWaiter brings it through frame 1; after that the test pumps the frames itself, so the
 * test's own thread plays the main loop.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Awaits in game code continue on the main loop, in a later frame.</summary>
public sealed class MainLoopContextTests : EngineTest
{
    private sealed class Waiter : Component
    {
        public Func<Task> awaited;
        public readonly List<string> journal = new();
        public int continuedOnThread = -1;

        protected internal override void OnStart() => Run();

        /// <summary>
        /// An async void method hands control back to OnStart at the first await that is not
        /// finished. With a completed task it runs straight through, and both journal lines come
        /// from the same frame.
        /// </summary>
        private async void Run()
        {
            journal.Add("before " + Time.frameCount);
            await awaited();
            continuedOnThread = Environment.CurrentManagedThreadId;
            journal.Add("after " + Time.frameCount);
        }
    }

    private Waiter StartWaiter(Func<Task> awaited)
    {
        // The delegate has to be set while the component is being added, because the first frame
        // runs OnStart, which calls it.
        var waiter = new SceneObject("Waiter").AddComponent<Waiter>(w => w.awaited = awaited);
        Host.Start();
        Host.Frame();
        return waiter;
    }

    private void FramesUntil(Func<bool> done)
    {
        // The limit keeps a lost continuation from hanging the run. Reaching it raises nothing, so
        // the caller's assertions have to notice.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            Host.Frame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void An_await_of_a_delay_continues_on_the_thread_that_runs_the_frames()
    {
        var waiter = StartWaiter(() => Task.Delay(20));

        FramesUntil(() => waiter.journal.Count == 2);

        Assert.Equal(Environment.CurrentManagedThreadId, waiter.continuedOnThread);
        Assert.Equal("before 1", waiter.journal[0]);
        Assert.StartsWith("after ", waiter.journal[1]);
    }

    [Fact]
    public void A_task_completed_from_another_thread_continues_in_the_next_frame_not_on_that_thread()
    {
        var source = new TaskCompletionSource();
        var waiter = StartWaiter(() => source.Task);

        var completer = new Thread(() => source.SetResult());
        completer.Start();
        completer.Join();

        // The task is complete by now, yet only "before 1" is journalled: the completing thread
        // did not run the continuation, which waits for frame 2.
        Assert.Single(waiter.journal);
        Host.Frame();
        Assert.Equal(new[] { "before 1", "after 2" }, waiter.journal);
        Assert.Equal(Environment.CurrentManagedThreadId, waiter.continuedOnThread);
    }

    [Fact]
    public void The_context_is_current_only_while_the_runtime_runs_game_code()
    {
        SynchronizationContext during = null;
        new SceneObject("Probe").AddComponent<Waiter>(w => w.awaited = () =>
        {
            during = SynchronizationContext.Current;
            return Task.CompletedTask;
        });
        var before = SynchronizationContext.Current;
        Host.Start();
        Host.Frame();

        Assert.Same(Host.Runtime.Context, during);
        Assert.Same(before, SynchronizationContext.Current);
    }

    [Fact]
    public void A_send_from_the_main_loop_runs_at_once_and_from_another_thread_waits_for_the_next_frame()
    {
        var context = Host.Runtime.Context;
        var ran = new List<string>();
        new SceneObject("Sender").AddComponent<Waiter>(w => w.awaited = () =>
        {
            context.Send(_ => ran.Add("inline"), null);
            return Task.CompletedTask;
        });
        Host.Start();
        Host.Frame();
        Assert.Equal(new[] { "inline" }, ran);

        var sender = new Thread(() => context.Send(_ => ran.Add("from thread"), null));
        sender.Start();
        // The sender stays blocked in Send until a frame runs its callback. Joining before pumping
        // frames would leave both threads waiting for each other.
        FramesUntil(() => !sender.IsAlive);
        sender.Join();

        Assert.Equal(new[] { "inline", "from thread" }, ran);
    }
}
