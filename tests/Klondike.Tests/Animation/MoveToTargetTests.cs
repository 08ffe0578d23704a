/*
 * Tests CMoveToTargetAnimation, which moves a card from a start marker to a target marker along a
 * distance curve. Flight adds the component with a straight curve of 1 s and lets the test
 * override its settings; the test then runs the scene, calls Play and advances step by step. At
 * the speed Quarter a step covers 0.25 s of the curve, so a whole flight takes four steps and the
 * expected positions are simple fractions of the way. Arrival is observed through the messages
 * that the listener records.
 */
using System.Numerics;
using Engine;
using kestrel.UI;
using Klondike.Tests.Messaging;
using static Klondike.Tests.Animation.AnimationKit;

namespace Klondike.Tests.Animation;

/// <summary>
/// The flight to a target: where it starts and arrives with offsets, how speed sets its duration,
/// the way back, looping, resets, and flights that lack a start, a target or a curve.
/// </summary>
public sealed class MoveToTargetTests : IDisposable
{
    /// <summary>
    /// The text under which the scene records the finish message. It joins the receiver's name and
    /// the argument given to Finished, so it must change together with either.
    /// </summary>
    private const string End = "listener.Hit(end)";

    /// <summary>
    /// Field initialisers run from top to bottom, so the scene exists before the scene objects
    /// below are made.
    /// </summary>
    private readonly MessagingScene m_Scene = new();
    private readonly Receiver m_Listener;
    private readonly SceneObject m_Card = new("card");
    private readonly SceneObject m_Start = new("start");
    private readonly SceneObject m_Target = new("target");

    public MoveToTargetTests()
    {
        m_Listener = m_Scene.Receiver("listener");
        m_Start.transform.position = new Vector3(-100, 0, 0);
        // The way from the start is (200, 200, −5), with a different length in z so that a
        // mixed-up axis shows.
        m_Target.transform.position = new Vector3(100, 200, -5);
    }

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// The test's own settings are applied last and so win over the defaults, including the
    /// markers, which a test may set to null. The speed has no default here.
    /// </summary>
    private CMoveToTargetAnimation Flight(Action<CMoveToTargetAnimation> configure = null) =>
        m_Card.AddComponent<CMoveToTargetAnimation>(f =>
        {
            f.m_ObjectToMove = m_Card;
            f.m_StartPosition = m_Start;
            f.m_TargetPosition = m_Target;
            f.m_DistanceToTarget = Line(1f, 0f, 1f);
            f.m_OnFinishedAnim = Finished(m_Listener, "end");
            configure?.Invoke(f);
        });

    /// <summary>
    /// Reads the position anew on every use, so checks before and after a step see different
    /// values.
    /// </summary>
    private Vector3 Card => m_Card.transform.position;

    /// <summary>
    /// A step lasts 0.02 s: at speed 12.5 it covers 0.25 s of the 1 s curve and the flight takes
    /// four steps, at speed 25 it takes two.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 4)]     // 0.25 s of curve per step
    [InlineData(25f, 2)]
    public void A_flight_from_a_marker_arrives_at_the_target_in_curve_length_over_speed_and_sends_its_list_once(float speed, int steps)
    {
        var f = Flight(x => x.m_Speed = speed);
        m_Scene.Run();

        f.Play("");
        Near(new Vector3(-100, 0, 0), Card);          // placed at once
        // Runs six steps and returns the numbers of those in which the message came. A single
        // number therefore proves both the time of arrival and that the list was sent once.
        var ends = m_Scene.StepsHearing(End, 6);

        Assert.Equal(new[] { steps }, ends);
        Near(new Vector3(100, 200, -5), Card);
        Assert.True(f.IsFinished);
    }

    [Fact]
    public void Offsets_move_the_aim_and_the_object_arrives_at_the_target_plus_its_offset_minus_the_source_offset()
    {
        var f = Flight(x =>
        {
            x.m_Speed = Quarter;
            x.m_SourceOffset = new Vector3(0, 10, 0);
            x.m_TargetOffset = new Vector3(0, -30, 0);
        });
        m_Scene.Run();
        f.Play("");
        m_Scene.Steps(2);

        // A = (-100, 10, 0), B = (100, 170, -5): half-way from the start marker itself.
        Near(new Vector3(0, 80, -2.5f), Card);
        m_Scene.Steps(2);
        // The offsets shape the way, B − A = (200, 160, −5), but it is added to the bare marker:
        // (−100, 0, 0) + (200, 160, −5). The y of 160 is the target's 200 − 30 − 10.
        Near(new Vector3(100, 160, -5), Card);
    }

