/*
 * Casts rays at box colliders and checks what they hit, at which distance, point and normal. Box
 * places a collider on a layer, BuildRow lines three of them up along +z and starts the host, and
 * the tests then vary mask, distance, activity, rotation and scale. The last test goes through a
 * camera, from a world point to the screen and back to a ray.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class PhysicsTests : EngineTest
{
    /// <summary>
    /// The box is centred on its position, so a unit box has its near face half a unit closer to
    /// the origin.
    /// </summary>
    private BoxCollider Box(string name, Vector3 position, int layer, Vector3? size = null)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = size ?? Vector3.One;
        return box;
    }

    private void BuildRow()
    {
        // Along +z from the origin: a UI box (layer 12) in front of two layer-8 boxes.
        Box("UI", new Vector3(0, 0, 5), layer: 12);
        Box("Near8", new Vector3(0, 0, 10), layer: 8);
        Box("Far8", new Vector3(0, 0, 20), layer: 8);
        Host.Start();
    }

    /// <summary>
    /// Bit n of the mask admits layer n: 256 is layer 8 alone, 0x3000 is layers 12 and 13, and -1
    /// is all of them. The near faces stand at 5 - 0.5 = 4.5 and 10 - 0.5 = 9.5, so a reach of 9.4
    /// misses Near8 and 9.6 hits it.
    /// </summary>
    [Theory]
    [InlineData(-1, 1000f, "UI", 4.5f)]
    [InlineData(256, 1000f, "Near8", 9.5f)]
    [InlineData(0x3000, 1000f, "UI", 4.5f)]
    [InlineData(1 << 12, 4f, null, 0f)]
    [InlineData(256, 9.4f, null, 0f)]
    [InlineData(256, 9.6f, "Near8", 9.5f)]
    [InlineData(1 << 3, 1000f, null, 0f)]
    public void A_ray_hits_the_nearest_collider_on_the_mask_within_the_distance(int mask, float maxDistance, string expected, float distance)
    {
        BuildRow();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        bool hit = Physics.Raycast(ray, out var info, maxDistance, mask);

        Assert.Equal(expected != null, hit);
        if (expected == null)
        {
            Assert.Null(info.collider);
            return;
        }
        Assert.Equal(expected, info.collider.sceneObject.name);
        Assert.Equal(distance, info.distance, 4);
        Assert.True(Vector3.Distance(new Vector3(0, 0, distance), info.point) < 1e-4f, info.point.ToString());
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), info.normal) < 1e-4f, info.normal.ToString());
    }

    [Fact]
    public void Switched_off_and_disabled_colliders_are_not_hit()
    {
        BuildRow();
        // One box is switched off through its object and the other through its collider, both
        // after the start, so the ray has to pass two boxes to reach the third.
        Scene.Find("UI").SetActive(false);
        Scene.Find("Near8").GetComponent<BoxCollider>().enabled = false;

        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 1000f, -1));
        Assert.Equal("Far8", hit.collider.sceneObject.name);
    }

    /// <summary>
    /// After the quarter turn the box reaches 2 units up and down but only 0.5 to either side. If
    /// the rotation were ignored, the rows with y at 1.5 and -1.9 would miss and the one with x at
    /// 1.5 would hit.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f, true)]
    [InlineData(0f, -1.9f, true)]
    [InlineData(1.5f, 0f, false)]
    [InlineData(0.4f, 0f, true)]
    public void A_turned_and_scaled_box_is_hit_where_its_world_shape_is(float x, float y, bool expected)
    {
        // A unit box stretched to 4 along its x axis, then turned a quarter about z: tall and thin.
        var box = Box("Bar", new Vector3(0, 0, 10), layer: 0);
        box.transform.localScale = new Vector3(4, 1, 3);
        box.transform.eulerAngles = new Vector3(0, 0, 90);
        Host.Start();

        bool hit = Physics.Raycast(new Ray(new Vector3(x, y, 0), Vector3.UnitZ), out var info, 100f, -1);

        Assert.Equal(expected, hit);
        if (!hit) return;
        // Three units deep in world space: the near face is at z = 8.5.
        Assert.Equal(8.5f, info.distance, 3);
        Assert.Equal(8.5f, info.point.Z, 3);
        Assert.Equal(-1f, info.normal.Z, 3);
    }

    [Fact]
    public void A_ray_through_a_screen_point_of_the_2D_camera_finds_the_box_drawn_there()
    {
        var cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.orthographicSize = 480f;
        cam.nearClipPlane = -500f;
        cam.farClipPlane = 500f;
        Box("Button", new Vector3(100, -200, 0), layer: 12, size: new Vector3(50, 50, 1));
        Host.Start();
        var screen = cam.WorldToScreenPoint(new Vector3(110, -190, 0));

        Assert.True(Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, 1000f, 0x3000));
        Assert.Equal("Button", hit.collider.sceneObject.name);
        // With an orthographic size of 480 on a screen 960 pixels high, a pixel is one unit. The
        // shifted ray passes at x = 150, beyond the button's right edge at 125.
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(screen + new Vector3(40, 0, 0)), out _, 1000f, 0x3000));
    }
}
