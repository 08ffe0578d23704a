/*
 * Exercises two touch controls: a controller that pans objects within bounds, and an on-screen
 * stick driven by simulated fingers. The pan tests call the controller directly and compare
 * positions worked out from each object's start and speed. The stick tests go through the host
 * instead: Stick builds and registers the control, then Press, Move and Lift change the finger and
 * run frames so that the game's click passes see it. What the stick reports is collected in
 * m_Events and m_Releases, which the tests read afterwards.
 */
using System.Numerics;
using Engine;
using Klondike.Tests.Core;
using Klondike.Tests.Quad;

namespace Klondike.Tests.Gadgets;

/// <summary>The pan controller's bounds and starts, and the on-screen stick: grab, angle, distance, direction, release and grabbing again.</summary>
public sealed class TouchGadgetTests : IDisposable
{
    private readonly TestScene m_Scene = new TestScene().Standard();

    public void Dispose() => m_Scene.Dispose();

    // ------------------------------------------------------------------ pan

    private CPanPinchZoomController Pan(params (SceneObject Object, float Speed)[] objects) =>
        new SceneObject("pan").AddComponent<CPanPinchZoomController>(p =>
        {
            // The speed multiplies the pan: at speed 2 an object moves twice as far as the finger
            // offset.
            foreach (var (o, speed) in objects) p.m_ObjectsToMove.Add(new CPanPinchZoomController.CObjectsToMove { m_Object = o, m_Speed = speed });
        });

