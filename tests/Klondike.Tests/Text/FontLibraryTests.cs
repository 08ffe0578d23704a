/*
 * Exercises font descriptions, sheet look-up and the scrolling text, mostly through TextFixture,
 * whose scene holds one font named "ui" at index 0 of m_Fonts. Tests that change the font list,
 * the scan flag or the asset loader build the fixture with loadFonts: false, alter that state, and
 * only then let the fonts load. The reader test needs no scene and parses a font record directly.
 * The marquee tests need loaded fonts and a started scene before CScrollText can be driven.
 */
using Engine;
using kestrel.UI.Font;
using kestrel.UI.Font.Modifiers;
using Klondike.Tests.Atlas;

namespace Klondike.Tests.Text;

/// <summary>The font description reader, the font manager's look-ups and sheets, and the marquee.</summary>
public class FontLibraryTests
{
    /// <summary>
    /// Builds a record that is not yet parsed. The record and its description share one name, so a
    /// log check for that name passes whichever of the two was printed.
    /// </summary>
    private static CFontManager.CFontData FontOf(string name, string xml) => new() { m_Name = name, m_FontXmlFile = new TextAsset(name, xml) };

    [Fact]
    public void The_reader_flips_v_and_keeps_sizes_codes_and_the_sheet_details()
    {
        // The attributes are called a to d here but width, height, count and chars in
        // TextFixture.FontXml, so the reader has to take them by position. The XML comment between
        // the glyphs must be passed over without becoming a letter.
        var xml = "<root><details a=\"256\" b=\"128\" c=\"2\" d=\"Aé\"/><characters>" +
                  TextFixture.Glyph('A', "12,18", "0.1,0.2,0.3,0.4") + "<!-- accents -->" + TextFixture.Glyph('é', "9.5,18", "0.5,0,0.6,1") +
                  "</characters></root>";
        var font = FontOf("Arial", xml);
        font.m_BaseFontData.InitialiseFromXml(font, true);

        var data = font.m_BaseFontData;
        Assert.Equal((256, 128, 2, "Aé"), (data.Data.m_SheetWidth, data.Data.m_SheetHeight, data.Data.m_Amount, data.Data.m_UsableCharacters));
        Assert.Equal("fontImage_Arial", data.m_TextureName);
        var a = data.m_LetterData[0];
        Assert.Equal('A', a.m_Code);
        Assert.Equal(new System.Numerics.Vector2(12, 18), a.Size);
        // The description measures v downwards and the letter stores it upwards as 1 - v: top 0.2
        // becomes 0.8 and bottom 0.4 becomes 0.6, while left and right stay as written.
        Assert.Equal((0.1f, 0.8f, 0.3f, 0.6f), (a.m_Left, a.m_Top, a.m_Right, a.m_Bottom), new FloatTupleComparer());
        var e = data.FindLetter('é');
        Assert.Equal((0.5f, 1f, 0.6f, 0f), (e.m_Left, e.m_Top, e.m_Right, e.m_Bottom), new FloatTupleComparer());
        Assert.Equal(9.5f, e.m_Size.X);
        Assert.Null(data.FindLetter('Z'));
    }

    [Fact]
    public void Without_the_scan_flag_the_stored_glyph_table_is_used_as_it_is()
    {
        using var f = new TextFixture(loadFonts: false);
        var stored = f.Fonts.m_Fonts[0].m_BaseFontData;
        // One hand-made letter marks the stored table. Had the "ui" description been read, the
        // table would hold the fixture's whole character set, so a count of one shows that the XML
        // was left alone.
        stored.m_LetterData.Add(new CBaseFontLibraryData.Letter { m_Code = 'Q', m_Size = new(7, 7) });
        f.Fonts.m_ScanViaInspector = false;
        f.Fonts.LoadFontData();
        Assert.Single(stored.m_LetterData);
        Assert.NotNull(f.Fonts.m_Fonts[0].m_Material);
    }

