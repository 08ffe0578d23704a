/*
 * Runs the same clock tests on the sprite base and the transform base through the shared interface
 * IClockProbe. Probe creates the requested kind with a curve one second long and a speed that
 * moves the clock 0.25 s per fixed step, so a full run takes four steps and times can be compared
 * exactly. The probes record the clock at each update, and m_Listener hears "end" whenever a
 * finished list is sent. A test first runs the scene, then plays or resets the probe and counts
 * steps, times and messages.
 */
using Engine;
using kestrel;
using Klondike.Tests.Messaging;
using static Klondike.Tests.Animation.AnimationKit;

namespace Klondike.Tests.Animation;

/// <summary>The clock the animation bases share, held to the same runs on both bases: direction,
/// loop, start offset, messages and length.</summary>
public sealed class AnimationBaseTests : IDisposable
{
    private readonly MessagingScene m_Scene = new();
    private readonly Receiver m_Listener;

    public AnimationBaseTests() => m_Listener = m_Scene.Receiver("listener");

    public void Dispose() => m_Scene.Dispose();

    /// <summary>The two bases, each with the name its warning gives the missing curve.</summary>
    public static TheoryData<string> Bases() => new() { "sprite", "transform" };

    /// <summary>
    /// The kind "sprite" gives a ClockProbe, and any other text a TransformProbe. The component is
    /// passed to Setup twice, once for the flags of its base class and once for the interface that
    /// hides the difference between the bases.
    /// </summary>
    private IClockProbe Probe(string kind, Action<CBaseComp> configure = null, float startOffset = 0f)
    {
        var o = new SceneObject(kind);
        IClockProbe probe = kind == "sprite"
            ? o.AddComponent<ClockProbe>(p => Setup(p, p))
            : o.AddComponent<TransformProbe>(p => Setup(p, p));
        return probe;

        void Setup(CBaseComp flags, IClockProbe p)
        {
            p.Curve = Line(1f, 0f, 1f);
            p.Configure(Quarter, startOffset, Finished(m_Listener, "end"));
            // Runs last, so a test can override any of the defaults above.
            configure?.Invoke(flags);
        }
    }