    [Fact]
    public void An_eased_flight_covers_the_curves_fraction_of_the_way()
    {
        // Flat at both ends: at a quarter of the time the fraction is 3/16 − 2/64 = 0.15625.
        var f = Flight(x =>
        {
            x.m_DistanceToTarget = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
            x.m_Speed = Quarter;
        });
        m_Scene.Run();
        f.Play("");
        m_Scene.Steps(1);

        Near(new Vector3(-100, 0, 0) + 0.15625f * new Vector3(200, 200, -5), Card);
    }

    [Fact]
    public void Back_puts_the_object_at_its_end_pose_at_once_and_flies_it_back_to_the_start()
    {
        var f = Flight(x => x.m_Speed = Quarter);
        m_Scene.Run();

        // Play accepts the word in capitals, unlike Reset, which a later test checks.
        f.Play("BACK");
        Near(new Vector3(100, 200, -5), Card);
        // The way back takes as long as the way there and sends the same finish list.
        Assert.Equal(new[] { 4 }, m_Scene.StepsHearing(End, 6));
        Near(new Vector3(-100, 0, 0), Card);
    }

    [Fact]
    public void A_flight_waits_at_its_first_pose_during_the_start_delay()
    {
        var f = Flight(x =>
        {
            x.m_Speed = Quarter;
            // The delay counts in plain seconds and is not scaled by the speed; otherwise the
            // first step, worth 0.25 s of curve, would already end it.
            x.m_TimeBeforeStart = 0.05f;
        });
        m_Scene.Run();
        f.Play("");
        m_Scene.Steps(2);
        Near(new Vector3(-100, 0, 0), Card);

        Assert.Equal(new[] { 4 }, m_Scene.StepsHearing(End, 8));   // the third step ends the delay and runs
    }

    [Fact]
    public void When_the_start_is_the_moving_object_each_step_covers_the_fraction_of_the_remaining_way()
    {
        m_Card.transform.position = new Vector3(0, 0, 0);
        m_Target.transform.position = new Vector3(160, 0, 0);
        var f = Flight(x =>
        {
            // The start is read again at each step, and here it is the card that has just been
            // moved, so the remaining way shrinks as it flies.
            x.m_StartPosition = m_Card;
            x.m_DistanceToTarget = Line(1f, 0.5f, 0.5f);     // always half of what is left
            x.m_Speed = Quarter;
        });
        m_Scene.Run();
        f.Play("");
        // Play applies the curve at time 0 at once, which is half of 160. The next steps add half
        // of the remaining 80 and then half of the remaining 40.
        Near(new Vector3(80, 0, 0), Card);
        m_Scene.Steps(1);
        Near(new Vector3(120, 0, 0), Card);
        m_Scene.Steps(1);
        Near(new Vector3(140, 0, 0), Card);
    }

    [Fact]
    public void The_multipliers_bend_the_flight_per_axis()
    {
        var f = Flight(x =>
        {
            x.m_UseMultiplier = true;
            x.m_XMultiplier = Line(1f, 1f, 1f);
            x.m_YMultiplier = Line(1f, 0f, 2f);
            x.m_Speed = Quarter;
        });
        m_Scene.Run();
        f.Play("");
        // Half-way through the curve both multipliers are 1: x = −100 + 0.5 × 200 × 1 and y = 0 +
        // 0.5 × 200 × 1. No multiplier is set for z, which covers half of −5.
        m_Scene.Steps(2);

        // Half-way: x covers half of 200; y covers half of 200, doubled by the multiplier of 1.
        Near(new Vector3(0, 100, -2.5f), Card);
    }

    [Fact]
    public void A_looping_flight_starts_again_and_never_ends()
    {
        var f = Flight(x =>
        {
            x.m_Loop = true;
            x.m_Speed = Quarter;
        });
        m_Scene.Run();
        f.Play("");
        m_Scene.Steps(4);
        // The step that reaches the end of the curve puts the card back at the start at once, so
        // the end pose is not seen after it.
        Near(new Vector3(-100, 0, 0), Card);
        m_Scene.Steps(10);

        Assert.Equal(0, m_Scene.Count(End));
        Assert.False(f.IsFinished);
    }

