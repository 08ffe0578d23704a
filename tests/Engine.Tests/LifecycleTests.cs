/*
 * Pins the order and timing in which the runtime calls component hooks as objects are loaded,
 * switched, enabled and destroyed. Probes write "label.Hook" lines into the test's one journal, so
 * a test builds its objects, calls Host.Start to load them, plays frames and compares the journal
 * with the expected sequence. What should be asleep at load has to be switched off before
 * Host.Start. Tests interested only in later calls clear the journal first. The last test leaves
 * the probes aside and looks at methods that share a hook's name but not its parameters.
 */
using Engine;

namespace Engine.Tests;

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// Writes one line per hook, then runs the test's action for that hook, so lines added by the
    /// action follow the hook's own line. Both actions may stay null; the journal may not, since
    /// every hook writes to it.
    /// </summary>
    private class Probe : Component
    {
        public Journal journal;
        public string label;
        public Action<Probe> onFixedStep;
        public Action<Probe> onFrame;

        private void Log(string hook) => journal.Add($"{label}.{hook}");

        protected internal override void OnCreate() => Log("Create");
        protected internal override void OnEnable() => Log("Enable");
        protected internal override void OnStart() => Log("Start");
        protected internal override void OnDisable() => Log("Disable");
        protected internal override void OnDestroy() => Log("Destroy");

        protected internal override void OnFixedStep()
        {
            Log("Fixed");
            onFixedStep?.Invoke(this);
        }

        protected internal override void OnFrame()
        {
            Log("Frame");
            onFrame?.Invoke(this);
        }
    }

    /// <summary>
    /// Sorts before plain probes, whose inherited order falls between -5 and the 10 of LateProbe.
    /// </summary>
    private sealed class EarlyProbe : Probe
    {
        public override int ExecutionOrder => -5;
    }

    private sealed class LateProbe : Probe
    {
        public override int ExecutionOrder => 10;
    }

    private readonly Journal m_Journal = new();

    /// <summary>
    /// The fields are filled in the action passed to AddComponent and not after it returns: on a
    /// running scene hooks may fire during the add, and Log would then meet a null journal.
    /// </summary>
    private T Add<T>(SceneObject o, string label, bool enabled = true) where T : Probe, new() =>
        o.AddComponent<T>(p =>
        {
            p.journal = m_Journal;
            p.label = label;
            p.enabled = enabled;
        });

    private Probe Add(SceneObject o, string label, bool enabled = true) => Add<Probe>(o, label, enabled);

    [Fact]
    public void Load_creates_then_enables_each_component_parent_first_and_defers_start_to_the_first_frame()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform);
        Add(root, "A");
        Add(root, "B", enabled: false);
        Add(child, "C");

        Host.Start();

        Assert.Equal(new[] { "A.Create", "A.Enable", "B.Create", "C.Create", "C.Enable" }, m_Journal.Lines);

        Host.Frame(0.02f);

        var lines = m_Journal.Lines;
        // Both Starts must fall between the load and the loop: index 5 is the first after the five
        // load lines, and firstLoopCall - 1 the last before any fixed step or frame call. C.Start
        // thus precedes even A's first step.
        int firstLoopCall = lines.ToList().FindIndex(l => l.EndsWith(".Fixed") || l.EndsWith(".Frame"));
        Assert.InRange(m_Journal.IndexOf("A.Start"), 5, firstLoopCall - 1);
        Assert.InRange(m_Journal.IndexOf("C.Start"), 5, firstLoopCall - 1);
        Assert.DoesNotContain("B.Start", lines);
        Assert.DoesNotContain("B.Fixed", lines);
        Assert.DoesNotContain("B.Frame", lines);
        Assert.Equal(1, m_Journal.Count("A.Fixed"));
        Assert.Equal(1, m_Journal.Count("A.Frame"));
    }

    [Fact]
    public void Objects_inactive_at_load_stay_uncreated_until_switched_on_and_never_start_inside_SetActive()
    {
        var holder = new SceneObject("Holder");
        var sleeper = new SceneObject("Sleeper");
        var nested = new SceneObject("Nested");
        nested.transform.SetParent(sleeper.transform);
        Add(sleeper, "S");
        Add(nested, "N");
        sleeper.SetActive(false);

        Host.Start();
        Host.Frames(3);
        Assert.Empty(m_Journal.Lines);
        Assert.False(nested.activeInHierarchy);
        Assert.True(nested.activeSelf);

        // Switched on from inside another component's frame call-back.
        Add(holder, "H").onFrame = p =>
        {
            if (sleeper.activeSelf) return;
            sleeper.SetActive(true);
            p.journal.Add("after SetActive");
        };
        Host.Frame();

        var lines = m_Journal.Lines.ToList();
        int after = lines.IndexOf("after SetActive");
        // SetActive creates and enables the whole subtree before it returns, parent first, so
        // these four lines stand directly before the marker. The Starts come only after it.
        Assert.Equal(new[] { "S.Create", "S.Enable", "N.Create", "N.Enable" }, lines.GetRange(after - 4, 4));
        Assert.True(lines.IndexOf("S.Start") > after, m_Journal.ToString());
        Assert.True(lines.IndexOf("N.Start") > after, m_Journal.ToString());
    }

    [Fact]
    public void Create_runs_once_while_enable_and_disable_follow_every_switch()
    {
        var o = new SceneObject("O");
        Add(o, "P");
        Host.Start();
        Host.Frame();

        // Each switch calls its hook at once, and none is merged or skipped although no frame runs
        // between them. With the Enable from loading that gives 3 Enables and 2 Disables, while
        // Create and Start, already done, are not repeated.
        o.SetActive(false);
        o.SetActive(true);
        o.SetActive(false);
        o.SetActive(true);
        Host.Frame();

        Assert.Equal(1, m_Journal.Count("P.Create"));
        Assert.Equal(3, m_Journal.Count("P.Enable"));
        Assert.Equal(2, m_Journal.Count("P.Disable"));
        Assert.Equal(1, m_Journal.Count("P.Start"));
    }

    [Fact]
    public void A_disabled_component_is_created_but_starts_and_runs_only_once_enabled()
    {
        var o = new SceneObject("O");
        var p = Add(o, "P", enabled: false);
        Host.Start();
        Host.Frames(2, 0.02f);
        Assert.Equal(new[] { "P.Create" }, m_Journal.Lines);

        // The setter calls OnEnable itself, before any frame; Start then waits for the frame and
        // comes ahead of that frame's fixed step.
        p.enabled = true;
        Assert.Equal(new[] { "P.Create", "P.Enable" }, m_Journal.Lines);
        Host.Frame(0.02f);
        Assert.Equal(new[] { "P.Create", "P.Enable", "P.Start", "P.Fixed", "P.Frame" }, m_Journal.Lines);

        p.enabled = false;
        Host.Frame(0.02f);
        Assert.Equal("P.Disable", m_Journal.Lines[^1]);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_children_keep_their_own_flags()
    {
        var root = new SceneObject("Root");
        var on = new SceneObject("On");
        var off = new SceneObject("Off");
        on.transform.SetParent(root.transform);
        off.transform.SetParent(root.transform);
        Add(root, "R");
        Add(on, "On");
        Add(off, "Off");
        // Switched off before loading, so its probe is never created and no Off line can appear in
        // this test, not even when the root comes back.
        off.SetActive(false);
        Host.Start();
        m_Journal.Clear();

        root.SetActive(false);
        Assert.Equal(new[] { "R.Disable", "On.Disable" }, m_Journal.Lines);
        Assert.True(on.activeSelf);
        Assert.False(on.activeInHierarchy);

        m_Journal.Clear();
        root.SetActive(true);
        Assert.Equal(new[] { "R.Enable", "On.Enable" }, m_Journal.Lines);
        Assert.False(off.activeSelf);
        Assert.False(off.activeInHierarchy);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_then_disables_destroys_and_tests_as_null()
    {
        var doomed = new SceneObject("Doomed");
        var child = new SceneObject("DoomedChild");
        child.transform.SetParent(doomed.transform);
        var probe = Add(doomed, "D");
        var childProbe = Add(child, "DC");
        var killer = new SceneObject("Killer");
        bool aliveAfterDestroyCall = false;
        Add(killer, "K").onFrame = _ =>
        {
            // The implicit test is false once the object is destroyed, so the further frames below
            // do not destroy it again.
            if (!doomed) return;
            EngineObject.Destroy(doomed);
            aliveAfterDestroyCall = doomed != null && doomed.IsAlive && doomed.activeInHierarchy;
        };
        // Created after the killer, so it runs later in the same frame phase.
        var witness = new SceneObject("Witness");
        bool seenLaterInFrame = false;
        Add(witness, "W").onFrame = _ => seenLaterInFrame |= doomed != null && probe.isActiveAndEnabled;
        Host.Start();

        Host.Frame();

        Assert.True(aliveAfterDestroyCall);
        Assert.True(seenLaterInFrame);
        // The variables still hold their references; the equality operator of engine objects is
        // what reports a destroyed one as null. Assert.Null would look at the bare reference and
        // fail here. The child and both components go with the parent.
        Assert.True(doomed == null);
        Assert.True(child == null);
        Assert.True(probe == null);
        Assert.True(childProbe == null);
        Assert.False(doomed);
        Assert.DoesNotContain(doomed, Scene.allObjects);
        Assert.DoesNotContain(child, Scene.allObjects);
        Assert.DoesNotContain(doomed, Scene.rootObjects);
        var lines = m_Journal.Lines.ToList();
        Assert.True(lines.IndexOf("D.Disable") < lines.IndexOf("D.Destroy"), m_Journal.ToString());
        Assert.True(lines.IndexOf("DC.Disable") < lines.IndexOf("DC.Destroy"), m_Journal.ToString());

        // Nothing runs on a destroyed object afterwards.
        m_Journal.Clear();
        Host.Frames(2);
        Assert.DoesNotContain(m_Journal.Lines, l => l.StartsWith("D"));
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object_at_the_end_of_the_frame()
    {
        var o = new SceneObject("O");
        var keep = Add(o, "Keep");
        var drop = Add<LateProbe>(o, "Drop");
        Host.Start();
        Host.Frame();

        // Destroyed between frames, the component can still be found on its object until the next
        // frame has ended.
        EngineObject.Destroy(drop);
        Assert.Same(drop, o.GetComponent<LateProbe>());
        Host.Frame();

        Assert.Null(o.GetComponent<LateProbe>());
        Assert.Same(keep, o.GetComponent<Probe>());
        Assert.True(drop == null);
        Assert.Single(o.components);
        var lines = m_Journal.Lines.ToList();
        Assert.True(lines.IndexOf("Drop.Disable") < lines.IndexOf("Drop.Destroy"));
    }

    [Fact]
    public void Destroying_an_object_that_never_came_alive_calls_nothing()
    {
        var o = new SceneObject("Never");
        Add(o, "N");
        // Inactive at load means no OnCreate, and a component that was never created gets neither
        // OnDisable nor OnDestroy when its object goes.
        o.SetActive(false);
        Host.Start();
        EngineObject.Destroy(o);
        Host.Frame();

        Assert.Empty(m_Journal.Lines);
        Assert.True(o == null);
    }

    [Fact]
    public void A_component_switched_on_during_a_fixed_step_joins_from_the_next_step()
    {
        var first = new SceneObject("First");
        var late = new SceneObject("Late");
        int step = 0;
        Add(first, "F").onFixedStep = p =>
        {
            step++;
            p.journal.Add($"step{step}");
            if (step == 1) late.SetActive(true);
        };
        Add(late, "L");
        late.SetActive(false);
        Host.Start();

        Host.Frame(0.06f);   // three fixed steps

        // Pending Starts are handled before the next step, not once per frame: L.Start comes
        // between step one and step two. L misses the step in which it woke and so gets two fixed
        // calls to F's three, but takes part in the same frame's frame phase. The filter drops the
        // lines F wrote while loading.
        Assert.Equal(new[]
        {
            "F.Start", "F.Fixed", "step1", "L.Create", "L.Enable",
            "L.Start", "F.Fixed", "step2", "L.Fixed",
            "F.Fixed", "step3", "L.Fixed",
            "F.Frame", "L.Frame",
        }, m_Journal.Lines.Where(l => !l.StartsWith("F.Create") && !l.StartsWith("F.Enable")));
    }

    [Fact]
    public void A_component_enabled_during_the_frame_phase_waits_for_the_next_frame()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var later = Add(b, "B", enabled: false);
        // A enables B in the middle of the frame phase. B is not called in that pass; its first
        // frame call comes in the second frame.
        Add(a, "A").onFrame = _ => later.enabled = true;
        Host.Start();

        Host.Frame(0.001f);   // no fixed step
        Assert.Equal(0, m_Journal.Count("B.Frame"));
        Host.Frame(0.001f);
        Assert.Equal(1, m_Journal.Count("B.Frame"));
        Assert.Equal(1, m_Journal.Count("B.Start"));
    }

    [Fact]
    public void Execution_order_starts_and_runs_lower_values_first_and_keeps_scene_order_for_ties()
    {
        var o1 = new SceneObject("1");
        var o2 = new SceneObject("2");
        var o3 = new SceneObject("3");
        // Ties go by the order of adding, not by the order of the objects: Plain2 sits on the
        // first object, o1, but was added after Plain1 and follows it.
        Add<LateProbe>(o1, "Late");
        Add(o2, "Plain1");
        Add<EarlyProbe>(o3, "Early");
        Add(o1, "Plain2");
        Host.Start();
        Host.Frame(0.001f);
        Assert.Equal(new[] { "Early.Start", "Plain1.Start", "Plain2.Start", "Late.Start" },
            m_Journal.Lines.Where(l => l.EndsWith(".Start")));

        // Added after the first sort: a default-order component still runs before the late one.
        var o4 = new SceneObject("4");
        // A component added to the running scene is sorted in: behind the plain ones added earlier
        // but ahead of Late, not at the end of the list.
        Add(o4, "Plain3");
        m_Journal.Clear();
        Host.Frame(0.001f);

        Assert.Equal(new[] { "Early.Frame", "Plain1.Frame", "Plain2.Frame", "Plain3.Frame", "Late.Frame" },
            m_Journal.Lines.Where(l => l.EndsWith(".Frame")));
    }

    private sealed class HookNamedReceivers : Component
    {
        public readonly List<string> calls = new();
        protected internal override void OnFrame() => calls.Add("frame");
        protected internal override void OnFocus(bool hasFocus) => calls.Add("focus");
        private void OnFrame(string text) => calls.Add("receiver " + text);
        private void OnFocus(string text) => calls.Add("focus receiver " + text);
        private void OnQuit(int code) => calls.Add("quit receiver");
    }

    private sealed class OnlyReceivers : Component
    {
        public readonly List<string> calls = new();
        private void OnFrame(string text) => calls.Add("receiver " + text);
        private void OnFixedStep(int steps) => calls.Add("fixed receiver");
    }

    [Fact]
    public void Receivers_named_like_a_hook_with_other_parameters_neither_break_adding_nor_count_as_the_hook()
    {
        var o = new SceneObject("Named");
        var both = o.AddComponent<HookNamedReceivers>();
        var only = o.AddComponent<OnlyReceivers>();
        Host.Start();

        Host.Frame(0.05f);
        o.SendMessage("OnFrame", "hello");
        Host.Quit();

        // The focus hook fires once, ahead of the first frame call, and its overload is not
        // called. The message reaches the string overload of OnFrame on both components, and
        // quitting leaves OnQuit(int) alone.
        Assert.Equal(new[] { "focus", "frame", "receiver hello" }, both.calls);
        Assert.Equal(new[] { "receiver hello" }, only.calls);
    }
}
