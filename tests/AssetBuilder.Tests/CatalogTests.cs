/*
 * Tests the card and interface images at two stages: as the catalogue renders them now, and as
 * sheets already committed to the assets. The first group renders every atlas once, lazily, and
 * checks names, sizes, packing and symmetry on that shared result. The card index test draws
 * single faces itself and scans their alpha. The stored-sheet tests compare committed PNG files
 * with their XML descriptions or font settings, and check the halving of images on tiny hand-made
 * pixels.
 */
using AssetBuilder.Art;
using AssetBuilder.Packing;

namespace AssetBuilder.Tests;

public class CatalogTests
{
    /// <summary>
    /// Static and lazy because xUnit makes a new instance of the class for each test: the costly
    /// rendering runs once, at first use, and the tests share its images, so none may change them.
    /// </summary>
    private static readonly Lazy<Dictionary<string, List<SourceImage>>> s_Rendered = new(() =>
        Catalog.Atlases().ToDictionary(a => a.Name, Catalog.Render));

    private static IEnumerable<SourceImage> All => s_Rendered.Value.Values.SelectMany(v => v);

    [Fact]
    public void Every_image_the_card_table_names_exists_once_in_lower_case()
    {
        var names = All.Select(i => i.Name).ToList();
        // Names must be unique across all atlases together, not just within one.
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.All(names, n => Assert.True(n == n.ToLowerInvariant() && n.EndsWith(".png", StringComparison.Ordinal), n));

        var required = new List<string>();
        foreach (var suit in new[] { "hearts", "diamonds", "clubs", "spades" })
            for (int rank = 1; rank <= 13; rank++)
                required.Add($"cards/{suit}_{rank}.png");
        required.AddRange(new[]
        {
            "cards/hearts_background.png", "cards/diamond_background.png", "cards/club_background.png", "cards/spade_background.png",
            "cards/back_1.png", "cards/back_2.png", "cards/back_3.png", "cards/back_4.png",
            "ui/pile_column.png", "ui/pile_foundation.png", "ui/pile_stock.png", "ui/panel.png", "ui/dimmer.png",
            "ui/toggle_track_on.png", "ui/toggle_track_off.png", "ui/toggle_knob.png",
            "ui/slider_track.png", "ui/slider_fill.png", "ui/slider_disc.png", "ui/star.png", "ui/logo.png",
        });
        // Except leaves the required names that were not rendered, so a failure lists what is
        // missing, while additional images are allowed.
        Assert.Empty(required.Except(names));
        Assert.True(s_Rendered.Value["felt"].Count >= 4);
    }

    [Fact]
    public void Faces_backgrounds_and_backs_share_one_size_and_one_sheet()
    {
        var cards = s_Rendered.Value["cards"];
        // The face is drawn over the background at its own size: any difference would misalign them.
        Assert.All(cards.Where(c => Path.GetFileName(c.Name) != Path.GetFileName(CardArt.ShadowName)), c => Assert.Equal((192, 268), (c.Image.Width, c.Image.Height)));
        Assert.All(cards, c => Assert.Equal(TrimMode.None, c.Trim));
        // One sheet as the builder packs it, the four-colour faces and the held card's shadow too: the table binds one texture for its cards.
        Assert.Contains(cards, c => c.Name == CardArt.ShadowName);
        var atlas = Catalog.Atlases().Single(a => a.Name == "cards");
        // No sheet group is passed here, unlike in the face-set test below, which expects one
        // sheet per set from the same images.
        var packed = AtlasPacker.Pack("cards", cards, atlas.PackOptions);
        Assert.Single(packed.Sheets);
        // The limit applies to the stored size, which is the packed size times the sheet scale.
        Assert.True(packed.Sheets[0].Width * atlas.SheetScale <= Catalog.Atlas.MaxStoredSheet && packed.Sheets[0].Height * atlas.SheetScale <= Catalog.Atlas.MaxStoredSheet);
    }

