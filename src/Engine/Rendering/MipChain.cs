namespace Engine;

/// <summary>
/// The smaller levels of a texture, each half the size of the one before down to 1×1, so images
/// drawn well below their size stay smooth. Colours are averaged by alpha so that transparent
/// edges do not darken what they border. Pixels are RGBA, top row first.
/// </summary>
public static class MipChain
{
    /// <summary>Levels 1, 2, … of an image of the given size; empty for a 1×1 image.</summary>
    public static byte[][] Build(byte[] pixels, int width, int height)
    {
        var levels = new byte[LevelCount(width, height) - 1][];
        for (int level = 0; level < levels.Length; level++)
        {
            levels[level] = HalfSize(pixels, width, height, out int w, out int h);
            pixels = levels[level];
            width = w;
            height = h;
        }
        return levels;
    }

    /// <summary>How many levels a full chain of this size has, the image itself included.</summary>
    public static int LevelCount(int width, int height)
    {
        int count = 1;
        for (int size = Math.Max(width, height); size > 1; size /= 2) count++;
        return count;
    }

    private static byte[] HalfSize(byte[] pixels, int width, int height, out int w, out int h)
    {
        w = Math.Max(1, width / 2);
        h = Math.Max(1, height / 2);
        var next = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // An odd last row or column folds into the pixel before it.
            int top = Math.Min(y * 2, height - 1) * width, bottom = Math.Min(y * 2 + 1, height - 1) * width;
            for (int x = 0; x < w; x++)
            {
                int left = Math.Min(x * 2, width - 1), right = Math.Min(x * 2 + 1, width - 1);
                int r = 0, g = 0, b = 0, a = 0;
                Add(pixels, (top + left) * 4, ref r, ref g, ref b, ref a);
                Add(pixels, (top + right) * 4, ref r, ref g, ref b, ref a);
                Add(pixels, (bottom + left) * 4, ref r, ref g, ref b, ref a);
                Add(pixels, (bottom + right) * 4, ref r, ref g, ref b, ref a);
                int o = (y * w + x) * 4;
                if (a > 0)
                {
                    next[o] = (byte)(r / a);
                    next[o + 1] = (byte)(g / a);
                    next[o + 2] = (byte)(b / a);
                }
                next[o + 3] = (byte)(a / 4);
            }
        }
        return next;
    }

    private static void Add(byte[] pixels, int i, ref int r, ref int g, ref int b, ref int a)
    {
        int pa = pixels[i + 3];
        r += pixels[i] * pa;
        g += pixels[i + 1] * pa;
        b += pixels[i + 2] * pa;
        a += pa;
    }
}
