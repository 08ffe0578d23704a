using AssetBuilder.Imaging;

namespace AssetBuilder.Packing;

public enum TrimMode
{
    /// <summary>Keep the full image: card faces must line up exactly with their backgrounds.</summary>
    None,
    /// <summary>Cut every fully transparent row and column from all four sides.</summary>
    Trim,
    /// <summary>Cut the same amount from left and right, and from top and bottom, so the centre stays put
    /// (sprites are drawn centred at their trimmed size, and nine-slicing needs even corners).</summary>
    Symmetric,
}

public sealed record SourceImage(string Name, RgbaImage Image, TrimMode Trim = TrimMode.Trim);

public sealed class PackOptions
{
    public int Padding { get; init; } = 2;
    public int MaxSheetSize { get; init; } = 2048;
    public int MinSheetSize { get; init; } = 32;
}

public sealed class PackedImage
{
    public string Name { get; init; }
    public int SourceWidth { get; init; }
    public int SourceHeight { get; init; }
    public int TrimLeft { get; init; }
    public int TrimTop { get; init; }
    public int TrimRight { get; init; }
    public int TrimBottom { get; init; }
    /// <summary>The trimmed pixels, as they lie on the sheet.</summary>
    public RgbaImage Trimmed { get; init; }
    public int Width => Trimmed.Width;
    public int Height => Trimmed.Height;
    public int X { get; set; }
    public int Y { get; set; }
}

public sealed class PackedSheet
{
    public int Index { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public RgbaImage Pixels { get; init; }
    /// <summary>Images on this sheet, ordered by name.</summary>
    public List<PackedImage> Images { get; init; }
}

public sealed class PackedAtlas
{
    public string Name { get; init; }
    public List<PackedSheet> Sheets { get; init; }

    /// <summary>Sheet file name without extension; two digits so no sheet name is a prefix of another.</summary>
    public string SheetName(int index) => $"{Name}_{index:00}";
}

/// <summary>
/// Packs images into power-of-two sheets: trims transparent borders, keeps a padding around each
/// image filled with copies of its outermost pixels, and opens a new sheet when one is full.
/// The same input always gives the same sheets.
/// </summary>
public static class AtlasPacker
{
    /// <summary>
    /// Packs each group of images (named by <paramref name="groupOf"/>, in the order a group first
    /// appears) onto sheets of its own, so what loads apart never shares a sheet; without groups, as
    /// <see cref="Pack(string, IEnumerable{SourceImage}, PackOptions)"/>.
    /// </summary>
    public static PackedAtlas Pack(string atlasName, IEnumerable<SourceImage> sources, Func<string, string> groupOf, PackOptions options = null)
    {
        if (groupOf == null) return Pack(atlasName, sources, options);
        var sheets = new List<PackedSheet>();
        foreach (var group in sources.GroupBy(s => groupOf(s.Name)))
            foreach (var sheet in Pack(atlasName, group, options).Sheets)
                sheets.Add(new PackedSheet { Index = sheets.Count, Width = sheet.Width, Height = sheet.Height, Pixels = sheet.Pixels, Images = sheet.Images });
        return new PackedAtlas { Name = atlasName, Sheets = sheets };
    }

    public static PackedAtlas Pack(string atlasName, IEnumerable<SourceImage> sources, PackOptions options = null)
    {
        options ??= new PackOptions();
        var images = new List<PackedImage>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var source in sources)
        {
            if (!seen.Add(source.Name))
                throw new ArgumentException($"image name used twice: {source.Name}");
            images.Add(TrimImage(source));
        }

        int pad = options.Padding;
        foreach (var image in images)
        {
            if (image.Width + 2 * pad > options.MaxSheetSize || image.Height + 2 * pad > options.MaxSheetSize)
                throw new ArgumentException($"{image.Name} ({image.Width}x{image.Height}) does not fit on a sheet");
        }

        // Tall, then wide first: the usual order that packs maximal rectangles tightly.
        var remaining = images
            .OrderByDescending(i => i.Height)
            .ThenByDescending(i => i.Width)
            .ThenBy(i => i.Name, StringComparer.Ordinal)
            .ToList();

        var sheets = new List<PackedSheet>();
        while (remaining.Count > 0)
        {
            List<PackedImage> placed = null;
            int sheetW = 0, sheetH = 0;
            foreach (var (w, h) in CandidateSizes(options))
            {
                if (TryPackAll(remaining, w, h, pad))
                {
                    placed = remaining;
                    sheetW = w;
                    sheetH = h;
                    break;
                }
            }
            if (placed == null)
            {
                sheetW = sheetH = options.MaxSheetSize;
                placed = PackGreedy(remaining, sheetW, sheetH, pad);
            }
            remaining = remaining.Where(i => !placed.Contains(i)).ToList();
            sheets.Add(Compose(sheets.Count, sheetW, sheetH, placed, pad));
        }
        return new PackedAtlas { Name = atlasName, Sheets = sheets };
    }

