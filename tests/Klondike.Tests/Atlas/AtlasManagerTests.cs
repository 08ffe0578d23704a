/*
 * Checks how the atlas manager turns description text into image, sheet and material records, and
 * what it logs when a file is bad. Most tests go through Loaded, which builds the managers, adds
 * the descriptions, starts the scene and calls LoadAtlasData directly. Tests of the pre-load path
 * build the fixture by hand and step frames until the loader's state is Disabled, because files
 * arrive on worker threads. The log is part of the result, so several tests count its messages. A
 * new fixture, with its own folders, serves each test case and is disposed after it.
 */
using System.Numerics;
using Engine;
using static Klondike.Tests.Atlas.AtlasFixture;

namespace Klondike.Tests.Atlas;

public class AtlasManagerTests : IDisposable
{
    private readonly AtlasFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// Steps no frames: the records come from the direct LoadAtlasData call, so a test can read
    /// them as soon as this returns. The order of the arguments is the order of the atlases, which
    /// decides who wins a shared name.
    /// </summary>
    private vellum.CAtlasManager Loaded(params (string Name, string Xml)[] atlases)
    {
        m_F.Build();
        foreach (var (name, xml) in atlases) m_F.AddAtlas(name, xml);
        m_F.Scene.Start();
        m_F.Atlases.LoadAtlasData();
        return m_F.Atlases;
    }