    private static SceneObject At(string name, float x, float y, float z)
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(x, y, z);
        return o;
    }

    [Fact]
    public void The_pan_moves_each_object_from_its_start_at_its_speed_inside_the_bounds_only_while_allowed_unless_forced()
    {
        var near = At("near", -1000f, -1000f, 4f);
        var far = At("far", -5000f, -5000f, 2f);
        var pan = Pan((near, 1f), (far, 2f));
        m_Scene.Host.Frames(1);
        pan.SetOriginalObjectPositions();   // not allowed yet: the starts stay at zero
        pan.AllowMovement("1");
        // Now the starts are taken: (-1000, -1000) for near and (-5000, -5000) for far. Later
        // updates are measured from these and not from where the objects currently stand.
        pan.SetOriginalObjectPositions();

        pan.UpdateObjectPositions(new Vector2(900f, -100f), false);
        // -1000 + 900 = -100 is past the right edge: it stops at -640.
        Assert.Equal(new Vector3(-640f, -1100f, 4f), near.transform.position);
        // -5000 + 2 × 900 = -3200 lies inside the bounds, and y is -5000 - 2 × 100 = -5200.
        Assert.Equal(new Vector3(-3200f, -5200f, 2f), far.transform.position);

        pan.AllowMovement("0");
        pan.UpdateObjectPositions(new Vector2(-100f, 0f), false);
        Assert.Equal(new Vector3(-640f, -1100f, 4f), near.transform.position);
        // Forcing gets past the switch. The result is the start -1000 - 100 = -1100, not the
        // current -640 - 100.
        pan.UpdateObjectPositions(new Vector2(-100f, 0f), true);
        Assert.Equal(new Vector3(-1100f, -1000f, 4f), near.transform.position);

        // Both objects would go past the left edge, near to -11000 and far to -25000, so both stop
        // at -9280. Their y values move freely by 50 and by 2 × 50, and z is kept.
        pan.UpdateFromInspectorObjectPosition(new Vector2(-10000f, 50f));
        Assert.Equal(new Vector3(-9280f, -950f, 4f), near.transform.position);
        Assert.Equal(new Vector3(-9280f, -4900f, 2f), far.transform.position);
    }

    /// <summary>
    /// A fresh pan is not allowed to move, so "yes" leaves that false as it was.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("yes", false)]
    public void Allow_movement_takes_one_or_zero_and_ignores_anything_else(string command, bool allowed)
    {
        var pan = Pan();
        pan.AllowMovement(command);
        Assert.Equal(allowed, pan.m_AllowMovement);
    }

    // ------------------------------------------------------------------ stick

    private readonly List<(bool Pressed, float Angle, float Distance, Vector3 Direction)> m_Events = new();
    private int m_Releases;

    /// <summary>A 100 × 100 base at the world's middle (screen 270, 480) with its knob.</summary>
    private CVisualStickController Stick(CVisualStickController._Axis axis = CVisualStickController._Axis.XY, float depth = 0f)
    {
        var touch = SpriteKit.Plain("base", new Vector3(0f, 0f, depth), new Vector2(100f, 100f));
        // The knob stands one unit from its base in depth, which is where the -1 in the expected
        // knob position comes from.
        var knob = SpriteKit.Plain("knob", new Vector3(0f, 0f, depth - 1f), new Vector2(40f, 40f));
        var stick = touch.sceneObject.AddComponent<CVisualStickController>(s =>
        {
            s.m_TouchGraphic = touch;
            s.m_StickGraphic = knob;
            s.m_Axis = axis;
            s.m_AnimateOnOffTimer = 0.1f;
        });
        stick.OnTouchEvent += (pressed, angle, distance, direction) => m_Events.Add((pressed, angle, distance, direction));
        stick.OnReleaseEvent += () => m_Releases++;
        // The game's click passes go through this list, so the stick hears of touches only once
        // its object is in it. The two frames after that let everything start before the first
        // press.
        m_Scene.Game.m_ProcessGenericClicks.Add(touch.sceneObject);
        m_Scene.Host.Frames(2);
        return stick;
    }

    /// <summary>
    /// Takes an offset from the middle of the 540 × 960 screen, where one world unit is one pixel,
    /// so tests can use the same numbers for finger and knob.
    /// </summary>
    private static Vector2 Screen(float x, float y) => new(270f + x, 480f + y);

    /// <summary>
    /// The finger stays down after this until Lift, so frames run in between count as holding.
    /// </summary>
    private void Press(float x, float y)
    {
        m_Scene.Host.TouchBegin(0, Screen(x, y));
        m_Scene.Host.Frame();
    }

    private void Move(float x, float y)
    {
        m_Scene.Host.TouchMove(0, Screen(x, y));
        m_Scene.Host.Frame();
    }

    private void Lift()
    {
        m_Scene.Host.TouchEnd(0);
        m_Scene.Host.Frames(2);
    }

    [Fact]
    public void A_grabbed_stick_follows_the_finger_to_the_knob_radius_and_reports_angle_distance_and_direction()
    {
        var stick = Stick();
        // The base reaches 50 units from its middle, so 10 above the middle is a hit. Angles run
        // clockwise from straight up.
        Press(0f, 10f);
        Assert.True(stick.m_IsActive);
        var first = m_Events[^1];
        Assert.True(first.Pressed);
        Assert.Equal(0f, first.Angle, 3);      // straight up
        Assert.Equal(10f, first.Distance, 3);

        // A finger 250 away is still followed, but the knob stops at 200 and the reported distance
        // is that of the knob.
        Move(250f, 0f);
        var knob = stick.m_StickGraphic.transform.position;
        // Only x and y are rounded, to allow an exact comparison; z must be exact already.
        Assert.Equal(new Vector3(200f, 0f, -1f), new Vector3(MathF.Round(knob.X, 3), MathF.Round(knob.Y, 3), knob.Z));
        var right = m_Events[^1];
        Assert.False(right.Pressed);            // the press started in an earlier pass
        Assert.Equal(90f, right.Angle, 3);
        Assert.Equal(200f, right.Distance, 3);
        Assert.Equal(new Vector3(1f, 0f, 0f), right.Direction);

        Move(0f, -350f);                        // past the reach: the knob stays where it was
        Assert.Equal(200f, stick.m_StickGraphic.transform.position.X, 3);
        Assert.Equal(200f, m_Events[^1].Distance, 3);
        Assert.Equal(90f, m_Events[^1].Angle, 3);

        // Back within reach, the stick follows again. Down and left is 180 + 45 = 225 degrees
        // clockwise from up.
        Move(-30f, -30f);
        Assert.Equal(225f, m_Events[^1].Angle, 2);
        Assert.True(stick.WithinInnerRadius());
    }

    [Fact]
    public void A_stick_deeper_in_the_scene_than_the_camera_measures_the_finger_on_its_own_plane()
    {
        // The expected values are those of a stick at depth 0. If the 80 units of depth got into
        // the finger's offset, the direction would tilt away from (1, 0, 0).
        var stick = Stick(depth: -80f);
        Press(0f, 0f);
        Move(250f, 0f);

        Assert.Equal(200f, m_Events[^1].Distance, 3);
        Assert.Equal(new Vector3(1f, 0f, 0f), m_Events[^1].Direction);
        Assert.Equal(200f, stick.m_StickGraphic.transform.position.X, 3);
    }

    /// <summary>
    /// The press at (30, 40) is 50 long, so its direction is (0.6, 0.8). XZ carries the upward 0.8
    /// on z, and None reports zero on all three axes.
    /// </summary>
    [Theory]
    [InlineData(CVisualStickController._Axis.XZ, 0.6f, 0f, 0.8f)]
    [InlineData(CVisualStickController._Axis.None, 0f, 0f, 0f)]
    public void The_direction_is_reported_on_the_axes_asked_for(CVisualStickController._Axis axis, float x, float y, float z)
    {
        Stick(axis);
        Press(30f, 40f);

        var d = m_Events[^1].Direction;
        Assert.Equal(x, d.X, 4);
        Assert.Equal(y, d.Y, 4);
        Assert.Equal(z, d.Z, 4);
    }

    [Fact]
    public void A_finger_that_lands_outside_and_slides_on_does_not_grab_the_stick()
    {
        var stick = Stick();
        // 200 is outside the base's half width of 50. The moves then cross the base, but only a
        // press that begins on it may grab.
        Press(200f, 0f);
        Move(0f, 0f);
        Move(5f, 5f);

        Assert.False(stick.m_IsActive);
        Assert.Empty(m_Events);
    }

    [Fact]
    public void Letting_go_is_told_once_and_the_stick_takes_a_new_press_only_after_its_off_transition()
    {
        var stick = Stick();
        Press(0f, 0f);
        m_Scene.Host.Frames(10);   // past the on transition: held
        // The two frames in Lift are shorter than the 0.1 s transition, so the stick is still
        // going off when it is checked.
        Lift();
        Assert.Equal(1, m_Releases);
        Assert.False(stick.m_IsActive);
        Assert.Equal(CVisualStickController._State.AnimatingOff, stick.m_State);

        Press(0f, 0f);
        Assert.False(stick.m_IsActive);   // still going off
        m_Scene.Host.Frames(10);          // the transition runs in the click passes, while a finger is down
        Assert.False(stick.m_IsActive);   // a finger already down does not take it
        // The refused finger has to be lifted first, because only a new press can grab. Its lift
        // tells nobody, which is why the release count is still 1 at the end.
        Lift();
        Assert.Equal(CVisualStickController._State.IdleOff, stick.m_State);
        Press(0f, 0f);
        Assert.True(stick.m_IsActive);
        Assert.Equal(1, m_Releases);
    }
}
