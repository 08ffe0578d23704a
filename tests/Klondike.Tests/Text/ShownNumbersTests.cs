using Engine;
using Klondike.Core;
using Klondike.Scene;
using Klondike.Tests.Scene;

namespace Klondike.Tests.Text;

/// <summary>The statistics show their numbers as the player's language writes them; the store keeps the invariant form.</summary>
[Trait("Category", "Scene")]
public sealed class ShownNumbersTests
{
    [Theory]
    [InlineData("en", "12,345", "40.00%")]
    [InlineData("fr", "12\u202F345", "40,00\u202F%")]
    [InlineData("de", "12.345", "40,00\u00A0%")]
    [InlineData("it", "12.345", "40,00%")]
    [InlineData("es", "12\u00A0345", "40,00\u00A0%")]
    public void The_statistics_write_counts_and_the_win_rate_in_the_languages_own_form(string language, string played, string rate)
    {
        using var table = new SceneTable(language: language);
        Preferences.SetString(PreferenceKeys.GamesPlayed, "12345");
        Preferences.SetString(PreferenceKeys.GamesWon, "4938");
        table.TapButton("StatsButton");
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.StatsDialogName), TimeSpan.FromSeconds(5)));

        string Text(string name) => table.Find(name).GetComponent<kestrel.UI.Font.CBaseBitmapFont>().m_DefaultText;
        Assert.Equal(played, Text("PlayedValue"));
        Assert.Equal(rate, Text("WinRateValue"));
        Assert.Equal("12345", Preferences.GetString(PreferenceKeys.GamesPlayed));
    }

    [Fact]
    public void Spanish_leaves_four_figures_ungrouped()
    {
        using var table = new SceneTable(language: "es");
        Assert.Equal("4938", Klondike.Text.ShownNumbers.Count(4938));
        Assert.Equal("-1,50\u00A0%", Klondike.Text.ShownNumbers.Percent(-1.5));
    }
}

/// <summary>Dates and times in the history are written as the game's language writes them, whatever the machine's culture.</summary>
public sealed class ShownDatesTests
{
    private const string Table = """<?xml version="1.0" encoding="utf-8"?><localization><strings><string key="a" text="A"/></strings></localization>""";

    [Theory]
    [InlineData("en", "05/03/26 09:07")]
    [InlineData("fr", "05/03/26 09:07")]
    [InlineData("de", "05.03.26 09:07")]
    [InlineData("it", "05/03/26 09:07")]
    [InlineData("es", "05/03/26 9:07")]
    [InlineData("pt", "05/03/26 09:07")]   // a language the game does not ship is shown in English
    public void A_date_and_time_follow_the_game_s_language_and_not_the_machine_s_culture(string language, string shown)
    {
        // A machine whose own form differs from every language's: month first and a 12-hour clock.
        using var machine = new Klondike.Tests.Consent.InCulture("en-US");
        using var f = new TextFixture(language, Table);
        f.Start();
        Assert.Equal(shown, Klondike.Text.ShownNumbers.DateAndTime(new DateTime(2026, 3, 5, 9, 7, 42, DateTimeKind.Local)));
    }
}
