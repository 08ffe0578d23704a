/*
 * Drives camera shifts, zooms and an orbit through curves on a headless scene and checks where the
 * camera ends up. The constructor registers a single camera with the game. Modifier and Curve then
 * build a component around it, whose end message goes to a listening receiver. A test sets the
 * speed, runs the scene, calls Play and counts steps, so its numbers depend on curve time gained
 * per step. The orbit tests need no Play, since their component works from the moment the scene
 * runs.
 */
using System.Numerics;
using Engine;
using Klondike.Layout;
using Klondike.Tests.Messaging;
using static Klondike.Tests.Animation.AnimationKit;

namespace Klondike.Tests.Gadgets;

/// <summary>The camera modifiers' shift and zoom curves with their end, loop and bad curves, and the look-at orbit.</summary>
public sealed class CameraModifierTests : IDisposable
{
    /// <summary>
    /// The text the scene records when the end message arrives. It joins the receiver's name and
    /// the argument given to Finished, so all three must change together.
    /// </summary>
    private const string End = "listener.Hit(end)";
    private readonly MessagingScene m_Scene = new();
    private readonly Receiver m_Listener;
    private readonly Camera m_Camera;

    public CameraModifierTests()
    {
        m_Listener = m_Scene.Receiver("listener");
        m_Camera = m_Scene.Scene.AddCamera("Main");
        m_Scene.Game.m_2DCameraArray.Add(m_Camera);
        // A start away from zero tells a shift added to the start from a position simply
        // overwritten.
        m_Camera.transform.position = new Vector3(5f, 7f, 0f);
    }

    public void Dispose() => m_Scene.Dispose();

    private CCameraModifier Modifier(bool loop, params CCameraModifier.CModifier[] curves) =>
        new SceneObject("modifier").AddComponent<CCameraModifier>(m =>
        {
            m.m_Loop = loop;
            m.m_2DCameras.Add(m_Camera);
            m.m_Modifiers.AddRange(curves);
            m.m_OnFinishedAnimMessages = Finished(m_Listener, "end");
        });

    private static CCameraModifier.CModifier Curve(CCameraModifier._Type type, AnimationCurve curve, float scale = 1f) =>
        new() { m_Type = type, m_DataCurve = curve, m_Scale = scale };

    /// <summary>
    /// Four steps at Quarter are half of the 2 s line: x is 5 + 50 = 55. The y curve lasts 1 s and
    /// is done by then: 7 + 10 × -2 = -13, and it holds that value while x runs on.
    /// </summary>
    [Fact]
    public void A_shift_of_100_over_2_s_moves_the_cameras_from_their_start_and_says_once_when_it_is_over()
    {
        var modifier = Modifier(false, Curve(CCameraModifier._Type.PositionX, Line(2f, 0f, 100f)),
            Curve(CCameraModifier._Type.PositionY, Line(1f, 0f, 10f), scale: -2f));
        modifier.m_Speed = Quarter;
        m_Scene.Run();
        modifier.Play("");

        m_Scene.Steps(4);   // 1 s
        Near(new Vector3(55f, -13f, 0f), m_Camera.transform.position);
        // Counting starts afresh here, so step 4 is 2 s into the play, where the longer curve
        // ends. The four steps after it would show a repeated message.
        var heard = m_Scene.StepsHearing(End, 8);

        Assert.Equal(new[] { 4 }, heard);
        Near(new Vector3(105f, -13f, 0f), m_Camera.transform.position);
        Assert.False(modifier.IsRunning);
    }

    [Fact]
    public void A_looping_zoom_starts_again_at_each_end_and_the_main_camera_takes_it_when_fitted_by_width()
    {
        m_Scene.Game.sceneObject.AddComponent<CameraZoom>();
        var modifier = Modifier(true, Curve(CCameraModifier._Type.Orthographic, Line(1f, 0.5f, 1f)));
        modifier.m_Speed = Quarter;
        m_Scene.Run();
        // Read before Play, because the curve starts at 0.5 and would already have shrunk the
        // view.
        float unzoomed = m_Camera.orthographicSize;
        modifier.Play("");

        // A round of 1 s takes four steps, so twelve steps hold three ends. Two more reach the
        // middle of the line from 0.5 to 1, which is 0.75.
        var heard = m_Scene.StepsHearing(End, 12);
        m_Scene.Steps(2);   // half way into the fourth round

        Assert.Equal(new[] { 4, 8, 12 }, heard);
        Assert.Equal(0.75f, m_Scene.Game.m_UIData.m_OrthoSizeScale, 3);
        Assert.Equal(unzoomed * 0.75f, m_Camera.orthographicSize, 2);
        Assert.True(modifier.IsRunning);
    }

