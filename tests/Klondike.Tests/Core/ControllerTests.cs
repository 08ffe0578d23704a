/*
 * Checks how CGame_Controller turns reported touches and the mouse into slot states, with one pass
 * per frame. In each pass m_PrevState tells what just happened and m_State already holds what
 * comes next, so a press reads Pressing and Swiping, and a lift reads Released and None. Tests
 * fetch a slot once through TouchData and reread the same object after every frame. Several run
 * with allowSwipe on and off, because both modes must go through the same states.
 */
using System.Numerics;
using Engine;
using static CGame_Controller._STATE;

namespace Klondike.Tests.Core;

public sealed class ControllerTests : IDisposable
{
    private readonly TestScene m_Scene = new();
    private HeadlessHost Host => m_Scene.Host;

    /// <summary>
    /// Starts the scene with a controller and no call for a Game or a camera, so the tests see the
    /// controller's own behaviour. The swipe mode is handed over before the start.
    /// </summary>
    private CGame_Controller StartController(bool allowSwipe)
    {
        var c = m_Scene.AddController(allowSwipe);
        m_Scene.Start();
        return c;
    }

    public void Dispose() => m_Scene.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_presses_holds_and_is_released_for_exactly_one_pass(bool allowSwipe)
    {
        var c = StartController(allowSwipe);
        var slot = c.TouchData(0);

        // The fractions show that positions are cut and not rounded: 100.8 becomes 100.
        Host.TouchBegin(0, new Vector2(100.8f, 200.3f));
        Host.Frame();
        Assert.Equal(Pressing, slot.m_PrevState);
        Assert.Equal(Swiping, slot.m_State);
        Assert.Same(slot, c.Touch);
        Assert.Equal(1, c.TouchCount);
        Assert.Equal(new Vector2(100, 200), slot.m_vPosition);

        Host.Frame();
        Assert.Equal(Swiping, slot.m_PrevState);
        Assert.Same(slot, c.Touch);
        Assert.False(c.TouchReleased);

        // The tap count arrives with the lift and is copied to the slot in the release pass.
        Host.TouchEnd(0, tapCount: 2);
        Host.Frame();
        Assert.Equal(Released, slot.m_PrevState);
        Assert.Equal(None, slot.m_State);
        // In the release pass the finger is already gone from Touch and TouchCount. Only
        // TouchReleased and m_PrevState still report it.
        Assert.Null(c.Touch);
        Assert.Equal(0, c.TouchCount);
        Assert.True(c.TouchReleased);
        Assert.Equal(2, slot.m_iTapCount);

        Host.Frame();
        Assert.Equal(None, slot.m_PrevState);
    }

    /// <summary>
    /// The finger moves from x = 100 to x = 130. With swiping the slot follows and its direction is
    /// 30; without it the slot stays at the press point with direction 0.
    /// </summary>
    [Theory]
    [InlineData(true, 130f, 30f)]
    [InlineData(false, 100f, 0f)]
    public void Drags_are_reported_only_with_allow_swipe(bool allowSwipe, float expectedX, float expectedDx)
    {
        var c = StartController(allowSwipe);
        var slot = c.TouchData(0);

        Host.TouchBegin(0, new Vector2(100, 100));
        Host.Frame();
        Host.TouchMove(0, new Vector2(130, 100));
        Host.Frame();

        Assert.Equal(new Vector2(expectedX, 100), slot.m_vPosition);
        Assert.Equal(new Vector2(expectedDx, 0), slot.m_vDirection);
        Assert.Equal(Swiping, slot.m_State);
        // The press frame adds nothing and the second frame adds its 1/60 s, about 0.0167. Without
        // swiping the held time is not counted.
        if (allowSwipe) Assert.InRange(slot.m_fHeldFor, 0.016f, 0.017f);
        else Assert.Equal(0f, slot.m_fHeldFor);
    }

