/*
 * Lays texts out with a fixture font and compares lines, quad positions, widths and colours with
 * worked numbers. At scale 1 a plain letter counts 10 pixels, the narrow i 4, a space 6, and a
 * line is 20 high. Started creates a text, applies its settings and starts the fixture; a test
 * then reads the result from Strings and m_InternalQuadData, or changes the text and reads again.
 * The last class measures memory instead, and warms the text up before it counts.
 */
using System.Numerics;
using Engine;
using kestrel.UI.Font;
using Klondike.Tests.Core;

namespace Klondike.Tests.Text;

/// <summary>Laying text out: breaks and wrapping, alignment, cells, colour tags, shrinking, missing glyphs, keys.</summary>
public class BitmapTextTests
{
    private static readonly Color s_White = new(1f, 1f, 1f, 1f);
    private static readonly Color s_Red = new(1f, 0f, 0f, 1f);
    private static readonly Color s_Green = new(0f, 1f, 0f, 1f);
    private static readonly Color s_Blue = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Settings go in before the start, so the first layout already uses them. The fixture is
    /// returned undisposed and belongs to the caller, which is why the tests wrap it in a using
    /// block.
    /// </summary>
    private static (TextFixture Fixture, CBaseBitmapFont Text) Started(string text, Action<CBaseBitmapFont> configure = null, string table = null)
    {
        var f = new TextFixture(stringTable: table);
        var t = f.AddText(text, configure);
        f.Start();
        return (f, t);
    }

    /// <summary>
    /// The id counts quads through the whole text, not per line. A space has one; a forced break,
    /// or the space a line wraps at, has none.
    /// </summary>
    private static float X(CBaseBitmapFont text, int id) => text.m_InternalQuadData.m_Quads[id].m_Position.X;
    private static float Y(CBaseBitmapFont text, int id) => text.m_InternalQuadData.m_Quads[id].m_Position.Y;

    /// <summary>The colour the mesh gives the n-th drawn letter.</summary>
    private static Color Drawn(CBaseBitmapFont text, int n) => text.m_InternalQuadData.m_Colours[4 * n];

    /// <summary>
    /// The lines as laid out, after tags are removed and wrapping or cutting is done.
    /// </summary>
    private static string[] Lines(CBaseBitmapFont text) => text.Strings.Select(l => l.m_Text).ToArray();

    [Fact]
    public void A_bar_forces_a_break_at_any_width_and_a_line_feed_does_not()
    {
        var (f, text) = Started("One|Two");
        using (f)
        {
            Assert.Equal(new[] { "One", "Two" }, Lines(text));
            Assert.Equal(-20f, Y(text, 3));          // the second line is one line height down

            text.SetText("One\nTwo");
            // The line feed is dropped without leaving a space, so the two words join.
            Assert.Equal(new[] { "OneTwo" }, Lines(text));
        }
    }

    [Fact]
    public void Text_wraps_at_the_last_space_before_the_width_and_a_small_width_is_raised_to_100()
    {
        var (f, text) = Started("aaaa bbbb cccc dddd", t =>
        {
            t.m_MaxWordWrapWidth = 50f;
            t.m_Alignment = CBaseBitmapFont._Alignment.LEFT;
        });
        using (f)
        {
            Assert.Equal(100f, text.m_MaxWordWrapWidth);
            // A third word would make 86 + 6 + 40 = 132, past 100, so the line breaks at the space
            // before it.
            Assert.Equal(new[] { "aaaa bbbb", "cccc dddd" }, Lines(text));
            // Eight letters and one space: 80 + 6. The space at the break is not counted.
            Assert.All(text.Strings, l => Assert.Equal(86f, l.m_PixelWidth));
            // The first line takes quads 0 to 8, so 9 is the first letter of the second.
            Assert.Equal(0f, X(text, 9));            // "cccc" starts the second line at the left edge
            Assert.Equal(-20f, Y(text, 9));
        }
    }

    [Fact]
    public void A_word_wider_than_the_width_stays_whole_on_its_own_line()
    {
        var (f, text) = Started("ab abcdefghijklmn cd", t => t.m_MaxWordWrapWidth = 100f);
        using (f)
            Assert.Equal(new[] { "ab", "abcdefghijklmn", "cd" }, Lines(text));
    }

