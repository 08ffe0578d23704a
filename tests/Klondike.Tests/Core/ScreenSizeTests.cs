/*
 * Checks how Game fits its cameras and the layout record in m_UIData to the screen size. Cameras
 * and settings must be in place before m_Scene.Start, whose frame runs the pass; later size
 * changes are picked up by the next frame.
 */
using Engine;

namespace Klondike.Tests.Core;

public sealed class ScreenSizeTests : IDisposable
{
    private readonly TestScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    [Theory]
    // 540 x 960 pixels laid out for a 720-unit design: 4/3 units per pixel.
    [InlineData(CUIData._ScaleType.ScaleToFitWidth, 720, 2f, 640f, 1280f, 720f, 1280f)]
    [InlineData(CUIData._ScaleType.ScaleToFitHeight, 720, 2f, 960f, 1920f, 720f, 1280f)]
    [InlineData(CUIData._ScaleType.ScaleToFitWidth, 720, 1f, 640f, 640f, 720f, 1280f)]
    [InlineData(CUIData._ScaleType.ScaleToFitWidth, 0, 1f, 0f, 0f, 0f, 0f)]
    public void The_screen_size_pass_sizes_the_2D_cameras_and_the_layout(
        CUIData._ScaleType fit, int designWidth, float scale, float ortho0, float ortho1, float calcWidth, float calcHeight)
    {
        // The calculated size is the pixel size times designWidth / 540: 720 / 540 = 4/3 turns 540
        // x 960 into 720 x 1280. Fitting to width gives the first camera half that height, 640,
        // and a scale of 2 gives the second 1280. A design width of 0 makes all of these 0.
        var main = m_Scene.AddCamera("Main");
        var second = m_Scene.AddCamera("Second");
        var game = m_Scene.AddGame(g =>
        {
            // AddGame has already put in the camera added last, "Second". The list is rebuilt
            // because order counts: the first entry gets the base size and the next one the scaled
            // size.
            g.m_2DCameraArray.Clear();
            g.m_2DCameraArray.Add(main);
            g.m_2DCameraArray.Add(second);
            g.m_UIData.m_ScaleToFitWidth = fit;
            g.m_UIData.m_DesignedScreenWidth = designWidth;
            g.m_UIData.m_OrthoSizeScale = scale;
        });
        m_Scene.Start();

        var ui = game.m_UIData;
        Assert.Equal(540f, ui.m_PixelWidth);
        Assert.Equal(960f, ui.m_PixelHeight);
        Near.Equal(designWidth / 540f, ui.m_CalculatedApect);
        Near.Equal(calcWidth, ui.m_CalcPixelWidth);
        Near.Equal(calcHeight, ui.m_CalcPixelHeight);
        Near.Equal(ortho0, main.orthographicSize);
        Near.Equal(ortho1, second.orthographicSize);
        Assert.Equal(main.orthographicSize, ui.m_OrthographicSize);
        Assert.False(game.m_LogSize);
    }

    [Fact]
    public void The_pass_follows_a_change_of_screen_size_on_the_next_frame()
    {
        // The camera has to come before AddGame, which only registers a camera that already
        // exists.
        m_Scene.AddCamera();
        var game = m_Scene.AddGame(g => g.m_UIData.m_DesignedScreenWidth = 720);
        m_Scene.Start();

        m_Scene.Host.Runtime.SetScreenSize(1080, 1920);
        m_Scene.Host.Frame();

        Assert.Equal(1080f, game.m_UIData.m_PixelWidth);
        Near.Equal(1280f, game.m_UIData.m_CalcPixelHeight);
        Near.Equal(640f, m_Scene.Camera.orthographicSize);
    }

    /// <summary>
    /// The aspect is width / height: 45 / (1920 / 1080) = 25.3125 and 45 / (1080 / 1920) = 80. A
    /// desired value of 0 leaves the camera at its own 60.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 45f, 25.3125f)]
    [InlineData(1080, 1920, 45f, 80f)]
    [InlineData(1920, 1080, 0f, 60f)]
    public void Each_3D_camera_gets_the_desired_field_of_view_divided_by_its_aspect(int width, int height, float desired, float expected)
    {
        m_Scene.Host.Runtime.SetScreenSize(width, height);
        var o = new SceneObject("3DCamera");
        var cam = o.AddComponent<Camera>(c =>
        {
            c.orthographic = false;
            c.fieldOfView = 60f;
        });
        var game = m_Scene.AddGame(g =>
        {
            g.m_3DCameraArray.Add(cam);
            g.m_UIData.m_3DDesiredFOV = desired;
        });
        m_Scene.Start();

        Near.Equal(expected, cam.fieldOfView);
        // Without a 2D camera the layout record is left alone.
        Assert.True(game.m_LogSize);
        Assert.Equal(0f, game.m_UIData.m_PixelWidth);
    }
}
