/*
 * Checks how routines, enumerators that a component starts with StartRoutine, advance with the
 * frames a test drives through Host. Runner is the component under test: its enumerators write to
 * a log, its OnFrame counts frames, and the tests compare that log with the order they expect.
 * StartRunner comes first in a test, since it starts the host and spends one frame, so the frame
 * counter already stands at 1 when a routine begins. From there a test steps frames by hand and
 * reads the log, IsDone or the host's own log lines.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Engine.Tests;

public sealed class RoutineTests : EngineTest
{
    private sealed class Runner : Component
    {
        public readonly List<string> log = new();
        public int frames;

        protected internal override void OnFrame() => frames++;

        public IEnumerator EveryFrame()
        {
            // The loop has no end condition, so this routine stops only when something outside
            // ends it, which is what the stopping tests rely on.
            for (int i = 0; ; i++)
            {
                log.Add($"tick{i}@{frames}");
                yield return null;
            }
        }

        public IEnumerator Waiting(float seconds)
        {
            // The invariant culture keeps the decimal point the same on every machine, as a test
            // compares this text.
            log.Add("before@" + Time.time.ToString("0.###", CultureInfo.InvariantCulture));
            yield return new WaitForSeconds(seconds);
            log.Add("after@" + Time.time.ToString("0.###", CultureInfo.InvariantCulture));
        }

        public IEnumerator Outer()
        {
            log.Add("outer start");
            yield return Inner();
            log.Add("outer end");
        }

        private IEnumerator Inner()
        {
            log.Add("inner 1");
            yield return null;
            log.Add("inner 2");
            yield return null;
            log.Add("inner end");
        }

        public IEnumerator Until(Func<bool> condition)
        {
            yield return new WaitUntil(condition);
            log.Add("condition met");
        }

        public IEnumerator After(Routine other)
        {
            yield return other;
            log.Add("other done");
        }

        /// <summary>
        /// The throw comes after a yield, so it happens while a frame resumes the routine and not
        /// inside StartRoutine.
        /// </summary>
        public IEnumerator Faulty()
        {
            log.Add("faulty 1");
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    private Runner StartRunner()
    {
        var r = new SceneObject("Runner").AddComponent<Runner>();
        Host.Start();
        Host.Frame(0.001f);
        return r;
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_resumes_once_per_frame_after_the_frame_call_backs()
    {
        var r = StartRunner();

        r.StartRoutine(r.EveryFrame());
        Assert.Equal(new[] { "tick0@1" }, r.log);

        Host.Frames(3, 0.001f);

        // The number after the @ is one higher on each line because OnFrame has already counted
        // the frame when the routine resumes.
        Assert.Equal(new[] { "tick0@1", "tick1@2", "tick2@3", "tick3@4" }, r.log);
    }

    [Fact]
    public void WaitForSeconds_counts_game_time_which_long_frames_do_not_outrun()
    {
        var r = StartRunner();
        r.StartRoutine(r.Waiting(1f));

        Host.Frames(2, 5f);   // each long frame advances game time by a third of a second
        Assert.Single(r.log);
        // Two thirds of a second have passed so far; the third long frame brings the wait to its
        // full second.
        Host.Frame(5f);

        Assert.Equal(2, r.log.Count);
        Assert.StartsWith("after@1", r.log[1]);
    }

    [Fact]
    public void WaitForSeconds_resumes_in_the_first_frame_at_or_past_the_wake_time()
    {
        var r = StartRunner();
        Host.FrameTime = 0.1f;
        r.StartRoutine(r.Waiting(0.25f));

        // Two frames make 0.2 s, short of 0.25; the third makes 0.3 and passes the wake time.
        Host.Frames(2);
        Assert.Single(r.log);
        Host.Frame();
        Assert.Equal(2, r.log.Count);
    }

    [Fact]
    public void A_yielded_enumerator_runs_to_its_end_before_the_outer_routine_goes_on()
    {
        var r = StartRunner();

        var routine = r.StartRoutine(r.Outer());
        Assert.Equal(new[] { "outer start", "inner 1" }, r.log);
        Host.Frame();
        Assert.Equal("inner 2", r.log[^1]);
        // Inner ends in this frame and Outer goes on in the same one, so two lines are added
        // without a frame between them.
        Host.Frame();

        Assert.Equal(new[] { "outer start", "inner 1", "inner 2", "inner end", "outer end" }, r.log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_routine_can_wait_for_a_condition_or_another_routine()
    {
        var r = StartRunner();
        bool ready = false;
        r.StartRoutine(r.Until(() => ready));
        var inner = r.StartRoutine(r.Outer());
        r.StartRoutine(r.After(inner));

        Host.Frame();
        Assert.DoesNotContain("other done", r.log);
        // The first of these frames ends Outer; the second leaves room for the routine waiting on
        // it, so the test does not fix which frame that one resumes in.
        Host.Frames(2);
        Assert.DoesNotContain("condition met", r.log);
        Assert.True(inner.IsDone);
        // IndexOf gives -1 for a missing line, so this also fails if "other done" was never
        // logged.
        Assert.True(r.log.IndexOf("other done") > r.log.IndexOf("outer end"));

        ready = true;
        Host.Frame();
        Assert.Contains("condition met", r.log);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_its_routines_but_disabling_the_component_does_not()
    {
        var r = StartRunner();
        var stopped = r.StartRoutine(r.EveryFrame());
        Host.Frame();

        r.enabled = false;
        Host.Frame();
        // The three lines are tick0 from the start, tick1 from the enabled frame and tick2 from
        // the frame with the component disabled.
        Assert.Equal(3, r.log.Count);

        r.enabled = true;
        r.sceneObject.SetActive(false);
        Host.Frames(2);
        // Switching the object back on must not revive the routine: the count stays at 3 over two
        // more frames.
        r.sceneObject.SetActive(true);
        Host.Frames(2);
        Assert.Equal(3, r.log.Count);
        Assert.True(stopped.IsDone);

        var second = r.StartRoutine(r.EveryFrame());
        EngineObject.Destroy(r.sceneObject);
        Host.Frame();
        // Counted after the frame that follows Destroy, so a last tick within that frame is
        // allowed and only later ones fail the test.
        int countAtDestruction = r.log.Count;
        Host.Frames(2);
        Assert.True(second.IsDone);
        Assert.Equal(countAtDestruction, r.log.Count);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended_without_stopping_the_others()
    {
        var r = StartRunner();
        var faulty = r.StartRoutine(r.Faulty());
        r.StartRoutine(r.EveryFrame());

        Host.Frames(3);

        Assert.True(faulty.IsDone);
        // One tick at the start and one for each of the three frames; the filter leaves out the
        // line that Faulty wrote.
        Assert.Equal(4, r.log.Count(l => l.StartsWith("tick")));
        Assert.Contains(Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("routine broke") &&
                                            l.Message.Contains("Runner"));
    }

    [Fact]
    public void A_wait_condition_that_throws_ends_its_routine_and_the_frame_still_completes()
    {
        var r = StartRunner();
        int calls = 0;
        // The first check returns false and the second throws, so the wait is already under way
        // when it breaks.
        var waiting = r.StartRoutine(r.Until(() => ++calls > 1 ? throw new InvalidOperationException("condition broke") : false));
        r.StartRoutine(r.EveryFrame());

        Host.Frames(3);   // would throw out of the frame if the wait were unguarded

        Assert.True(waiting.IsDone);
        Assert.DoesNotContain("condition met", r.log);
        Assert.True(r.log.Count(l => l.StartsWith("tick")) >= 3);
        Assert.Contains(Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("condition broke"));
    }
}
