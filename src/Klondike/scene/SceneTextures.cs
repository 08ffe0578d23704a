/*
 * Paints each texture pixel by pixel into a byte array and uploads it with one SetPixels call. The
 * two card painters share a helper that measures how much of a pixel a rounded rectangle covers;
 * they call it once for the silhouette, which becomes alpha, and again with an inset to separate
 * rim from interior. Every painter writes through Put, which fixes the byte layout.
 */
using Engine;

namespace Klondike.Scene;

/// <summary>
/// Images drawn in code for the first table: the felt, a card face and a card back. They stand in
/// until the generated art is loaded from the asset folders.
/// </summary>
internal static class SceneTextures
{
    public static Texture2D Felt(int size = 256)
    {
        var tex = new Texture2D(size, size, "felt") { wrapMode = TextureWrapMode.Repeat };
        var px = new byte[size * size * 4];
        // The fixed seed gives the same grain each time the felt is built.
        var rng = new System.Random(7);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float grain = (float)rng.NextDouble() * 0.06f - 0.03f;
            float weave = ((x + y) % 4 == 0 ? 0.015f : 0f) - ((x - y + size) % 6 == 0 ? 0.01f : 0f);
            Put(px, size, x, y, 0.09f + grain + weave, 0.42f + grain * 1.4f + weave, 0.2f + grain + weave, 1f);
        }
        tex.SetPixels(px);
        return tex;
    }

    /// <summary>A soft dark edge laid over the felt.</summary>
    public static Texture2D Vignette(int size = 128)
    {
        var tex = new Texture2D(size, size, "vignette");
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
            // Dividing by about the square root of two brings d to 1 at the corners; mid-edge is
            // about 0.71, so alpha there is only about 0.14 against 0.65 in a corner.
            float d = MathF.Sqrt(dx * dx + dy * dy) / 1.4142f;
            float a = Math.Clamp((d - 0.45f) / 0.55f, 0f, 1f);
            Put(px, size, x, y, 0f, 0.05f, 0.02f, a * a * 0.65f);
        }
        tex.SetPixels(px);
        return tex;
    }

    /// <summary>A white card with a rounded border and a red diamond in its centre.</summary>
    public static Texture2D CardFace(int width, int height, Color pip)
    {
        var tex = new Texture2D(width, height, "card_face");
        var px = new byte[width * height * 4];
        float radius = width * 0.08f;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float inside = RoundedRectCoverage(x, y, width, height, radius);
            // Skipped pixels keep the array's initial zeros, so they stay fully transparent.
            if (inside <= 0f) continue;
            // Coverage is exactly 0.5 at a centre 2.5 pixels in, which still counts as rim, so
            // straight sides get a three-pixel grey line.
            float border = RoundedRectCoverage(x, y, width, height, radius, inset: 2.5f);
            var c = border > 0.5f ? new Color(0.98f, 0.97f, 0.94f) : new Color(0.55f, 0.55f, 0.58f);
            float cx = MathF.Abs(x + 0.5f - width * 0.5f) / (width * 0.28f);
            float cy = MathF.Abs(y + 0.5f - height * 0.5f) / (height * 0.26f);
            if (cx + cy <= 1f) c = pip;
            Put(px, width, x, y, c.r, c.g, c.b, inside);
        }
        tex.SetPixels(px);
        return tex;
    }

    /// <summary>A card back: a blue lattice inside a white frame.</summary>
    public static Texture2D CardBack(int width, int height)
    {
        var tex = new Texture2D(width, height, "card_back");
        var px = new byte[width * height * 4];
        float radius = width * 0.08f;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float inside = RoundedRectCoverage(x, y, width, height, radius);
            if (inside <= 0f) continue;
            bool frame = RoundedRectCoverage(x, y, width, height, radius, inset: width * 0.07f) < 0.5f;
            // Adding height keeps the second dividend positive; integer division rounds toward
            // zero and would otherwise make a double-width stripe around x = y.
            bool lattice = ((x + y) / 9 + (x - y + height) / 9) % 2 == 0;
            var c = frame ? new Color(0.96f, 0.96f, 0.98f) : lattice ? new Color(0.13f, 0.27f, 0.62f) : new Color(0.19f, 0.36f, 0.75f);
            Put(px, width, x, y, c.r, c.g, c.b, inside);
        }
        tex.SetPixels(px);
        return tex;
    }

    private static float RoundedRectCoverage(int x, int y, int w, int h, float r, float inset = 0f)
    {
        float px = x + 0.5f, py = y + 0.5f;
        float left = inset, right = w - inset, top = inset, bottom = h - inset;
        // The radius shrinks with the inset to keep corners concentric; the 0.5 minimum lets
        // interior pixels, where qx and qy are 0, reach full coverage.
        float rr = MathF.Max(0.5f, r - inset);
        float qx = MathF.Max(MathF.Max(left + rr - px, px - (right - rr)), 0f);
        float qy = MathF.Max(MathF.Max(top + rr - py, py - (bottom - rr)), 0f);
        if (px < left || px > right || py < top || py > bottom) return 0f;
        float d = MathF.Sqrt(qx * qx + qy * qy) - rr;
        // Fades over one pixel across the curve: with rr 8 and qx = qy = 5.5, d is about -0.22 and
        // coverage about 0.72.
        return Math.Clamp(0.5f - d, 0f, 1f);
    }

    private static void Put(byte[] px, int width, int x, int y, float r, float g, float b, float a)
    {
        int i = (y * width + x) * 4;
        px[i] = ToByte(r);
        px[i + 1] = ToByte(g);
        px[i + 2] = ToByte(b);
        px[i + 3] = ToByte(a);
    }

    /// <summary>
    /// Clamping before the cast stops out-of-range values wrapping: 1.2 gives 306, stored as 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