    [Theory]
    [InlineData(true, false, 1f)]          // one curve of two has no keys
    [InlineData(false, true, 1f)]          // no curves at all, looping: it would say it is over at every step
    [InlineData(false, false, float.NaN)]  // a speed that is not a number
    public void A_modifier_with_nothing_to_play_leaves_the_camera_and_says_so_once(bool emptyCurve, bool noCurves, float speed)
    {
        // In the first case the x curve is good, yet it must not play either: one curve without
        // keys stops the whole modifier.
        var curves = noCurves ? Array.Empty<CCameraModifier.CModifier>()
            : new[] { Curve(CCameraModifier._Type.PositionX, Line(1f, 0f, 50f)), Curve(CCameraModifier._Type.PositionY, emptyCurve ? new AnimationCurve() : Line(1f, 0f, 5f)) };
        var modifier = Modifier(noCurves, curves);
        modifier.m_Speed = speed;
        m_Scene.Run();
        modifier.Play("");
        m_Scene.Steps(5);
        // The second Play must stay as quiet as the first: the log may hold one complaint for both
        // calls, and no end message is sent.
        modifier.Play("");
        m_Scene.Steps(5);

        Assert.Equal(new Vector3(5f, 7f, 0f), m_Camera.transform.position);
        Assert.Empty(m_Scene.Heard);
        Assert.False(modifier.IsRunning);
        Assert.Single(m_Scene.Host.Log.Messages, m => m.Contains(nameof(CCameraModifier)));
    }

    /// <summary>
    /// Angle 0 stands on +Z and 90 on +X. Height 100 lifts the camera by 45 degrees: 100 / √2 =
    /// 70.7107 goes both up and outwards, giving y 2 + 70.7107 and z 3 + 70.7107.
    /// </summary>
    [Theory]
    // angle, height %, distance: where the camera stands round a point at (1, 2, 3)
    [InlineData(0f, 0f, 100f, 1f, 2f, 103f)]
    [InlineData(90f, 0f, 100f, 101f, 2f, 3f)]
    [InlineData(0f, 100f, 100f, 1f, 72.7107f, 73.7107f)]
    [InlineData(180f, 0f, 50f, 1f, 2f, -47f)]
    public void The_look_at_orbit_stands_the_camera_on_its_circle_looking_at_the_point(float angle, float height, float distance, float x, float y, float z)
    {
        var orbit = new SceneObject("orbit").AddComponent<CCameraLookAt>(l =>
        {
            l.m_Camera = m_Camera;
            l.m_CurrentAngle = angle;
            l.m_CurrentHeight = height;
            l.m_Distance = distance;
            l.m_PositionOffset = new Vector3(1f, 2f, 3f);
        });
        m_Scene.Run();

        Near(new Vector3(x, y, z), m_Camera.transform.position, 1e-2f);
        // The point looked at is m_PositionOffset itself, so the expected view runs from the
        // camera to it.
        var towards = Vector3.Normalize(orbit.m_PositionOffset - m_Camera.transform.position);
        Near(towards, m_Camera.transform.forward, 1e-3f);
    }

    [Fact]
    public void The_orbit_angle_follows_its_looping_curve_and_the_distance_takes_the_screens_shape_once()
    {
        // The class's own scene is alive as well, so the orbit is created in this one explicitly.
        using var wide = new Klondike.Tests.Core.TestScene(1920, 1080);
        wide.AddCamera();
        wide.AddGame();
        var orbit = new SceneObject(wide.Host.Scene, "orbit").AddComponent<CCameraLookAt>(l =>
        {
            l.m_Camera = wide.Camera;
            l.m_ModifyDistanceUsingApect = true;
            l.m_Anim.m_UseAnim = true;
            l.m_Anim.m_Anim = Line(1f, 0f, 360f);
            l.m_Anim.m_Scale = 0.5f;
            l.m_Anim.m_Speed = Quarter;
        });
        wide.Host.Start();
        // The first step comes before Game has measured the screen; the second takes its shape.
        wide.Host.Frames(2, MessagingScene.Step);   // 0.5 s

        // 177.78 is 100 × 1920 / 1080. The same value after five frames, at the end, shows that
        // the ratio is not multiplied in again.
        Assert.Equal(177.78f, orbit.m_Distance, 2);
        // Half way the curve gives 180, and the scale of 0.5 makes it 90. A quarter into the next
        // round gives 90 × 0.5 = 45.
        Assert.Equal(90f, orbit.m_CurrentAngle, 2);
        wide.Host.Frames(2, MessagingScene.Step);   // at the curve's end: round to 0 again
        Assert.Equal(0f, orbit.m_CurrentAngle, 2);
        wide.Host.Frames(1, MessagingScene.Step);
        Assert.Equal(45f, orbit.m_CurrentAngle, 2);
        Assert.Equal(177.78f, orbit.m_Distance, 2);
    }
}
