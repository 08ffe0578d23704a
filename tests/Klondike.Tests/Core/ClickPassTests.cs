/*
 * Drives a headless scene with simulated touches and checks who hears a tap. Generic receivers in
 * Game.m_ProcessGenericClicks come first; if none of them and no sprite blocker claims the tap, a
 * ray cast follows and its hit goes to the objects in Game.m_Process3DClicks. Each test fills the
 * scene, calls Start and then alternates touch calls with Host.Frame, because a touch is noticed
 * only when a frame runs. Recorder components keep the calls they received, and the assertions
 * read those records together with the click state and the log. xUnit makes a new instance per
 * test case, so m_Scene is never shared between cases.
 */
using System.Numerics;
using Engine;
using static CGame_Controller._STATE;

namespace Klondike.Tests.Core;

public sealed class ClickPassTests : IDisposable
{
    /// <summary>
    /// The middle of a 540 by 960 screen, so a touch here casts its ray through the boxes that
    /// AddBox places at x = y = 0.
    /// </summary>
    private static readonly Vector2 s_Centre = new(270, 480);   // world (0, 0)

    private readonly TestScene m_Scene = new();
    private HeadlessHost Host => m_Scene.Host;
    private Game Game => m_Scene.Game;
    private CGame_Controller Controller => m_Scene.Controller;

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// Registers the scene object and not the component: Game sends ProcessGenericClicks by name to
    /// the object. The component is returned so that the test can read its calls.
    /// </summary>
    private GenericClickRecorder AddGenericReceiver()
    {
        var o = new SceneObject("GenericReceiver");
        var r = o.AddComponent<GenericClickRecorder>();
        Game.m_ProcessGenericClicks.Add(o);
        return r;
    }

    private ClickRecorder Add3DReceiver()
    {
        var o = new SceneObject("ClickReceiver");
        var r = o.AddComponent<ClickRecorder>();
        Game.m_Process3DClicks.Add(o);
        return r;
    }

    /// <summary>A box under the screen centre, in front of the camera.</summary>
    private static BoxCollider AddBox(int layer)
    {
        var o = new SceneObject("Box" + layer) { layer = layer };
        o.transform.position = new Vector3(0, 0, 10);
        // The box is 1 deep around z = 10, so the face towards the camera lies at z = 9.5, where
        // the ray is expected to hit.
        return o.AddComponent<BoxCollider>(b => b.size = new Vector3(50, 50, 1));
    }

    [Fact]
    public void Generic_receivers_hear_every_held_frame_and_once_after_the_lift()
    {
        m_Scene.Standard();
        var rec = AddGenericReceiver();
        // An empty entry in the list must not stop the pass or add to the recorded calls.
        Game.m_ProcessGenericClicks.Add(null);
        m_Scene.Start();

        Host.TouchBegin(0, s_Centre);
        Host.Frame();
        // Assert.Single checks that there was just one call and returns it. The last item is the
        // slot's m_PrevState, which reads Pressing in the frame of the press; the second item is
        // the release flag.
        Assert.Equal((false, false, Pressing), Assert.Single(rec.Calls));

        Host.Frame();
        Assert.Equal((false, false, Swiping), rec.Calls[^1]);

        Host.TouchEnd(0);
        Host.Frame();
        // Press, hold and lift make three calls. The lift frame is the one with the release flag
        // set.
        Assert.Equal(3, rec.Calls.Count);
        Assert.Equal((false, true, Released), rec.Calls[^1]);

        // With no finger down the receivers are left alone, so the count stays at 3.
        Host.Frames(3);
        Assert.Equal(3, rec.Calls.Count);

        // The next press clears the release flag before receivers hear it.
        Host.TouchBegin(0, s_Centre);
        Host.Frame();
        Assert.Equal((false, false, Pressing), rec.Calls[^1]);
    }

    /// <summary>
    /// With the filter off, all eight steps are heard. With it on, the second press passes although
    /// finger 0 is still held, but the second lift does not, because a finger remains down; only
    /// the lift of the last finger is passed on.
    /// </summary>
    [Theory]
    [InlineData(false, "press held held held second-press second-lift held lift")]
    [InlineData(true, "press second-press lift")]
    public void A_relay_of_press_and_lift_buttons_passes_on_no_frame_in_which_fingers_are_merely_held(bool pressAndLiftOnly, string expected)
    {
        m_Scene.Standard();
        var relay = new SceneObject("Relay").AddComponent<kestrel.UI.CGenericClickList>(l => l.m_PressAndLiftOnly = pressAndLiftOnly);
        var rec = new SceneObject("Receiver").AddComponent<GenericClickRecorder>();
        // Only the relay is in Game's list, so whatever the recorder hears has come through the
        // relay.
        relay.Add(rec.sceneObject);
        Game.m_ProcessGenericClicks.Add(relay.sceneObject);
        m_Scene.Start();

        var heard = new List<string>();
        void Step(string name)
        {
            // A step's name is noted only if the call count rose during its frame, which turns the
            // calls into a readable sequence.
            int before = rec.Calls.Count;
            Host.Frame();
            if (rec.Calls.Count > before) heard.Add(name);
        }
        Host.TouchBegin(0, s_Centre);
        Step("press");
        for (int f = 1; f <= 3; f++)
        {
            Host.TouchMove(0, s_Centre + new Vector2(20f * f, 0f));   // a drag: a new place every frame
            Step("held");
        }
        Host.TouchBegin(1, s_Centre - new Vector2(100f, 0f));
        Step("second-press");
        Host.TouchEnd(1);
        Step("second-lift");
        Step("held");
        Host.TouchEnd(0);
        Step("lift");
        Host.Frames(2);

        Assert.Equal(expected, string.Join(" ", heard));
        // The two idle frames after the lift are not named, but a stray call in them with another
        // state would show up here as the last entry.
        Assert.Equal(Released, rec.Calls[^1].PrevState);
    }