    [Fact]
    public void Each_face_set_packs_a_whole_deck_on_one_sheet_of_its_own_and_its_hearts_and_spades_keep_the_standard_ink()
    {
        var cards = s_Rendered.Value["cards"];
        var atlas = Catalog.Atlases().Single(a => a.Name == "cards");
        var packed = AtlasPacker.Pack("cards", cards, atlas.SheetGroup, atlas.PackOptions);
        Assert.Equal(Catalog.FaceSets.Length, packed.Sheets.Count);
        // The standard deck's sheet is found by its ace of spades. Names are sorted so that the
        // comparison below does not depend on where the packer put each image.
        var standard = packed.Sheets.Single(s => s.Images.Any(i => i.Name == "cards/spades_1.png")).Images.Select(i => i.Name).Order().ToList();
        foreach (var (fourColour, large) in Catalog.FaceSets)
        {
            string folder = Suits.FaceSetFolder(fourColour, large);
            var sheet = packed.Sheets.Where(s => s.Images.Any(i => i.Name == $"cards/{folder}spades_1.png")).ToList();
            Assert.Single(sheet);
            // The same images as the standard deck's, every one under the set's folder: faces, backgrounds, backs and the shadow.
            Assert.Equal(standard.Select(n => n.Insert("cards/".Length, folder)), sheet[0].Images.Select(i => i.Name).Order());
            Assert.True(sheet[0].Width * atlas.SheetScale <= 1024 && sheet[0].Height * atlas.SheetScale <= 1024, $"{folder}: {sheet[0].Width}x{sheet[0].Height}");
        }
        // Compares raw pixels by content: hearts and spades must match in the tinted and untinted
        // sets, while the clubs must differ, which shows that tinting does change something.
        byte[] Pixels(string name) => cards.Single(c => c.Name == name).Image.Pixels;
        foreach (var face in new[] { "hearts_3.png", "spades_12.png" })
            Assert.Equal(Pixels("cards/large/" + face), Pixels("cards/large/tinted/" + face));
        Assert.Equal(Pixels("cards/hearts_3.png"), Pixels("cards/tinted/hearts_3.png"));
        Assert.NotEqual(Pixels("cards/clubs_3.png"), Pixels("cards/tinted/clubs_3.png"));
    }

    [Theory]
    [InlineData("ui/panel.png", true)]
    [InlineData("ui/panel_dark.png", true)]
    [InlineData("ui/button_green.png", false)]
    [InlineData("ui/slider_track.png", false)]
    [InlineData("ui/slider_fill.png", false)]
    public void Nine_slice_images_are_mirror_symmetric(string name, bool alsoTopToBottom)
    {
        // Nine-slicing stretches the middle and keeps the corners: a lopsided edge would show as a step.
        var img = All.Single(i => i.Name == name).Image;
        for (int y = 0; y < img.Height; y++)
        {
            for (int x = 0; x < img.Width; x++)
            {
                // Column x is held against its mirror, so in a 10-pixel row 0 pairs with 9 and 1
                // with 8. Only alpha is compared, and a difference of up to 40 either way passes.
                Assert.InRange(img.Alpha(x, y) - img.Alpha(img.Width - 1 - x, y), -40, 40);
                if (alsoTopToBottom)
                    Assert.InRange(img.Alpha(x, y) - img.Alpha(x, img.Height - 1 - y), -40, 40);
            }
        }
    }
}

/// <summary>The corner index of every card: its rank stands clear of the suit mark under it.</summary>
public class CardIndexTests
{
    public static TheoryData<int> Ranks => new(Enumerable.Range(1, 13));

    [Theory]
    [MemberData(nameof(Ranks))]
    public void The_rank_and_the_suit_mark_of_the_index_are_parted_by_a_clear_line(int rank)
    {
        // One red and one black suit stand for the four.
        foreach (var suit in new[] { AssetBuilder.Art.Suit.Hearts, AssetBuilder.Art.Suit.Spades })
        {
            var face = AssetBuilder.Art.CardArt.Face(suit, rank);
            bool Inked(int y)
            {
                // The face is drawn over the suit's blank: what is not ink is transparent.
                for (int x = 8; x < 36; x++)
                    if (face.Alpha(x, y) > 80) return true;
                return false;
            }
            // Rank ink comes first from the top, then a clear line, then the suit mark.
            int y0 = 12;
            while (y0 < 60 && !Inked(y0)) y0++;
            while (y0 < 80 && Inked(y0)) y0++;
            // Counts the empty rows between the two marks. If ink ends at row 40 and resumes at
            // row 44, rows 41 to 43 are clear and the count is 3, just enough.
            int clear = 0;
            while (y0 < 80 && !Inked(y0)) { clear++; y0++; }
            Assert.True(clear >= 3, $"{AssetBuilder.Art.CardArt.RankText[rank - 1]} of {suit}: only {clear} clear rows between rank and suit");
            // Needed besides the count: with no suit mark the scan runs on to row 80 and the gap
            // would look amply wide.
            Assert.True(y0 < 80, $"{AssetBuilder.Art.CardArt.RankText[rank - 1]} of {suit}: no suit mark under the rank");
        }
    }
}

