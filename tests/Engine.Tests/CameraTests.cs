/*
 * Checks how Camera converts between screen pixels, world points and rays, for orthographic and
 * perspective lenses. A helper builds the camera, sets its lens and position and starts the host
 * before handing it over; rotation or a render target is set afterwards, so the conversions must
 * follow later changes. The expected numbers rest on a screen of 540 by 960 pixels, whose centre
 * is (270, 480).
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Screen points have their origin at the bottom left, y up; z is the distance along the view axis.</summary>
public sealed class CameraTests : EngineTest
{
    private const float Eps = 1e-3f;

    /// <summary>
    /// Size is half the height of the view in world units. The near plane lies behind the camera at
    /// -500, so depth 0 and negative depths are still inside the clip range.
    /// </summary>
    private Camera Orthographic(Vector3 position, float size = 480f)
    {
        var cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = size;
        cam.nearClipPlane = -500f;
        cam.farClipPlane = 500f;
        cam.transform.position = position;
        Host.Start();
        return cam;
    }

    private Camera Perspective(Vector3 position, float fov = 60f)
    {
        var cam = new SceneObject("Camera3D").AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = fov;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 1000f;
        cam.transform.position = position;
        Host.Start();
        return cam;
    }

    /// <summary>
    /// Compares by distance, so the errors of all three axes together must stay within eps.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps)
    {
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_2D_camera_maps_screen_corners_and_centre_to_its_view_rectangle_on_its_own_plane()
    {
        // 540 x 960 pixels, half-height 480: one world unit per pixel.
        var cam = Orthographic(new Vector3(100, 50, 0));

        Near(new Vector3(100, 50, 0), cam.ScreenToWorldPoint(new Vector3(270, 480, 0)));
        Near(new Vector3(100 - 270, 50 - 480, 0), cam.ScreenToWorldPoint(new Vector3(0, 0, 0)));
        Near(new Vector3(100 + 270, 50 + 480, 0), cam.ScreenToWorldPoint(new Vector3(540, 960, 0)));
        // y up: a point high on the screen is high in the world.
        Assert.True(cam.ScreenToWorldPoint(new Vector3(0, 900, 0)).Y > cam.ScreenToWorldPoint(new Vector3(0, 100, 0)).Y);
        Assert.Equal(0f, cam.ScreenToWorldPoint(new Vector3(13, 17, 0)).Z);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(270f, 480f, 0f)]
    [InlineData(12.5f, 900f, 0f)]
    [InlineData(539f, 1f, 25f)]
    [InlineData(100f, 200f, -40f)]
    public void Orthographic_screen_and_world_conversions_are_inverse(float x, float y, float z)
    {
        // Size 300 spreads 600 units over 960 pixels, 0.625 units per pixel, so a missing scale
        // factor shows up here, which it would not at one unit per pixel.
        var cam = Orthographic(new Vector3(-30, 7, 0), size: 300f);
        var screen = new Vector3(x, y, z);

        var world = cam.ScreenToWorldPoint(screen);
        Near(screen, cam.WorldToScreenPoint(world));
        Near(world, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world)));
    }

    [Fact]
    public void An_orthographic_ray_starts_on_the_near_plane_and_runs_along_the_camera_forward()
    {
        var cam = Orthographic(Vector3.Zero);

        var ray = cam.ScreenPointToRay(new Vector3(400, 100, 0));

        Near(Vector3.UnitZ, ray.direction);
        // The near plane at -500 puts the origin 500 units behind the camera; pixel (400, 100)
        // lies 130 right of and 380 below the centre.
        Near(new Vector3(400 - 270, 100 - 480, -500), ray.origin);
    }

    [Fact]
    public void A_turned_orthographic_camera_keeps_screen_right_along_its_own_right_axis()
    {
        var cam = Orthographic(Vector3.Zero);
        // A quarter turn about Z carries the camera's right axis from +X to +Y, so 100 pixels
        // right of centre becomes 100 units up in the world.
        cam.transform.eulerAngles = new Vector3(0, 0, 90);

        var right = cam.ScreenToWorldPoint(new Vector3(270 + 100, 480, 0));

        Near(new Vector3(0, 100, 0), right);
        Near(new Vector3(270 + 100, 480, 0), cam.WorldToScreenPoint(right));
    }

    [Fact]
    public void A_perspective_camera_maps_the_screen_centre_onto_its_axis_and_the_top_edge_onto_the_field_of_view()
    {
        var cam = Perspective(new Vector3(0, 0, -10));

        Near(Vector3.Zero, cam.ScreenToWorldPoint(new Vector3(270, 480, 10)));
        // Half of the 60 degree field of view is 30 degrees, so at distance 10 the view reaches 10
        // * tan 30, about 5.77 units, above the axis.
        float top = 10f * MathF.Tan(30f * MathF.PI / 180f);
        Near(new Vector3(270, 960, 10), cam.WorldToScreenPoint(new Vector3(0, top, 0)));
        // Twice as far away, the same point is half as far from the centre.
        Near(new Vector3(270, 480 + 240, 20), cam.WorldToScreenPoint(new Vector3(0, top, 10)));
    }

    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(270f, 480f, 1f)]
    [InlineData(500f, 100f, 50f)]
    [InlineData(33f, 777f, 300f)]
    public void Perspective_screen_and_world_conversions_are_inverse(float x, float y, float z)
    {
        var cam = Perspective(new Vector3(5, -2, -20), fov: 45f);
        cam.transform.eulerAngles = new Vector3(10, 20, 0);
        var screen = new Vector3(x, y, z);

        var world = cam.ScreenToWorldPoint(screen);

        Near(screen, cam.WorldToScreenPoint(world), 0.01f);
        // Depth is measured along the forward axis, not as straight distance: a point off the axis
        // is farther from the camera than z.
        Assert.Equal(z, Vector3.Dot(world - cam.transform.position, cam.transform.forward), 3);
    }

    [Fact]
    public void A_perspective_ray_leaves_from_the_camera_through_the_screen_point()
    {
        var cam = Perspective(new Vector3(0, 0, -10));

        var centre = cam.ScreenPointToRay(new Vector3(270, 480, 0));
        Near(Vector3.UnitZ, centre.direction);

        var corner = cam.ScreenPointToRay(new Vector3(540, 960, 0));
        // Any depth on this pixel gives the same direction from the camera; 100 is just one point
        // on the ray.
        var far = cam.ScreenToWorldPoint(new Vector3(540, 960, 100));
        Near(Vector3.Normalize(far - cam.transform.position), corner.direction);
    }

    [Fact]
    public void A_render_target_sets_the_pixel_size_of_the_camera()
    {
        var cam = Orthographic(Vector3.Zero, size: 512f);
        cam.targetTexture = new RenderTexture(256, 1024);

        Assert.Equal(256, cam.pixelWidth);
        Assert.Equal(1024, cam.pixelHeight);
        // The width follows the texture's aspect: 512 * 256 / 1024 gives a half-width of 128.
        Near(new Vector3(-128, -512, 0), cam.ScreenToWorldPoint(Vector3.Zero));
    }
}
