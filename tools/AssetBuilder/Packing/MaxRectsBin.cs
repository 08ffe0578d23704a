/*
 * Finds free spots for rectangles in a fixed-size bin, using an integer rectangle type whose Right
 * and Bottom lie just outside it. TryInsert scans the free list for the best spot, Place cuts that
 * spot out of each free rectangle it overlaps, and Prune drops pieces that lie inside others. Free
 * rectangles may overlap one another, so a used area has to be cut from all of them. Space is
 * never given back, and a failed insert leaves the bin unchanged.
 */
namespace AssetBuilder.Packing;

public readonly record struct IntRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>
    /// Strict comparisons, so rectangles that only share an edge do not intersect: one ending at x
    /// 10 and one starting there can sit side by side.
    /// </summary>
    public bool Intersects(IntRect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public bool Contains(IntRect o) => o.X >= X && o.Y >= Y && o.Right <= Right && o.Bottom <= Bottom;
}

/// <summary>
/// Maximal-rectangles bin: keeps every maximal free rectangle and places each new rectangle where it
/// leaves the shortest leftover side. Ties are broken by position so the result depends only on the input order.
/// </summary>
public sealed class MaxRectsBin
{
    private readonly List<IntRect> m_Free = new();

    public int Width { get; }
    public int Height { get; }

    public MaxRectsBin(int width, int height)
    {
        Width = width;
        Height = height;
        m_Free.Add(new IntRect(0, 0, width, height));
    }

    public bool TryInsert(int width, int height, out IntRect placed)
    {
        placed = default;
        bool found = false;
        int bestShort = int.MaxValue, bestLong = int.MaxValue;
        foreach (var free in m_Free)
        {
            if (free.Width < width || free.Height < height)
                continue;
            // A 100x50 rectangle in a 128x64 space leaves 28 and 14, so it scores short 14, long
            // 28.
            int leftW = free.Width - width, leftH = free.Height - height;
            int shortSide = Math.Min(leftW, leftH), longSide = Math.Max(leftW, leftH);
            bool better = !found
                || shortSide < bestShort
                || (shortSide == bestShort && longSide < bestLong)
                || (shortSide == bestShort && longSide == bestLong
                    && (free.Y < placed.Y || (free.Y == placed.Y && free.X < placed.X)));
            if (!better)
                continue;
            found = true;
            bestShort = shortSide;
            bestLong = longSide;
            placed = new IntRect(free.X, free.Y, width, height);
        }
        if (found)
            Place(placed);
        return found;
    }

    private void Place(IntRect used)
    {
        var split = new List<IntRect>();
        // Walks backwards so RemoveAt does not shift unvisited entries; new pieces wait in split.
        for (int i = m_Free.Count - 1; i >= 0; i--)
        {
            var free = m_Free[i];
            if (!free.Intersects(used))
                continue;
            m_Free.RemoveAt(i);
            // Pieces keep the full height or width and so overlap: using 40x30 at the corner of
            // 100x100 leaves 60x100 on the right and 100x70 below.
            if (used.X > free.X)
                split.Add(new IntRect(free.X, free.Y, used.X - free.X, free.Height));
            if (used.Right < free.Right)
                split.Add(new IntRect(used.Right, free.Y, free.Right - used.Right, free.Height));
            if (used.Y > free.Y)
                split.Add(new IntRect(free.X, free.Y, free.Width, used.Y - free.Y));
            if (used.Bottom < free.Bottom)
                split.Add(new IntRect(free.X, used.Bottom, free.Width, free.Bottom - used.Bottom));
        }
        m_Free.AddRange(split);
        Prune();
    }

    private void Prune()
    {
        for (int i = 0; i < m_Free.Count; i++)
        {
            for (int j = i + 1; j < m_Free.Count; j++)
            {
                if (m_Free[j].Contains(m_Free[i]))
                {
                    m_Free.RemoveAt(i);
                    // Steps back because the next rectangle has moved into slot i. Equal
                    // rectangles contain each other, so one of them survives.
                    i--;
                    break;
                }
                if (m_Free[i].Contains(m_Free[j]))
                {
                    m_Free.RemoveAt(j);
                    j--;
                }
            }
        }
    }
}