/// <summary>
/// Guards the committed sheets against drifting from the settings that describe them; a change of
/// scale, padding or font outline needs the assets built again.
/// </summary>
public class StoredSheetTests
{
    public static TheoryData<string> AtlasNames => new(Catalog.Atlases().Select(a => a.Name));

    [Theory]
    [MemberData(nameof(AtlasNames))]
    public void A_committed_sheet_is_its_described_size_times_its_scale_and_a_halved_sheet_keeps_its_images_apart(string name)
    {
        var atlas = Catalog.Atlases().Single(a => a.Name == name);
        var description = System.Xml.Linq.XDocument.Load(Repository.Asset($"Resources/atlases/{name}.xml"));
        foreach (var sheet in description.Descendants("Sheet"))
        {
            var size = sheet.Attribute("size")!.Value.Split(',').Select(int.Parse).ToArray();
            // A sheet without a scale attribute counts as full size. The invariant culture keeps
            // "0.5" readable on machines that write decimals with a comma.
            float scale = sheet.Attribute("scale") is { } s ? float.Parse(s.Value, System.Globalization.CultureInfo.InvariantCulture) : 1f;
            Assert.Equal(atlas.SheetScale, scale);
            var file = Repository.Asset("StreamingAssets/textures/" + Path.GetFileName(sheet.Attribute("texture")!.Value));
            using var stream = File.OpenRead(file);
            var info = StbImageSharp.ImageInfo.FromStream(stream)!.Value;
            // The description holds the unscaled size: 2048 by 1024 at scale 0.5 must be a file of
            // 1024 by 512.
            Assert.Equal(((int)(size[0] * scale), (int)(size[1] * scale)), (info.Width, info.Height));
            // The levels are read from the PNG's own bytes, and a null result means the sheet
            // fails.
            Assert.NotNull(Engine.PngLevels.Read(File.ReadAllBytes(file), info.Width, info.Height, 4));
            // Two stored pixels between neighbours, so bilinear filtering at the stored size never mixes them.
            Assert.Equal(2, atlas.Padding * scale);
        }
    }

    public static TheoryData<string, int> FontSheetFiles()
    {
        var data = new TheoryData<string, int>();
        // A font without an outline is expected in one grey channel, an outlined one in four.
        foreach (var font in Fonts.FontCatalog.All)
            data.Add(font.Name, font.Outline == 0 ? 1 : 4);
        return data;
    }

    [Theory]
    [MemberData(nameof(FontSheetFiles))]
    public void A_font_sheet_ships_its_levels_in_its_own_channels(string font, int channels)
    {
        var bytes = File.ReadAllBytes(Repository.Asset(Fonts.FontSheets.SheetPath(font)));
        var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes))!.Value;
        // The file's own colour type must agree with the channel count, as the next line reads the
        // levels with that count.
        Assert.Equal(channels == 1 ? StbImageSharp.ColorComponents.Grey : StbImageSharp.ColorComponents.RedGreenBlueAlpha, info.ColorComponents);
        Assert.NotNull(Engine.PngLevels.Read(bytes, info.Width, info.Height, channels));
    }

    [Fact]
    public void Halving_averages_by_alpha_and_keeps_the_colour_bled_into_transparent_pixels()
    {
        var image = new Imaging.RgbaImage(2, 2, new byte[]
        {
            200, 0, 0, 255, 0, 0, 200, 0,
            100, 0, 0, 255, 0, 0, 200, 0,
        });
        // The transparent blue pixels weigh nothing, so red is (200 + 100) / 2 = 150 and blue 0.
        // Alpha is a plain average over four pixels, 510 / 4 = 127.5, rounded up to 128.
        Assert.Equal(new byte[] { 150, 0, 0, 128 }, image.Half().Pixels);
        var clear = new Imaging.RgbaImage(2, 1, new byte[] { 40, 80, 0, 0, 60, 80, 0, 0 });
        // With no alpha to weigh by, the colours are averaged plainly: (40 + 60) / 2 = 50. The
        // single row also shows that a height of 1 stays 1.
        Assert.Equal(new byte[] { 50, 80, 0, 0 }, clear.Half().Pixels);
    }
}
