/*
 * Checks the committed advert catalogue against the files and texts it refers to. The JSON entries
 * are parsed once into a static array that two of the tests loop over. From each entry, picture
 * names lead to PNG files whose headers are measured, and title and body lead to keys in the
 * string table. The last test reads the start-up list instead of the entries.
 */
using System.Buffers.Binary;
using System.Text.Json;
using AssetBuilder.Art;
using AssetBuilder.Strings;

namespace AssetBuilder.Tests;

public class AdvertCatalogueTests
{
    private static readonly JsonElement[] s_Entries =
        JsonDocument.Parse(File.ReadAllText(Repository.Asset(AdvertCatalogue.CatalogueFile))).RootElement.EnumerateArray().ToArray();

    /// <summary>
    /// GetProperty throws on an absent name, so an entry must carry both action and link, the
    /// unused one as an empty string.
    /// </summary>
    private static string Text(JsonElement e, string name) => e.GetProperty(name).GetString();

    /// <summary>A PNG's size from its header.</summary>
    private static (int, int) Size(string file)
    {
        var bytes = File.ReadAllBytes(file);
        // A PNG opens with an 8-byte signature, then the first chunk's 4-byte length and 4-byte
        // type, so the width starts at byte 16 and the height at byte 20, both big-endian.
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [Fact]
    public void The_committed_catalogue_has_at_least_eight_adverts_each_with_a_banner_per_language_and_a_full_screen_picture_at_their_drawn_sizes()
    {
        Assert.True(s_Entries.Length >= 8, $"{s_Entries.Length} adverts");
        Assert.Equal(s_Entries.Length, s_Entries.Select(e => Text(e, "id")).Distinct().Count());
        foreach (var e in s_Entries)
        {
            foreach (var (code, _) in StringTable.Languages)
                Assert.Equal((AdvertArt.BannerWidth, AdvertArt.BannerHeight), Size(Repository.Asset($"StreamingAssets/{Text(e, "banner")}_{code}.png")));
            Assert.Equal((AdvertArt.FullWidth, AdvertArt.FullHeight), Size(Repository.Asset($"StreamingAssets/{Text(e, "fullscreen")}.png")));
        }
    }

    [Fact]
    public void Every_advert_has_its_title_and_text_in_all_five_languages_and_exactly_one_of_an_action_and_an_https_link()
    {
        foreach (var e in s_Entries)
        {
            foreach (var key in new[] { Text(e, "title"), Text(e, "body") })
            {
                // Single throws if the key is missing from the table or stands there twice.
                var entry = StringTable.Entries.Single(s => s.Key == key);
                Assert.All(entry.Translations().Append(("English", entry.English)), t => Assert.False(string.IsNullOrWhiteSpace(t.Item2), key));
            }
            string action = Text(e, "action"), link = Text(e, "link");
            // The comparisons bind tighter than !=, so this is an exclusive or: both filled fails,
            // and so does both empty.
            Assert.True(action.Length > 0 != link.Length > 0, Text(e, "id"));
            if (link.Length > 0) Assert.StartsWith("https://", link);
        }
    }

    [Fact]
    public void The_pictures_stay_off_the_start_up_list_so_they_load_only_when_an_advert_shows()
    {
        var preload = File.ReadAllLines(Repository.Asset(Builder.PreloadList));
        Assert.DoesNotContain(preload, l => l.StartsWith(AdvertCatalogue.ImageFolder + "/", StringComparison.Ordinal));
        // Keeps the check above from passing merely because the list is empty.
        Assert.Contains(preload, l => l.StartsWith("textures/", StringComparison.Ordinal));
    }
}
