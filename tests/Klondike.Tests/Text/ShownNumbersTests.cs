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