    /// <summary>
    /// Finger 9 uses the last slot. Finger 10 has none and is ignored.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void Only_fingers_0_to_9_have_slots(int finger, bool pressed)
    {
        var c = StartController(true);

        Host.TouchBegin(finger, new Vector2(50, 50));
        Host.Frame();

        Assert.Equal(pressed ? 1 : 0, c.TouchCount);
        Assert.Equal(pressed, c.Touch != null);
        // Looks at all slots, so a press that landed in a wrong slot would be found too.
        foreach (var slot in c.m_BaseTouch)
            Assert.Equal(pressed && slot.m_iID == finger ? Pressing : None, slot.m_PrevState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_began_report_on_a_slot_still_held_raises_no_press(bool allowSwipe)
    {
        var c = StartController(allowSwipe);
        var slot = c.TouchData(0);
        Host.TouchBegin(0, new Vector2(50, 50));
        Host.Frames(2);

        // The platform reports a new touch on the finger although the old one never ended.
        Host.TouchBegin(0, new Vector2(300, 300));
        Host.Frame();

        // The repeated report counts as a continued hold, and the slot keeps the first press point
        // of (50, 50) even when swiping is allowed.
        Assert.Equal(Swiping, slot.m_PrevState);
        Assert.Equal(new Vector2(50, 50), slot.m_vPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_ClearAndDisable_a_finger_still_down_neither_releases_nor_presses(bool allowSwipe)
    {
        var c = StartController(allowSwipe);
        var slot = c.TouchData(0);
        Host.TouchBegin(0, new Vector2(50, 50));
        Host.Frame();

        // The slot is emptied at once, before another frame runs. From here on the finger is still
        // down for the platform but unknown to the controller.
        c.ClearAndDisable(1f);
        Assert.Null(c.Touch);
        Assert.Equal(None, slot.m_State);
        Assert.Equal(None, slot.m_PrevState);

        Host.Frame();
        Host.TouchMove(0, new Vector2(60, 60));
        Host.Frame();
        Assert.Equal(None, slot.m_PrevState);
        Assert.Null(c.Touch);

        // The lift of a cleared finger has no press to belong to, so it must not set
        // TouchReleased.
        Host.TouchEnd(0);
        Host.Frame();
        Assert.Equal(None, slot.m_PrevState);
        Assert.False(c.TouchReleased);

        // Only a fresh touch brings the slot back.
        Host.TouchBegin(0, new Vector2(70, 70));
        Host.Frame();
        Assert.Equal(Pressing, slot.m_PrevState);
        Assert.Same(slot, c.Touch);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cancelled_touch_is_dropped_without_a_release_and_the_next_press_counts(bool allowSwipe)
    {
        var c = StartController(allowSwipe);
        Host.TouchBegin(0, new Vector2(50, 50));
        Host.Frames(2);
        Host.TouchCancel(0);
        Host.Frame();

        var slot = c.TouchData(0);
        Assert.Equal(CGame_Controller._STATE.None, slot.m_State);
        // Only Released is ruled out here, since the point is that listeners take no cancelled
        // touch for a finished tap.
        Assert.NotEqual(CGame_Controller._STATE.Released, slot.m_PrevState);
        Assert.False(c.TouchReleased);
        Assert.Null(c.Touch);

        Host.TouchBegin(0, new Vector2(60, 60));
        Host.Frame();
        Assert.Equal(CGame_Controller._STATE.Pressing, c.TouchData(0).m_PrevState);
    }

    [Fact]
    public void The_first_touch_is_the_lowest_finger_even_when_it_went_down_later()
    {
        var c = StartController(true);

        Host.TouchBegin(3, new Vector2(300, 300));
        Host.Frame();
        Assert.Same(c.TouchData(3), c.Touch);

        Host.TouchBegin(1, new Vector2(100, 100));
        Host.Frame();
        Assert.Same(c.TouchData(1), c.Touch);
        Assert.Equal(2, c.TouchCount);

        // When finger 1 lifts, Touch falls back to finger 3 in the same pass, with no gap.
        Host.TouchEnd(1);
        Host.Frame();
        Assert.Same(c.TouchData(3), c.Touch);
    }

    [Fact]
    public void The_mouse_drives_slot_0_only_once_its_source_is_created()
    {
        var c = StartController(true);
        var slot = c.TouchData(0);

        // The button is already down, but without a mouse source the controller does not look at
        // it.
        Host.SetMouse(new Vector2(40.9f, 80.2f), true);
        Host.Frame();
        Assert.Equal(None, slot.m_PrevState);

        // Creates the mouse source. The button held since before counts as a press in the next
        // frame.
        c.MouseInput();
        Host.Frame();
        Assert.Equal(Pressing, slot.m_PrevState);
        Assert.Equal(new Vector2(40, 80), slot.m_vPosition);

        Host.Frame();
        Assert.Equal(Swiping, slot.m_PrevState);

        Host.SetMouse(new Vector2(40, 80), false);
        Host.Frame();
        Assert.Equal(Released, slot.m_PrevState);
        // A mouse lift carries no tap count, unlike a touch.
        Assert.Equal(0, slot.m_iTapCount);
        Assert.True(c.TouchReleased);

        Host.Frame();
        Assert.Equal(None, slot.m_PrevState);
    }

    [Fact]
    public void A_failure_on_one_touch_marks_its_slot_and_skips_the_rest_of_the_frame()
    {
        var c = StartController(true);
        // Hooks into the press handling and fails for finger 1 only, which stands for a reader
        // that breaks in the middle of a frame.
        c.m_pTouchInput.pressDelegate += (ref CGame_Controller.CTouch t, int x, int y, bool swipe) =>
        {
            if (t.m_iID == 1) throw new InvalidOperationException("broken reader");
        };

        Host.TouchBegin(1, new Vector2(10, 10));
        Host.TouchBegin(2, new Vector2(20, 20));
        Host.Frame();

        // The exception does not reach the test: slot 1 is marked and finger 2, handled after it,
        // gets no press in this frame.
        Assert.True(c.TouchData(1).m_bError);
        Assert.Equal(None, c.TouchData(2).m_PrevState);

        Host.Frame();
        // The mark is not permanent; the next pass clears it.
        Assert.False(c.TouchData(1).m_bError);
    }
}
