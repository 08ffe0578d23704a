using AssetBuilder.Art;
using AssetBuilder.Packing;

namespace AssetBuilder;

/// <summary>Every image the game uses, grouped by atlas. Cards, interface and felts are kept apart so the card
/// table binds few sheets and the large felts do not crowd the cards out of one sheet.</summary>
public static class Catalog
{
    public sealed record Atlas(string Name, IReadOnlyList<Func<SourceImage>> Jobs);

    public static IReadOnlyList<Atlas> Atlases() => new[]
    {
        new Atlas("cards", CardJobs()),
        new Atlas("ui", UiArt.All().ToList()),
        new Atlas("felt", FeltArt.Felts.Select(f => (Func<SourceImage>)(() =>
            new SourceImage($"felt/{f.Name}.png", FeltArt.Render(f), TrimMode.None))).ToList()),
    };

    private static List<Func<SourceImage>> CardJobs()
    {
        var jobs = new List<Func<SourceImage>>();
        foreach (var suit in Suits.All)
        {
            for (int rank = 1; rank <= 13; rank++)
            {
                int r = rank;
                jobs.Add(() => new SourceImage($"cards/{Suits.FaceName(suit)}_{r}.png", CardArt.Face(suit, r), TrimMode.None));
            }
            jobs.Add(() => new SourceImage($"cards/{Suits.BackgroundName(suit)}_background.png", CardArt.Background(suit), TrimMode.None));
        }
        foreach (var design in BackArt.Designs)
            jobs.Add(() => new SourceImage($"cards/{design.Name}.png", BackArt.Render(design), TrimMode.None));
        return jobs;
    }

    /// <summary>Draws every image of an atlas (in parallel, each into its own slot, so the order never changes).</summary>
    public static List<SourceImage> Render(Atlas atlas)
    {
        var results = new SourceImage[atlas.Jobs.Count];
        Parallel.For(0, results.Length, i =>
        {
            var image = atlas.Jobs[i]();
            image.Image.BleedTransparentColour(4);
            results[i] = image;
        });
        return results.ToList();
    }
}