    /// <summary>
    /// Each case pairs a description with a fragment its log line must contain. Attribute positions
    /// count from zero, so a missing third attribute is reported as "attribute 2". A size of "10"
    /// fails because two numbers are needed.
    /// </summary>
    [Theory]
    [InlineData("<root><details a=\"1\" b=\"1\" c=\"1\" d=\"A\"/></root>", "characters")]
    [InlineData("<root><characters/></root>", "details")]
    [InlineData("<root><details a=\"1\" b=\"1\"/><characters/></root>", "attribute 2")]
    [InlineData("<root><details a=\"1\" b=\"1\" c=\"x\" d=\"\"/><characters/></root>", "x")]
    [InlineData("<root><details a=\"1\" b=\"1\" c=\"1\" d=\"\"/><characters><c code=\"65\" size=\"10\" uv=\"0,0,1,1\"/></characters></root>", "2 comma-separated")]
    [InlineData("<root><details", "")]
    public void A_malformed_description_is_logged_naming_the_file_and_the_fonts_after_it_still_load(string xml, string detail)
    {
        using var f = new TextFixture(loadFonts: false);
        // Inserted ahead of "ui", which moves to index 1, so the good font can only load if the
        // failure does not end the loop over the list.
        f.Fonts.m_Fonts.Insert(0, FontOf("broken", xml));
        f.Start();
        f.Fonts.LoadFontData();
        var line = Assert.Single(f.Scene.Host.Log.Messages, m => m.Contains("[ Font Load Failed ]", StringComparison.Ordinal));
        Assert.Contains("\"broken\"", line, StringComparison.Ordinal);
        Assert.Contains(detail, line, StringComparison.Ordinal);
        // Nothing read before the failure may stay behind, or text could be built from part of a
        // font.
        Assert.Empty(f.Fonts.m_Fonts[0].m_BaseFontData.m_LetterData);
        Assert.NotNull(f.Fonts.m_Fonts[1].m_Material);
    }

    [Fact]
    public void A_malformed_font_through_the_asset_loader_is_logged_and_the_start_up_goes_on()
    {
        using var f = new TextFixture(loadFonts: false);
        f.Fonts.m_Fonts.Add(FontOf("broken", "<root/>"));
        var done = new SceneObject("Done").AddComponent<Hearer>();
        // The callback sets the loader's fields before its own call-backs run, so it already knows
        // the font manager and the message target when the scene starts.
        var loader = new SceneObject("Loader").AddComponent<CAssetBundleManager>(l =>
        {
            l.m_FontManager = f.Fonts;
            l.m_OnPreAssetsLoadedMessages.Add(new ComponentMessenger.MessageData { m_Script = done, m_Method = nameof(Hearer.Hear) });
        });
        var text = f.AddText("Hi");
        f.Start();
        f.Steps(5);
        Assert.Equal(1, f.LogCount("[ Font Load Failed ]"));
        // Hear is reached only through the loader's message, so a count above zero proves that
        // start-up got past the broken font. The exact number of calls is left open.
        Assert.True(done.Heard > 0);
        Assert.True(text.IsIntialised);   // the font before the broken one loaded and the text built on it
        Assert.NotNull(text.m_InternalQuadData);
    }

    [Theory]
    [InlineData("arial", "Arial")]
    [InlineData("ria", "Arial")]
    [InlineData("", "Arial")]
    [InlineData("Bold", "ArialBold")]
    public void Get_finds_the_first_font_whose_name_contains_the_text_ignoring_case(string query, string expected)
    {
        // The fixture's "ui" font is cleared so that the order of the two names added here alone
        // decides the result. "Bold" passes over "Arial" because that name does not contain it.
        using var f = new TextFixture(loadFonts: false);
        f.Fonts.m_Fonts.Clear();
        f.Fonts.m_Fonts.Add(new CFontManager.CFontData { m_Name = "Arial" });
        f.Fonts.m_Fonts.Add(new CFontManager.CFontData { m_Name = "ArialBold" });
        Assert.Equal(expected, f.Fonts.Get(query).m_Name);
        Assert.Same(f.Fonts.Get(query).m_BaseFontData, f.Fonts.Find(query));
        Assert.Null(f.Fonts.Get("Times"));
    }

    /// <summary>
    /// An exact name gets no preference: the search stops at the first name containing the query.
    /// Reordering the font list can therefore change which font a text receives.
    /// </summary>
    [Fact]
    public void A_font_listed_after_one_whose_name_contains_it_is_found_as_that_one()
    {
        using var f = new TextFixture(loadFonts: false);
        f.Fonts.m_Fonts.Clear();
        f.Fonts.m_Fonts.Add(new CFontManager.CFontData { m_Name = "ArialBold" });
        f.Fonts.m_Fonts.Add(new CFontManager.CFontData { m_Name = "Arial" });
        Assert.Equal("ArialBold", f.Fonts.Get("Arial").m_Name);
    }

