using System.Globalization;
using Engine;

namespace Engine.Tests;

public sealed class PreferenceTests : EngineTest
{
    private string FilePath => Path.Combine(Host.DataFolder, Runtime.PreferencesFileName);

    private PreferenceStore Reload() => new(FilePath);

    [Fact]
    public void Values_keep_their_type_and_survive_a_save_and_reload()
    {
        var store = Host.Runtime.Preferences;
        store.SetInt("gamesplayed", 12);
        store.SetString("besttime", "83.25");
        store.SetString("name", "Ünïcødé \"quoted\"");
        store.SetString("empty", "");
        store.SetInt("negative", -7);
        store.Save();

        var again = Reload();

        Assert.True(again.IsInt("gamesplayed"));
        Assert.Equal(12, again.GetInt("gamesplayed"));
        Assert.False(again.IsInt("besttime"));
        Assert.Equal("83.25", again.GetString("besttime"));
        Assert.Equal("Ünïcødé \"quoted\"", again.GetString("name"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal(-7, again.GetInt("negative"));
        Assert.False(again.HasKey("missing"));
        Assert.Equal(5, again.GetInt("missing", 5));
        Assert.Equal("none", again.GetString("missing", "none"));
    }

    [Theory]
    [InlineData("42", 42)]
    [InlineData("-3", -3)]
    [InlineData(" 8 ", 8)]
    [InlineData("0", 0)]
    [InlineData("abc", -1)]
    [InlineData("", -1)]
    public void An_integer_read_of_text_parses_decimal_digits_or_gives_the_default(string stored, int expected)
    {
        var store = Host.Runtime.Preferences;
        store.SetString("key", stored);

        Assert.Equal(expected, store.GetInt("key", -1));
    }

    [Fact]
    public void Reads_across_types_use_invariant_numbers_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Swedish writes a minus sign that is not '-'; German a decimal comma.
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
            var store = Host.Runtime.Preferences;
            store.SetInt("n", -5);
            store.SetString("f", "1.5");

            Assert.Equal("-5", store.GetString("n"));
            Assert.Equal(-5f, store.GetFloat("n"));
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(1.5f, store.GetFloat("f"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Deleting_keys_and_everything_is_saved_too()
    {
        var store = Host.Runtime.Preferences;
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();

        store.DeleteKey("a");
        store.Save();
        Assert.False(Reload().HasKey("a"));
        Assert.True(Reload().HasKey("b"));

        store.DeleteAll();
        store.Save();
        Assert.Empty(Reload().Keys);
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var store = Host.Runtime.Preferences;
        store.SetString("k", "first");
        store.Save();
        store.SetString("k", "second");
        store.Save();

        Assert.Equal("second", Reload().GetString("k"));
        Assert.Equal(new[] { Runtime.PreferencesFileName },
            Directory.GetFiles(Host.DataFolder).Select(Path.GetFileName).Where(n => n.StartsWith("preferences")));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"volume\": 0.5}")]
    [InlineData("{\"nested\": {\"a\": 1}}")]
    public void A_file_that_does_not_parse_is_kept_aside_and_the_store_starts_empty(string contents)
    {
        Directory.CreateDirectory(Host.DataFolder);
        File.WriteAllText(FilePath, contents);

        var store = Reload();

        Assert.Empty(store.Keys);
        Assert.False(File.Exists(FilePath));
        Assert.Equal(contents, File.ReadAllText(FilePath + ".corrupt"));
        var line = Assert.Single(Host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(FilePath, line.Message);

        // The store works and saves normally afterwards.
        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, Reload().GetInt("fresh"));
    }

    [Fact]
    public void Losing_focus_and_quitting_save_writes_that_were_never_saved()
    {
        Host.Start();
        Host.Frame();
        Preferences.SetString("cardReverseId", "1");
        Assert.False(File.Exists(FilePath));

        Host.Focus(false);
        Assert.Equal("1", Reload().GetString("cardReverseId"));

        Preferences.SetInt("gameswon", 3);
        Host.Quit();
        Assert.Equal(3, Reload().GetInt("gameswon"));
    }
}