    public static PackedImage TrimImage(SourceImage source)
    {
        var img = source.Image;
        int left = 0, top = 0, right = 0, bottom = 0;
        if (source.Trim != TrimMode.None && FindOpaqueBounds(img, out var bounds))
        {
            left = bounds.X;
            top = bounds.Y;
            right = img.Width - bounds.Right;
            bottom = img.Height - bounds.Bottom;
            if (source.Trim == TrimMode.Symmetric)
            {
                left = right = Math.Min(left, right);
                top = bottom = Math.Min(top, bottom);
            }
        }
        int w = img.Width - left - right, h = img.Height - top - bottom;
        return new PackedImage
        {
            Name = source.Name,
            SourceWidth = img.Width,
            SourceHeight = img.Height,
            TrimLeft = left,
            TrimTop = top,
            TrimRight = right,
            TrimBottom = bottom,
            Trimmed = left == 0 && top == 0 && right == 0 && bottom == 0 ? img : img.Crop(left, top, w, h),
        };
    }

    /// <summary>Bounding box of the pixels with any alpha; false when the image is fully transparent.</summary>
    private static bool FindOpaqueBounds(RgbaImage img, out IntRect bounds)
    {
        int minX = img.Width, minY = img.Height, maxX = -1, maxY = -1;
        for (int y = 0; y < img.Height; y++)
        {
            for (int x = 0; x < img.Width; x++)
            {
                if (img.Alpha(x, y) == 0)
                    continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        bounds = maxX < 0 ? default : new IntRect(minX, minY, maxX - minX + 1, maxY - minY + 1);
        return maxX >= 0;
    }

    /// <summary>Power-of-two sizes, smallest area first; squarer sheets before long ones, wide before tall.</summary>
    private static IEnumerable<(int W, int H)> CandidateSizes(PackOptions options)
    {
        var sizes = new List<(int W, int H)>();
        for (int w = options.MinSheetSize; w <= options.MaxSheetSize; w *= 2)
            for (int h = options.MinSheetSize; h <= options.MaxSheetSize; h *= 2)
                sizes.Add((w, h));
        return sizes
            .OrderBy(s => (long)s.W * s.H)
            .ThenBy(s => Math.Max(s.W, s.H))
            .ThenByDescending(s => s.W);
    }

    private static bool TryPackAll(List<PackedImage> images, int w, int h, int pad)
    {
        long area = 0;
        foreach (var i in images)
            area += (long)(i.Width + 2 * pad) * (i.Height + 2 * pad);
        if (area > (long)w * h)
            return false;
        var bin = new MaxRectsBin(w, h);
        var positions = new List<IntRect>(images.Count);
        foreach (var image in images)
        {
            if (!bin.TryInsert(image.Width + 2 * pad, image.Height + 2 * pad, out var cell))
                return false;
            positions.Add(cell);
        }
        for (int k = 0; k < images.Count; k++)
        {
            images[k].X = positions[k].X + pad;
            images[k].Y = positions[k].Y + pad;
        }
        return true;
    }

    private static List<PackedImage> PackGreedy(List<PackedImage> images, int w, int h, int pad)
    {
        var bin = new MaxRectsBin(w, h);
        var placed = new List<PackedImage>();
        foreach (var image in images)
        {
            if (!bin.TryInsert(image.Width + 2 * pad, image.Height + 2 * pad, out var cell))
                continue;
            image.X = cell.X + pad;
            image.Y = cell.Y + pad;
            placed.Add(image);
        }
        return placed;
    }

    private static PackedSheet Compose(int index, int w, int h, List<PackedImage> images, int pad)
    {
        var sheet = new RgbaImage(w, h);
        foreach (var image in images)
        {
            var src = image.Trimmed;
            // The padding repeats the outermost rows and columns, so filtering at the edge samples the image itself.
            for (int dy = -pad; dy < src.Height + pad; dy++)
            {
                int sy = Math.Clamp(dy, 0, src.Height - 1);
                int ty = image.Y + dy;
                if (dy >= 0 && dy < src.Height)
                {
                    sheet.Blit(src, 0, sy, src.Width, 1, image.X, ty);
                    for (int dx = 1; dx <= pad; dx++)
                    {
                        sheet.Set(image.X - dx, ty, src.Get(0, sy));
                        sheet.Set(image.X + src.Width - 1 + dx, ty, src.Get(src.Width - 1, sy));
                    }
                }
                else
                {
                    for (int dx = -pad; dx < src.Width + pad; dx++)
                        sheet.Set(image.X + dx, ty, src.Get(Math.Clamp(dx, 0, src.Width - 1), sy));
                }
            }
        }
        var ordered = images.OrderBy(i => i.Name, StringComparer.Ordinal).ToList();
        return new PackedSheet { Index = index, Width = w, Height = h, Pixels = sheet, Images = ordered };
    }
}