    [Theory]
    [InlineData("textures/fonts/fontImage_arial")]
    [InlineData("fontImage_arial")]
    public void A_sheet_not_pre_loaded_comes_from_the_resources_fonts_folder(string storedName)
    {
        var root = Directory.CreateTempSubdirectory("klondike-fonts-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "textures", "fonts"));
            File.WriteAllBytes(Path.Combine(root, "textures", "fonts", "fontImage_arial.png"), AtlasFixture.Png(4, 4, 255, 255, 255));
            using var f = new TextFixture(loadFonts: false);
            f.Host.SetAssetFolders(root, root);
            // With the scan off, the texture name set below survives. Reading the description
            // would replace it with one made from the font's name.
            f.Fonts.m_ScanViaInspector = false;
            var font = f.Fonts.m_Fonts[0];
            font.m_Name = "arial";
            font.m_BaseFontData.m_TextureName = storedName;
            f.Fonts.LoadFontData();
            // Both stored forms end as the same path, so the folder is added when absent and not
            // doubled when present.
            Assert.Equal("textures/fonts/fontImage_arial", font.m_BaseFontData.m_TextureName);
            Assert.Equal(4, font.m_Material.mainTexture.width);
        }
        finally
        {
            // The fixture is declared inside the try block, so it is disposed before the folder it
            // reads from is deleted.
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_pre_loaded_sheet_named_for_the_font_wins_over_one_that_merely_contains_its_name()
    {
        using var f = new TextFixture(loadFonts: false);
        var loader = new SceneObject("Loader").AddComponent<CAssetBundleManager>(l => l.m_State = CAssetBundleManager._State.Disabled);
        var bold = Texture2D.CreateSolid(2, 2, Color.white, "bold");
        var plain = Texture2D.CreateSolid(3, 3, Color.white, "plain");
        // The bold sheet comes first on purpose: "fontImage_uiBold" also contains "fontImage_ui",
        // so a plain contains search would give the font "ui" the wrong texture.
        loader.m_PreLoadAssets.Add(new CAssetBundleManager.CAsset { m_Resource = "textures/fonts/fontImage_uiBold.png", m_Texture = bold });
        loader.m_PreLoadAssets.Add(new CAssetBundleManager.CAsset { m_Resource = "textures/fonts/fontImage_ui.png", m_Texture = plain });
        f.Fonts.m_AssetBundleManager = loader;
        f.Fonts.m_Fonts.Add(TextFixture.Font("uiBold", "AB"));
        f.Fonts.LoadFontData();
        Assert.Same(plain, f.Fonts.m_Fonts[0].m_Material.mainTexture);
        Assert.Same(bold, f.Fonts.m_Fonts[1].m_Material.mainTexture);
        Assert.Equal(new List<string> { "ui", "uiBold" }, f.Fonts.m_FontNames);
    }

    [Fact]
    public void A_font_without_a_description_gets_a_material_without_texture()
    {
        using var f = new TextFixture(loadFonts: false);
        f.Fonts.m_Fonts.Add(new CFontManager.CFontData { m_Name = "empty" });
        f.Fonts.LoadFontData();
        Assert.NotNull(f.Fonts.m_Fonts[1].m_Material);
        Assert.Null(f.Fonts.m_Fonts[1].m_Material.mainTexture);
    }

    [Fact]
    public void The_marquee_shows_a_moving_window_that_wraps_round()
    {
        using var f = new TextFixture();
        var text = f.AddText("");
        var marquee = text.sceneObject.AddComponent<CScrollText>(m =>
        {
            m.m_Font = text;
            m.m_TextToScroll = "ABC";
            m.m_MaxCharacters = 5;
        });
        f.Start();
        var shown = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            marquee.UpdateText();
            shown.Add(text.m_DefaultText);
        }
        // The window is longer than the text, so letters repeat to fill it. Offsets 0, 1 and 2
        // give the first three strings, and the fourth call is back at offset 0.
        Assert.Equal(new[] { "ABCAB", "BCABC", "CABCA", "ABCAB" }, shown);

        marquee.m_TextToScroll = "";
        marquee.UpdateText();
        Assert.Equal("", text.m_DefaultText);
    }

    [Fact]
    public void The_marquee_steps_once_per_scroll_period()
    {
        using var f = new TextFixture();
        var text = f.AddText("");
        var marquee = text.sceneObject.AddComponent<CScrollText>(m =>
        {
            m.m_Font = text;
            // Twelve letters exceed the ten steps expected in one second, so the offset cannot go
            // full circle and hide how far it moved.
            m.m_TextToScroll = "ABCDEFGHIJKL";
            m.m_ScrollSpeed = 0.1f;
        });
        f.Start();
        int before = marquee.m_StringOffset;
        f.Steps(50);   // one second
        // Adding 12 before the remainder keeps the distance positive after a wrap: from 9 to 6
        // gives (6 - 9 + 12) % 12 = 9. The range allows for up to two periods lost to step timing.
        Assert.InRange((marquee.m_StringOffset - before + 12) % 12, 8, 10);
    }

    private sealed class Hearer : Component
    {
        public int Heard;

        /// <summary>
        /// Called by name through the message data, so it must keep a signature the messenger can
        /// invoke.
        /// </summary>
        public void Hear() => Heard++;
    }

    /// <summary>
    /// Compares within 0.00001 because 1 - v in single precision need not equal the literal
    /// exactly.
    /// </summary>
    private sealed class FloatTupleComparer : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f &&
            MathF.Abs(a.Item3 - b.Item3) < 1e-5f && MathF.Abs(a.Item4 - b.Item4) < 1e-5f;

        /// <summary>
        /// Values that count as equal must share a hash code, and nearly equal floats hash
        /// differently, so one constant serves them all.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
