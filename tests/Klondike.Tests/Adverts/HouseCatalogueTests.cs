/*
 * Checks how the JSON list of house adverts is read and which entries are dropped. Entry writes
 * one entry that is valid by default, and Read passes the text to HouseCatalogue.Read with two
 * lookups backed by the sets s_Texts and s_Files, so no string table or picture file is needed.
 * Rejected entries are recognised by what reaches the log of m_Scene, which therefore has to exist
 * before any read.
 */
using Advertising;
using Klondike.Tests.Core;

namespace Klondike.Tests.Adverts;

public sealed class HouseCatalogueTests : IDisposable
{
    private readonly TestScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    private static readonly HashSet<string> s_Texts = new() { "advert.felts.title", "advert.felts.body" };
    /// <summary>
    /// The banner exists in English and German only, and the full-screen picture has no language
    /// suffix; the language test depends on exactly this.
    /// </summary>
    private static readonly HashSet<string> s_Files = new() { "adverts/felts_banner_en.png", "adverts/felts_full.png", "adverts/felts_banner_de.png" };

    /// <summary>
    /// Each bad case overrides a single rule's worth of arguments and keeps the rest valid. Values
    /// go into the JSON unescaped, so an argument must not contain quotes or backslashes.
    /// </summary>
    private static string Entry(string id, string banner = "adverts/felts_banner", string full = "adverts/felts_full",
        string title = "advert.felts.title", string body = "advert.felts.body", string action = "settings", string link = "") =>
        $$"""{"id":"{{id}}","banner":"{{banner}}","fullscreen":"{{full}}","title":"{{title}}","body":"{{body}}","action":"{{action}}","link":"{{link}}","weight":1}""";

    private List<Engine.HouseAdvert> Read(string json, string language = "en") =>
        HouseCatalogue.Read(json, language, s_Texts.Contains, s_Files.Contains);

    [Fact]
    public void A_whole_entry_is_read_with_its_pictures_texts_and_action()
    {
        var adverts = Read("[" + Entry("felts") + "]");

        var advert = Assert.Single(adverts);
        Assert.Equal(("felts", "adverts/felts_banner", "adverts/felts_full", "advert.felts.title", "settings"),
            (advert.Id, advert.BannerImage, advert.FullscreenImage, advert.TitleKey, advert.Action));
        Assert.Equal("adverts/felts_banner_en.png", HouseCatalogue.BannerFile(advert, "en"));
    }

    /// <summary>
    /// Each row pairs an entry with a piece of its expected log message. The two bad links clear
    /// the action, since otherwise the rule of exactly one action or link would be broken as well;
    /// the third link is valid https and fails only because the default action is still there.
    /// </summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        { Entry("x", banner: "adverts/gone_banner"), "banner picture adverts/gone_banner_en.png is missing" },
        { Entry("x", full: "adverts/gone_full"), "picture adverts/gone_full.png is missing" },
        { Entry("x", title: "advert.gone.title"), "title \"advert.gone.title\" is not in the string table" },
        { Entry("x", body: "advert.gone.body"), "text \"advert.gone.body\" is not in the string table" },
        { Entry("x", action: "", link: "http://klondike.example/"), "https" },
        { Entry("x", action: "", link: "javascript:alert(1)"), "https" },
        { Entry("x", link: "https://klondike.example/"), "exactly one of an action and a link" },
        { "\"just text\"", "not an object" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void An_entry_with_a_missing_picture_or_text_or_a_link_that_is_not_https_is_logged_and_left_out_and_the_rest_are_served(string bad, string reason)
    {
        // The bad entry comes first, so the good one is served only if reading carries on after a
        // rejection.
        var adverts = Read("[" + bad + "," + Entry("felts") + "]");

        Assert.Equal(new[] { "felts" }, adverts.Select(a => a.Id));
        // Both pieces must be in the same log line, which ties the reason to the entry being left
        // out.
        Assert.Contains(m_Scene.Host.Log.Lines, l => l.Message.Contains("left out") && l.Message.Contains(reason));
    }

    [Fact]
    public void A_banner_is_looked_for_in_the_language_it_will_show_in()
    {
        // The entry is the same both times: "de" finds adverts/felts_banner_de.png, while "fr"
        // would need adverts/felts_banner_fr.png, which is not in the set.
        Assert.Single(Read("[" + Entry("felts") + "]", "de"));
        Assert.Empty(Read("[" + Entry("felts") + "]", "fr"));
    }

    /// <summary>
    /// The second row is valid JSON but an object where a list is expected, and the third breaks
    /// off in the middle of an entry. Neither may throw; the result is an empty list and a log
    /// line.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"id\":\"felts\"}")]
    [InlineData("[{\"id\":")]
    public void A_list_that_does_not_read_serves_nothing_and_says_why(string json)
    {
        Assert.Empty(Read(json));
        Assert.Contains(m_Scene.Host.Log.Lines, l => l.Message.Contains("house advert list"));
    }
}
