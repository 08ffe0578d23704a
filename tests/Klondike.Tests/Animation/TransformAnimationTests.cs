/*
 * Plays transform animations, mostly on one box, and checks the pose after a counted number of
 * fixed steps. A helper or the test adds the component with its curves, Run or Start brings the
 * scene to life, Play or a run-on-create switch starts the clock, and Steps or StepsHearing moves
 * it on, by 0.25 s a step at speed Quarter. StepsHearing returns the step numbers at which a text
 * was heard, counted from 1 at its own call, so a 2 after two earlier steps means the fourth step
 * of the run. Poses are measured from the one the box had at first, so that is set before the run.
 */
using System.Numerics;
using Engine;
using kestrel.UI;
using Klondike.Scene;
using Klondike.Tests.Messaging;
using static Klondike.Tests.Animation.AnimationKit;

namespace Klondike.Tests.Animation;

/// <summary>
/// The offset, scale, rotation and mesh-scale animations, forwards and backwards, with their
/// finished lists, start delays and loops, on curves whose values are worked out by hand.
/// </summary>
public sealed class TransformAnimationTests : IDisposable
{
    private readonly MessagingScene m_Scene = new();
    private readonly Receiver m_Listener;
    /// <summary>
    /// Field initialisers run from top to bottom, so the scene exists before this object is made;
    /// keep that order, as the engine holds its runtime in statics.
    /// </summary>
    private readonly SceneObject m_Box = new("box");

    public TransformAnimationTests()
    {
        m_Listener = m_Scene.Receiver("listener");
        m_Box.transform.localPosition = new Vector3(100, 50, 0);
    }

    public void Dispose() => m_Scene.Dispose();

    private const string End = "listener.Hit(end)";

    /// <summary>0 to 10 over one second, leaving 0 at slope 40 and arriving flat: at 0.25 s (s = 0.5,
    /// segment 0.5 s) the Hermite sum is 0.125 × 0.5 × 40 + 0.5 × 10 = 7.5.</summary>
    private static AnimationCurve Shake() =>
        new(new Keyframe(0f, 0f, 0f, 40f), new Keyframe(0.5f, 10f), new Keyframe(1f, 0f));

    /// <summary>
    /// One step is worth +5 across and -5 down; the vertical curve is used up after two steps, the
    /// horizontal one after four. configure comes last and can replace any of these settings.
    /// </summary>
    private CTransformAnimate Offset(Action<CTransformAnimate> configure = null) =>
        m_Box.AddComponent<CTransformAnimate>(a =>
        {
            a.m_HorizontalAnimate = Line(1f, 0f, 20f);
            a.m_VerticalAnimate = Line(0.5f, 0f, -10f);
            a.m_Speed = Quarter;
            a.m_OnFinishedAnim = Finished(m_Listener, "end");
            configure?.Invoke(a);
        });

    private Vector3 Box => m_Box.transform.localPosition;

    // ------------------------------------------------------------------ CTransformAnimate

    [Fact]
    public void An_offset_run_moves_from_the_base_position_along_both_curves_and_the_shorter_one_holds_its_end()
    {
        var a = Offset();
        m_Scene.Run();
        a.Play("");
        var seen = new List<Vector3>();
        // The callback runs once a step, so seen[i] is the position after step i + 1, including
        // the two steps past the end.
        var ends = m_Scene.StepsHearing(End, 6, _ => seen.Add(Box));

        Near(new Vector3(105, 45, 0), seen[0]);
        Near(new Vector3(110, 40, 0), seen[1]);
        Near(new Vector3(115, 40, 0), seen[2]);    // the vertical curve ended at 0.5 s
        Near(new Vector3(120, 40, 0), seen[3]);
        Assert.Equal(new[] { 4 }, ends);
        Assert.True(a.IsFinished);
        // A finished run leaves the box at the end of its curves and does not take it back to
        // (100, 50, 0).
        Near(new Vector3(120, 40, 0), seen[5]);
    }

