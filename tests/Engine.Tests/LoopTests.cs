/*
 * Drives the runtime through frames of chosen length and checks how many fixed steps each one
 * runs, what Time reports, how exceptions thrown by hooks are contained and logged, and that
 * steady frames allocate no memory. Each test adds small recording or failing components, calls
 * Host.Start and plays frames before it reads their lists or the host's log. The expected numbers
 * rest on a fixed step of 0.02 s and on unused time being carried from frame to frame. The
 * allocation tests build a camera and quads and measure them through BytesOfSteadyFrames.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Fixed steps, frames, delta time and the fault boundary around call-backs.</summary>
[Collection(RunsAloneCollection.Name)]
public sealed class LoopTests : EngineTest
{
    /// <summary>
    /// m_Steps counts the steps since the last frame call; OnFrame stores the count and resets it.
    /// An entry belongs to its own frame only because the steps run ahead of OnFrame.
    /// </summary>
    private sealed class Clock : Component
    {
        public readonly List<float> fixedDeltas = new();
        public readonly List<float> frameDeltas = new();
        public readonly List<int> stepsPerFrame = new();
        public readonly List<string> order = new();
        public bool inFixedStepFlag = true;
        private int m_Steps;

        protected internal override void OnFixedStep()
        {
            fixedDeltas.Add(Time.deltaTime);
            inFixedStepFlag &= Time.inFixedTimeStep;
            order.Add("fixed");
            m_Steps++;
        }

        protected internal override void OnFrame()
        {
            frameDeltas.Add(Time.deltaTime);
            inFixedStepFlag &= !Time.inFixedTimeStep;
            stepsPerFrame.Add(m_Steps);
            order.Add("frame");
            m_Steps = 0;
        }
    }

    private sealed class Thrower : Component
    {
        public int calls;
        protected internal override void OnFixedStep()
        {
            calls++;
            throw new InvalidOperationException("fixed went wrong");
        }

        protected internal override void OnFrame()
        {
            calls++;
            throw new InvalidOperationException("frame went wrong");
        }
    }

    private sealed class Steady : Component
    {
        public int fixedCalls, frameCalls;
        protected internal override void OnFixedStep() => fixedCalls++;
        protected internal override void OnFrame() => frameCalls++;
    }

    private Clock StartClock()
    {
        var clock = new SceneObject("Clock").AddComponent<Clock>();
        Host.Start();
        return clock;
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    public void Delta_time_is_the_step_length_inside_fixed_steps_and_the_frame_delta_elsewhere(float frameTime)
    {
        var clock = StartClock();

        // At 1/60 s the first frame has no step and the next five have one each. Assert.All passes
        // on an empty list, hence the NotEmpty check.
        Host.Frames(6, frameTime);

        Assert.NotEmpty(clock.fixedDeltas);
        Assert.All(clock.fixedDeltas, d => Assert.Equal(Time.fixedDeltaTime, d));
        Assert.All(clock.frameDeltas, d => Assert.Equal(frameTime, d));
        Assert.True(clock.inFixedStepFlag);
        Assert.Equal(frameTime, Time.deltaTime);
    }

    /// <summary>
    /// Time left over is carried on. At 0.05 s the first frame runs 2 steps and keeps 0.01 s, so
    /// the second has 0.06 s and runs 3. At 1/60 s the first frame falls short of a step, and the
    /// sixth uses up the remainder (6/60 = 5 x 0.02), so the seventh runs none again.
    /// </summary>
    [Theory]
    [InlineData(0.02f, new[] { 1, 1, 1, 1 })]
    [InlineData(0.05f, new[] { 2, 3, 2, 3 })]
    [InlineData(0.1f, new[] { 5, 5, 5 })]
    [InlineData(1f / 60f, new[] { 0, 1, 1, 1, 1, 1, 0, 1 })]
    [InlineData(0.008f, new[] { 0, 0, 1, 0, 1, 0, 0, 1 })]
    public void Each_frame_runs_the_fixed_steps_its_elapsed_time_asks_for_before_the_frame_call_backs(float frameTime, int[] expected)
    {
        var clock = StartClock();

        Host.Frames(expected.Length, frameTime);

        Assert.Equal(expected, clock.stepsPerFrame);
        Assert.Equal("frame", clock.order[^1]);
    }

    [Fact]
    public void A_long_frame_catches_up_at_most_a_third_of_a_second_of_fixed_steps()
    {
        var clock = StartClock();
        Host.Frames(3, 1f / 60f);

        // Three frames of 1/60 s have run 2 steps and left 0.01 s. The 5 s count as 1/3 s, so
        // 0.343 s are due, which is 17 steps with about 0.003 s over; the range leaves room for
        // rounding.
        Host.Frame(5f);

        Assert.InRange(clock.stepsPerFrame[^1], 16, 17);
        Assert.Equal(1f / 3f, clock.frameDeltas[^1], 4);
        Assert.InRange(Time.time, 0.05f + 1f / 3f - 0.001f, 0.05f + 1f / 3f + 0.001f);

        // The lost time is not owed to the next frames.
        Host.Frame(1f / 60f);
        // The remainder plus 1/60 s comes to almost exactly one step, so rounding may decide
        // between 0 and 1; owed time would show as many more.
        Assert.InRange(clock.stepsPerFrame[^1], 0, 1);
    }

    [Fact]
    public void Game_time_inside_fixed_steps_advances_by_the_step_length()
    {
        var times = new List<float>();
        var probe = new SceneObject("Times").AddComponent<TimeProbe>();
        probe.times = times;
        Host.Start();

        Host.Frame(0.1f);

        Assert.Equal(5, times.Count);
        // Inside a step the clock reads the end of that step, from 0.02 up to 0.10, not the time
        // of the whole frame.
        for (int i = 0; i < times.Count; i++) Assert.Equal(0.02f * (i + 1), times[i], 5);
    }

    private sealed class TimeProbe : Component
    {
        public List<float> times;
        protected internal override void OnFixedStep() => times.Add(Time.time);
    }

    [Fact]
    public void A_fault_in_one_component_is_logged_with_its_names_and_the_others_keep_running()
    {
        var before = new SceneObject("Before").AddComponent<Steady>();
        var thrower = new SceneObject("Broken Thing").AddComponent<Thrower>();
        var after = new SceneObject("After").AddComponent<Steady>();
        Host.Start();

        // Each throw costs only that one call, so Thrower reaches 6 + 3 = 9 calls. Neither of its
        // hooks fails more than ten times, so every failure still has its own log line.
        Host.Frames(3, 0.04f);   // two fixed steps per frame

        Assert.Equal(6, before.fixedCalls);
        Assert.Equal(6, after.fixedCalls);
        Assert.Equal(3, before.frameCalls);
        Assert.Equal(3, after.frameCalls);
        Assert.Equal(9, thrower.calls);
        var errors = Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Equal(9, errors.Count);
        Assert.Equal(6, errors.Count(m => m.Contains("fixed went wrong") && m.Contains("OnFixedStep")));
        Assert.Equal(3, errors.Count(m => m.Contains("frame went wrong") && m.Contains("OnFrame")));
        Assert.All(errors, m =>
        {
            Assert.Contains(nameof(Thrower), m);
            Assert.Contains("Broken Thing", m);
            Assert.Contains(nameof(InvalidOperationException), m);
        });
    }

    [Fact]
    public void A_call_back_that_fails_every_frame_is_logged_in_full_ten_times_then_at_each_power_of_ten()
    {
        new SceneObject("Broken Thing").AddComponent<Thrower>();
        Host.Start();

        Host.Frames(1000, 0.001f);   // no fixed steps: only the frame call-back fails

        // The text filter is needed because short frames add up: 1000 times 0.001 s makes about 50
        // fixed steps, and Thrower fails in those as well. Of the frame failures, numbers 1 to 10,
        // 100 and 1000 are logged.
        var frameErrors = Host.Log.Messages.Where(m => m.Contains("frame went wrong")).ToList();
        Assert.Equal(10 + 2, frameErrors.Count);   // ten in full, then at 100 and 1000
        Assert.Contains(frameErrors, m => m.EndsWith("(failed 100 times)", StringComparison.Ordinal));
        Assert.Contains(frameErrors, m => m.EndsWith("(failed 1000 times)", StringComparison.Ordinal));
    }

    private sealed class BadStart : Component
    {
        protected internal override void OnCreate() => throw new InvalidOperationException("create");
        protected internal override void OnStart() => throw new InvalidOperationException("start");
    }

    [Fact]
    public void A_fault_in_creation_or_start_does_not_stop_the_component_beside_it()
    {
        var o = new SceneObject("Mixed");
        o.AddComponent<BadStart>();
        var steady = o.AddComponent<Steady>();
        Host.Start();

        Host.Frame(0.02f);

        Assert.Equal(1, steady.fixedCalls);
        Assert.Equal(1, steady.frameCalls);
        // OnStart is still called, and its failure logged, after OnCreate has thrown: a failed
        // creation does not take the component out of the run.
        Assert.True(Host.Log.Contains("OnCreate"));
        Assert.True(Host.Log.Contains("OnStart"));
    }

    private sealed class Mover : Component
    {
        protected internal override void OnFixedStep() => transform.localPosition += new Vector3(0.1f, 0, 0);
        protected internal override void OnFrame() => transform.localEulerAngles = new Vector3(0, 0, Time.time);
    }

    [Fact]
    public void A_steady_frame_with_moving_renderers_allocates_nothing()
    {
        var materials = TwoMaterials();
        for (int i = 0; i < 20; i++)
        {
            // Alternating materials keep quads that follow each other from sharing one, so 20
            // quads stay 20 draw calls.
            var o = QuadObject("Quad" + i, materials[i % 2]);
            o.transform.position = new Vector3(i, 0, -i);
            o.AddComponent<Mover>();
        }
        Assert.Equal(0, BytesOfSteadyFrames());
        Assert.Equal(20, Host.DrawList.DrawCalls);
    }

    /// <summary>Moves only in fixed steps, so its children are drawn between the steps' poses.</summary>
    private sealed class StepMover : Component
    {
        protected internal override void OnFixedStep() => transform.localPosition += new Vector3(0.1f, 0, 0);
    }

    [Fact]
    public void A_steady_frame_that_moves_parents_of_drawn_children_in_fixed_steps_allocates_nothing()
    {
        var materials = TwoMaterials();
        for (int i = 0; i < 10; i++)
        {
            var card = new SceneObject("Card" + i);
            card.transform.position = new Vector3(i * 3, 0, -i);
            card.AddComponent<StepMover>();
            for (int c = 0; c < 3; c++)
            {
                var face = QuadObject($"Face{i}.{c}", materials[c % 2]);
                face.transform.SetParent(card.transform, false);
                face.transform.localPosition = new Vector3(0, c, -0.1f * c);
            }
        }
        Assert.Equal(0, BytesOfSteadyFrames());
        // Counted in quads of four vertices, not in draw calls, as neighbouring faces can have the
        // same material: face 2 of one card and face 0 of the next both take the first.
        Assert.Equal(30, Host.DrawList.VertexCount / 4);
    }

    /// <summary>Starts the scene, runs it a while, and counts the bytes 200 frames after that allocate.</summary>
    private long BytesOfSteadyFrames()
    {
        Host.Start();
        // Warm-up frames come first so that one-time work, such as compiling methods and growing
        // lists, is not counted. The counter covers the current thread only. The 200 frames span
        // some 166 fixed steps, so frames with and without a step are both measured.
        for (int i = 0; i < 50; i++) Host.Runtime.Frame(1.0 / 60.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Host.Runtime.Frame(1.0 / 60.0);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static Material[] TwoMaterials()
    {
        // Also gives the scene its camera, so it is called before frames are run. The near plane
        // lies far below zero because the quads are placed at z 0 and lower.
        var cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.nearClipPlane = -500f;
        // Wide enough to see the quads all the way: what is beside the view is not drawn.
        cam.orthographicSize = 100f;
        var texture = Texture2D.CreateSolid(1, 1, Color.white, "white");
        return new[]
        {
            new Material(Shader.Find(Shader.AlphaBlended)) { mainTexture = texture },
            new Material(Shader.Find(Shader.AlphaBlended)) { mainTexture = texture },
        };
    }

    private static SceneObject QuadObject(string name, Material material)
    {
        var o = new SceneObject(name);
        var mesh = new Mesh();
        // The two triangles share the diagonal from 0 to 2, so four vertices make a quad.
        mesh.SetPositions(new[] { Vector3.Zero, Vector3.UnitY, Vector3.One, Vector3.UnitX });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        o.AddComponent<MeshHolder>().mesh = mesh;
        o.AddComponent<MeshRenderer>().sharedMaterial = material;
        return o;
    }
}
