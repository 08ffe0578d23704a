using AssetBuilder.Imaging;

namespace AssetBuilder.Art;

/// <summary>A small seeded generator of our own, so the textures never change with a runtime's random.</summary>
public sealed class SplitMix
{
    private ulong m_State;

    public SplitMix(ulong seed) => m_State = seed;

    public ulong Next()
    {
        ulong z = m_State += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));
}

/// <summary>
/// Table felts, drawn pixel by pixel: fine specks, short fibre streaks, slow mottling and a soft vignette.
/// Half the design size (360 × 640): the texture is soft by nature, so stretching it over the screen
/// does not show, and the atlas stays small.
/// </summary>
public static class FeltArt
{
    public const int Width = 360;
    public const int Height = 640;

    public sealed record Felt(string Name, double R, double G, double B, ulong Seed, bool Wood = false);

    public static readonly Felt[] Felts =
    {
        new("felt_green", 22, 104, 58, 11),
        new("felt_blue", 24, 72, 128, 12),
        new("felt_red", 122, 26, 36, 13),
        new("felt_purple", 72, 40, 100, 14),
        new("felt_wood", 122, 78, 44, 15, Wood: true),
    };

    public static RgbaImage Render(Felt felt)
    {
        var rng = new SplitMix(felt.Seed);
        var mottle = new ValueNoise(rng, 48);
        var mottleFine = new ValueNoise(rng, 12);
        var grain = new ValueNoise(rng, 24);
        var fibres = new ValueNoise(rng, 3);
        var image = new RgbaImage(Width, Height);
        var px = image.Pixels;
        int planks = 4;
        var plankTone = new double[planks + 1];
        var plankPhase = new double[planks + 1];
        for (int i = 0; i <= planks; i++)
        {
            plankTone[i] = 0.9 + 0.2 * rng.NextDouble();
            plankPhase[i] = rng.NextDouble() * 100;
        }

        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                double nx = (x + 0.5) / Width - 0.5, ny = (y + 0.5) / Height - 0.45;
                double d2 = nx * nx * 1.6 + ny * ny;
                // Light pooled a little above the middle, falling off toward the corners.
                double light = 1.12 - 0.95 * d2;
                double shade;
                if (felt.Wood)
                {
                    double plankW = (double)Width / planks;
                    int plank = (int)(x / plankW);
                    double local = x - plank * plankW;
                    double warp = grain.At(x * 2.0, y * 0.25) * 10;
                    double rings = Math.Sin((local + warp + plankPhase[plank]) * 0.55 + grain.At(x, y * 0.1) * 3);
                    double fine = rng.NextDouble() - 0.5;
                    shade = plankTone[plank] * (0.9 + 0.08 * rings + 0.05 * mottleFine.At(x * 3, y * 0.2) + 0.03 * fine);
                    if (local < 1.2 || local > plankW - 1.2)
                        shade *= 0.55;
                }
                else
                {
                    double speck = rng.NextDouble() + rng.NextDouble() - 1; // triangular, -1..1
                    // Short streaks: noise stretched along the nap of the cloth.
                    double streak = fibres.At(x + 0.5 * y, y * 0.22);
                    shade = 0.95 + 0.06 * mottle.At(x, y) + 0.03 * mottleFine.At(x, y) + 0.035 * speck + 0.03 * streak;
                }
                double f = shade * light;
                int o = (y * Width + x) * 4;
                px[o] = Channel(felt.R * f);
                px[o + 1] = Channel(felt.G * f);
                px[o + 2] = Channel(felt.B * f);
                px[o + 3] = 255;
            }
        }
        return image;
    }

    private static byte Channel(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);

    /// <summary>Smooth value noise in [-1, 1] on a lattice with the given cell size, wrapping every 64 cells.</summary>
    private sealed class ValueNoise
    {
        private const int N = 64;
        private readonly double[] m_Values = new double[N * N];
        private readonly double m_Cell;

        public ValueNoise(SplitMix rng, double cell)
        {
            m_Cell = cell;
            for (int i = 0; i < m_Values.Length; i++)
                m_Values[i] = rng.NextDouble() * 2 - 1;
        }

        public double At(double x, double y)
        {
            double gx = x / m_Cell, gy = y / m_Cell;
            int x0 = (int)Math.Floor(gx), y0 = (int)Math.Floor(gy);
            double tx = Smooth(gx - x0), ty = Smooth(gy - y0);
            double a = V(x0, y0), b = V(x0 + 1, y0), c = V(x0, y0 + 1), d = V(x0 + 1, y0 + 1);
            return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
        }

        private double V(int x, int y) => m_Values[((y % N + N) % N) * N + (x % N + N) % N];

        private static double Smooth(double t) => t * t * (3 - 2 * t);
    }
}