    [Fact]
    public void A_help_text_longer_than_500_characters_wraps_to_its_end()
    {
        // Twenty sentences of 32 characters with 19 spaces between them make 659 characters.
        var paragraph = string.Join(" ", Enumerable.Repeat("Move cards onto the foundations.", 20));
        var (f, text) = Started(paragraph, t => t.m_MaxWordWrapWidth = 300f);
        using (f)
        {
            Assert.Equal(0, f.LogCount(CBaseBitmapFont.FailedStringText));
            // Putting one space back at each break restores the paragraph, so no word was lost or
            // cut.
            Assert.Equal(paragraph, string.Join(" ", Lines(text)));
            Assert.All(text.Strings, l => Assert.InRange(l.m_PixelWidth, 1f, 300f));
        }
    }

    /// <summary>
    /// The offset is taken from each line's own width: 30 gives -15 centred and -30 to the right,
    /// 50 gives -25 and -50.
    /// </summary>
    [Theory]
    [InlineData(CBaseBitmapFont._Alignment.LEFT, 0f, 0f)]
    [InlineData(CBaseBitmapFont._Alignment.CENTER, -15f, -25f)]
    [InlineData(CBaseBitmapFont._Alignment.RIGHT, -30f, -50f)]
    public void Each_line_is_aligned_on_its_own_width(CBaseBitmapFont._Alignment alignment, float firstLine, float secondLine)
    {
        var (f, text) = Started("One|Three", t => t.m_Alignment = alignment);
        using (f)
        {
            Assert.Equal(new[] { 30f, 50f }, text.Strings.Select(l => l.m_PixelWidth));
            Assert.Equal(firstLine, X(text, 0));
            Assert.Equal(firstLine + 10f, X(text, 1));
            // Quad 3 is the "T" of the second line, as the bar has no quad.
            Assert.Equal(secondLine, X(text, 3));
            // A letter quad starts at its x and is centred on the line: 10 wide, 16 high.
            var corners = text.m_InternalQuadData.m_Quads[0].m_SingleVerts;
            Assert.Equal(new Vector3(10f, -8f, 0f), corners[0]);
            Assert.Equal(new Vector3(0f, 8f, 0f), corners[2]);
        }
    }

    [Fact]
    public void Fixed_cells_centre_a_narrow_glyph_and_advance_by_the_cell()
    {
        var (f, text) = Started("ii", t =>
        {
            t.m_DefaultLetterWidth = 14f;
            t.m_Alignment = CBaseBitmapFont._Alignment.LEFT;
        });
        using (f)
        {
            // Two cells of 14 make 28, although the glyphs are only 4 wide.
            Assert.Equal(28f, text.m_PixelStringWidth);
            // The free space in the cell is halved: (14 - 4) / 2 = 5. The second letter adds one
            // cell, 14 + 5 = 19.
            Assert.Equal(5f, X(text, 0));
            Assert.Equal(19f, X(text, 1));
        }
    }

    /// <summary>
    /// Padding lies between letters: 10 + 5 + 10 = 25 for two, and nothing is added to one.
    /// </summary>
    [Theory]
    [InlineData("A", 10f)]
    [InlineData("AA", 25f)]
    public void Padding_follows_every_letter_but_the_last_and_a_single_glyph_gets_none(string value, float width)
    {
        var (f, text) = Started(value, t => t.m_Padding = 5f);
        using (f)
            Assert.Equal(width, text.m_PixelStringWidth);
    }

    /// <summary>
    /// The pair's offset moves the second letter and all that follow. In "AjAj" the first j stands
    /// at 10 - 4 = 6, the next A at 16 and its j at 26 - 4 = 22, so the line ends at 32.
    /// </summary>
    [Theory]
    [InlineData("Aj", new[] { 0f, 6f }, 16f)]            // kerned 4 closer
    [InlineData("To", new[] { 0f, 12f }, 22f)]           // kerned 2 further apart
    [InlineData("A j", new[] { 0f, 10f, 16f }, 26f)]     // a space between: no pair
    [InlineData("jA", new[] { 0f, 10f }, 20f)]           // the pair the other way round is not kerned
    [InlineData("AjAj", new[] { 0f, 6f, 16f, 22f }, 32f)]
    public void A_kerned_pair_moves_its_second_letter_and_the_line_is_as_wide_as_it_is_drawn(string value, float[] xs, float width)
    {
        var (f, text) = Started(value, t => t.m_Alignment = CBaseBitmapFont._Alignment.LEFT);
        using (f)
        {
            Assert.Equal(xs, Enumerable.Range(0, xs.Length).Select(i => X(text, i)).ToArray());
            Assert.Equal(width, text.m_PixelStringWidth);
            // Measuring a string without drawing it has to count kerning too, or the two widths
            // would differ.
            Assert.Equal(width, text.CalculateStringWidth(value));
        }
    }