    private sealed class BrokenReceiver : Component
    {
        /// <summary>
        /// Takes the message by name and fails during the call, as a faulty receiver would.
        /// </summary>
        private void ProcessGenericClicks(bool _) => throw new InvalidOperationException("receiver broke");
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_receivers_after_it_still_hear_the_tap()
    {
        // -1 sets all bits of the mask, so no log channel can hide the error line looked for
        // below.
        m_Scene.Standard(g => g.m_LogSettings.m_LogTypes = -1);
        var broken = new SceneObject("Broken");
        broken.AddComponent<BrokenReceiver>();
        // The failing receiver is listed before the recorder. If the exception ended the pass, the
        // recorder would have no call.
        Game.m_ProcessGenericClicks.Add(broken);
        var rec = AddGenericReceiver();
        m_Scene.Start();

        Host.TouchBegin(0, s_Centre);
        Host.Frame();

        Assert.Single(rec.Calls);
        // The log line has to carry the exception text, the component type and the object name, so
        // that the faulty receiver can be found.
        Assert.Contains(Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("receiver broke") &&
                                            l.Message.Contains(nameof(BrokenReceiver)) && l.Message.Contains("'Broken'"));
    }

    [Fact]
    public void Held_touches_give_screen_and_world_points_and_the_previous_position()
    {
        m_Scene.Standard();
        m_Scene.Start();

        Host.TouchBegin(0, new Vector2(100, 200));
        Host.Frame();
        Assert.Equal(new Vector2(100, 200), Controller.ClickedPosition[0]);
        Near.Equal(TestScene.WorldOf(100, 200), Controller.ConvertedPos[0]);

        Host.TouchMove(0, new Vector2(150, 250));
        Host.Frame();
        // The previous position lags one frame behind: it still holds the press point with z = 0
        // while ClickedPosition already has the new one.
        Assert.Equal(new Vector3(100, 200, 0), Game.PreviousPosition);
        Near.Equal(TestScene.WorldOf(100, 200), Game.PreviousPositionConverted);
        Assert.Equal(new Vector2(150, 250), Controller.ClickedPosition[0]);
        // A held touch keeps the double-click countdown at its full length.
        Assert.Equal(Game.m_ClickSettings.m_DoubleClickTimer, Game.m_ClickSettings.m_InternalDoubleClickTimer);
    }

    [Fact]
    public void Two_fingers_are_packed_lowest_first_and_later_entries_keep_their_values()
    {
        m_Scene.Standard();
        m_Scene.Start();
        var stale = new Vector2(999, 999);
        // A marker in the third entry. Two fingers fill entries 0 and 1 only, so it must survive;
        // readers have to go by the touch count and not by the array's contents.
        Controller.ClickedPosition[2] = stale;

        // Finger 3 goes down first and finger 1 second, yet finger 1 must land in entry 0. The
        // index is a place in the packed list and not the finger number.
        Host.TouchBegin(3, new Vector2(300, 300));
        Host.Frame();
        Host.TouchBegin(1, new Vector2(100, 100));
        Host.Frame();

        Assert.Equal(new Vector2(100, 100), Controller.ClickedPosition[0]);
        Assert.Equal(new Vector2(300, 300), Controller.ClickedPosition[1]);
        Assert.Equal(stale, Controller.ClickedPosition[2]);
        Near.Equal(TestScene.WorldOf(100, 100), Controller.ConvertedPos[0]);
        Near.Equal(TestScene.WorldOf(300, 300), Controller.ConvertedPos[1]);
    }

