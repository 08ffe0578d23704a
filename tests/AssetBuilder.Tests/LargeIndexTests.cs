using AssetBuilder.Art;

namespace AssetBuilder.Tests;

/// <summary>The large corner index, inside the strip a covering card leaves visible, is over 40 % of the card's width.</summary>
public class LargeIndexTests
{
    /// <summary>A covering card leaves the top 40 layout units, 80 drawn pixels, of the card under it.</summary>
    private const int VisibleStrip = 80;

    [Theory]
    [InlineData(Suit.Hearts, 10)]   // the widest rank
    [InlineData(Suit.Clubs, 1)]
    [InlineData(Suit.Spades, 12)]   // a court, whose art shrinks away from the corners
    public void The_large_index_in_the_visible_strip_spans_over_forty_percent_of_the_width(Suit suit, int rank)
    {
        var face = CardArt.Face(suit, rank, largeIndex: true);
        // The ink in the top strip's left two thirds is the index: the face's art begins below the strip.
        int left = int.MaxValue, right = -1;
        for (int y = 0; y < VisibleStrip; y++)
            for (int x = 0; x < CardArt.Width * 2 / 3; x++)
            {
                if (face.Alpha(x, y) < 128) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }

        Assert.True(right - left + 1 >= 0.4 * CardArt.Width, $"the index is {right - left + 1} of {CardArt.Width} pixels wide");
    }
}
