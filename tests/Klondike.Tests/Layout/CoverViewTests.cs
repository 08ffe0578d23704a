using System.Numerics;
using Engine;
using Klondike.Layout;
using Klondike.Tests.Core;

namespace Klondike.Tests.Layout;

/// <summary>The felt's cover: the whole view of the main camera, also while a shake has moved the camera off the middle.</summary>
public sealed class CoverViewTests
{
    [Theory]
    // The 540 × 960 view of the test camera over a 720 × 1280 felt: three quarters, and more for a camera moved off the middle.
    [InlineData(0f, 0f, 0.75f)]
    [InlineData(10f, 0f, 560f / 720f)]
    [InlineData(0f, -20f, 1000f / 1280f)]
    public void The_felt_covers_the_view_wherever_the_camera_stands(float x, float y, float scale)
    {
        using var scene = new TestScene().Standard();
        var felt = new SceneObject("Felt").AddComponent<CoverView>();
        scene.Camera.transform.position = new Vector3(x, y, 0f);
        scene.Host.Frames(2);

        Assert.Equal(scale, felt.transform.localScale.X, 4);
        Assert.Equal(scale, felt.transform.localScale.Y, 4);
    }
}