    [Theory]
    [InlineData("none", false)]
    [InlineData("active sprite", true)]
    [InlineData("inactive sprite", false)]
    [InlineData("receiver", true)]
    public void A_claimed_tap_still_reaches_generic_receivers_but_skips_the_ray_cast(string blocker, bool claimed)
    {
        m_Scene.Standard();
        var generic = AddGenericReceiver();
        var clicks = Add3DReceiver();
        AddBox(8);
        // EndsWith matches both sprite cases. The inactive one is then told apart by its start,
        // since "inactive" also contains "active".
        if (blocker.EndsWith("sprite", StringComparison.Ordinal))
        {
            var sprite = Quad.SpriteKit.Plain("Blocker", Vector3.Zero, new Vector2(100, 100));
            if (blocker.StartsWith("inactive", StringComparison.Ordinal)) sprite.sceneObject.SetActive(false);
            Game.m_UIData.m_UIBlockers.Add(sprite);
        }
        generic.ClaimTap = blocker == "receiver";
        m_Scene.Start();
        Host.Frames(3);   // the blocker builds its quad in its first fixed step

        Host.TouchBegin(0, s_Centre);
        Host.Frame();

        Assert.Single(generic.Calls);
        Assert.Equal(claimed, Game.m_UIBlockerPressed);
        // A claimed tap gives no ray-cast hit, an unclaimed one gives a single hit on the layer 8
        // box. The generic receiver has its one call in both cases.
        Assert.Equal(claimed ? 0 : 1, clicks.Hits.Count);
    }

    /// <summary>
    /// Layer 8 delivers a real hit. Layers 12 and 13 still trigger the message, but with an empty
    /// hit record. Layer 0, or layer picking switched off, sends nothing.
    /// </summary>
    [Theory]
    [InlineData(8, true, true, true)]
    [InlineData(12, true, true, false)]
    [InlineData(13, true, true, false)]
    [InlineData(0, true, false, false)]
    [InlineData(8, false, false, false)]
    public void The_ray_cast_pass_sends_the_layer_8_hit_when_a_scene_or_UI_layer_is_under_the_touch(
        int layer, bool picking, bool expectClicks, bool expectCollider)
    {
        m_Scene.Standard(g => g.m_ClickSettings.m_EnableLayerPickingCollision = picking);
        var clicks = Add3DReceiver();
        var box = AddBox(layer);
        // A recognisable value that differs from both possible hit points, so an unwanted write to
        // LastCollisionPoint is noticed.
        var before = new Vector3(7, 7, 7);
        Game.LastCollisionPoint = before;
        m_Scene.Start();

        Host.TouchBegin(0, s_Centre);
        Host.Frame();

        if (!expectClicks)
        {
            Assert.Empty(clicks.Hits);
            Assert.Equal(before, Game.LastCollisionPoint);
            return;
        }
        var hit = Assert.Single(clicks.Hits);
        if (expectCollider)
        {
            Assert.Same(box, hit.collider);
            // Box centre 10 less half its depth of 1 gives 9.5.
            Near.Equal(new Vector3(0, 0, 9.5f), hit.point);
            Assert.Equal(hit.point, Game.LastCollisionPoint);
        }
        else
        {
            // Under a UI layer the receivers get a default record, so they must expect a null
            // collider, and LastCollisionPoint keeps its earlier value.
            Assert.Null(hit.collider);
            Assert.Equal(default(Vector3), hit.point);
            Assert.Equal(before, Game.LastCollisionPoint);
        }
    }

    [Fact]
    public void ProcessClicks_requires_a_receiver_that_takes_the_hit_record()
    {
        m_Scene.Standard();
        var flagObject = new SceneObject("FlagReceiver");
        var flagReceiver = flagObject.AddComponent<FlagClickReceiver>();
        var bare = new SceneObject("Bare");
        Game.m_Process3DClicks.Add(flagObject);
        Game.m_Process3DClicks.Add(bare);
        AddBox(8);
        m_Scene.Start();

        Host.TouchBegin(0, s_Centre);
        Host.Frame();

        // A FlagClickReceiver does not accept the hit record, so it is never called and its object
        // is logged just like one with no component at all.
        Assert.Equal(0, flagReceiver.Calls);
        Assert.True(Host.Log.Contains("SendMessage ProcessClicks has no receiver on 'FlagReceiver'"));
        Assert.True(Host.Log.Contains("SendMessage ProcessClicks has no receiver on 'Bare'"));
    }

    /// <summary>
    /// The first case lacks the controller, the second the camera. The scene is therefore put
    /// together piece by piece here and not with Standard.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_the_controller_or_camera_0_no_tap_is_routed_but_the_frame_pass_runs(bool withController, bool withCamera)
    {
        if (withCamera) m_Scene.AddCamera();
        m_Scene.AddGame();
        if (withController) m_Scene.AddController();
        var rec = AddGenericReceiver();
        m_Scene.Start();

        Host.TouchBegin(0, s_Centre);
        Host.Frames(2);
        Host.TouchEnd(0);
        Host.Frames(2);

        Assert.Empty(rec.Calls);
        // A running FPS timer shows that Game went on with its frame work and did not stop at the
        // missing part.
        Assert.True(Game.m_FPSTimer > 0f);
        Assert.DoesNotContain(Host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
