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