    [Fact]
    public void A_pair_split_by_a_line_break_is_not_kerned_and_the_next_line_starts_at_its_edge()
    {
        // The A before the bar and the j after it form a kerned pair, but on different lines.
        var (f, text) = Started("AAAA|jAj", t => t.m_Alignment = CBaseBitmapFont._Alignment.LEFT);
        using (f)
        {
            Assert.Equal(new[] { "AAAA", "jAj" }, Lines(text));
            // Quads 4 to 6 are the second line. Its j starts at 0, not at -4, while the pair
            // inside the line is still kerned: 20 - 4 = 16.
            Assert.Equal(new[] { 0f, 10f, 16f }, new[] { 4, 5, 6 }.Select(i => X(text, i)).ToArray());
            Assert.Equal(26f, text.Strings[1].m_PixelWidth);
        }
    }

    [Fact]
    public void A_colour_tag_colours_the_letters_after_it_and_leaves_the_text_colour_alone()
    {
        var (f, text) = Started("AB[#0,255,0#]CD");
        using (f)
        {
            Assert.Equal("ABCD", text.m_DefaultText);
            var tag = Assert.Single(text.m_ColourChangePositionIDs);
            // Two letters come before the tag, so colouring begins at letter 2, the C.
            Assert.Equal((2, 2), (tag.m_StartID, tag.m_CalculatedStart));
            Assert.Equal(new[] { s_White, s_White, s_Green, s_Green }, Enumerable.Range(0, 4).Select(n => Drawn(text, n)));

            // Re-applying (the font manager's refresh does) must not turn the untagged letters green.
            text.UpdateObjectFromInspector();
            Assert.Equal(new[] { s_White, s_White, s_Green, s_Green }, Enumerable.Range(0, 4).Select(n => Drawn(text, n)));
            Assert.Equal(s_White, text.m_Colour);
        }
    }

    [Fact]
    public void Two_tags_colour_their_own_letters_and_SetText_applies_tags_too()
    {
        var (f, text) = Started("plain");
        using (f)
        {
            // A tag may open the text, and the second one starts at 1 because only the A counts
            // before it.
            text.SetText("[#255,0,0#]A[#0,0,255#]B");
            Assert.Equal("AB", text.m_DefaultText);
            Assert.Equal(new[] { (12, 0), (12, 1) }, text.m_ColourChangePositionIDs.Select(t => (t.m_Length, t.m_CalculatedStart)));
            Assert.Equal(new[] { s_Red, s_Blue }, new[] { Drawn(text, 0), Drawn(text, 1) });

            text.SetText("[#255,0,0#]Red");
            Assert.All(Enumerable.Range(0, 3), n => Assert.Equal(s_Red, Drawn(text, n)));

            // The red of the previous text must not carry over into one without tags.
            text.SetText("Hi");
            Assert.All(Enumerable.Range(0, 2), n => Assert.Equal(s_White, Drawn(text, n)));
        }
    }

    [Fact]
    public void Tags_keep_colouring_the_right_letters_across_a_wrapped_line()
    {
        // The tag stands after ten characters, but the space at the break gets no quad, so the red
        // has to begin at quad 9 instead of 10.
        var (f, text) = Started("aaaa bbbb [#255,0,0#]cccc dddd", t => t.m_MaxWordWrapWidth = 100f);
        using (f)
        {
            Assert.Equal(new[] { "aaaa bbbb", "cccc dddd" }, Lines(text));
            // Drawn letters: 8 of the first line plus its space, then "cccc".
            Assert.Equal(s_White, Drawn(text, 7));
            Assert.All(Enumerable.Range(9, 4), n => Assert.Equal(s_Red, Drawn(text, n)));
        }
    }

    /// <summary>
    /// Too few numbers, a word, or no colour at all: the tag vanishes from the text and makes no
    /// colour change. Without a closing mark the characters are shown as they are.
    /// </summary>
    [Theory]
    [InlineData("[#255,0#]AB", "AB")]
    [InlineData("[#red#]AB", "AB")]
    [InlineData("A[#no colour at all#]B", "AB")]
    [InlineData("[#255,0,0#]A[#bad#]B", "AB")]
    [InlineData("[#unclosed AB", "[#unclosed AB")]   // no tag at all: plain text
    public void A_malformed_tag_is_dropped_and_colours_nothing(string value, string shown)
    {
        var (f, text) = Started(value);
        using (f)
        {
            Assert.Equal(shown, text.m_DefaultText);
            // Only the case with a valid first tag keeps a change. Its red runs on over the B,
            // because the bad tag behind it does not end it.
            if (text.m_ColourChangePositionIDs.Count > 0) Assert.Equal(s_Red, Drawn(text, 1));
        }
    }

