/*
 * Checks which felt and card sheets have been read at a given moment, by looking at the state of
 * the textures the atlas manager holds. Each test builds a SceneTable, stopped at the title or
 * dealt, and stores preferences in the callback that runs before the scene starts, because the
 * start-up reading depends on them. Image names are turned into their sheets, and the expected set
 * of sheets is compared with what is loaded in one atlas. Tests that choose a felt or face set
 * later also look at the draw list, to see that the new sheet is drawn, and at the content
 * version, to see that it was read once.
 */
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
    /// <summary>
    /// Looking a sheet up does not read it, so tests may fetch one first and then assert that it is
    /// not loaded. Images packed together give the same texture object, which is what the Same
    /// checks and the sets rely on.
    /// </summary>
    private static Texture2D SheetOf(string image) => (Texture2D)CAtlasManager.Instance.Get(image).m_SheetData.m_Texture;

    /// <summary>
    /// Several entries of the material data can carry one atlas name, as the felts do, so this
    /// yields a sheet for each of them.
    /// </summary>
    private static IEnumerable<Texture2D> Sheets(string atlas) =>
        CAtlasManager.Instance.m_MaterialData.Where(s => s.m_Name == atlas).Select(s => (Texture2D)s.m_Texture);

    /// <summary>The card sheets read once a face set is chosen after the standard deck: the standard one, and
    /// the set's own, which holds its whole deck (faces, backgrounds, backs and the held card's shadow).</summary>
    private static HashSet<Texture2D> FaceSheets(string faces)
    {
        // With an empty face set the third name is the standard seven of clubs, and the set drops
        // whatever sheet is named twice.
        var sheets = new HashSet<Texture2D> { SheetOf(ImageNames.SpadesBackground), SheetOf(ImageNames.CardBacks[0]), SheetOf($"cards/{faces}clubs_7.png") };
        // The folder goes in right after "cards/": with "tinted/", "cards/hearts_7.png" becomes
        // "cards/tinted/hearts_7.png". Each must lie on the sheet of the set's seven of clubs, or
        // one sheet would not cover the whole deck.
        foreach (var image in ImageNames.SharedCardImages.Append("cards/hearts_7.png"))
            Assert.Same(SheetOf($"cards/{faces}clubs_7.png"), SheetOf(image.Insert("cards/".Length, faces)));
        return sheets;
    }

    /// <summary>
    /// Works in both directions: a sheet of the atlas that is loaded but not expected fails just as
    /// one that is expected but not loaded.
    /// </summary>
    private static void AssertLoadedSheets(string atlas, IReadOnlyCollection<Texture2D> expected)
    {
        foreach (var sheet in Sheets(atlas))
            Assert.True(sheet.isLoaded == expected.Contains(sheet), $"{sheet.name} is {(sheet.isLoaded ? "" : "not ")}loaded");
    }

    /// <summary>
    /// A null felt leaves the preference unset, so the scene falls back on its default.
    /// </summary>
    private static SceneTable AtTitle(string storedFelt = null) =>
        new(play: false, beforeStart: host =>
        {
            if (storedFelt != null) Preferences.SetString(PreferenceKeys.FeltColourId, storedFelt);
        });

    /// <summary>
    /// The cards are read while frames go on, so the log line that reports them is waited for
    /// instead of a fixed time.
    /// </summary>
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
        // The constructor has already waited for this message. Its place in the log is later
        // compared with that of the card message, so log order stands for order in time.
        var title = table.Host.Log.Lines.ToList().FindIndex(l => l.Message.Contains("Title shown"));
        RunUntilSheetsLoaded(table);

        AssertLoadedSheets("felt", new[] { SheetOf(ImageNames.Felts[shown]) });
        AssertLoadedSheets("cards", FaceSheets(""));
        Assert.True(table.Host.Log.Lines.ToList().FindIndex(l => l.Message.Contains(CAtlasManager.SheetsLoaded)) > title,
            "the cards were read before the title was on screen");
    }

    /// <summary>
    /// No stored felt and a stored "9" both end at felt 1, while "0" is a valid choice and must not
    /// be taken for an unset one.
    /// </summary>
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
            // Asked for only after the preference is stored, since the last path depends on it.
            // The constructor runs this callback before it returns, so the list is filled by the
            // time it is used below.
            startup = AssetSetup.StartupPaths().Select(Path.GetFullPath).ToList();
        });

        var am = CAtlasManager.Instance;
        // The sheet filenames and the material data run in parallel: the index of the image's
        // sheet in one list finds its file in the other.
        string FileOf(string image) =>
            Path.GetFullPath(CAtlasManager.OnDemandFile(am.m_SheetFilename[am.m_MaterialData.IndexOf(am.Get(image).m_SheetData)]));
        // The start-up list is the pre-load list in its own order with one path added at the end,
        // the sheet of the felt in use.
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
        // Short enough that the cross-fade has only begun, so the sheet has to be there from its
        // start and not from its end.
        table.Host.RunSeconds(0.05f);
        Assert.True(wood.isLoaded);
        Assert.True(table.Host.DrawList.Batches.ToArray().Any(b => b.texture == wood), "the felt fading in is drawn");
        table.Host.RunSeconds(0.5f);
        felts.FadeBackgrounds("1");
        table.Host.RunSeconds(0.5f);
        felts.FadeBackgrounds("4");
        table.Host.RunSeconds(0.5f);

        // Green stays loaded after wood replaces it, which is why going back to it needs no second
        // read. Wood is chosen twice and still has content version 1.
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
        // The thumbnails share one sheet, so opening the settings may add only that one to the
        // default felt.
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
        // The deal can settle before the card sheets are all in, and the check of the standard
        // deck needs them complete.
        RunUntilSheetsLoaded(table);
        AssertLoadedSheets("cards", FaceSheets(""));

        if (fourColour) table.Manager.SetFourColour("1");
        if (largeIndex) table.Manager.SetLargeIndex("1");
        // A single frame leaves no time for a late arrival: the chosen sheet must be read by the
        // time this frame draws it, with its real content and not a placeholder.
        table.Host.Frames(1);

        var chosen = SheetOf($"cards/{faces}clubs_7.png");
        Assert.True(table.Host.DrawList.Batches.ToArray().Any(b => b.texture == chosen), "the chosen faces are drawn at once");
        // The standard sheets are expected too, because choosing another set does not unload them.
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

    /// <summary>Card textures the frame just drawn binds, each once, and how many draw calls it took.</summary>
    private static (HashSet<Texture2D> CardSheets, int DrawCalls) CardBatches(SceneTable table)
    {
        // Batches are matched by texture object, so felt, text and button textures drop out. The
        // draw calls, in contrast, are those of the whole frame.
        var card = new HashSet<Texture2D>(Sheets("cards"));
        var batches = table.Host.DrawList.Batches.ToArray();
        return (batches.Select(b => b.texture as Texture2D).Where(t => t != null && card.Contains(t)).ToHashSet(), table.Host.DrawList.DrawCalls);
    }

    [Theory]
    [InlineData("0", "0", "")]
    [InlineData("1", "0", "tinted/")]
    [InlineData("0", "1", "large/")]
    [InlineData("1", "1", "large/tinted/")]
    public void A_table_dealt_in_any_face_set_draws_its_cards_and_a_held_run_s_shadow_from_that_set_s_sheet_alone_in_as_many_draw_calls_as_the_standard_deck(
        string fourColour, string largeIndex, string faces)
    {
        using var table = new SceneTable(beforeStart: _ =>
        {
            // Stored before the start, so the standard deck is never needed; switching on a
            // running table would leave its sheets loaded as well.
            Preferences.SetString(PreferenceKeys.FourColour, fourColour);
            Preferences.SetString(PreferenceKeys.LargeIndex, largeIndex);
        });
        // The top card of the last column is dragged left and down and the finger stays on it, so
        // the shadow is part of the frame that is measured.
        var held = table.Hand(CSolitaire.ColumnCount - 1).TopCard;
        table.DragBy(held, new System.Numerics.Vector3(-60f, -120f, 0f));
        Assert.True(table.Find("DragShadow").activeSelf);
        var chosen = SheetOf($"cards/{faces}clubs_7.png");
        var (sheets, drawCalls) = CardBatches(table);
        Assert.Equal(new[] { chosen }, sheets);
        // Chosen at start-up, the set's own sheet is the only card sheet read.
        AssertLoadedSheets("cards", new[] { chosen });

        // The same table in the standard deck, repainted at once, takes as many draw calls.
        table.Manager.SetFourColour("0");
        // Switched while the card is still held, so both measurements are of the same layout and
        // differ only in the face set.
        table.Manager.SetLargeIndex("0");
        table.Host.Frames(1);
        var standard = SheetOf(ImageNames.AceOfSpades);
        var (standardSheets, standardDrawCalls) = CardBatches(table);
        Assert.Equal(new[] { standard }, standardSheets);
        Assert.Equal(standardDrawCalls, drawCalls);
        // Ends the drag and lets the card land before the table is disposed of.
        table.Lift();
    }
}
