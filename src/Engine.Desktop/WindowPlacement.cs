using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Desktop;

/// <summary>
/// The window's size and position as the player left them, kept in one line of text:
/// "540x960" or, with the position of the window's top-left corner, "540x960+120+40".
/// </summary>
internal readonly record struct WindowPlacement(int Width, int Height, (int X, int Y)? Position)
{
    private const int SmallestSide = 200, LargestSide = 10000, FarthestCorner = 100000;
    /// <summary>How much of the window's top edge must lie on a display for it to be put back there.</summary>
    private const int GraspWidth = 64, GraspHeight = 24;

    private static readonly Regex s_Line = new(@"^(\d{1,5})x(\d{1,5})(?:\+(-?\d{1,6})\+(-?\d{1,6}))?$", RegexOptions.CultureInvariant);

    /// <summary>The placement in a line of the file, or null when it is not one of ours or out of bounds.</summary>
    public static WindowPlacement? Parse(string line)
    {
        var m = s_Line.Match(line.Trim());
        if (!m.Success) return null;
        int w = Number(m.Groups[1]), h = Number(m.Groups[2]);
        if (w < SmallestSide || h < SmallestSide || w > LargestSide || h > LargestSide) return null;
        if (!m.Groups[3].Success) return new WindowPlacement(w, h, null);
        int x = Number(m.Groups[3]), y = Number(m.Groups[4]);
        return Math.Abs(x) > FarthestCorner || Math.Abs(y) > FarthestCorner ? new WindowPlacement(w, h, null) : new WindowPlacement(w, h, (x, y));
    }

    private static int Number(Group g) => int.Parse(g.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    public override string ToString() => Position is { } p
        ? string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}+{p.X}+{p.Y}")
        : string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");

    public byte[] ToBytes() => Encoding.ASCII.GetBytes(ToString());

    /// <summary>
    /// Whether a window here could be grabbed by its title bar on one of the displays connected now
    /// (a display unplugged since must not leave the window out of reach). Without SDL's display
    /// list the position is trusted.
    /// </summary>
    public static bool IsReachable(int x, int y, int width)
    {
        if (!Displays.TryGetBounds(out var displays)) return true;
        int graspLeft = x + Math.Max(0, width / 2 - GraspWidth / 2);
        foreach (var d in displays)
        {
            bool across = graspLeft < d.X + d.W && graspLeft + GraspWidth > d.X;
            bool down = y < d.Y + d.H && y + GraspHeight > d.Y;
            if (across && down) return true;
        }
        return false;
    }

    /// <summary>A display's rectangle in desktop pixels.</summary>
    public readonly record struct Area(int X, int Y, int W, int H)
    {
        public bool Holds(int x, int y) => x >= X && x < X + W && y >= Y && y < Y + H;
    }

    /// <summary>
    /// Where a window of this size placed here goes so that it lies wholly within the usable area of
    /// the display that shows the middle of its top edge: moved back by as much as it overhangs, and
    /// to the area's top-left corner along a side where it is larger than the area. A place on no
    /// display is kept as it is.
    /// </summary>
    public static (int X, int Y) KeptOnDisplay(int x, int y, int width, int height, IReadOnlyList<(Area Bounds, Area Usable)> displays)
    {
        foreach (var (bounds, usable) in displays)
        {
            if (!bounds.Holds(x + width / 2, y)) continue;
            return (Clamp(x, width, usable.X, usable.W), Clamp(y, height, usable.Y, usable.H));
        }
        return (x, y);
    }

    private static int Clamp(int at, int length, int areaStart, int areaLength) =>
        length >= areaLength ? areaStart : Math.Clamp(at, areaStart, areaStart + areaLength - length);

    /// <summary>
    /// Where the window goes on the displays connected now, as the overload above places it; without
    /// SDL's display list the place is kept.
    /// </summary>
    public static (int X, int Y) KeptOnDisplay(int x, int y, int width, int height)
    {
        if (!Displays.TryGetBounds(out var full) || !Displays.TryGetBounds(out var usable, usable: true) || full.Count != usable.Count)
            return (x, y);
        var pairs = new List<(Area, Area)>();
        for (int i = 0; i < full.Count; i++)
            pairs.Add((new Area(full[i].X, full[i].Y, full[i].W, full[i].H), new Area(usable[i].X, usable[i].Y, usable[i].W, usable[i].H)));
        return KeptOnDisplay(x, y, width, height, pairs);
    }

    /// <summary>The size made smaller, keeping its aspect, until it fits the area; a size that fits is kept.</summary>
    public static (int Width, int Height) FitInto(int width, int height, int areaWidth, int areaHeight)
    {
        if (areaWidth <= 0 || areaHeight <= 0 || (width <= areaWidth && height <= areaHeight)) return (width, height);
        double scale = Math.Min((double)areaWidth / width, (double)areaHeight / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    /// <summary>
    /// The usable part (without the desktop's panels and docks) of the display that shows the
    /// point, or of the first display when none does or there is no point; false without SDL's
    /// display list.
    /// </summary>
    public static bool TryGetUsableArea((int X, int Y)? at, out (int Width, int Height) area)
    {
        area = default;
        if (!Displays.TryGetBounds(out var displays, usable: true)) return false;
        var chosen = displays[0];
        if (at is { } p)
            foreach (var d in displays)
                if (p.X >= d.X && p.X < d.X + d.W && p.Y >= d.Y && p.Y < d.Y + d.H) chosen = d;
        area = (chosen.W, chosen.H);
        return true;
    }

    /// <summary>The desktop's displays, through the SDL library that MonoGame runs on.</summary>
    private static unsafe class Displays
    {
        [StructLayout(LayoutKind.Sequential)]
        public struct Rect
        {
            public int X, Y, W, H;
        }

        public static bool TryGetBounds(out List<Rect> bounds, bool usable = false)
        {
            bounds = new List<Rect>();
            if (!SdlEventWatch.TryLoadSdl(out var library) ||
                !NativeLibrary.TryGetExport(library, "SDL_GetNumVideoDisplays", out var count) ||
                !NativeLibrary.TryGetExport(library, usable ? "SDL_GetDisplayUsableBounds" : "SDL_GetDisplayBounds", out var getBounds))
                return false;
            int n = ((delegate* unmanaged[Cdecl]<int>)count)();
            for (int i = 0; i < n; i++)
            {
                Rect r;
                if (((delegate* unmanaged[Cdecl]<int, Rect*, int>)getBounds)(i, &r) == 0) bounds.Add(r);
            }
            return bounds.Count > 0;
        }
    }
}
