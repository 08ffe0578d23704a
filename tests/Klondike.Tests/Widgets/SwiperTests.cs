/*
 * Drives a CSwiper headlessly and reads back its offset, drag state and limits. The constructor
 * builds a strip to move and a swiper with wide limits, and registers the swiper's object with the
 * game's click pass. A test then adjusts the swiper's fields, calls Start, and sends touches
 * through Drag or PressAndLiftAt, or calls the swiper's commands directly. Touches are handled as
 * frames run, so the number and length of frames between press, move and lift are part of what is
 * tested.
 */
using System.Numerics;
using Engine;
using kestrel.UI.Widgets;
using Klondike.Tests.Core;
using Klondike.Tests.Quad;

namespace Klondike.Tests.Widgets;

/// <summary>
/// The swiper on a 540 × 960 screen (screen (x, y) is world (x − 270, y − 480)), driven by real
/// pointer moves through Game's click pass: following the finger, the swipe area, limits and
/// spring-back, the glide after a flick, page snapping, the drag's bearing and its commands.
/// </summary>
public sealed class SwiperTests : IDisposable
{
    private readonly TestScene m_S = new TestScene().Standard();
    private readonly SceneObject m_Strip = new("Strip");
    private readonly CSwiper m_Swiper;

    public SwiperTests()
    {
        var o = new SceneObject("Swiper");
        m_Swiper = o.AddComponent<CSwiper>(s =>
        {
            s.m_ObjectToMove = m_Strip;
            // Limits of 1000 either way lie beyond the reach of the short drags, so clamping and
            // spring-back stay out of a test unless it narrows them.
            s.m_MinPosition = new Vector3(-1000f, -1000f, 0f);
            s.m_MaxPosition = new Vector3(1000f, 1000f, 0f);
        });
        m_S.Game.m_ProcessGenericClicks.Add(o);
    }

    public void Dispose() => m_S.Dispose();

    private HeadlessHost Host => m_S.Host;

    private void Start()
    {
        m_S.Start();
        // Ten frames run before any input, so the first touch meets a scene that is already
        // running.
        Host.Frames(10);
    }

    /// <summary>Presses at the start, moves in even steps to the end (one frame each) and, unless held, lifts.</summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true, float? frameTime = null)
    {
        // The press gets a frame of its own at the start point, so the swiper sees where the drag
        // began before the finger moves.
        Host.TouchBegin(0, from);
        Host.Frame(frameTime);
        for (int i = 1; i <= steps; i++)
        {
            // The cast keeps the fraction from being an integer division, which would give 0 for
            // each step but the last. From x 200 to 260 in ten steps the finger moves 6 units a
            // frame and ends exactly on the target.
            Host.TouchMove(0, Vector2.Lerp(from, to, i / (float)steps));
            Host.Frame(frameTime);
        }
        // A held finger stays down when the method returns, so neither glide nor snap can alter
        // the offset the caller checks.
        if (!release) return;
        // The lift follows the last move without a still frame between them, which is what makes a
        // released drag a flick.
        Host.TouchEnd(0);
        Host.Frame(frameTime);
    }

    private static Vector2 Screen(float x, float y) => new(x, y);

