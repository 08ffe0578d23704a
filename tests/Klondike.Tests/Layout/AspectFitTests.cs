using Engine;
using Klondike.Scene;
using Klondike.Tests.Core;

namespace Klondike.Tests.Layout;

[Trait("Category", "Scene")]
public class AspectFitTests
{
    [Theory]
    [InlineData(540, 960)]     // the design shape
    [InlineData(960, 540)]     // landscape: the height is fitted
    [InlineData(1920, 1080)]
    [InlineData(400, 900)]     // narrower than the design: the width is fitted
    [InlineData(1080, 1920)]
    public void The_whole_design_area_stays_in_view_and_the_felt_covers_the_window(int width, int height)
    {
        using var host = new HeadlessHost(width, height);
        KlondikeScene.Build(host.Runtime);
        host.Start();
        host.Frames(2);

        var camera = Game.Instance.m_2DCameraArray[0];
        float viewH = camera.orthographicSize * 2f, viewW = viewH * camera.aspect;
        Assert.True(viewW >= KlondikeScene.DesignWidth - 0.01f, $"view {viewW} x {viewH}");
        Assert.True(viewH >= KlondikeScene.DesignHeight - 0.01f, $"view {viewW} x {viewH}");
        // Tight on one side (within a layout unit): nothing is shown smaller than it must be.
        Assert.True(MathF.Abs(viewW - KlondikeScene.DesignWidth) < 1f || MathF.Abs(viewH - KlondikeScene.DesignHeight) < 1f);
        // The layout size is the visible area, so anchored elements land on the window's edges.
        Assert.Equal(viewW, Game.Instance.m_UIData.m_CalcPixelWidth, 2);
        Assert.Equal(viewH, Game.Instance.m_UIData.m_CalcPixelHeight, 2);

        var felt = host.Scene.Find("Felt_green").transform.localScale.X;
        Assert.True(KlondikeScene.DesignWidth * felt >= viewW - 0.01f && KlondikeScene.DesignHeight * felt >= viewH - 0.01f);
    }
}
