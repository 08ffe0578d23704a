/*
 * Tests files that can be read but whose content is wrong, each on a copy of the assets in a
 * temporary folder. The string cases go through WithPlayEntry, which swaps one entry of the string
 * table before the scene is built, and then read the Play button's label. The atlas and sound
 * cases edit their file themselves. Warnings counts the matching log lines, so a fault reported
 * twice fails as surely as one not reported.
 */
using System.Buffers.Binary;
using Engine;
using kestrel.UI.Font;
using Klondike.Scene;
using Klondike.Tests.Scene;
using vellum;

namespace Klondike.Tests.Faults;

/// <summary>
/// The real scene over a copy of the assets folder with one file that reads but lies: a key the
/// string table lacks, a text far too long, colour tags that do not parse, an image listed twice, a
/// sound that claims more than it holds. Each is logged once and the screen stays sound.
/// </summary>
[Trait("Category", "Scene")]
public sealed class LyingAssetTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("klondike-lying-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    /// <summary>
    /// Must match the text in strings.xml exactly. It is only the opening tag, so a replacement
    /// must be an opening tag too, and the rest of the element stays as it is.
    /// </summary>
    private const string PlayEntry = "<string key=\"title.play\" text=\"Play\">";

    /// <summary>The scene over the assets with the English entry of the Play button's key replaced.</summary>
    private SceneTable WithPlayEntry(string entry)
    {
        var assets = CorruptAssetTests.CopyAssets(m_Folder);
        var table = Path.Combine(assets, "Resources/localization/strings.xml");
        var xml = File.ReadAllText(table);
        // Without this a changed entry would make Replace do nothing, and the tests would run on
        // an unaltered table.
        Assert.Contains(PlayEntry, xml);
        File.WriteAllText(table, xml.Replace(PlayEntry, entry, StringComparison.Ordinal));
        // The Play button's label is all these tests look at, so no deal is waited for.
        return new SceneTable(assetsFolder: assets, waitForDeal: false);
    }

    private static CBaseBitmapFont PlayLabel(SceneTable table) => table.Find("PlayButtonLabel").GetComponent<CBaseBitmapFont>();

    /// <summary>
    /// Counts errors as well as warnings.
    /// </summary>
    private static int Warnings(SceneTable table, string fragment) =>
        table.Host.Log.Lines.Count(l => l.Level >= LogLevel.Warning && l.Message.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void A_key_the_string_table_lacks_shows_the_key_and_is_logged_once()
    {
        using var table = WithPlayEntry("<string key=\"title.playing\" text=\"Play\">");

        Assert.Equal("title.play", PlayLabel(table).m_DefaultText);
        // The closing quote in the fragment keeps a message about "title.playing" from being
        // counted.
        Assert.Equal(1, Warnings(table, "\"title.play\""));
    }

    [Fact]
    public void A_text_far_too_long_is_cut_at_load_and_drawn_within_its_button()
    {
        // "Play now " has 9 characters, and 22,000 of them make the 198,000 named in the warning.
        using var table = WithPlayEntry("<string key=\"title.play\" text=\"" + string.Concat(Enumerable.Repeat("Play now ", 22_000)) + "\">");

        var label = PlayLabel(table);
        Assert.Equal(1, Warnings(table, "\"title.play\" has 198000 characters"));
        // The text is cut twice: to MaxTextLength when loaded, and then to one line with an
        // ellipsis that fits the button less its margin.
        Assert.InRange(label.m_UnmodifiedText.Length, 1, CLocalization.MaxTextLength);
        var line = Assert.Single(label.Strings);
        Assert.EndsWith(CBaseBitmapFont.Ellipsis, line.m_Text);
        Assert.InRange(line.m_PixelWidth, 1f, KlondikeScene.TitleButtonSize.X - KlondikeScene.LabelMargin);
    }

    [Fact]
    public void Colour_tags_that_do_not_parse_are_dropped_from_the_label()
    {
        // One tag holds a word and the other only two numbers. With both dropped, "Pl" and "ay"
        // join up again.
        using var table = WithPlayEntry("<string key=\"title.play\" text=\"[#green#]Pl[#1,2#]ay\">");

        Assert.Equal("Play", PlayLabel(table).m_DefaultText);
    }

    [Fact]
    public void An_image_listed_twice_in_an_atlas_is_warned_about_once_and_the_first_is_kept()
    {
        var assets = CorruptAssetTests.CopyAssets(m_Folder);
        var atlas = Path.Combine(assets, "Resources/atlases/ui.xml");
        var lines = File.ReadAllLines(atlas).ToList();
        // If the image is not listed, the index is -1 and lines[first] throws, so the test cannot
        // pass on an unaltered atlas.
        int first = lines.FindIndex(l => l.Contains("name=\"ui/button_back.png\"", StringComparison.Ordinal));
        // The copy goes after the original and gets a 1 before its x, so 12 becomes 112 and the
        // two entries can be told apart.
        lines.Insert(first + 1, lines[first].Replace("position=\"", "position=\"1", StringComparison.Ordinal));
        File.WriteAllLines(atlas, lines);

        using var table = new SceneTable(assetsFolder: assets, waitForDeal: false);

        Assert.Equal(1, Warnings(table, "\"ui/button_back.png\" more than once"));
        var kept = Assert.Single(CAtlasManager.Instance.m_ImageData, i => i.m_Filename == "ui/button_back.png");
        // The insertion came after this index, so lines[first] is still the original entry, and
        // the kept position must be the one written there.
        Assert.Contains($"position=\"{kept.m_MetaData.m_Position.X:0},{kept.m_MetaData.m_Position.Y:0}\"", lines[first]);
    }

    [Fact]
    public void A_sound_that_claims_more_data_than_the_file_holds_plays_to_the_end_with_one_warning()
    {
        var assets = CorruptAssetTests.CopyAssets(m_Folder);
        var wav = Path.Combine(assets, "StreamingAssets/sounds/click.wav");
        var bytes = File.ReadAllBytes(wav);
        int data = IndexOf(bytes, "data"u8);
        // In a WAV file a chunk's size is a little-endian 32-bit number right after its
        // four-letter tag.
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(data + 4));
        // The header now claims four times the data, while the samples themselves are left alone.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(data + 4), size * 4);
        File.WriteAllBytes(wav, bytes);

        using var table = new SceneTable(assetsFolder: assets, waitForDeal: false);

        Assert.Equal(1, Warnings(table, "click.wav: the data chunk claims"));
        var clip = AudioClip.Decode(File.ReadAllBytes(wav), "click.wav");
        // Samples are two bytes each, so 1000 real bytes must decode to 500 samples over all
        // channels, whatever the header claims.
        Assert.Equal(size / 2, (uint)clip.samples * (uint)clip.channels);
    }

    private static int IndexOf(byte[] bytes, ReadOnlySpan<byte> tag) => bytes.AsSpan().IndexOf(tag);
}