    /// <summary>
    /// Forwards, the first recorded time is 0.25 because the clock moves before the update;
    /// backwards it starts from 1 and first records 0.75. An unknown command such as "sideways"
    /// plays forwards.
    /// </summary>
    [Theory]
    [InlineData("sprite", "", new[] { 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData("sprite", "BACK", new[] { 0.75f, 0.5f, 0.25f, 0f })]
    [InlineData("sprite", "sideways", new[] { 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData("transform", "", new[] { 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData("transform", "BACK", new[] { 0.75f, 0.5f, 0.25f, 0f })]
    [InlineData("transform", "sideways", new[] { 0.25f, 0.5f, 0.75f, 1f })]
    public void Play_runs_forwards_or_with_back_in_any_case_from_the_end_to_zero_and_sends_the_list_once(string kind, string command, float[] times)
    {
        var p = Probe(kind);
        m_Scene.Run();

        p.Play(command);
        Assert.False(p.isFinished);
        // Eight steps are twice the run's length, so a second message or a late update would be
        // noticed.
        var ends = m_Scene.StepsHearing("listener.Hit(end)", 8);

        Assert.Equal(times, p.Times);
        Assert.Equal(new[] { 4 }, ends);
    }

    /// <summary>
    /// PingPong behaves as None does here: one run of four updates and one message.
    /// </summary>
    [Theory]
    [InlineData("sprite", enums._LoopType.Loop, 0)]
    [InlineData("sprite", enums._LoopType.PingPong, 1)]
    [InlineData("sprite", enums._LoopType.None, 1)]
    [InlineData("transform", enums._LoopType.Loop, 0)]
    [InlineData("transform", enums._LoopType.PingPong, 1)]
    [InlineData("transform", enums._LoopType.None, 1)]
    public void Only_Loop_restarts_the_run_and_a_looping_run_never_sends_its_list(string kind, enums._LoopType loop, int ends)
    {
        var p = Probe(kind, x => x.m_Loop = loop);
        m_Scene.Run();
        p.Play("");
        m_Scene.Steps(10);

        Assert.Equal(ends, m_Scene.Count("listener.Hit(end)"));
        // In a loop the fourth step records 0 instead of 1, because the clock goes back to the
        // start when it reaches the end.
        if (loop == enums._LoopType.Loop) Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f }, p.Times.Take(5));
        else Assert.Equal(4, p.Times.Count);
    }

    [Theory]
    [MemberData(nameof(Bases))]
    public void With_messages_switched_off_a_run_ends_silently_until_they_are_switched_on_again(string kind)
    {
        var p = Probe(kind);
        m_Scene.Run();

        p.EnableMessages("FALSE");
        p.Play("");
        // Six steps outlast the four-step run, so silence means that the message was held back and
        // not that the run is unfinished.
        m_Scene.Steps(6);
        Assert.Equal(0, m_Scene.Count("listener.Hit(end)"));

        p.EnableMessages("maybe");   // changes nothing
        p.Play("");
        m_Scene.Steps(6);
        Assert.Equal(0, m_Scene.Count("listener.Hit(end)"));

        p.EnableMessages("true");
        p.Play("");
        m_Scene.Steps(6);
        Assert.Equal(1, m_Scene.Count("listener.Hit(end)"));
    }

    [Theory]
    [MemberData(nameof(Bases))]
    public void Reset_restarts_at_the_next_step_from_the_start_offset_in_the_last_direction(string kind)
    {
        // The offset of 0.5 makes the two starting points differ: after Reset the clock goes from
        // 0.5 backwards, giving 0.25 and 0. Reset keeps the direction of the last Play, and its
        // run sends the list too, hence two messages in all.
        var p = Probe(kind, startOffset: 0.5f);
        m_Scene.Run();
        p.Play("back");
        m_Scene.Steps(6);
        p.Times.Clear();

        p.Reset("");
        m_Scene.Steps(4);

        Assert.Equal(new[] { 0.25f, 0f }, p.Times);
        Assert.Equal(2, m_Scene.Count("listener.Hit(end)"));
    }

    [Theory]
    [MemberData(nameof(Bases))]
    public void Reset_backwards_from_a_start_offset_of_zero_ends_at_the_first_step(string kind)
    {
        var p = Probe(kind);
        m_Scene.Run();
        p.Play("back");
        m_Scene.Steps(6);

        p.Reset("");
        var ends = m_Scene.StepsHearing("listener.Hit(end)", 3);

        // Going backwards from 0, the clock is already at its end, so the run finishes in step 1.
        Assert.Equal(new[] { 1 }, ends);
    }

    [Theory]
    [MemberData(nameof(Bases))]
    public void A_start_flag_set_in_the_scene_starts_the_run_at_the_first_fixed_step(string kind)
    {
        var p = Probe(kind, x => x.m_OnStart = true);
        // Nothing calls Play here; the flag alone must start the run once the scene has started.
        m_Scene.Start();
        m_Scene.Steps(4);

        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, p.Times);
    }

    [Theory]
    [MemberData(nameof(Bases))]
    public void The_length_is_never_shortened_when_the_curve_is(string kind)
    {
        var p = Probe(kind);
        m_Scene.Run();
        p.Play("");
        // Play has already sized the run to 1 s. Measuring again with a curve of 0.5 s must keep
        // the greater length.
        p.Curve = Line(0.5f, 0f, 1f);
        p.LengthenToCurve();

        Assert.Equal(1f, p.Length);
    }

    [Theory]
    [MemberData(nameof(Bases))]
    public void A_curve_without_keys_ends_at_the_first_step_without_an_update(string kind)
    {
        var p = Probe(kind);
        // An empty curve is not the same as a missing one: the run starts, has no length, and
        // still sends its finished list. A null curve does nothing but warn.
        p.Curve = new AnimationCurve();
        m_Scene.Run();
        p.Play("");
        var ends = m_Scene.StepsHearing("listener.Hit(end)", 3);

        Assert.Equal(new[] { 1 }, ends);
        Assert.Empty(p.Times);
    }

    [Theory]
    [MemberData(nameof(Bases))]
    public void A_receiver_of_the_finished_list_may_start_the_next_run_at_once(string kind)
    {
        var p = Probe(kind);
        // The condition limits the restart to the first message; without it each finished run
        // would start another. The recorded times show that the backward run is not cut off by the
        // end of the run that started it.
        m_Listener.m_OnHit = () => { if (m_Scene.Count("listener.Hit(end)") == 1) p.Play("back"); };
        m_Scene.Run();
        p.Play("");
        m_Scene.Steps(10);

        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f }, p.Times);
        Assert.Equal(2, m_Scene.Count("listener.Hit(end)"));
    }

    [Fact]
    public void The_transform_base_answers_Play_by_name_and_times_its_list_by_the_X_curve()
    {
        var t = new SceneObject("timer").AddComponent<TransformProbe>(x =>
        {
            // The Y curve is much longer on purpose. The list is sent at step 3, which is 0.75 /
            // 0.25, so the X curve alone sets the length.
            x.m_AnimCurveX.m_AnimCurve = Line(0.75f, 0f, 1f);
            x.m_AnimCurveY.m_AnimCurve = Line(5f, 0f, 1f);
            x.m_Speed = Quarter;
            x.m_OnFinishedAnim = Finished(m_Listener, "timer");
        });
        m_Scene.Run();

        // Sent by name through the scene object, the way a message reaches a component without a
        // typed reference.
        t.sceneObject.SendMessage("Play", "");
        var ends = m_Scene.StepsHearing("listener.Hit(timer)", 5);

        Assert.Equal(new[] { 3 }, ends);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f }, t.m_Times);
    }

    [Theory]
    [InlineData("sprite", "ClockProbe on 'sprite' has no curve")]
    [InlineData("transform", "TransformProbe on 'transform' has no X curve")]
    public void A_base_without_a_curve_does_nothing_and_says_so_once(string kind, string warning)
    {
        var p = Probe(kind);
        // The curve is removed before the scene runs. Two calls of Play, a Reset and five steps
        // must together give a single warning, so it is not repeated for each call or step.
        p.Curve = null;
        m_Scene.Run();
        p.Play("");
        p.Reset("");
        m_Scene.Steps(5);
        p.Play("");

        Assert.Empty(p.Times);
        Assert.Equal(0, m_Scene.Count("listener.Hit(end)"));
        Assert.Equal(1, m_Scene.Host.Log.Count(warning));
    }
}
