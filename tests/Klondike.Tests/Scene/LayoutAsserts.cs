using Engine;

namespace Klondike.Tests.Scene;

/// <summary>Checks of a laid-out panel: what it shows keeps room between any two of its things.</summary>
internal static class LayoutAsserts
{
    /// <summary>Fails naming the first two boxes that overlap or come nearer than <paramref name="gap"/> on both axes.</summary>
    public static void EveryPairApart(IReadOnlyList<(string Name, Bounds Box)> items, float gap)
    {
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                var (a, b) = (items[i].Box, items[j].Box);
                bool crowds = a.min.X < b.max.X + gap && b.min.X < a.max.X + gap && a.min.Y < b.max.Y + gap && b.min.Y < a.max.Y + gap;
                Assert.False(crowds, $"{items[i].Name} overlaps or crowds {items[j].Name}: {a.min.Y:0}..{a.max.Y:0} and {b.min.Y:0}..{b.max.Y:0}");
            }
    }
}