    /// <summary>
    /// A width of 0 sets no pixel limit: "cccc dddd..." is 86 + 30 = 116 and stays. With a limit,
    /// letters go until the dots fit, and an exact fit is enough: "Superca..." is 70 + 30 = 100. A
    /// text within its lines and width gets no dots.
    /// </summary>
    [Theory]
    [InlineData("Play the game now", 1, 0f, 100f, new[] { "Play th..." })]        // 66 + 30 for the dots
    [InlineData("Supercalifragilistic", 1, 0f, 100f, new[] { "Superca..." })]
    [InlineData("aaaa bbbb cccc dddd eeee", 2, 100f, 0f, new[] { "aaaa bbbb", "cccc dddd..." })]
    [InlineData("aaaa bbbb", 2, 100f, 100f, new[] { "aaaa bbbb" })]
    [InlineData("one|two|three", 2, 0f, 0f, new[] { "one", "two..." })]
    public void A_text_larger_than_its_room_is_cut_with_an_ellipsis_that_fits(string value, int lines, float wrap, float width, string[] expected)
    {
        var (f, text) = Started(value, t =>
        {
            t.m_MaxLines = lines;
            t.m_MaxWordWrapWidth = wrap;
            t.m_MaxWidth = width;
        });
        using (f)
        {
            Assert.Equal(expected, Lines(text));
            if (width > 0f) Assert.All(text.Strings, l => Assert.InRange(l.m_PixelWidth, 0f, width));
        }
    }

    [Fact]
    public void Shrink_to_fit_steps_the_scale_down_until_the_first_line_fits_and_a_new_text_starts_from_the_scene_scale()
    {
        // Thirteen letters: 130 wide, 30 % over the width of 100.
        var (f, text) = Started("AAAAAAAAAAAAA", t =>
        {
            // Thirteen letters without a space can't be wrapped into the width, so only the scale
            // can make them fit.
            t.m_MaxWordWrapWidth = 100f;
            t.m_ScaleToFit = true;
        });
        using (f)
        {
            // Scaled letters count in whole pixels: at 0.805 each is 8, and 13 × 8 = 104 is still
            // too wide. One step lower each is 7, which gives 91.
            Near.Equal(1f - 14 * CBaseBitmapFont.ScaleToFitStep, text.m_Scale, 1e-4f);   // 0.805 still gives 104
            Assert.Equal(91f, text.m_PixelStringWidth);

            text.Text("AB", false, true);
            // Shrinking starts over for a new text, so a short one is not left at the small scale
            // of the long one before it.
            Assert.Equal(1f, text.m_Scale);
            Assert.Equal(20f, text.m_PixelStringWidth);
        }
    }

    [Fact]
    public void A_missing_glyph_draws_nothing_takes_no_width_and_is_logged_once()
    {
        var (f, text) = Started("A~B", t => t.m_Alignment = CBaseBitmapFont._Alignment.LEFT);
        using (f)
        {
            Assert.Equal(20f, text.m_PixelStringWidth);
            // The missing glyph keeps its place in the quad list but is switched off, so B is quad
            // 2 and stands right behind A at 10.
            Assert.False(text.m_InternalQuadData.m_Quads[1].m_Enabled);
            Assert.Equal(10f, X(text, 2));
            text.SetText("~~");
            text.SetText("B~");
            // Neither new texts with the same character nor further steps may log it again.
            f.Steps(10);
            Assert.Equal(1, f.LogCount("[ Missing Glyph ] '~'"));
        }
    }

    [Fact]
    public void A_key_text_waits_for_the_string_table_then_shows_its_entry()
    {
        var table = "<?xml version=\"1.0\"?><localization><strings><s k=\"title\" t=\"Klondike\"/></strings></localization>";
        using var f = new TextFixture(stringTable: table);
        var text = f.AddText("@title");
        f.Host.Start();
        f.Host.Frame(0.001f);                 // first updates, no fixed step yet
        Assert.False(text.m_Renderer.enabled);
        f.Steps(3);
        Assert.Equal("Klondike", text.m_DefaultText);
        Assert.True(text.IsIntialised);
        Assert.True(text.m_Renderer.enabled);
        // One quad for each letter of "Klondike", not for the six characters of the key.
        Assert.Equal(8, text.m_InternalQuadData.m_Quads.Count);
    }