    /// <summary>Starts the run, puts the offset at <paramref name="x"/> and presses and lifts a still finger there.</summary>
    private void PressAndLiftAt(float x)
    {
        Start();
        // The offset is set after the start and the finger never moves, so the release happens at
        // exactly this offset and with no speed of its own.
        m_Swiper.SetOffsetPosition(new Vector3(x, 0f, 0f));
        Host.TouchBegin(0, Screen(270, 480));
        Host.Frames(2);
        Host.TouchEnd(0);
        Host.Frames(2);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void A_drag_moves_the_object_with_the_finger_at_any_frame_rate(float frameTime)
    {
        Start();
        // The finger travels 60 across and 40 up in ten frames whatever their length; the offset
        // must equal that travel, not a distance scaled by frame time.
        Drag(Screen(200, 400), Screen(260, 440), release: false, frameTime: frameTime);

        Assert.True(m_Swiper.isDragging());
        Near.Equal(new Vector3(60f, 40f, 0f), m_Swiper.OffsetPosition);
        Near.Equal(new Vector3(60f, 40f, 0f), m_Strip.transform.localPosition);
    }

    [Fact]
    public void Invert_and_speed_scale_the_movement_and_a_locked_axis_never_moves()
    {
        m_Swiper.m_Invert = true;
        m_Swiper.m_Speed = 2f;
        m_Swiper.m_LockY = true;
        Start();
        // The 60 units across become 60 × 2 × −1 = −120; the 100 units up are dropped by the lock.
        Drag(Screen(200, 400), Screen(260, 500), release: false);

        Near.Equal(new Vector3(-120f, 0f, 0f), m_Swiper.OffsetPosition);
    }

    [Fact]
    public void A_drag_that_starts_outside_the_swipe_area_does_nothing()
    {
        // A 100 × 100 area around world (0, 0): screen 220..320, 430..530.
        m_Swiper.m_SwipeArea = SpriteKit.Plain("Area", Vector3.Zero, new Vector2(100, 100));
        Start();

        // Screen (100, 100) is world (−170, −380), well outside the area.
        Drag(Screen(100, 100), Screen(160, 100), release: false);
        Assert.False(m_Swiper.isDragging());
        Near.Equal(Vector3.Zero, m_Swiper.OffsetPosition);
        Host.TouchEnd(0);
        Host.Frames(3);

        // This drag starts at the area's centre and ends at screen x 330, past its edge at 320.
        // The full 60 units still count, because the area is tested against the press and not
        // against the later moves.
        Drag(Screen(270, 480), Screen(330, 480), release: false);
        Assert.True(m_Swiper.isDragging());
        Near.Equal(new Vector3(60f, 0f, 0f), m_Swiper.OffsetPosition);
    }

    [Fact]
    public void Without_spring_back_the_offset_never_leaves_its_limits()
    {
        m_Swiper.m_AllowSpringBack = false;
        m_Swiper.m_MinPosition = new Vector3(-50f, 0f, 0f);
        m_Swiper.m_MaxPosition = new Vector3(50f, 0f, 0f);
        Start();

        // The travel of 200 across is cut to 50. The 100 units down are cut to 0, since both
        // limits for y are 0.
        Drag(Screen(200, 400), Screen(400, 300), release: false);
        Near.Equal(new Vector3(50f, 0f, 0f), m_Swiper.OffsetPosition);
        // No lift comes between the two drags. From 50, a travel of −400 would lead to −350, and
        // the lower limit holds it at −50.
        Drag(Screen(400, 300), Screen(0, 300), release: false);
        Near.Equal(new Vector3(-50f, 0f, 0f), m_Swiper.OffsetPosition);
    }

    [Fact]
    public void An_overshoot_springs_back_by_twelve_times_the_overshoot_per_second()
    {
        m_Swiper.m_MaxPosition = new Vector3(100f, 0f, 0f);
        m_Swiper.m_MinPosition = Vector3.Zero;
        m_Swiper.m_LockY = true;
        Start();
        // The finger stands still before it lifts, so nothing glides.
        Drag(Screen(100, 400), Screen(300, 400), release: false);
        Host.Frame();
        Host.TouchEnd(0);
        Host.Frames(2);
        float before = m_Swiper.OffsetPosition.X - 100f;
        Assert.True(before > 0f, "the drag overshot the limit");

        // One frame of a known length isolates a single spring step: 12 × 0.02 = 0.24 of the
        // overshoot goes, so 50 units over would become 38.
        Host.Frame(0.02f);
        float after = m_Swiper.OffsetPosition.X - 100f;
        Assert.Equal(before * (1f - 12f * 0.02f), after, 2);

        // The last hundredth is put on the limit less its own step, a hair inside it.
        Host.RunSeconds(2f);
        Assert.Equal(100f, m_Swiper.OffsetPosition.X, 1);
    }

    [Fact]
    public void A_flick_glides_on_about_five_hundred_units_and_stops_also_on_a_locked_axis_away_from_it()
    {
        m_Swiper.m_LockY = true;
        Start();
        // The finger moves 10 units a frame up to the lift. Drag runs one more frame after it, so
        // the offset read next already includes that frame's movement and the glide is measured
        // from there.
        Drag(Screen(100, 400), Screen(200, 400));
        float released = m_Swiper.OffsetPosition.X;

        Host.RunSeconds(2f);

        Assert.Equal(CSwiper._DragState.None, m_Swiper.m_DragState);
        Assert.InRange(m_Swiper.OffsetPosition.X - released, 420f, 520f);
    }

    [Theory]
    [InlineData(160f, 200f)]   // past half a page: on to the next
    [InlineData(140f, 100f)]   // short of half a page: back to this one
    [InlineData(260f, 300f)]
    public void A_release_between_pages_snaps_to_the_nearest_page_along_the_curve(float releasedAt, float page)
    {
        m_Swiper.m_LockY = true;
        m_Swiper.m_MaxPosition = new Vector3(400f, 0f, 0f);
        m_Swiper.m_Snap.m_Value = 100f;
        m_Swiper.m_Snap.m_Speed = 4f;
        m_Swiper.m_Snap.m_SnapCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        // The page is the offset divided by 100 and rounded: 160 gives 1.6 and goes to 200, 140
        // gives 1.4 and goes to 100, 260 gives 2.6 and goes to 300.
        PressAndLiftAt(releasedAt);
        Assert.Equal(CSwiper._DragState.SnapTo, m_Swiper.m_DragState);
        Host.RunSeconds(0.5f);

        Assert.Equal(CSwiper._DragState.None, m_Swiper.m_DragState);
        // Zero decimals compares rounded values, so the snap may end a fraction of a unit off the
        // page.
        Assert.Equal(page, m_Swiper.OffsetPosition.X, 0);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(400f)]
    public void A_release_at_either_end_does_not_snap(float releasedAt)
    {
        m_Swiper.m_MaxPosition = new Vector3(400f, 0f, 0f);
        m_Swiper.m_Snap.m_Value = 100f;
        // Both offsets are whole pages already, 0 × 100 and 4 × 100, and the state must stay in
        // CalcInertia instead of passing to SnapTo.
        PressAndLiftAt(releasedAt);

        Assert.Equal(CSwiper._DragState.CalcInertia, m_Swiper.m_DragState);
    }

    [Theory]
    [InlineData(0f, 50f, 360f)]
    [InlineData(50f, 0f, 90f)]
    [InlineData(0f, -50f, 180f)]
    [InlineData(-50f, 0f, 270f)]
    [InlineData(0f, 0f, 180f)]
    public void The_drag_bearing_is_a_compass_angle(float dx, float dy, float bearing)
    {
        // Up is 360 and not 0, and the angle grows clockwise: right 90, down 180, left 270. Two
        // equal points have no direction and give 180, so a caller can't tell that from a downward
        // drag.
        Assert.Equal(bearing, CSwiper.Bearing(Vector3.Zero, new Vector3(dx, dy, 0f)), 3);
    }

    [Fact]
    public void Enable_swiping_with_one_ignores_input_for_a_tenth_of_a_second_then_takes_up_the_tap()
    {
        Start();
        m_Swiper.EnableSwiping("0");
        Drag(Screen(200, 400), Screen(260, 400), release: false);
        Near.Equal(Vector3.Zero, m_Swiper.OffsetPosition);
        Host.TouchEnd(0);
        Host.Frames(2);

        m_Swiper.EnableSwiping("1");
        Host.TouchBegin(0, Screen(200, 400));
        Host.Frame();
        Host.TouchMove(0, Screen(230, 400));
        Host.Frame();
        Assert.Equal(CSwiper._DragState.Started, m_Swiper.m_DragState);   // held while the pause runs

        // No new press is sent: 0.15 s outlasts the pause, and the finger that went down during it
        // becomes the drag.
        Host.RunSeconds(0.15f);
        Assert.True(m_Swiper.isDragging());
    }

    [Fact]
    public void Commands_set_the_offset_and_the_limits_and_ignore_what_does_not_parse()
    {
        m_Swiper.m_TrimScrollExtents = new Vector4(1f, 2f, 3f, 4f);
        Start();
        m_Swiper.SetOffsetPosition(new Vector3(300f, 0f, 0f));

        // The offset goes from 300 to 10, not to 310: despite its name the command replaces the
        // offset with the parsed vector.
        m_Swiper.AddToPosition("10,0,0");
        Near.Equal(new Vector3(10f, 0f, 0f), m_Swiper.OffsetPosition);
        // "ten" is no number and "1,2" lacks a third component, so the offset and the upper limit
        // both stay as they were.
        m_Swiper.AddToPosition("ten,0,0");
        m_Swiper.SetMaxLimits("1,2");
        Near.Equal(new Vector3(10f, 0f, 0f), m_Swiper.OffsetPosition);
        Near.Equal(new Vector3(1000f, 1000f, 0f), m_Swiper.m_MaxPosition);

        // The trim widens the limits as they are set: x and y are added to the maximum (10 + 1, 20
        // + 2), z and w are taken from the minimum (−10 − 3, −20 − 4).
        m_Swiper.SetMaxLimits(new Vector3(10f, 20f, 0f));
        m_Swiper.SetMinLimits(new Vector3(-10f, -20f, 0f));
        Near.Equal(new Vector3(11f, 22f, 0f), m_Swiper.m_MaxPosition);
        Near.Equal(new Vector3(-13f, -24f, 0f), m_Swiper.m_MinPosition);
    }
}
