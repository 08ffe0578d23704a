/*
 * Draws text labels as textured quads, one fixed-size font cell per character. The constructor
 * uploads the font sheet once, and Draw then opens a single sprite batch for the whole list. For
 * each label it takes the text's size from Measure, aligns that box in the label's rectangle and
 * calls DrawString twice, shadow first. Measure and Draw both take their scale from ScaleFor, so
 * the measured size matches what is drawn. DrawString only queues sprites and must run between the
 * batch's Begin and End.
 */
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Engine.Desktop;

/// <summary>Draws the overlay's labels with the built-in bitmap font, pixel-exact, with a shadow.</summary>
internal sealed class OverlayRenderer : IDisposable
{
    private readonly GraphicsDevice m_Device;
    private readonly SpriteBatch m_Batch;
    /// <summary>
    /// Culling is off because a placement that mirrors the y axis reverses the quads' winding, and
    /// culling could then drop them.
    /// </summary>
    private readonly RasterizerState m_Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly Microsoft.Xna.Framework.Graphics.Texture2D m_Font;

    public OverlayRenderer(GraphicsDevice device)
    {
        m_Device = device;
        m_Batch = new SpriteBatch(device);
        var pixels = OverlayFont.BuildSheet(out int w, out int h);
        m_Font = new Microsoft.Xna.Framework.Graphics.Texture2D(device, w, h);
        m_Font.SetData(pixels);
    }

    /// <summary>Pixels per font pixel for a font size: whole numbers keep the glyphs crisp.</summary>
    public static int ScaleFor(int fontSize) => Math.Max(1, (int)MathF.Round(fontSize / (float)OverlayFont.CellHeight));

    /// <summary>
    /// Counts every character as one cell on one line, spaces included; empty text has zero width
    /// but full height.
    /// </summary>
    public static (float Width, float Height) Measure(string text, int fontSize)
    {
        int s = ScaleFor(fontSize);
        return (text.Length * OverlayFont.CellWidth * s, OverlayFont.CellHeight * s);
    }

    /// <summary>
    /// Draws the labels into the device's target, placed in it by <paramref name="placement"/>;
    /// <paramref name="scissored"/> keeps them inside the device's scissor box.
    /// </summary>
    public void Draw(OverlayList overlay, Xna.Matrix placement, bool scissored)
    {
        if (overlay.Count == 0) return;
        // Deferred mode keeps the call order, which puts each shadow under its text. The colours
        // carry straight alpha, hence the non-premultiplied blend.
        m_Batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.PointClamp,
            DepthStencilState.None, scissored ? m_Scissored : RasterizerState.CullNone, null, placement);
        foreach (ref readonly var label in overlay.Labels)
        {
            var (tw, th) = Measure(label.text, label.fontSize);
            var r = label.rect;
            // With r.x 10, width 100 and text 40 wide, centred text starts at 40 and right-aligned
            // text at 70. Text wider than the rectangle sticks out of it.
            float x = label.alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.x + (r.width - tw) * 0.5f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.x + r.width - tw,
                _ => r.x,
            };
            float y = label.alignment switch
            {
                TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => r.y + (r.height - th) * 0.5f,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.y + r.height - th,
                _ => r.y,
            };
            int s = ScaleFor(label.fontSize);
            var c = label.color;
            var colour = new Xna.Color(c.r, c.g, c.b, c.a);
            var shadow = new Xna.Color(0f, 0f, 0f, c.a * 0.6f);
            // The offset is one font pixel at the label's scale. Rounding keeps centred text off
            // half pixels.
            DrawString(label.text, (int)MathF.Round(x) + s, (int)MathF.Round(y) + s, s, shadow);
            DrawString(label.text, (int)MathF.Round(x), (int)MathF.Round(y), s, colour);
        }
        m_Batch.End();
    }

    private void DrawString(string text, int x, int y, int scale, Xna.Color colour)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            // A space draws nothing but still advances x below.
            if (ch != ' ')
            {
                int cell = OverlayFont.CellIndex(ch);
                var src = new Xna.Rectangle(cell * OverlayFont.CellWidth, 0, OverlayFont.CellWidth, OverlayFont.CellHeight);
                var dst = new Xna.Rectangle(x, y, OverlayFont.CellWidth * scale, OverlayFont.CellHeight * scale);
                m_Batch.Draw(m_Font, dst, src, colour);
            }
            x += OverlayFont.CellWidth * scale;
        }
    }

    public void Dispose()
    {
        m_Batch.Dispose();
        m_Font.Dispose();
        m_Scissored.Dispose();
    }
}