    [Theory]
    [InlineData("back", 100f)]
    [InlineData("Back", -100f)]     // only the exact lower-case word counts here
    public void Reset_places_the_object_at_the_start_or_exactly_back_at_the_end(string command, float x)
    {
        var f = Flight(x => x.m_Speed = Quarter);
        m_Scene.Run();
        f.Play("");
        // Lets the flight arrive, so the card stands at x = 100 and a reset to the start has to
        // move it.
        m_Scene.Steps(4);
        f.Reset(command);

        Assert.Equal(x, Card.X, 3);
    }

    [Fact]
    public void Enabling_the_component_stops_a_flight()
    {
        var f = Flight(x => x.m_Speed = 1f);
        m_Scene.Run();
        f.Play("");
        m_Scene.Steps(2);
        f.enabled = false;
        f.enabled = true;
        // At speed 1 the 1 s curve needs 50 steps and only two have run, so a flight that survived
        // the switch would arrive well within these 80.
        m_Scene.Steps(80);

        Assert.Equal(0, m_Scene.Count(End));
    }

    [Fact]
    public void Start_and_target_at_one_point_leave_the_object_at_the_start()
    {
        m_Target.transform.position = m_Start.transform.position;
        var f = Flight(x => x.m_Speed = Quarter);
        m_Scene.Run();
        f.Play("");
        m_Scene.Steps(5);

        Near(new Vector3(-100, 0, 0), Card);
        // A way of no length still takes its time and sends its finish list once.
        Assert.Equal(1, m_Scene.Count(End));
    }

    [Fact]
    public void Set_actual_positions_starts_a_flight_along_the_given_way_from_where_the_moving_object_stands()
    {
        var f = Flight(x =>
        {
            x.m_StartPosition = null;
            x.m_TargetPosition = null;
            x.m_ObjectToMove = m_Card;
            x.m_Speed = Quarter;
        });
        m_Card.transform.position = new Vector3(7, 7, 7);
        m_Scene.Run();
        // The way is the third argument minus the second, (0, 40, 0), and the flight starts
        // without a call to Play or any markers.
        f.SetActualPositions(new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 40, 0));
        Near(new Vector3(7, 7, 7), Card);           // the moving object's position wins over the origin
        m_Scene.Steps(1);

        // A quarter of the way, 10 in y, added to (7, 7, 7).
        Near(new Vector3(7, 17, 7), Card);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Without_a_start_or_a_target_Play_does_nothing(bool hasStart, bool hasTarget)
    {
        m_Card.transform.position = new Vector3(5, 5, 0);
        var f = Flight(x =>
        {
            if (!hasStart) x.m_StartPosition = null;
            if (!hasTarget) x.m_TargetPosition = null;
        });
        m_Scene.Run();
        f.Play("");
        m_Scene.Steps(60);

        Near(new Vector3(5, 5, 0), Card);
        // A refused flight sends no finish list, yet it reports itself as finished, so code that
        // waits for IsFinished is not held up.
        Assert.Empty(m_Scene.Heard);
        Assert.True(f.IsFinished);
    }

    [Fact]
    public void A_flight_without_its_curve_or_its_object_does_nothing_and_says_so_once()
    {
        var noCurve = Flight(x => x.m_DistanceToTarget = null);
        // No m_ObjectToMove is given: the component does not fall back on the object it sits on,
        // but reports the lack under that object's name.
        var other = new SceneObject("other").AddComponent<CMoveToTargetAnimation>(x =>
        {
            x.m_StartPosition = m_Start;
            x.m_TargetPosition = m_Target;
            x.m_DistanceToTarget = Line(1f, 0f, 1f);
            x.m_Speed = Quarter;
        });
        m_Scene.Run();
        noCurve.Play("");
        // The second call must not log again.
        noCurve.Play("");
        other.Play("");
        m_Scene.Steps(5);

        // The card is still at the origin, so a flight without a curve does not even place its
        // object at the start marker.
        Near(Vector3.Zero, Card);
        Assert.Equal(1, m_Scene.Host.Log.Count("CMoveToTargetAnimation on 'card' has no distance curve"));
        Assert.Equal(1, m_Scene.Host.Log.Count("CMoveToTargetAnimation on 'other' has no object to move"));
        Assert.True(other.IsFinished);
    }
}
