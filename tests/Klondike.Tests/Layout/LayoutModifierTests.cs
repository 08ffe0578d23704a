/*
 * Checks components that place, turn or scale objects relative to the screen or to a sprite.
 * Screen builds a scene whose design keeps the window's shape, so expected positions are in layout
 * units and not in pixels. Most tests add their component, start the host, run a few frames and
 * compare the result with hand-worked numbers. The screen-scale test starts the host first,
 * because its component needs a screen that has already been measured.
 */
using System.Numerics;
using Engine;
using kestrel.UI;
using kestrel.UI.Quad;
using Klondike.Tests.Core;
using Klondike.Tests.Quad;

namespace Klondike.Tests.Layout;

/// <summary>The layout modifiers: the screen pin at several screen sizes, the follower of a turning sprite, the circle and the screen scale.</summary>
public sealed class LayoutModifierTests
{
    /// <summary>A screen of the given size laid out for a design of the given width, one frame run.</summary>
    private static TestScene Screen(int width, int height, int designWidth)
    {
        // The host is not started here; the caller does so when its own objects are ready.
        var scene = new TestScene(width, height);
        scene.AddCamera();
        scene.AddGame(g =>
        {
            g.m_UIData.m_DesignedScreenWidth = designWidth;
            // Multiplying before dividing keeps the integer result exact: 720 × 960 / 540 = 1280.
            g.m_UIData.m_DesignedScreenHeight = designWidth * height / width;
        });
        return scene;
    }

    /// <summary>
    /// The sign of the offset depends on the anchor. TopRight goes inwards, 360 - 20 and 640 - 10,
    /// while BottomRight goes outwards on both axes, 360 + 20 and -640 - 10. BottomCenter counts x
    /// twice, so 5 becomes 10, and TopCenter turns 5 into -5.
    /// </summary>
    [Theory]
    // The 720-wide layout of a 720 × 1280 screen: half width 360, half height 640.
    [InlineData(720, 1280, 720, enums._ORIGIN.TopRight, 20f, 10f, 340f, 630f)]
    [InlineData(720, 1280, 720, enums._ORIGIN.TopLeft, 20f, 10f, -340f, 630f)]
    [InlineData(720, 1280, 720, enums._ORIGIN.BottomLeft, 20f, 10f, -340f, -650f)]
    [InlineData(720, 1280, 720, enums._ORIGIN.BottomRight, 20f, 10f, 380f, -650f)]
    [InlineData(720, 1280, 720, enums._ORIGIN.BottomCenter, 5f, 0f, 10f, -640f)]
    [InlineData(720, 1280, 720, enums._ORIGIN.TopCenter, 5f, 10f, -5f, 630f)]
    [InlineData(720, 1280, 720, enums._ORIGIN.LeftCenter, 20f, 10f, -340f, -10f)]
    // A 540 × 960 window shows the same 720 × 1280 layout: the pin is measured in the layout, not in pixels.
    [InlineData(540, 960, 720, enums._ORIGIN.TopRight, 20f, 10f, 340f, 630f)]
    [InlineData(540, 960, 720, enums._ORIGIN.RightCenter, 20f, 10f, 340f, -10f)]
    // A wide 1920 × 1080 window laid out 1920 wide.
    [InlineData(1920, 1080, 1920, enums._ORIGIN.TopLeft, 20f, 10f, -940f, 530f)]
    public void The_screen_pin_puts_the_object_by_its_edge_or_corner_with_that_anchors_signs(
        int width, int height, int design, enums._ORIGIN anchor, float ox, float oy, float x, float y)
    {
        using var scene = Screen(width, height, design);
        var pinned = new SceneObject("pinned");
        // The depth of 7 must be gone afterwards: the pin writes the offset's z, here 0, and keeps
        // nothing of the old position.
        pinned.transform.position = new Vector3(3f, 4f, 7f);
        var pin = pinned.AddComponent<CAnchorPosition>(a =>
        {
            a.m_Anchor = anchor;
            a.m_OffsetPosition = new Vector3(ox, oy, 0f);
        });
        scene.Host.Start();
        scene.Host.Frames(3, 0.02f);

        Assert.Equal(new Vector3(x, y, 0f), pinned.transform.position);
        Assert.True(pin.m_Updated);
    }

    [Fact]
    public void A_pin_kept_up_at_every_step_grows_its_bottom_centre_depth_and_others_keep_what_they_last_placed()
    {
        using var scene = Screen(720, 1280, 720);
        var moving = new SceneObject("moving").AddComponent<CAnchorPosition>(a =>
        {
            a.m_Anchor = enums._ORIGIN.BottomCenter;
            a.m_SingleUpdate = false;
            // x and y are set anew at each step and stay at 10 and -640, but the z of 1 is added
            // to the current depth, so four steps give 4.
            a.m_OffsetPosition = new Vector3(5f, 0f, 1f);
        });
        // With WorldSpace the pin has no edge to go to and leaves the object where it was put.
        var still = new SceneObject("still").AddComponent<CAnchorPosition>(a => a.m_Anchor = enums._ORIGIN.WorldSpace);
        still.transform.position = new Vector3(1f, 2f, 3f);
        scene.Host.Start();
        scene.Host.Frames(4, 0.02f);

        Assert.Equal(new Vector3(10f, -640f, 4f), moving.transform.position);
        Assert.Equal(new Vector3(1f, 2f, 3f), still.transform.position);
    }

