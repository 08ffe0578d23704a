using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The line that remembers the window: what is read back, and what is refused.</summary>
public class WindowPlacementTests
{
    [Theory]
    [InlineData("540x960", "540x960")]                     // written before positions were kept
    [InlineData("540x960+120+40\n", "540x960+120+40")]
    [InlineData("540x960+-30+-8", "540x960+-30+-8")]       // a display left of or above the main one
    [InlineData("540x960+999999+40", "540x960")]           // a place no desktop has: the size alone
    [InlineData("199x960", null)]
    [InlineData("540x10001", null)]
    [InlineData("540x960+12", null)]
    [InlineData("540 x 960", null)]
    [InlineData("", null)]
    public void A_remembered_line_reads_back_as_written_or_not_at_all(string line, string expected) =>
        Assert.Equal(expected, WindowPlacement.Parse(line)?.ToString());
}

/// <summary>A remembered place with the size the window opens at: the window kept wholly on the display that shows its top edge.</summary>
public class WindowOnDisplayTests
{
    // Two 1920x1080 displays side by side; the left one has a 32-pixel panel along its top.
    private static readonly List<(WindowPlacement.Area, WindowPlacement.Area)> s_Displays = new()
    {
        (new WindowPlacement.Area(0, 0, 1920, 1080), new WindowPlacement.Area(0, 32, 1920, 1048)),
        (new WindowPlacement.Area(1920, 0, 1920, 1080), new WindowPlacement.Area(1920, 0, 1920, 1080)),
    };

    [Theory]
    [InlineData(100, 100, 540, 960, 100, 100)]      // fits where it was: kept
    [InlineData(1500, 100, 540, 960, 1380, 100)]    // a --size wider than the place left: back off the right edge
    [InlineData(100, 600, 540, 960, 100, 120)]      // and off the bottom edge
    [InlineData(-200, 10, 540, 960, 0, 32)]         // off the left edge and under the panel
    [InlineData(3500, 500, 540, 960, 3300, 120)]    // on the second display, by its own edges
    [InlineData(1700, 50, 540, 960, 1920, 50)]      // the middle of its top on the second display: onto that one
    [InlineData(2200, 40, 2400, 1200, 1920, 0)]     // larger than the display: at its top-left corner
    [InlineData(9000, 9000, 540, 960, 9000, 9000)]  // on no display: left alone
    public void The_window_is_moved_back_onto_the_display_by_as_much_as_it_overhangs(int x, int y, int width, int height, int expectedX, int expectedY) =>
        Assert.Equal((expectedX, expectedY), WindowPlacement.KeptOnDisplay(x, y, width, height, s_Displays));
}
