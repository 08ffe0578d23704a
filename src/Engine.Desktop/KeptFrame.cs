using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Engine.Desktop;

/// <summary>
/// The frame last drawn, kept in a texture the size of the window: a frame is drawn into it, whole or
/// only where it changed (the rest stays as it was), and copied to the window to be presented, since
/// what the window's own buffer holds after a present is not defined. It is drawn bottom row first,
/// as the window's buffer is, so each pixel comes out as drawing straight into the window makes it;
/// boxes and viewports in it count from the bottom-left corner. It holds the frame on screen once a
/// frame has been drawn whole into it at the window's size, until one is drawn past it.
/// </summary>
internal sealed class KeptFrame : IDisposable
{
    private readonly GraphicsDevice m_Device;
    private readonly SpriteBatch m_Copy;
    private RenderTarget2D m_Target;
    private bool m_Holds;

    public KeptFrame(GraphicsDevice device)
    {
        m_Device = device;
        m_Copy = new SpriteBatch(device);
    }

    /// <summary>Whether it holds a whole frame drawn at this size, so a frame may be drawn into it only where it changed.</summary>
    public bool Holds(int width, int height) => m_Holds && m_Target != null && m_Target.Width == width && m_Target.Height == height;

    /// <summary>The texture to draw the frame into, made anew at a new size; it holds a frame once <see cref="Present"/> has copied one drawn whole.</summary>
    public RenderTarget2D Target(int width, int height)
    {
        if (m_Target == null || m_Target.Width != width || m_Target.Height != height)
        {
            m_Target?.Dispose();
            m_Target = new RenderTarget2D(m_Device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0,
                RenderTargetUsage.PreserveContents);
            m_Holds = false;
        }
        return m_Target;
    }

    /// <summary>Copies the frame drawn into the target onto the window's buffer, pixel for pixel, ready to be presented.</summary>
    public void Present(bool drawnWhole)
    {
        m_Holds |= drawnWhole;
        m_Device.SetRenderTarget(null);
        m_Device.Viewport = new Viewport(0, 0, m_Target.Width, m_Target.Height);
        m_Copy.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        m_Copy.Draw(m_Target, Xna.Vector2.Zero, null, Xna.Color.White, 0f, Xna.Vector2.Zero, 1f, SpriteEffects.FlipVertically, 0f);
        m_Copy.End();
    }

    /// <summary>A frame was drawn past it, straight into the window: it no longer holds the frame on screen.</summary>
    public void Passed() => m_Holds = false;

    /// <summary>Turns drawing in window pixels (from the top-left corner, as a sprite batch draws) the right way up in the frame.</summary>
    public Xna.Matrix FromWindowPixels => Xna.Matrix.CreateScale(1f, -1f, 1f) * Xna.Matrix.CreateTranslation(0f, m_Target.Height, 0f);

    public void Dispose()
    {
        m_Copy.Dispose();
        m_Target?.Dispose();
    }
}
