/*
 * Drives the pointer latch with mouse, finger and focus events and checks the touches it hands out
 * frame by frame. Events are queued first; each call to Frame then fills the shared InputFrame
 * once and returns its touches as text, so the number and order of Frame calls are part of every
 * test. The latch keeps state between calls, and xUnit gives each test a fresh one. Events use
 * top-left positions, the expected touches bottom-left ones.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>Pointer events latched between frames become touches, one phase per finger per frame.</summary>
public class PointerLatchTests
{
    /// <summary>
    /// The flip is Height - 1 - y, so an event at y 20 is expected at 100 - 1 - 20 = 79.
    /// </summary>
    private const int Height = 100;
    private readonly PointerLatch m_Latch = new();
    private readonly InputFrame m_Frame = new();
    /// <summary>
    /// Where the pointer is when a frame is filled. Tests change it to move a held mouse, without
    /// sending an event.
    /// </summary>
    private Vector2 m_Mouse = new(10, 20);

    /// <summary>One frame's touches as "finger phase x,y tapcount", positions bottom-left.</summary>
    private string[] Frame()
    {
        // Advances the latch by one frame, so a test must not call Frame just to look at the
        // state.
        m_Latch.Fill(m_Frame, m_Mouse, Height);
        var lines = new string[m_Frame.touchCount];
        for (int i = 0; i < lines.Length; i++)
        {
            var t = m_Frame.GetTouch(i);
            lines[i] = string.Create(CultureInfo.InvariantCulture, $"{t.fingerId} {t.phase} {t.position.X},{t.position.Y} x{t.tapCount}");
        }
        return lines;
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_begin_in_that_frame_and_end_in_the_next()
    {
        m_Latch.MouseDown(new Vector2(10, 20), 1.0);
        m_Latch.MouseUp(new Vector2(12, 20));

        Assert.Equal(new[] { "0 Began 10,79 x1" }, Frame());
        // MouseHeld follows the phases handed out, not the events received: the release is already
        // queued, yet the button counts as held until Ended is delivered.
        Assert.True(m_Latch.MouseHeld);
        Assert.Equal(new[] { "0 Ended 12,79 x1" }, Frame());
        Assert.False(m_Latch.MouseHeld);
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_held_button_reports_stationary_or_moved_with_the_pointer_then_ends_where_released()
    {
        m_Latch.MouseDown(new Vector2(10, 20), 1.0);
        Assert.Equal(new[] { "0 Began 10,79 x1" }, Frame());
        Assert.Equal(new[] { "0 Stationary 10,79 x1" }, Frame());
        m_Mouse = new Vector2(15, 30);
        Assert.Equal(new[] { "0 Moved 15,69 x1" }, Frame());
        // The delta is in flipped coordinates too: x 15 - 10 = 5, y 69 - 79 = -10.
        Assert.Equal(new Vector2(5, -10), m_Frame.GetTouch(0).deltaPosition);
        // Released at x 16 while m_Mouse stays at 15, which shows that Ended takes the event's
        // position and not the polled one.
        m_Latch.MouseUp(new Vector2(16, 30));
        Assert.Equal(new[] { "0 Ended 16,69 x1" }, Frame());
    }

    [Fact]
    public void Two_whole_clicks_inside_one_frame_are_spread_over_four_frames_and_count_as_a_double_tap()
    {
        m_Latch.MouseDown(new Vector2(10, 20), 1.0);
        m_Latch.MouseUp(new Vector2(10, 20));
        m_Latch.MouseDown(new Vector2(11, 20), 1.1);
        m_Latch.MouseUp(new Vector2(11, 20));

        // Array elements are evaluated left to right, so these are five consecutive frames.
        var frames = new[] { Frame(), Frame(), Frame(), Frame(), Frame() };

        Assert.Equal(new[] { "0 Began 10,79 x1" }, frames[0]);
        Assert.Equal(new[] { "0 Ended 10,79 x1" }, frames[1]);
        Assert.Equal(new[] { "0 Began 11,79 x2" }, frames[2]);
        Assert.Equal(new[] { "0 Ended 11,79 x2" }, frames[3]);
        Assert.Empty(frames[4]);
    }

    /// <summary>
    /// The gap runs from press to press, since a release carries no time. A press 0.2 later and 3
    /// pixels away counts as the second tap; failing either limit starts again at 1.
    /// </summary>
    [Theory]
    [InlineData(0.2, 3f, 2)]
    [InlineData(0.5, 0f, 1)]     // too slow
    [InlineData(0.1, 20f, 1)]    // too far
    public void A_second_press_is_a_double_tap_only_when_quick_and_close(double gap, float distance, int expected)
    {
        m_Latch.MouseDown(new Vector2(10, 20), 1.0);
        m_Latch.MouseUp(new Vector2(10, 20));
        // These two frames hand out Began and Ended, so the tap count has to outlive the finished
        // touch.
        Frame();
        Frame();
        m_Latch.MouseDown(new Vector2(10 + distance, 20), 1.0 + gap);
        Frame();
        Assert.Equal(expected, m_Frame.GetTouch(0).tapCount);
    }

    [Fact]
    public void Losing_focus_while_the_button_is_held_cancels_the_touch_and_the_late_release_is_ignored()
    {
        m_Latch.MouseDown(new Vector2(10, 20), 1.0);
        // Focus goes before any frame has seen the press. Began is still delivered first, so no
        // touch is cancelled that never began.
        m_Latch.FocusLost();
        m_Latch.MouseUp(new Vector2(10, 20));

        Assert.Equal(new[] { "0 Began 10,79 x1" }, Frame());
        Assert.Equal(new[] { "0 Canceled 10,79 x1" }, Frame());
        Assert.Empty(Frame());
        Assert.False(m_Latch.MouseHeld);
    }

    [Fact]
    public void A_release_before_focus_is_lost_is_still_a_tap()
    {
        m_Latch.MouseDown(new Vector2(10, 20), 1.0);
        m_Latch.MouseUp(new Vector2(10, 20));
        m_Latch.FocusLost();

        Assert.Equal(new[] { "0 Began 10,79 x1" }, Frame());
        Assert.Equal(new[] { "0 Ended 10,79 x1" }, Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_touch_finger_that_goes_down_while_the_mouse_is_held_cancels_the_mouse_finger_first()
    {
        m_Latch.MouseDown(new Vector2(10, 20), 1.0);
        Frame();
        // The mouse finger still occupies number 0 in the frame that cancels it, so the new finger
        // gets 1. Its own release waits a frame, and the late mouse release adds nothing.
        m_Latch.FingerDown(77, new Vector2(50, 60));
        m_Latch.FingerUp(77, new Vector2(50, 60));
        m_Latch.MouseUp(new Vector2(10, 20));

        Assert.Equal(new[] { "0 Canceled 10,79 x1", "1 Began 50,39 x1" }, Frame());
        Assert.Equal(new[] { "1 Ended 50,39 x1" }, Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_touch_finger_in_the_frame_the_mouse_went_down_waits_for_the_mouse_finger_to_end()
    {
        m_Latch.MouseDown(new Vector2(10, 20), 1.0);
        // The mouse finger's one phase this frame is Began, so its cancel moves to the next frame,
        // and the touch finger's Began waits with it.
        m_Latch.FingerDown(5, new Vector2(50, 60));

        Assert.Equal(new[] { "0 Began 10,79 x1" }, Frame());
        Assert.Equal(new[] { "0 Canceled 10,79 x1", "1 Began 50,39 x1" }, Frame());
        Assert.Equal(new[] { "1 Stationary 50,39 x1" }, Frame());
    }

    [Fact]
    public void Touch_fingers_take_the_lowest_free_number_and_never_share_one_inside_a_frame()
    {
        m_Latch.FingerDown(100, new Vector2(1, 1));
        m_Latch.FingerDown(200, new Vector2(2, 2));
        Assert.Equal(new[] { "0 Began 1,98 x1", "1 Began 2,97 x1" }, Frame());

        m_Latch.FingerMove(200, new Vector2(3, 3));
        m_Latch.FingerUp(100, new Vector2(1, 1));
        // Finger 100 is still reporting Ended as number 0 in this frame, so 300 takes 2. The
        // number is free again a frame later, when 400 gets it.
        m_Latch.FingerDown(300, new Vector2(4, 4));
        Assert.Equal(new[] { "0 Ended 1,98 x1", "2 Began 4,95 x1", "1 Moved 3,96 x1" }, Frame());

        m_Latch.FingerDown(400, new Vector2(5, 5));
        Assert.Equal(new[] { "0 Began 5,94 x1", "1 Stationary 3,96 x1", "2 Stationary 4,95 x1" }, Frame());
    }

    [Fact]
    public void Losing_focus_cancels_every_held_touch_finger()
    {
        m_Latch.FingerDown(1, new Vector2(1, 1));
        m_Latch.FingerDown(2, new Vector2(2, 2));
        Frame();
        m_Latch.FocusLost();
        // The finger was already cancelled by the focus loss, so this release must not produce an
        // Ended as well.
        m_Latch.FingerUp(1, new Vector2(1, 1));

        Assert.Equal(new[] { "0 Canceled 1,98 x1", "1 Canceled 2,97 x1" }, Frame());
        Assert.Empty(Frame());
    }
}
