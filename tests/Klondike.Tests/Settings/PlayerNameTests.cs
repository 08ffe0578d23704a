/*
 * Types a name into the settings dialog key by key, then checks the stored preference and the line
 * in the statistics dialog. The two scene tests follow the whole path, from the tap on the name
 * box to Enter, Escape or the close button, and on to the statistics. The theory calls
 * PlayerNameHeading.Shown directly for the rules that turn a stored name into a shown one.
 */
using Engine;
using Klondike.Core;
using Klondike.Dialogs;
using Klondike.Scene;
using Klondike.Tests.Scene;

namespace Klondike.Tests.Settings;

/// <summary>The player's name: typed in the settings, kept in the preferences and heading the statistics, or no line at all without one.</summary>
[Trait("Category", "Scene")]
public sealed class PlayerNameTests
{
    /// <summary>
    /// Runs 1.1 seconds beyond the moment isOpen turns true, so that the caller taps and reads a
    /// dialog that has had time to come to rest.
    /// </summary>
    private static void Open(SceneTable table, string button, string dialog)
    {
        table.TapButton(button);
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(dialog), TimeSpan.FromSeconds(5)), dialog + " did not open");
        table.Host.RunSeconds(1.1f);
    }

    private static void Type(SceneTable table, string text)
    {
        table.Host.TypeText(text);
        table.Host.Frames(2);
    }

    /// <summary>
    /// Gives null when the line is missing or when it or a parent is inactive, which lets a test
    /// tell "no line" from a line with an empty text.
    /// </summary>
    private static string Heading(SceneTable table) =>
        table.Find("StatsPlayerName") is { activeInHierarchy: true } line ? line.GetComponent<kestrel.UI.Font.CBaseBitmapFont>().m_Strings[0].m_Text : null;

    [Fact]
    public void A_name_typed_in_the_settings_is_kept_on_enter_given_back_on_escape_and_heads_the_statistics()
    {
        using var table = new SceneTable();
        Open(table, "StatsButton", KlondikeScene.StatsDialogName);
        table.Host.RunSeconds(0.2f);
        Assert.Null(Heading(table));
        table.TapDialogButton("StatsClose");

        Open(table, "SettingsButton", KlondikeScene.SettingsDialogName);
        table.TapButton("NameBox");
        // The caret need not show at the first look, so it gets up to a second to appear.
        Assert.True(table.Find("NameCaret").activeSelf || table.Host.RunUntil(() => table.Find("NameCaret").activeSelf, TimeSpan.FromSeconds(1)));
        Type(table, "Ann");
        // Backspace turns Ann into An, and the letters na then make Anna.
        table.Host.PressKey(KeyCode.Backspace);
        Type(table, "na");
        table.Host.PressKey(KeyCode.Return);
        Assert.Equal("Anna", Preferences.GetString(PreferenceKeys.PlayerName));

        // Escape gives the name back and leaves the settings open; a second Escape closes them.
        table.Host.RunSeconds(0.5f);   // past the double-click time of the first tap
        table.TapButton("NameBox");
        Assert.NotNull(TextKeyboard.Active);
        Type(table, " Smith");
        Assert.NotNull(TextKeyboard.Active);
        table.Host.PressKey(KeyCode.Escape);
        table.Host.Frames(2);
        Assert.Equal("Anna", Preferences.GetString(PreferenceKeys.PlayerName));
        Assert.True(table.Dialogs.isOpen(KlondikeScene.SettingsDialogName));
        Assert.False(table.Find("NameCaret").activeSelf);
        table.Host.PressKey(KeyCode.Escape);
        Assert.True(table.Host.RunUntil(() => !table.Dialogs.isOpen(KlondikeScene.SettingsDialogName), TimeSpan.FromSeconds(5)));
        table.Host.RunSeconds(0.5f);

        Open(table, "StatsButton", KlondikeScene.StatsDialogName);
        table.Host.RunSeconds(0.2f);
        Assert.Equal("Anna", Heading(table));
    }

    [Fact]
    public void Closing_the_settings_while_typing_keeps_the_name_and_a_name_erased_takes_the_heading_away()
    {
        using var table = new SceneTable();
        Preferences.SetString(PreferenceKeys.PlayerName, "Bo");
        Open(table, "SettingsButton", KlondikeScene.SettingsDialogName);
        Assert.Equal("Bo", table.Find("NameTyped").GetComponent<kestrel.UI.Font.CBaseBitmapFont>().m_Strings[0].m_Text);

        table.TapButton("NameBox");
        // Two Backspaces empty "Bo" and two spaces take its place. The preference keeps both
        // spaces as typed, yet the heading is gone: trimming belongs to the display and not to the
        // saving.
        table.Host.PressKey(KeyCode.Backspace);
        table.Host.PressKey(KeyCode.Backspace);
        Type(table, "  ");
        table.TapDialogButton("SettingsClose");

        Assert.False(table.Dialogs.isOpen(KlondikeScene.SettingsDialogName));
        Assert.Equal("  ", Preferences.GetString(PreferenceKeys.PlayerName));
        Assert.False(TextKeyboard.OwnsKeys);
        Open(table, "StatsButton", KlondikeScene.StatsDialogName);
        table.Host.RunSeconds(0.2f);
        Assert.Null(Heading(table));
    }

    /// <summary>
    /// In the last row only the # after the opening bracket goes, which is enough to leave the rest
    /// as plain letters. Null, empty and blank names come out as an empty text.
    /// </summary>
    [Theory]
    [InlineData("Anna", "Anna")]
    [InlineData("  Anna Smith ", "Anna Smith")]
    [InlineData("   ", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    // The label's own marks are shown as letters, never as a line break or a colour.
    [InlineData("Ann|a", "Anna")]
    [InlineData("[#255,0,0#]Red", "[255,0,0#]Red")]
    public void The_heading_shows_the_name_trimmed_and_without_the_label_s_marks(string stored, string shown) =>
        Assert.Equal(shown, PlayerNameHeading.Shown(stored));
}