    [Fact]
    public void A_text_waits_for_its_fonts_and_builds_once_they_are_loaded()
    {
        using var f = new TextFixture(loadFonts: false);
        var text = f.AddText("Hi");
        f.Start();
        Assert.False(text.IsIntialised);
        Assert.Null(text.m_InternalQuadData);

        // Nothing is called on the text itself: it has to notice on its next step that the fonts
        // have arrived.
        f.Fonts.ScanAndBuild("");
        f.Steps(1);
        Assert.True(text.IsIntialised);
        Assert.True(text.m_Renderer.enabled);
        // Four vertices for each of the two letters.
        Assert.Equal(8, text.m_InternalQuadData.m_SharedMesh.vertexCount);
    }

    [Fact]
    public void The_same_text_again_changes_nothing_and_an_empty_text_clears_the_label()
    {
        var (f, text) = Started("Score");
        using (f)
        {
            var quad = text.m_InternalQuadData;
            // Moves one quad out of place as a mark: a new layout would overwrite it, so it
            // survives only if the same text is ignored.
            quad.m_Quads[0].m_Position = new Vector3(999f, 0f, 0f);
            text.SetText("Score");
            Assert.Equal(999f, X(text, 0));
            text.SetText("Score!");
            Assert.NotEqual(999f, X(text, 0));

            text.SetText("");
            Assert.Equal("", text.m_DefaultText);
            // The mesh itself has to be emptied, or the old letters would go on being drawn.
            Assert.Equal(0, quad.m_SharedMesh.vertexCount);
        }
    }

    [Fact]
    public void An_unknown_font_name_falls_back_to_the_first_font()
    {
        var (f, text) = Started("Hi", t => t.m_FontName = "nosuchfont");
        using (f)
        {
            // The name is replaced as well as the data, so both point to the font in use.
            Assert.Equal("ui", text.m_FontName);
            Assert.Same(f.Fonts.m_Fonts[0], text.m_FontData);
        }
    }

    [Fact]
    public void A_world_space_text_under_a_moved_parent_stays_put_when_its_settings_are_re_applied()
    {
        using var f = new TextFixture();
        var parent = new SceneObject("Panel");
        parent.transform.position = new Vector3(100f, 50f, 0f);
        var text = f.AddText("Hi");
        text.transform.SetParent(parent.transform);
        text.transform.localPosition = new Vector3(10f, 0f, 0f);
        f.Start();
        // Applied twice, because an error that adds the parent's position again on each call would
        // grow with every one.
        text.UpdateObjectFromInspector();
        text.UpdateObjectFromInspector();
        // The parent's place plus the local one: 100 + 10 and 50 + 0. A text that took one for the
        // other would move away.
        Near.Equal(new Vector3(110f, 50f, 0f), text.transform.position);
    }

    [Fact]
    public void A_screen_anchor_places_the_text_from_the_layout_size()
    {
        var (f, text) = Started("Hi", t =>
        {
            t.m_Anchor = enums._ORIGIN.TopCenter;
            t.m_OffsetPosition = new Vector3(0f, -40f, 0f);
        });
        using (f)
        {
            var ui = Game.Instance.m_UIData;
            // The anchor is half the layout height above the centre, and the offset of -40 brings
            // the text down from there; the sum is cut to a whole pixel.
            Near.Equal(new Vector3(0f, Num.Trunc(ui.m_CalcPixelHeight / 2f - 40f), 0f), text.transform.localPosition);
        }
    }
}

/// <summary>Texts that change length, as a recycled list row's do, rebuild without allocating.</summary>
[Collection(RunsAloneCollection.Name)]
public sealed class BitmapTextAllocationTests
{
    [Fact]
    public void A_text_that_turns_shorter_and_longer_again_allocates_nothing_once_it_has_held_its_longest()
    {
        // Allocations are counted by thread, so what other threads allocate does not enter the
        // result.
        using var f = new TextFixture();
        var text = f.AddText("#1999");
        f.Start();
        // A row's texts: deals, results and times, each shorter and longer in turn.
        var texts = new[] { "#1999", "Lost", "#100007919", "Won", "17:39", "1:00", "Lost game" };
        // Warms up first: "#100007919" with its ten characters is the longest, and after it the
        // buffers need not grow.
        foreach (var t in texts) text.SetText(t);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The list ends on another text than it begins with, so no call is skipped as unchanged
        // and all 140 lay the text out again.
        for (int round = 0; round < 20; round++)
            foreach (var t in texts) text.SetText(t);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("Lost game", text.m_UnmodifiedText);
        // Nine characters including the space, so the mesh has shrunk to 36 vertices from the 40
        // of the longest text.
        Assert.Equal(9 * 4, text.m_InternalQuadData.m_SharedMesh.vertexCount);
        Assert.Equal(0, allocated);
    }
}
