using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Engine.Desktop;

/// <summary>
/// Draws the engine's draw list: per camera pass its target, viewport and clear, then one draw call
/// per batch. Engine textures are uploaded on first use and again when their pixels change.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private sealed class Uploaded : IDisposable
    {
        public Microsoft.Xna.Framework.Graphics.Texture2D Texture;
        public int Version;
        public void Dispose() => Texture?.Dispose();
    }

    private readonly GraphicsDevice m_Device;
    private readonly BasicEffect m_Effect;
    private readonly Microsoft.Xna.Framework.Graphics.Texture2D m_White;
    private readonly BlendState m_Additive;
    private readonly RasterizerState m_Scissored;
    private VertexPositionColorTexture[] m_Vertices = new VertexPositionColorTexture[4096];
    private readonly VertexPositionColorTexture[] m_Fill = new VertexPositionColorTexture[4];
    // Whether the screen being drawn is a texture, drawn bottom row first, or the window's buffer.
    private bool m_BottomRowFirst;

    /// <summary>How long after the last upload the heap is compacted: past the title's fade and a deal's flights.</summary>
    private static readonly TimeSpan s_CompactAfterUploads = TimeSpan.FromSeconds(3);
    private readonly Timer m_Compact = new(_ => CompactHeap());

    public DrawListRenderer(GraphicsDevice device)
    {
        m_Device = device;
        m_Effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            World = Xna.Matrix.Identity,
            View = Xna.Matrix.Identity,
        };
        m_White = new Microsoft.Xna.Framework.Graphics.Texture2D(device, 1, 1);
        m_White.SetData(new[] { Xna.Color.White });
        m_Scissored = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };
        m_Additive = new BlendState
        {
            ColorSourceBlend = Blend.SourceAlpha,
            AlphaSourceBlend = Blend.SourceAlpha,
            ColorDestinationBlend = Blend.One,
            AlphaDestinationBlend = Blend.One,
        };
    }

    /// <summary>Draw calls made by the last <see cref="Draw"/>.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>
    /// Draws the list's screen passes into <paramref name="screen"/>, or straight into the window's
    /// buffer when it is null (cleared to black first), which stays the device's target afterwards,
    /// and the passes into textures into theirs. A screen texture is drawn bottom row first (see
    /// <see cref="KeptFrame"/>). With a <paramref name="redraw"/> box (pixels from the bottom-left
    /// corner) only that box of the screen texture is cleared and drawn, and the passes into
    /// textures, unchanged then, are not drawn again.
    /// </summary>
    public void Draw(DrawList list, RenderTarget2D screen, int width, int height, Xna.Rectangle? redraw)
    {
        m_BottomRowFirst = screen != null;
        ConvertVertices(list);
        LastDrawCalls = 0;
        m_Device.DepthStencilState = DepthStencilState.None;
        m_Device.RasterizerState = redraw != null ? m_Scissored : RasterizerState.CullNone;

        // Passes into textures go first: the screen's passes may show those textures, and switching
        // to a texture and back would throw away what was already drawn on the screen.
        var passes = list.Passes;
        if (redraw == null)
            for (int p = 0; p < passes.Length; p++)
                if (passes[p].target != null) DrawPass(list, passes[p], 0, 0, null);
        m_Device.SetRenderTarget(screen);
        var whole = new Xna.Rectangle(0, 0, width, height);
        ClearWithin(whole, redraw, Xna.Color.Black);
        for (int p = 0; p < passes.Length; p++)
            if (passes[p].target == null) DrawPass(list, passes[p], width, height, redraw);
        m_Device.Viewport = new Viewport(whole);
    }

    /// <summary>Clears the viewport, or only its part inside the box being redrawn; false when nothing of it is inside.</summary>
    private bool ClearWithin(Xna.Rectangle viewport, Xna.Rectangle? redraw, Xna.Color? colour)
    {
        var inside = redraw is { } box ? Xna.Rectangle.Intersect(viewport, box) : viewport;
        if (inside.Width <= 0 || inside.Height <= 0) return false;
        m_Device.Viewport = new Viewport(viewport);
        if (redraw == null)
        {
            if (colour is { } c) m_Device.Clear(c);
            return true;
        }
        m_Device.ScissorRectangle = inside;
        // MonoGame clears with the scissor test as the last draw left it, so inside a box the clear
        // is a quad over the viewport in the clear colour, which the scissor keeps to the box.
        if (colour is { } fill) Fill(fill);
        return true;
    }

    private void Fill(Xna.Color colour)
    {
        m_Fill[0] = new VertexPositionColorTexture(new Xna.Vector3(-1f, -1f, 0f), colour, Xna.Vector2.Zero);
        m_Fill[1] = new VertexPositionColorTexture(new Xna.Vector3(-1f, 1f, 0f), colour, Xna.Vector2.Zero);
        m_Fill[2] = new VertexPositionColorTexture(new Xna.Vector3(1f, -1f, 0f), colour, Xna.Vector2.Zero);
        m_Fill[3] = new VertexPositionColorTexture(new Xna.Vector3(1f, 1f, 0f), colour, Xna.Vector2.Zero);
        m_Effect.View = Xna.Matrix.Identity;
        m_Effect.Projection = Xna.Matrix.Identity;
        m_Effect.FogEnabled = false;
        m_Effect.Texture = m_White;
        m_Device.BlendState = BlendState.Opaque;
        m_Device.SamplerStates[0] = SamplerState.PointClamp;
        m_Effect.CurrentTechnique.Passes[0].Apply();
        m_Device.DrawUserPrimitives(PrimitiveType.TriangleStrip, m_Fill, 0, 2);
    }

    /// <summary>Draws a pass into its texture, or into the screen of the given size.</summary>
    private void DrawPass(DrawList list, in CameraPass pass, int screenWidth, int screenHeight, Xna.Rectangle? redraw)
    {
        var batches = list.Batches;
        int targetWidth = screenWidth, targetHeight = screenHeight;
        if (pass.target != null)
        {
            var rt = RenderTargetFor(pass.target);
            m_Device.SetRenderTarget(rt);
            targetWidth = rt.Width;
            targetHeight = rt.Height;
        }
        bool bottomRowFirst = pass.target == null && m_BottomRowFirst;

        var vp = pass.viewport;
        int x = Math.Clamp((int)vp.x, 0, targetWidth), w = Math.Clamp((int)vp.width, 0, targetWidth - x);
        // MonoGame counts a target's rows from the top, and so does a texture drawn into; the
        // screen, drawn bottom row first, counts them from the bottom as the engine does.
        int yTop = Math.Clamp(targetHeight - (int)(vp.y + vp.height), 0, targetHeight);
        int h = Math.Clamp((int)vp.height, 0, targetHeight - yTop);
        if (w == 0 || h == 0) return;
        if (bottomRowFirst) yTop = targetHeight - yTop - h;
        Xna.Color? clear = null;
        if (pass.clearFlags == CameraClearFlags.SolidColor)
        {
            var c = pass.clearColour;
            clear = new Xna.Color(c.r, c.g, c.b, c.a);
        }
        if (!ClearWithin(new Xna.Rectangle(x, yTop, w, h), redraw, clear)) return;

        m_Effect.View = ToXna(pass.view);
        m_Effect.Projection = bottomRowFirst ? ToXna(pass.projection) * s_BottomRowFirst : ToXna(pass.projection);
        m_Effect.FogEnabled = pass.fog;
        if (pass.fog)
        {
            var c = pass.fogColour;
            m_Effect.FogColor = new Xna.Vector3(c.r, c.g, c.b);
            // The effect measures fog along a view that looks down -z; ours looks down +z, so its
            // distances go in negated, which gives the same straight ramp from start to end.
            m_Effect.FogStart = -pass.fogStart;
            m_Effect.FogEnd = -pass.fogEnd;
        }
        for (int b = pass.firstBatch; b < pass.firstBatch + pass.batchCount; b++)
        {
            ref readonly var batch = ref batches[b];
            if (batch.indexCount == 0) continue;
            var tex = batch.texture;
            m_Effect.Texture = TextureFor(tex);
            m_Device.BlendState = batch.blend switch
            {
                BlendMode.Additive => m_Additive,
                BlendMode.Opaque => BlendState.Opaque,
                _ => BlendState.NonPremultiplied,
            };
            m_Device.SamplerStates[0] = SamplerFor(tex);
            m_Effect.CurrentTechnique.Passes[0].Apply();
            m_Device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, m_Vertices, batch.firstVertex,
                batch.vertexCount, list.IndexArray, batch.firstIndex, batch.indexCount / 3);
            LastDrawCalls++;
        }
    }

    private void ConvertVertices(DrawList list)
    {
        int n = list.VertexCount;
        if (m_Vertices.Length < n) m_Vertices = new VertexPositionColorTexture[Math.Max(n, m_Vertices.Length * 2)];
        var src = list.VertexArray;
        for (int i = 0; i < n; i++)
        {
            ref readonly var v = ref src[i];
            // The engine measures v upwards; textures here are stored top row first.
            m_Vertices[i] = new VertexPositionColorTexture(
                new Xna.Vector3(v.position.X, v.position.Y, v.position.Z),
                new Xna.Color(v.colour),
                new Xna.Vector2(v.uv.X, 1f - v.uv.Y));
        }
    }

    private Microsoft.Xna.Framework.Graphics.Texture2D TextureFor(Texture tex)
    {
        switch (tex)
        {
            case null:
                return m_White;
            case RenderTexture rt:
                return RenderTargetFor(rt);
            case Engine.Texture2D t2 when !t2:
                return m_White;   // destroyed after the draw list was built
            case Engine.Texture2D t2:
            {
                if (t2.NativeHandle is not Uploaded up)
                {
                    up = new Uploaded { Version = -1 };
                    t2.NativeHandle = up;
                }
                if ((up.Version != t2.ContentVersion || up.Texture == null) && t2.PixelArray != null)
                {
                    Upload(up, t2);
                    m_Compact.Change(s_CompactAfterUploads, Timeout.InfiniteTimeSpan);
                    up.Version = t2.ContentVersion;
                }
                return up.Texture ?? m_White;
            }
            default:
                return m_White;
        }
    }

    /// <summary>
    /// Gives the texture a GPU copy of its pixels with, for filtered textures, the smaller levels
    /// its file shipped, or else those the driver makes; then the engine's texture may let go of its
    /// own arrays. A mask is kept as
    /// one channel where the driver can read it as alpha, else widened to RGBA.
    /// </summary>
    private void Upload(Uploaded up, Engine.Texture2D source)
    {
        bool mips = source.filterMode == FilterMode.Bilinear;
        bool mask = source.format == TextureFormat.Alpha8;
        var format = mask ? SurfaceFormat.Alpha8 : SurfaceFormat.Color;
        var target = up.Texture;
        if (target == null || target.Width != source.width || target.Height != source.height ||
            (target.LevelCount > 1) != mips || (target.Format == SurfaceFormat.Alpha8) != mask)
        {
            target?.Dispose();
            target = new Microsoft.Xna.Framework.Graphics.Texture2D(m_Device, source.width, source.height, mips, format);
            if (mask && !GlTextures.ReadAsAlpha(target))
            {
                target.Dispose();
                target = new Microsoft.Xna.Framework.Graphics.Texture2D(m_Device, source.width, source.height, mips, SurfaceFormat.Color);
            }
            up.Texture = target;
        }
        var pixels = target.Format == SurfaceFormat.Color && mask ? source.GetRgba() : source.PixelArray;
        target.SetData(0, null, pixels, 0, pixels.Length);
        if (target.LevelCount > 1)
        {
            var shipped = source.ShippedLevels;
            if (shipped != null && target.Format == format)
            {
                int w = source.width, h = source.height, offset = 0, channels = Engine.Texture2D.BytesPerPixel(source.format);
                for (int level = 1; level < target.LevelCount; level++)
                {
                    w = Math.Max(1, w / 2);
                    h = Math.Max(1, h / 2);
                    target.SetData(level, null, shipped, offset, w * h * channels);
                    offset += w * h * channels;
                }
            }
            else if (GlTextures.CanMakeLevels)
            {
                GlTextures.MakeLevels(target);
            }
            else
            {
                // A driver before OpenGL 3.0 has no swizzle either, so the texture is RGBA here.
                var levels = MipChain.Build(pixels, source.width, source.height);
                for (int level = 1; level < target.LevelCount; level++)
                    target.SetData(level, null, levels[level - 1], 0, levels[level - 1].Length);
            }
        }
        source.OnUploaded();
    }

    private RenderTarget2D RenderTargetFor(RenderTexture rt)
    {
        if (rt.NativeHandle is RenderTarget2D existing && existing.Width == rt.width && existing.Height == rt.height)
            return existing;
        (rt.NativeHandle as IDisposable)?.Dispose();
        var created = new RenderTarget2D(m_Device, rt.width, rt.height, false, SurfaceFormat.Color, DepthFormat.None, 0,
            RenderTargetUsage.PreserveContents);
        rt.NativeHandle = created;
        return created;
    }

    private static SamplerState SamplerFor(Texture tex)
    {
        bool repeat = tex != null && tex.wrapMode == TextureWrapMode.Repeat;
        bool point = tex != null && tex.filterMode == FilterMode.Point;
        return (repeat, point) switch
        {
            (true, true) => SamplerState.PointWrap,
            (true, false) => SamplerState.LinearWrap,
            (false, true) => SamplerState.PointClamp,
            _ => SamplerState.LinearClamp,
        };
    }

    /// <summary>
    /// Turns a frame upside down: MonoGame draws into a target top row first, turning what it draws
    /// over, and this turns it back, so the kept frame is drawn as the window's own buffer would be,
    /// pixel for pixel (the rasteriser decides a pixel on an edge by the direction the rows run).
    /// </summary>
    private static readonly Xna.Matrix s_BottomRowFirst = Xna.Matrix.CreateScale(1f, -1f, 1f);

    private static Xna.Matrix ToXna(in System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    /// <summary>
    /// Loading leaves its garbage (files read, images decoded, the pixel arrays uploaded sheets let go
    /// of) in a heap the collector would keep committed: once the uploads have rested, one compacting
    /// collection gives it back to the system.
    /// </summary>
    private static void CompactHeap() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    public void Dispose()
    {
        m_Compact.Dispose();
        m_Effect.Dispose();
        m_White.Dispose();
        m_Additive.Dispose();
        m_Scissored.Dispose();
    }
}