    [Fact]
    public void The_curves_are_evaluated_between_keys_as_cubic_Hermite_segments()
    {
        var a = Offset(x =>
        {
            x.m_HorizontalAnimate = Shake();
            // A curve without keys adds nothing on its axis and does not stop the other one,
            // whereas a missing curve (null) stops the whole animation.
            x.m_VerticalAnimate = new AnimationCurve();
            x.m_Scale = 2f;
        });
        m_Scene.Run();
        a.Play("");
        m_Scene.Steps(1);

        Near(new Vector3(100 + 2 * 7.5f, 50, 0), Box);
        m_Scene.Steps(1);
        Near(new Vector3(120, 50, 0), Box);          // exactly on the middle key
    }

    [Fact]
    public void Back_and_disablemessages_run_backwards_silently_and_the_next_Play_sends_again()
    {
        var a = Offset();
        m_Scene.Run();
        // Words are joined with a bar, and their case does not matter: other tests write "back".
        // Each curve starts at its own end, so after one step the horizontal one is at 0.75 s
        // (+15) and the vertical one at 0.25 s (-5).
        a.Play("Back|DisableMessages");
        var seen = new List<Vector3>();
        m_Scene.StepsHearing(End, 5, _ => seen.Add(Box));

        Near(new Vector3(115, 45, 0), seen[0]);
        Near(new Vector3(110, 50, 0), seen[1]);
        Near(new Vector3(100, 50, 0), seen[3]);
        Assert.True(a.IsFinished);
        Assert.Equal(0, m_Scene.Count(End));

        // Silence lasts for one run; a Play without the word sends the list again.
        a.Play("");
        m_Scene.Steps(5);
        Assert.Equal(1, m_Scene.Count(End));
    }

    [Theory]
    [InlineData("", 3)]         // the list at the end of every cycle
    [InlineData("back", 0)]     // never
    public void A_looping_run_sends_its_list_each_cycle_forwards_and_never_backwards(string command, int ends)
    {
        var a = Offset(x => x.m_Loop = true);
        m_Scene.Run();
        a.Play(command);
        // Twelve steps of 0.25 s are 3 s, three full cycles of the 1 s horizontal curve.
        m_Scene.Steps(12);

        Assert.Equal(ends, m_Scene.Count(End));
        Assert.False(a.IsFinished);
    }

    [Fact]
    public void Stop_puts_the_object_at_its_pose_for_time_zero_and_sends_nothing()
    {
        var a = Offset(x =>
        {
            // Both curves begin away from zero, so the pose for time zero, (103, 54), can be told
            // from the base position (100, 50) and from the pose after two steps, (111.5, 52).
            x.m_HorizontalAnimate = Line(1f, 3f, 20f);
            x.m_VerticalAnimate = Line(1f, 4f, 0f);
        });
        m_Scene.Run();
        a.Play("");
        m_Scene.Steps(2);

        a.Stop("");
        m_Scene.Steps(6);

        Near(new Vector3(103, 54, 0), Box);
        Assert.Equal(0, m_Scene.Count(End));
        Assert.True(a.IsFinished);
    }

    [Fact]
    public void A_run_waits_out_its_start_delay_and_a_Reset_starts_it_again_with_the_last_direction()
    {
        var a = Offset(x => x.m_TimeTillStart = 0.05f);
        m_Scene.Run();
        a.Play("back");

        // The delay counts real step time, not curve time: two steps of 0.02 s are still short of
        // 0.05 s, and the third already moves the curve.
        Assert.Equal(new[] { 6 }, m_Scene.StepsHearing(End, 8));   // 2 steps waiting, then 4 running

        a.Reset("");
        Assert.Equal(new[] { 4 }, m_Scene.StepsHearing(End, 8));   // the delay is not restarted
        // The base position is where a backward run ends; a forward one would have ended at (120,
        // 40, 0), so Reset kept the direction.
        Near(new Vector3(100, 50, 0), Box);
    }