    [Fact]
    public void Image_entries_are_read_by_position_with_the_v_flip_and_slashes_dropped()
    {
        // The attribute names carry no meaning here, so only their order can lead to the right
        // values: second size, third trimmed size, fourth trim position, sixth position, seventh
        // name, tenth UV. The eleventh is there to be ignored.
        var am = Loaded(("ui", Description(("assets/resources/textures/ui_00.png", new[]
        {
            "<Image a=\"x\" b=\"10,20\" c=\"8,18\" d=\"1,2,3,4\" e=\"0\" f=\"5,6\" g=\"//ui/button.png\" h=\"\" i=\"\" j=\"0.25,0.5,0.5,0.75\" extra=\"9\"/>",
        }))));

        var image = am.Get("ui/button.png");
        Assert.NotNull(image);
        // The two V values are subtracted from one and swapped: 0.5 and 0.75 become 1 - 0.75 =
        // 0.25 and 1 - 0.5 = 0.5, while the U values 0.25 and 0.5 stay as they are.
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.5f, 0.5f), image.m_MetaData.m_UV);
        Assert.Equal(new Vector2(10, 20), image.m_MetaData.m_Size);
        Assert.Equal(new Vector2(8, 18), image.m_MetaData.m_TrimSize);
        Assert.Equal(new Vector4(1, 2, 3, 4), image.m_MetaData.m_TrimPosition);
        Assert.Equal(new Vector2(5, 6), image.m_MetaData.m_Position);
        Assert.Null(am.Get("/ui/button.png"));
        Assert.Equal(new[] { "ui/button.png" }, am.m_Filenames);
    }

    [Fact]
    public void Get_is_exact_while_DoesImageExist_and_the_id_lookup_ignore_case()
    {
        // With a single image its id is 0, so the lookup below returns its index and not a
        // not-found value.
        var am = Loaded(("ui", Description(("t.png", new[] { Image("button") }))));
        Assert.Null(am.Get("Button"));
        Assert.True(am.DoesImageExist("Button"));
        Assert.Equal(0, am.GetImageIDFromFilename("BUTTON"));
        Assert.Null(am.Get(""));
    }

    [Fact]
    public void The_first_atlas_wins_a_shared_name_and_sheet_materials_count_per_file()
    {
        var am = Loaded(
            ("first", Description(("a_00.png", new[] { Image("x.png", pos: "1,1") }), ("a_01.png", new[] { Image("y.png") }))),
            ("second", Description(("b_00.png", new[] { Image("x.png", pos: "9,9") }))));

        // Both files define x.png, and the position tells them apart: 1,1 belongs to the first
        // atlas and 9,9 to the second.
        Assert.Equal(new Vector2(1, 1), am.Get("x.png").m_MetaData.m_Position);
        // Numbering starts at 1 again for each file, so two sheets and then one give Sheet_1,
        // Sheet_2, Sheet_1. Material names are therefore not unique across atlases.
        Assert.Equal(new[] { "Sheet_1", "Sheet_2", "Sheet_1" }, am.m_MaterialData.Select(s => s.m_Material.name));
        Assert.Equal("first", am.Get("y.png").m_SheetData.m_Name);
        Assert.Equal(2, am.m_AtlasData[0].m_TotalSheets);
        Assert.Equal(1, am.m_AtlasData[1].m_TotalImages);
        // The id is the material's place in the whole list: a_01.png is the second sheet, hence 1.
        Assert.Equal(1, am.GetMaterialIDFromImageMaterial(am.Get("y.png").m_SheetData.m_Material));
    }

    [Fact]
    public void Sheet_paths_are_stripped_and_found_among_the_preloaded_files_then_in_the_resources_folder()
    {
        Directory.CreateDirectory(Path.Combine(m_F.Root, "Resources", "textures"));
        // The images differ in size, 4 by 4 here and 2 by 2 for the pre-loaded one, so the widths
        // checked later show which file each sheet came from.
        File.WriteAllBytes(Path.Combine(m_F.Root, "Resources", "textures", "res_00.png"), Png(4, 4, 0, 255, 0));
        File.WriteAllBytes(m_F.Streaming("textures/pre_00.png"), Png(2, 2, 255, 0, 0));
        m_F.Build(preload: "textures/pre_00.png");
        // One sheet for each outcome: on the pre-load list, only in the Resources folder, and
        // nowhere.
        m_F.AddAtlas("a", Description(("assets/resources/textures/pre_00.png", new[] { Image("p.png") }),
            ("assets/resources/textures/res_00.png", new[] { Image("r.png") }),
            ("assets/resources/textures/gone_00.png", new[] { Image("g.png") })));
        m_F.Scene.Start();
        m_F.RunUntil(() => m_F.Loader.m_State == CAssetBundleManager._State.Disabled);

        var am = m_F.Atlases;
        // Both the "assets/resources/" prefix and the extension are gone, and the order is that of
        // the description.
        Assert.Equal(new[] { "textures/pre_00", "textures/res_00", "textures/gone_00" }, am.m_SheetFilename);
        // The sheet shares the loader's texture object and does not hold a second copy of the
        // picture.
        Assert.Same(m_F.Loader.m_PreLoadAssets[0].m_Texture, am.Get("p.png").m_SheetData.m_Texture);
        Assert.Equal(2, am.Get("p.png").m_SheetData.m_Texture.width);
        Assert.Equal(4, am.Get("r.png").m_SheetData.m_Texture.width);
        Assert.Same(am.Get("r.png").m_SheetData.m_Texture, am.Get("r.png").m_SheetData.m_Material.mainTexture);

        // A sheet found nowhere shows the placeholder, and the log names it.
        var missing = (Texture2D)am.Get("g.png").m_SheetData.m_Texture;
        Assert.True(missing.isPlaceholder);
        Assert.True(m_F.Scene.Host.Log.Contains("textures/gone_00"));
    }

    [Fact]
    public void A_sheet_off_the_preload_list_waits_in_the_streaming_assets_folder_until_it_is_asked_for_and_then_reports_once_it_is_in()
    {
        File.WriteAllBytes(m_F.Streaming("textures/later_00.png"), Png(2, 2, 0, 0, 255));
        // The loader stays out of it: its own load at the end of the pre-load would make the sheets anew.
        m_F.Build(CAssetBundleManager._State.Disabled);
        m_F.AddAtlas("a", Description(("assets/resources/textures/later_00.png", new[] { Image("l.png"), Image("m.png") })));
        m_F.Scene.Start();
        var am = m_F.Atlases;
        am.LoadAtlasData();
        var sheet = (Texture2D)am.Get("l.png").m_SheetData.m_Texture;
        // The texture object already exists and is on the material, but no read has begun. The
        // same object is filled later, so the material needs no new assignment.
        Assert.False(sheet.isLoaded);
        Assert.False(sheet.isLoadStarted);
        Assert.Same(sheet, am.Get("l.png").m_SheetData.m_Material.mainTexture);

        // Two images on one sheet and one unknown name must still lead to a single report.
        am.LoadSheetsOf(new[] { "l.png", "m.png", "no such image.png" });
        m_F.RunUntil(() => m_F.Scene.Host.Log.Contains(vellum.CAtlasManager.SheetsLoaded));

        Assert.True(sheet.isLoaded);
        Assert.Equal((2, 2), (sheet.width, sheet.height));
        Assert.Single(m_F.Scene.Host.Log.Messages, m => m.Contains(vellum.CAtlasManager.SheetsLoaded));
        m_F.Scene.Host.Frames(3);
        am.LoadSheetsOf(new[] { "l.png" });
        // Asked again once it is in, it reads nothing and says so at once.
        Assert.Equal(2, m_F.Scene.Host.Log.Messages.Count(m => m.Contains(vellum.CAtlasManager.SheetsLoaded)));
        // A version of 1 after two requests shows that the content was set only once.
        Assert.Equal(1, sheet.ContentVersion);
    }

    /// <summary>
    /// Each row is a label for the failure message and a description with one fault. Where an image
    /// named broken.png stands before the fault, it is valid by itself, so finding it afterwards
    /// would mean that part of a bad file was kept. The first row is cut at 60 characters, three
    /// into the Image tag.
    /// </summary>
    public static TheoryData<string, string> MalformedFiles => new()
    {
        { "cut short", Description(("b.png", new[] { Image("broken.png") }))[..60] },
        { "junk", "\u0001\u0002 this is no description" },
        { "an image entry without its attributes", Description(("b.png", new[] { Image("broken.png"), "<Image a=\"1\" b=\"2,2\"/>" })) },
        { "a second sheet that breaks", Description(("b.png", new[] { Image("broken.png") }), ("c.png", new[] { "<Image/>" })) },
        { "a sheet count without a number", "<Settings><Atlas count=\"many\"/></Settings>" },
        { "two billion sheets", "<Settings><Atlas count=\"2000000000\"><Sheet i=\"0\" t=\"b.png\">" + Image("broken.png") + "</Sheet></Atlas></Settings>" },
        { "a negative sheet count", "<Settings><Atlas count=\"-1\"/></Settings>" },
        { "a size beyond any sheet", Description(("b.png", new[] { Image("broken.png", size: "1e30,8") })) },
        { "a position that is not a number", Description(("b.png", new[] { Image("broken.png", pos: "NaN,2") })) },
    };

    /// <summary>
    /// The bad file sits between two good ones, so the test shows both that earlier records survive
    /// and that loading goes on afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void A_malformed_file_is_logged_and_skipped_whole_while_every_other_atlas_loads_and_the_load_is_partial(string fault, string xml)
    {
        bool done = false;
        m_F.Build();
        var recorder = new SceneObject("Recorder").AddComponent<Recorder>(r => r.OnDone = () => done = true);
        m_F.Loader.m_OnPreAssetsLoadedMessages.Add(new ComponentMessenger.MessageData { m_Script = recorder, m_Method = "Done" });
        // ReportLoad is sent through the loader's own message list, as Done is, so the
        // partial-load line is written without the test calling it.
        m_F.Loader.m_OnPreAssetsLoadedMessages.Add(new ComponentMessenger.MessageData { m_Script = m_F.Atlases, m_Method = "ReportLoad" });
        m_F.AddAtlas("good", Description(("g.png", new[] { Image("good.png") })));
        m_F.AddAtlas("broken", xml);
        m_F.AddAtlas("later", Description(("l.png", new[] { Image("later.png") })));
        m_F.Scene.Start();
        m_F.RunUntil(() => m_F.Loader.m_State == CAssetBundleManager._State.Disabled);

        Assert.True(done, fault);
        var am = m_F.Atlases;
        Assert.NotNull(am.Get("good.png"));
        Assert.NotNull(am.Get("later.png"));
        Assert.Null(am.Get("broken.png"));
        // Only the two good sheets remain, so the sheets of the bad file were dropped along with
        // its images. The texture name has no extension, hence the one added here.
        Assert.Equal(new[] { "g.png", "l.png" }, am.m_MaterialData.Select(s => s.m_Material.mainTexture?.name + ".png"));
        // The file names and the image records must stay in step, entry by entry, after a file is
        // dropped.
        Assert.Equal(am.m_ImageData.Select(i => i.m_Filename), am.m_Filenames);
        Assert.Equal(new[] { "broken" }, am.m_FailedAtlases);
        var line = m_F.Scene.Host.Log.Messages.Single(m => m.Contains("Atlas Load Failed"));
        Assert.Contains("\"broken\"", line);
        Assert.Contains(m_F.Scene.Host.Log.Messages, m => m.Contains("Atlases partly loaded: 1 of 3") && m.Contains("broken"));
        Assert.DoesNotContain(m_F.Scene.Host.Log.Messages, m => m.Contains("Atlases loaded"));
        // Keeps a single bad file from flooding the log; a count of two billion must not give a
        // line per sheet.
        Assert.True(m_F.Scene.Host.Log.Lines.Count < 40, $"{m_F.Scene.Host.Log.Lines.Count} log lines");
    }

    [Fact]
    public void A_full_load_reports_Atlases_loaded()
    {
        var am = Loaded(("good", Description(("g.png", new[] { Image("good.png") }))));

        // Called by hand because Loaded wires no message list to the loader.
        am.ReportLoad();

        Assert.Contains(m_F.Scene.Host.Log.Messages, m => m.Contains("Atlases loaded"));
        Assert.Empty(am.m_FailedAtlases);
    }

    [Fact]
    public void Sheets_counted_but_not_written_get_one_log_line_with_their_number()
    {
        // The count says 40 but one sheet is written, which leaves 39 to report in one line.
        var am = Loaded(("short", "<Settings><Atlas count=\"40\"><Sheet i=\"0\" t=\"s.png\">" + Image("one.png") + "</Sheet></Atlas></Settings>"));

        Assert.NotNull(am.Get("one.png"));
        var line = Assert.Single(m_F.Scene.Host.Log.Messages, m => m.Contains(vellum.CAtlasManager.NodeNull));
        Assert.Contains("39 of the 40 sheets", line);
    }

    [Theory]
    [InlineData("<Settings/>")]
    [InlineData("<Other><Atlas count=\"1\"/></Other>")]
    public void A_file_without_settings_or_an_atlas_entry_gives_nothing_and_the_others_load(string xml)
    {
        var am = Loaded(("empty", xml), ("ok", Description(("t.png", new[] { Image("ok.png") }))));
        Assert.NotNull(am.Get("ok.png"));
        // The only image is ok.png, so the file without usable entries added no records. In the
        // second row an Atlas entry exists, but under the wrong root element.
        Assert.Single(am.m_ImageData);
    }

    [Fact]
    public void Images_are_found_by_their_place_on_a_sheet()
    {
        var am = Loaded(("ui", Description(("t.png", new[] { Image("a.png", size: "4,4", pos: "0,0"), Image("b.png", size: "4,4", pos: "10,0") }))));
        // Image b.png starts at 10,0 and is 4 by 4, so 14,4 is its far corner: the edges count as
        // inside. The point 7,2 below lies in the gap between 4 and 10.
        Assert.Equal("b.png", am.FindImageViaSheetPosition(new Vector2(14, 4), 0).m_Filename);
        Assert.Null(am.FindImageViaSheetPosition(new Vector2(7, 2), 0));
    }

    /// <summary>
    /// Receives the loader's message by method name, so Done must keep the name used in the message
    /// data although nothing calls it directly.
    /// </summary>
    private sealed class Recorder : Component
    {
        public Action OnDone;
        private void Done() => OnDone?.Invoke();
    }
}