    /// <summary>
    /// The offset (10, 20) turned by 90 degrees is (-20, 10). With a turn of 90 on top it is turned
    /// by 180, giving (-10, -20), and the follower itself then stands at 180.
    /// </summary>
    [Theory]
    [InlineData(false, false, 90f, -20f, 10f, 0f)]   // the offset turns with the source
    [InlineData(true, false, 90f, -20f, 10f, 90f)]   // and the target takes its turn
    [InlineData(true, true, 90f, -10f, -20f, 180f)]  // with a turn of its own on top
    public void The_follower_keeps_its_offset_turned_with_the_source_sprite(bool match, bool ownTurn, float sourceTurn, float dx, float dy, float targetTurn)
    {
        using var scene = Screen(720, 1280, 720);
        var source = SpriteKit.Plain("source", new Vector3(100f, 50f, 0f), new Vector2(20f, 20f));
        var follower = new SceneObject("follower");
        var destination = SpriteKit.Plain("destination", Vector3.Zero, new Vector2(10f, 10f));
        follower.AddComponent<CQuadOffsetTransform>(f =>
        {
            f.m_SourceQuad = source;
            f.m_DestinationQuad = destination;
            // This makes the component move its own object, so the follower is checked and not the
            // destination sprite.
            f.m_ModifyCurrentTransform = true;
            f.m_OffsetDistance = new Vector2(10f, 20f);
            f.m_MatchRotation = match;
            f.m_RotationOffset = ownTurn ? 90f : 0f;
        });
        scene.Host.Start();
        scene.Host.Frames(3, 0.02f);
        // The source turns only after the follower has settled, and a single frame must be enough
        // to catch up.
        source.transform.rotation = Euler.FromEuler(0f, 0f, sourceTurn);
        scene.Host.Frames(1, 0.02f);

        var at = follower.transform.position;
        Assert.Equal(100f + dx, at.X, 3);
        Assert.Equal(50f + dy, at.Y, 3);
        // The remainder makes a full turn of 360 compare equal to 0.
        Assert.Equal(targetTurn, Num.WrapDegrees(follower.transform.eulerAngles.Z) % 360f, 2);
    }

    [Fact]
    public void The_circle_places_the_sprite_on_its_radius_turned_by_the_angle_round_the_centre_at_a_size_within_its_bounds()
    {
        using var scene = Screen(720, 1280, 720);
        var sprite = SpriteKit.Plain("dot", Vector3.Zero, new Vector2(8f, 8f));
        var circle = sprite.sceneObject.AddComponent<CRadiusOffset>(r =>
        {
            r.m_Quad = sprite;
            // The radius (100, 0) turned by 90 degrees is (0, 100), and the centre (5, 6) makes it
            // (5, 106). At 180 degrees x is 5 - 100 = -95.
            r.m_Radius = new Vector2(100f, 0f);
            r.m_ActualAngle = 90f;
            r.m_RadiusCenter = new Vector3(5f, 6f, 0f);
            r.m_MinMaxSize = new Vector2(0.5f, 0.75f);
        });
        scene.Host.Start();
        scene.Host.Frames(3, 0.02f);

        // The circle writes to the sprite's own offset and scale override, so these are read and
        // not the object's transform.
        var offset = sprite.m_Transforms.m_OffsetPosition;
        Assert.Equal(5f, offset.X, 3);
        Assert.Equal(106f, offset.Y, 3);
        Assert.InRange(sprite.m_Transforms.m_ScaleOverride, 0.5f, 0.75f);
        circle.m_ActualAngle = 180f;
        scene.Host.Frames(1, 0.02f);
        Assert.Equal(-95f, sprite.m_Transforms.m_OffsetPosition.X, 3);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void The_screen_scale_scales_by_the_height_ratio_once_and_switches_itself_off_or_each_time_it_is_switched_on(bool once, int times)
    {
        using var scene = Screen(540, 960, 720);   // 960 pixels of a 1280 design: three quarters
        scene.Host.Start();
        // This frame lets the game measure the screen before the scaling component is switched on.
        scene.Host.Frames(1, 0.02f);
        var obj = new SceneObject("scaled");
        obj.transform.localScale = new Vector3(2f);
        var scale = obj.AddComponent<CPercentageTransform>(p =>
        {
            p.m_ScalePercentage = true;
            p.m_DisableOnFirstUse = once;
        });
        scene.Host.Frames(1, 0.02f);
        Assert.Equal(!once, scale.enabled);
        // Switching it off and on asks for a second scaling on top of the first: 2 × 0.75 × 0.75 =
        // 1.125, against 1.5 when it is used once.
        if (!once)
        {
            scale.enabled = false;
            scale.enabled = true;
        }
        scene.Host.Frames(1, 0.02f);

        Assert.Equal(2f * MathF.Pow(0.75f, times), obj.transform.localScale.X, 4);
    }
}