    [Fact]
    public void Rules_gate_Play_and_a_created_run_starts_by_itself()
    {
        var judge = m_Scene.Receiver("judge");
        judge.m_Allow = false;
        var gated = Offset(x => x.m_Rules = Wire.List(Wire.Rule(judge, "Allow")));
        var other = new SceneObject("other").AddComponent<CTransformAnimate>(x =>
        {
            x.m_HorizontalAnimate = Line(1f, 0f, 8f);
            x.m_Speed = Quarter;
            x.m_RunOnCreate = true;
        });
        m_Scene.Run();

        // The rule is asked at the moment of Play, so a refused call starts nothing and the same
        // call goes through once the judge allows it.
        gated.Play("");
        m_Scene.Steps(6);
        Assert.Equal(0, m_Scene.Count(End));

        judge.m_Allow = true;
        gated.Play("");
        m_Scene.Steps(6);
        Assert.Equal(1, m_Scene.Count(End));
        Near(new Vector3(8, 0, 0), other.transform.localPosition);
    }

    [Fact]
    public void Screen_scaling_stretches_the_offsets_by_the_pixel_to_design_ratio_and_the_scale_once()
    {
        var a = Offset(x =>
        {
            x.m_PositionScaling = true;
            x.m_ScaleScaling = true;
        });
        m_Scene.Run();
        var ui = m_Scene.Game.m_UIData;
        // Ratios of 2 across and 0.5 down differ, so mixed-up axes would show. They are set after
        // the animation came to life and still count.
        ui.m_PixelWidth = ui.m_DesignedScreenWidth * 2f;
        ui.m_PixelHeight = ui.m_DesignedScreenHeight * 0.5f;

        a.Play("");
        a.Play("");          // the scale is multiplied only once
        m_Scene.Steps(4);

        // The scale takes the 0.5 ratio; multiplied at both Plays it would be 0.25. The offsets
        // then become 20 × 0.5 × 2 = 20 across and -10 × 0.5 × 0.5 = -2.5 down.
        Assert.Equal(0.5f, a.m_Scale);
        Near(new Vector3(100 + 20 * 0.5f * 2f, 50 - 10 * 0.5f * 0.5f, 0), Box);
    }

    [Fact]
    public void World_position_mode_offsets_from_the_world_position()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(1000, 0, 0);
        // With true the box keeps its world position (100, 50, 0) and its local x becomes -900, so
        // confusing the two spaces would miss the expected position by 1000.
        m_Box.transform.SetParent(parent.transform, true);
        var a = Offset(x => x.m_UseLocalPosition = false);
        m_Scene.Run();
        a.Play("");
        m_Scene.Steps(4);

