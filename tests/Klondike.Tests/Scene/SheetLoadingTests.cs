using Engine;
using Gambling;
using Klondike.Atlas;
using Klondike.Core;
using Klondike.Scene;
using vellum;

namespace Klondike.Tests.Scene;

/// <summary>Which sheets the game reads, and when: what the title shows first, the cards after it, the rest when it is chosen.</summary>
[Trait("Category", "Scene")]
public sealed class SheetLoadingTests
{
    private static Texture2D SheetOf(string image) => (Texture2D)CAtlasManager.Instance.Get(image).m_SheetData.m_Texture;

    private static IEnumerable<Texture2D> Sheets(string atlas) =>
        CAtlasManager.Instance.m_MaterialData.Where(s => s.m_Name == atlas).Select(s => (Texture2D)s.m_Texture);

    /// <summary>The card sheets a face choice shows: the standard one (backgrounds, backs and faces), that of
    /// the chosen clubs and, with the large index, that of the large hearts (the four-colour deck keeps their ink).</summary>
    private static HashSet<Texture2D> FaceSheets(string faces)
    {
        var sheets = new HashSet<Texture2D> { SheetOf(ImageNames.SpadesBackground), SheetOf(ImageNames.CardBacks[0]), SheetOf($"cards/{faces}clubs_7.png") };
        if (faces.StartsWith("large/", StringComparison.Ordinal)) sheets.Add(SheetOf("cards/large/hearts_7.png"));
        return sheets;
    }

    private static void AssertLoadedSheets(string atlas, IReadOnlyCollection<Texture2D> expected)
    {
        foreach (var sheet in Sheets(atlas))
            Assert.True(sheet.isLoaded == expected.Contains(sheet), $"{sheet.name} is {(sheet.isLoaded ? "" : "not ")}loaded");
    }

    private static SceneTable AtTitle(string storedFelt = null) =>
        new(play: false, beforeStart: host =>
        {
            if (storedFelt != null) Preferences.SetString(PreferenceKeys.FeltColourId, storedFelt);
        });

    private static void RunUntilSheetsLoaded(SceneTable table) =>
        Assert.True(table.Host.RunUntil(() => table.Host.Log.Contains(CAtlasManager.SheetsLoaded), SceneTable.Patience), "the cards were never read");

    [Theory]
    [InlineData(null, 1)]
    [InlineData("1", 1)]
    [InlineData("3", 3)]
    [InlineData("4", 4)]
    public void The_title_reads_only_the_felt_in_use_and_the_cards_of_the_faces_chosen_come_after_it(string storedFelt, int shown)
    {
        using var table = AtTitle(storedFelt);
        var title = table.Host.Log.Lines.ToList().FindIndex(l => l.Message.Contains("Title shown"));
        RunUntilSheetsLoaded(table);

        AssertLoadedSheets("felt", new[] { SheetOf(ImageNames.Felts[shown]) });
        AssertLoadedSheets("cards", FaceSheets(""));
        Assert.True(table.Host.Log.Lines.ToList().FindIndex(l => l.Message.Contains(CAtlasManager.SheetsLoaded)) > title,
            "the cards were read before the title was on screen");
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData("3", 3)]
    [InlineData("0", 0)]
    [InlineData("9", 1)]
    public void The_window_opens_while_the_pre_load_list_and_the_sheet_of_the_felt_in_use_are_read(string storedFelt, int shown)
    {
        List<string> startup = null;
        using var table = new SceneTable(play: false, beforeStart: host =>
        {
            if (storedFelt != null) Preferences.SetString(PreferenceKeys.FeltColourId, storedFelt);
            startup = AssetSetup.StartupPaths().Select(Path.GetFullPath).ToList();
        });

        var am = CAtlasManager.Instance;
        string FileOf(string image) =>
            Path.GetFullPath(CAtlasManager.OnDemandFile(am.m_SheetFilename[am.m_MaterialData.IndexOf(am.Get(image).m_SheetData)]));
        Assert.Equal(AssetSetup.PreloadPaths().Select(Path.GetFullPath), startup.Take(startup.Count - 1));
        Assert.Equal(FileOf(ImageNames.Felts[shown]), startup[^1]);
        Assert.True(File.Exists(startup[^1]));
        Assert.All(ImageNames.Felts.Where((_, i) => i != shown), f => Assert.DoesNotContain(FileOf(f), startup));
    }

    [Fact]
    public void A_felt_chosen_is_read_as_its_cross_fade_starts_and_only_once_however_often_it_is_chosen()
    {
        using var table = AtTitle();
        var felts = table.Find("Felts").GetComponent<CBackgroundFade>();
        var wood = SheetOf(ImageNames.Felts[4]);
        var green = SheetOf(ImageNames.Felts[1]);
        Assert.False(wood.isLoaded);

        felts.FadeBackgrounds("4");
        table.Host.RunSeconds(0.05f);
        Assert.True(wood.isLoaded);
        Assert.True(table.Host.DrawList.Batches.ToArray().Any(b => b.texture == wood), "the felt fading in is drawn");
        table.Host.RunSeconds(0.5f);
        felts.FadeBackgrounds("1");
        table.Host.RunSeconds(0.5f);
        felts.FadeBackgrounds("4");
        table.Host.RunSeconds(0.5f);

        AssertLoadedSheets("felt", new[] { green, wood });
        Assert.Equal(1, wood.ContentVersion);
        Assert.Equal(1, green.ContentVersion);
    }

    [Fact]
    public void The_settings_show_the_felts_from_their_thumbnails_without_reading_any_other_felt()
    {
        using var table = AtTitle();
        table.TapButton("TitleSettingsButton");
        table.Host.RunSeconds(1f);

        var thumbnails = SheetOf(ImageNames.FeltThumbs[0]);
        Assert.All(ImageNames.FeltThumbs, t => Assert.Same(thumbnails, SheetOf(t)));
        Assert.True(table.Host.DrawList.Batches.ToArray().Any(b => b.texture == thumbnails), "the thumbnails are drawn");
        AssertLoadedSheets("felt", new[] { SheetOf(ImageNames.Felts[KlondikeScene.DefaultFelt]), thumbnails });
    }

    [Theory]
    [InlineData(true, false, "tinted/")]
    [InlineData(false, true, "large/")]
    [InlineData(true, true, "large/tinted/")]
    public void A_face_set_is_read_once_when_it_is_chosen_and_the_table_shows_it_in_the_next_frame(bool fourColour, bool largeIndex, string faces)
    {
        using var table = new SceneTable();
        RunUntilSheetsLoaded(table);
        AssertLoadedSheets("cards", FaceSheets(""));

        if (fourColour) table.Manager.SetFourColour("1");
        if (largeIndex) table.Manager.SetLargeIndex("1");
        table.Host.Frames(1);

        var chosen = SheetOf($"cards/{faces}clubs_7.png");
        Assert.True(table.Host.DrawList.Batches.ToArray().Any(b => b.texture == chosen), "the chosen faces are drawn at once");
        var expected = FaceSheets(faces);
        AssertLoadedSheets("cards", expected);
        Assert.All(expected, s => Assert.False(s.isPlaceholder, s.name));

        // Chosen again after going back, the set is not read a second time.
        table.Manager.SetFourColour("0");
        table.Manager.SetLargeIndex("0");
        table.Host.Frames(2);
        if (fourColour) table.Manager.SetFourColour("1");
        if (largeIndex) table.Manager.SetLargeIndex("1");
        table.Host.Frames(2);
        AssertLoadedSheets("cards", expected);
        Assert.All(expected, s => Assert.Equal(1, s.ContentVersion));
    }
}
