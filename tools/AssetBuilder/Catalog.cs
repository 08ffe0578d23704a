using AssetBuilder.Art;
using AssetBuilder.Packing;

namespace AssetBuilder;

/// <summary>Every image the game uses, grouped by atlas. Cards, interface and felts are kept apart so the card
/// table binds few sheets and the large felts do not crowd the cards out of one sheet.</summary>
public static class Catalog
{
    /// <summary>An atlas and the images on it. Its sheets are drawn at the art's size and stored at
    /// <paramref name="SheetScale"/> of it (a power of two, at most 1): the description keeps the art's
    /// pixels, and its UV fractions fit the smaller file as well. Images of one <paramref name="SheetGroup"/>
    /// share sheets apart from the rest, so each group loads alone; an atlas not <paramref name="Preloaded"/>
    /// is left off the pre-load list, and the game reads each of its sheets when it is first shown.</summary>
    public sealed record Atlas(string Name, IReadOnlyList<Func<SourceImage>> Jobs, float SheetScale = 1f,
        Func<string, string> SheetGroup = null, bool Preloaded = true)
    {
        /// <summary>The padding around each image on the drawn sheet: two pixels in the stored file.</summary>
        public int Padding => (int)MathF.Round(2 / SheetScale);

        /// <summary>A stored sheet is at most this many pixels a side, whatever its scale.</summary>
        public const int MaxStoredSheet = 2048;

        /// <summary>How the packer lays the drawn sheets out: with the padding, and as large as a stored sheet may become.</summary>
        public PackOptions PackOptions => new() { Padding = Padding, MaxSheetSize = (int)MathF.Round(MaxStoredSheet / SheetScale) };
    }

    /// <summary>
    /// Cards and the interface are drawn at twice the design resolution and stored at half of it:
    /// one texel per design unit, which a card 90 pixels wide at full screen on a 1080-pixel-high
    /// display still has to spare; smaller windows use the mip levels. The felts are drawn at the
    /// size they are stored. The interface is what the title needs first; the cards load after it
    /// is shown, each face set on sheets of its own; each felt has a sheet of its own, and their
    /// thumbnails for the settings share a small one.
    /// </summary>
    public static IReadOnlyList<Atlas> Atlases() => new[]
    {
        new Atlas("cards", CardJobs(), 0.5f, FaceSetOf, Preloaded: false),
        new Atlas("ui", UiArt.All().ToList(), 0.5f),
        new Atlas("felt", FeltJobs(), SheetGroup: name => name.StartsWith(FeltThumbFolder, StringComparison.Ordinal) ? FeltThumbFolder : name,
            Preloaded: false),
    };

    /// <summary>Where the felts' thumbnails lie, each named as its felt.</summary>
    public const string FeltThumbFolder = "felt/thumbs/";

    /// <summary>A thumbnail's size: the settings' swatch, one texel per design unit.</summary>
    public const int FeltThumbWidth = 56, FeltThumbHeight = 84;

    /// <summary>The face set a card image belongs to: its folder below "cards/" ("large/tinted/",
    /// "large/", "tinted/"), or "" for the standard deck.</summary>
    public static string FaceSetOf(string name)
    {
        string folder = Path.GetDirectoryName(name)!.Replace('\\', '/') + "/";
        return folder.StartsWith("cards/", StringComparison.Ordinal) ? folder["cards/".Length..] : folder;
    }

    private static List<Func<SourceImage>> FeltJobs()
    {
        var jobs = FeltArt.Felts.Select(f => (Func<SourceImage>)(() =>
            new SourceImage($"felt/{f.Name}.png", FeltArt.Render(f), TrimMode.None))).ToList();
        jobs.AddRange(FeltArt.Felts.Select(f => (Func<SourceImage>)(() =>
            new SourceImage($"{FeltThumbFolder}{f.Name}.png", FeltArt.Render(f).Resized(FeltThumbWidth, FeltThumbHeight), TrimMode.None))));
        return jobs;
    }

    /// <summary>The four face sets: the standard deck, the four-colour one, the large index, and both.</summary>
    public static readonly (bool FourColour, bool LargeIndex)[] FaceSets = { (false, false), (true, false), (false, true), (true, true) };

    /// <summary>
    /// Every face set carries a whole deck of its own: its 52 faces, and copies of the suits'
    /// backgrounds, the backs and the held card's shadow, so a table dealt in any set draws its cards
    /// from one sheet and choosing a set reads that sheet alone. The four-colour deck redraws the ink
    /// of clubs and diamonds only; its hearts and spades look as in the standard deck.
    /// </summary>
    private static List<Func<SourceImage>> CardJobs()
    {
        var jobs = new List<Func<SourceImage>>();
        foreach (var (fourColour, large) in FaceSets)
        {
            string folder = "cards/" + Suits.FaceSetFolder(fourColour, large);
            foreach (var suit in Suits.All)
            {
                for (int rank = 1; rank <= 13; rank++)
                {
                    int r = rank;
                    jobs.Add(() => new SourceImage($"{folder}{Suits.FaceName(suit)}_{r}.png",
                        CardArt.Face(suit, r, fourColour: fourColour && Suits.HasFourColourFace(suit), largeIndex: large), TrimMode.None));
                }
                jobs.Add(() => new SourceImage($"{folder}{Suits.BackgroundName(suit)}_background.png", CardArt.Background(suit), TrimMode.None));
            }
            foreach (var design in BackArt.Designs)
                jobs.Add(() => new SourceImage($"{folder}{design.Name}.png", BackArt.Render(design), TrimMode.None));
            jobs.Add(() => new SourceImage(folder + Path.GetFileName(CardArt.ShadowName), CardArt.Shadow(), TrimMode.None));
        }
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