        Near(new Vector3(120, 40, 0), m_Box.transform.position);
    }

    // ------------------------------------------------------------------ CScaleTransformAnimate

    private CScaleTransformAnimate Pop(Action<CScaleTransformAnimate> configure = null)
    {
        // Three different values make it visible which axes are scaled and from what. Set before
        // the component is added, because this is the first scale it works from.
        m_Box.transform.localScale = new Vector3(2, 3, 4);
        return m_Box.AddComponent<CScaleTransformAnimate>(a =>
        {
            a.m_Animate = Line(1f, 0f, 1f);
            a.m_Speed = Quarter;
            a.m_OnFinishedAnim = Finished(m_Listener, "end");
            configure?.Invoke(a);
        });
    }

    [Theory]
    [InlineData(false, false, 1f, 1.5f, 1f)]
    [InlineData(true, false, 0.5f, 0.5f, 1f)]
    [InlineData(false, true, 1f, 1.5f, 2f)]
    public void A_scale_run_scales_relative_to_the_first_scale_unless_told_otherwise(bool ignore, bool allAxes,
        float x, float y, float z)
    {
        // Two steps bring the curve to 0.5: x is 2 × 0.5 and y 3 × 0.5, or plain 0.5 when the
        // first scale is ignored. z becomes 1, not its former 4, unless all axes are scaled.
        var a = Pop(p =>
        {
            p.m_IgnoreOriginalScale = ignore;
            p.m_ScaleAllAxis = allAxes;
        });
        m_Scene.Run();
        a.Play("");
        m_Scene.Steps(2);

        Near(new Vector3(x, y, z), m_Box.transform.localScale);
        Assert.Equal(new[] { 2 }, m_Scene.StepsHearing(End, 4));
        Assert.True(a.IsFinished);
    }

    [Fact]
    public void Play_while_scaling_is_ignored_when_restarts_are_not_allowed()
    {
        var a = Pop(p => p.m_RunIfAnimating = false);
        m_Scene.Run();
        a.Play("");
        m_Scene.Steps(2);
        a.Play("");

        // Two steps are left of the first run; had the second Play restarted it, the end would
        // come at step 4.
        Assert.Equal(new[] { 2 }, m_Scene.StepsHearing(End, 5));
    }

    [Fact]
    public void A_scale_run_that_disables_after_first_use_runs_once()
    {
        var a = Pop(p =>
        {
            p.m_DisableAfterFirstUse = true;
            p.m_RunOnCreate = true;
        });
        m_Scene.Start();
        // The run is over after four steps; the two extra ones show that it does not begin again.
        m_Scene.Steps(6);

        Assert.False(a.enabled);
        Assert.Equal(1, m_Scene.Count(End));
    }

    [Fact]
    public void Animstarted_runs_the_clock_during_the_delay_and_then_starts_again_from_zero()
    {
        var a = Pop(p =>
        {
            p.m_TimeOffset = 0.05f;
            p.m_Loop = true;
        });
        m_Scene.Run();
        var seen = new List<float>();
        a.Play("animstarted");
        for (int i = 0; i < 4; i++)
        {
            m_Scene.Steps(1);
            // Dividing by the first y scale of 3 gives back the bare curve value.
            seen.Add(m_Box.transform.localScale.Y / 3f);
        }

        // The first two steps fall within the 0.05 s delay and move the clock to 0.5; when the
        // delay is over the clock returns to zero, so the third step shows 0.25 again.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.25f, 0.5f }, seen);
    }

    // ------------------------------------------------------------------ CRotateTransformAnimate

    [Fact]
    public void A_turn_adds_the_curves_angle_and_the_offset_to_the_first_world_rotation()
    {
        m_Box.transform.eulerAngles = new Vector3(0, 0, 30);
        var a = m_Box.AddComponent<CRotateTransformAnimate>(r =>
        {
            r.m_Animate = Line(1f, 0f, 180f);
            r.m_Speed = Quarter;
            r.m_OffsetAngle = 10f;
            r.m_OnFinishedAnim = Finished(m_Listener, "end");
        });
        m_Scene.Run();
        // The word means nothing to this component: the turn runs forwards as it would with an
        // empty command.
        a.Play("ignored");
        m_Scene.Steps(1);
        Assert.Equal(30f + 45f + 10f, m_Box.transform.eulerAngles.Z, 2);

        Assert.Equal(new[] { 3 }, m_Scene.StepsHearing(End, 5));
        Assert.Equal(220f, m_Box.transform.eulerAngles.Z, 2);
        Assert.True(a.IsFinished);
    }

    // ------------------------------------------------------------------ CScaleAnim

    [Fact]
    public void A_mesh_scale_run_scales_its_own_object_and_SetScale_applies_at_once()
    {
        var a = m_Box.AddComponent<CScaleAnim>(s =>
        {
            s.m_ScaleAnimate = Line(1f, 1f, 3f);
            s.m_Speed = Quarter;
            s.m_Scale = 2f;
            s.m_FinishedScale = Finished(m_Listener, "end");
        });
        m_Scene.Run();
        a.Play("");
        m_Scene.Steps(1);
        // The curve stands at 1.5 after 0.25 s, times m_Scale 2 is 3. z is written as 1, outside
        // both factors.
        Near(new Vector3(3, 3, 1), m_Box.transform.localScale);

        Assert.Equal(new[] { 3 }, m_Scene.StepsHearing(End, 5));
        Near(new Vector3(6, 6, 1), m_Box.transform.localScale);

        // The text is read as a number and still multiplied by m_Scale, 0.25 × 2 = 0.5, with no
        // step in between.
        a.SetScale("0.25");
        Near(new Vector3(0.5f, 0.5f, 1), m_Box.transform.localScale);
    }

    [Fact]
    public void A_mesh_scale_curve_without_keys_ends_at_once_and_leaves_the_scale()
    {
        m_Box.transform.localScale = new Vector3(2, 2, 2);
        var a = m_Box.AddComponent<CScaleAnim>(s =>
        {
            s.m_StartOnEnable = true;
            s.m_FinishedScale = Finished(m_Listener, "end");
        });
        m_Scene.Start();

        Assert.Equal(new[] { 1 }, m_Scene.StepsHearing(End, 3));
        // z is still 2, which shows that nothing was written: a run that scales would have set it
        // to 1.
        Near(new Vector3(2, 2, 2), m_Box.transform.localScale);
    }

    [Fact]
    public void A_mesh_scale_run_on_a_sprite_scales_the_sprites_quad_and_leaves_its_object()
    {
        var sprite = Klondike.Tests.Quad.SpriteKit.Plain("sprite", Vector3.Zero, new Vector2(40, 20));
        // The animation lives on the box but works on another object's sprite, through m_Quad.
        var a = m_Box.AddComponent<CScaleAnim>(s =>
        {
            s.m_Quad = sprite;
            s.m_ModifyVertexBuffer = true;
            s.m_ScaleAnimate = Line(1f, 1f, 3f);
            s.m_Speed = Quarter;
        });
        m_Scene.Run();
        // Measured before Play as the reference; after two steps the curve from 1 to 3 stands at
        // 2, so the width doubles.
        float width = Width();
        a.Play("");
        m_Scene.Steps(2);

        Assert.Equal(2f * width, Width(), 2);
        Assert.Equal(Vector3.One, sprite.transform.localScale);

        float Width()
        {
            var c = Klondike.Tests.Quad.SpriteKit.Corners(sprite);
            return c.Max(p => p.X) - c.Min(p => p.X);
        }
    }

    // ------------------------------------------------------------------ bad input

    [Fact]
    public void Animations_missing_a_curve_or_whose_object_is_gone_do_nothing_and_say_so_once()
    {
        var offset = Offset(x => x.m_VerticalAnimate = null);
        var other = new SceneObject("other");
        var turn = m_Box.AddComponent<CRotateTransformAnimate>(r =>
        {
            r.m_Object = other;
            r.m_Animate = Line(1f, 0f, 90f);
            r.m_OnFinishedAnim = Finished(m_Listener, "turned");
        });
        m_Scene.Run();

        offset.Play("");
        turn.Play("");
        m_Scene.Steps(2);
        // Taken away in the middle of the turn, so the remaining steps must cope with a target
        // that existed when Play was called.
        EngineObject.Destroy(other);
        m_Scene.Steps(10);
        offset.Play("");

        Near(new Vector3(100, 50, 0), Box);
        // A run cut short by its missing object does not count as finished, so "turned" is not
        // sent.
        Assert.Empty(m_Scene.Heard);
        Assert.Equal(1, m_Scene.Host.Log.Count("CTransformAnimate on 'box' has no horizontal or vertical curve"));
        // The message names the object that carries the component, not the destroyed one it was
        // turning.
        Assert.Equal(1, m_Scene.Host.Log.Count("CRotateTransformAnimate on 'box' has no object to turn"));
    }
}
