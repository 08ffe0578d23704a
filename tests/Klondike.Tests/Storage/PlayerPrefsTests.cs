/*
 * Drives the preference component through whole engine runs on a temporary data folder and
 * compares three places: the live store, the file on disk and the component's own mirror list
 * m_Data. Launch starts a run but executes no fixed step, so defaults are loaded only once a test
 * calls Step. Calling Launch again on the same folder acts as a restart. Saved opens the file
 * afresh, which separates what was written from what is only in memory, and m_Heard collects what
 * the data-loaded message delivers.
 */
using Engine;
using Klondike.Scene;
using Klondike.Tests.Core;
using Klondike.Tests.Messaging;

namespace Klondike.Tests.Storage;

/// <summary>
/// The preference component: defaults on the first fixed step, the player id, the data-loaded list,
/// its key messages and operations, across restarts of the store on one data folder.
/// </summary>
public sealed class PlayerPrefsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each one an empty
    /// folder of its own.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "klondike-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Outlives the host: a second Launch in one test adds to the same list.
    /// </summary>
    private readonly List<string> m_Heard = new();
    private HeadlessHost m_Host;

    public void Dispose()
    {
        // The host goes first, so that it no longer works in the folder when that is deleted; it
        // is null if a test failed before Launch.
        m_Host?.Dispose();
        if (Directory.Exists(m_Folder)) Directory.Delete(m_Folder, true);
    }

    /// <summary>Frames of one fixed step each.</summary>
    private void Step(int count = 1) => m_Host.Frames(count, 0.02f);

    /// <summary>
    /// A second store read from the file, so a change that was never saved does not show in it.
    /// </summary>
    private PreferenceStore Saved() => new(Path.Combine(m_Folder, Runtime.PreferencesFileName));

    /// <summary>
    /// A default stored as text, even when it looks like a number: "0" here does not make an
    /// integer key.
    /// </summary>
    private static CPlayerPrefs.CUserData Text(string key, string value) =>
        new() { m_Type = CPlayerPrefs._Type._String, m_ValueLabel = key, m_Value = value };

    /// <summary>
    /// A default stored as an integer; the value is still given as text and has to parse.
    /// </summary>
    private static CPlayerPrefs.CUserData Number(string key, string value) =>
        new() { m_Type = CPlayerPrefs._Type._Int, m_ValueLabel = key, m_Value = value };

    /// <summary>A new run of the engine on the test's data folder, with Game, a receiver and the preferences.</summary>
    private CPlayerPrefs Launch(params CPlayerPrefs.CUserData[] data)
    {
        // Ends the previous run, if there was one, before another opens the same folder.
        m_Host?.Dispose();
        m_Host = new HeadlessHost(dataFolder: m_Folder);
        new SceneObject("Game").AddComponent<Game>();
        var listener = new SceneObject("listener").AddComponent<Receiver>(r => r.m_Heard = m_Heard);
        var prefs = new SceneObject("Prefs").AddComponent<CPlayerPrefs>(p =>
        {
            p.m_Data.AddRange(data);
            p.m_OnDataLoadedMessages = Wire.List(Wire.Message(listener, "Hit", "loaded"));
        });
        // Reads the flag at the moment the message arrives, not afterwards, so the list shows
        // whether loading was already reported as done.
        listener.m_OnHit = () => m_Heard.Add("loaded=" + prefs.IsDataLoaded);
        m_Host.Start();
        return prefs;
    }

    [Fact]
    public void A_fresh_install_gets_its_defaults_and_player_id_saved_on_the_first_fixed_step()
    {
        var prefs = Launch(Text("gameswon", "0"), Number("level", "3"), Text("cardsdealt", "1"));
        // Launch has started the engine but run no fixed step, so nothing is loaded or published
        // yet.
        Assert.Null(CPlayerPrefs.Instance);
        Assert.False(prefs.IsDataLoaded);
        Assert.Equal("", prefs.GUID);

        Step();

        Assert.Same(prefs, CPlayerPrefs.Instance);
        Assert.True(prefs.IsDataLoaded);
        Assert.Equal("0x0", prefs.GUID);
        var saved = Saved();
        Assert.Equal("0", saved.GetString("gameswon"));
        Assert.False(saved.IsInt("gameswon"));
        Assert.True(saved.IsInt("level"));
        Assert.Equal(3, saved.GetInt("level"));
        // The id is a prefix and the first six characters of the device identifier.
        string id = "Player_" + SystemInfo.deviceUniqueIdentifier.Substring(0, 6);
        Assert.Equal(id, saved.GetString("playerId"));
        // The player id is appended to the mirror behind the defaults, as its fourth entry.
        Assert.Equal(new[] { "gameswon=0", "level=3", "cardsdealt=1", "playerId=" + id },
            prefs.m_Data.Select(d => d.m_ValueLabel + "=" + d.m_Value));
        // Sent once, with the data already reported as loaded.
        Assert.Equal(new[] { "listener.Hit(loaded)", "loaded=True" }, m_Heard);

        // Further steps must not load again: the mirror would grow past four entries and the
        // message would be heard twice.
        Step(5);
        Assert.Equal(4, prefs.m_Data.Count);
        Assert.Equal(2, m_Heard.Count);
    }

    [Fact]
    public void Stored_values_and_the_first_player_id_outlive_a_restart_and_the_defaults()
    {
        var prefs = Launch(Text("gameswon", "0"), Number("level", "3"));
        Step();
        string firstId = Preferences.GetString("playerId");
        prefs.IncrementKey("gameswon");
        // Stored as text over an integer default, to show that after the restart neither the value
        // 3 nor its type comes back.
        Preferences.SetString("level", "12");
        m_Host.Quit();
        File.Delete(Path.Combine(m_Folder, "device-id"));   // a new device id next time

        prefs = Launch(Text("gameswon", "0"), Number("level", "3"), Text("cardsdealt", "1"));
        Step();

        // Proves that the device id did change; otherwise the player id would match below even if
        // it were made anew.
        Assert.NotEqual(firstId, "Player_" + SystemInfo.deviceUniqueIdentifier.Substring(0, 6));
        var saved = Saved();
        Assert.Equal("1", saved.GetString("gameswon"));
        Assert.Equal("12", saved.GetString("level"));
        Assert.Equal("1", saved.GetString("cardsdealt"));
        Assert.Equal(firstId, saved.GetString("playerId"));
        Assert.Equal(new[] { "1", "12", "1", firstId }, prefs.m_Data.Select(d => d.m_Value));
    }

    [Fact]
    public void An_integer_default_that_is_not_an_integer_is_reported_and_the_rest_still_loads()
    {
        // The bad entry comes first, so the good one behind it loads only if the failure does not
        // end the loop.
        var prefs = Launch(Number("broken", "three"), Text("gameswon", "0"));
        Step();

        Assert.False(Saved().HasKey("broken"));
        Assert.Equal("0", Saved().GetString("gameswon"));
        Assert.True(prefs.IsDataLoaded);
        Assert.Equal(1, m_Host.Log.Count("The integer default of \"broken\" is not an integer"));
    }

    /// <summary>A stored value of null means the key is absent; an int: prefix stores an integer.</summary>
    [Theory]
    [InlineData("CreateKey", "k,1", null, "1")]
    [InlineData("CreateKey", "k,1", "0", "0")]
    [InlineData("CreateKey", "k", null, null)]
    [InlineData("SetKeyValueViaInspector", "k,5", "0", "5")]
    [InlineData("SetKeyValueViaInspector", "k,5", null, null)]
    [InlineData("IncrementKey", "k", "4", "5")]
    [InlineData("IncrementKey", "k", "-1", "0")]
    [InlineData("IncrementKey", "k", "int:41", "42")]
    [InlineData("IncrementKey", "k", null, null)]
    [InlineData("ClearKey", "k", "7", "0")]
    [InlineData("ClearKey", "k", null, null)]
    public void Key_messages_change_present_and_missing_keys_and_save(string message, string command, string stored, string expected)
    {
        var prefs = Launch();
        Step();
        // The prefix is cut off after four characters, so "int:41" is stored as the integer 41 and
        // incremented to 42.
        if (stored?.StartsWith("int:", StringComparison.Ordinal) == true) Preferences.SetInt("k", int.Parse(stored.Substring(4), System.Globalization.CultureInfo.InvariantCulture));
        else if (stored != null) Preferences.SetString("k", stored);
        // Puts the starting value on disk, so that a difference in the file afterwards can only
        // come from the message saving its own change.
        Preferences.Save();

        prefs.sceneObject.SendMessage(message, command);

        var saved = Saved();
        // Clearing is not deleting: a present key ends as "0", while a missing one stays missing.
        // Creating leaves a present key alone, and without a default it makes none.
        Assert.Equal(expected != null, saved.HasKey("k"));
        if (expected != null) Assert.Equal(expected, saved.GetString("k"));
    }

    /// <summary>
    /// The last case is the largest int, where adding one overflows; the others do not parse as an
    /// integer at all.
    /// </summary>
    [Theory]
    [InlineData("abc", typeof(FormatException))]
    [InlineData("", typeof(FormatException))]
    [InlineData("1.5", typeof(FormatException))]
    [InlineData("2147483647", typeof(OverflowException))]
    public void Incrementing_a_value_that_cannot_grow_is_an_error_for_the_sender_and_keeps_the_value(string stored, Type error)
    {
        var prefs = Launch();
        Step();
        Preferences.SetString("k", stored);

        // The exception has to come back through SendMessage to the caller, with the receiving
        // object's name in its text.
        var e = Assert.Throws(error, () => prefs.sceneObject.SendMessage("IncrementKey", "k"));

        Assert.Contains("'Prefs'", e.Message, StringComparison.Ordinal);
        Assert.Equal(stored, Preferences.GetString("k"));
    }

    [Fact]
    public void A_bad_increment_from_a_list_sent_in_a_fixed_step_is_logged_once_with_the_receiver()
    {
        var prefs = Launch();
        Step();
        Preferences.SetString("gameswon", "many");
        Preferences.SetString("gameslost", "1");
        // The failing message stands first in the list, which lets the second key show whether
        // sending went on after it.
        new SceneObject("Runner").AddComponent<ListRunner>(r => r.m_Messages = Wire.List(
            Wire.Message(prefs, "IncrementKey", "gameswon"),
            Wire.Message(prefs, "IncrementKey", "gameslost")));

        Step(3);

        var line = Assert.Single(m_Host.Log.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.StartsWith("FormatException in ListRunner.OnFixedStep on 'Runner': CPlayerPrefs.IncrementKey on 'Prefs'", line, StringComparison.Ordinal);
        Assert.Equal("many", Preferences.GetString("gameswon"));
        // Still 1: the error ended the list before its second message was delivered.
        Assert.Equal("1", Preferences.GetString("gameslost"));
    }

    [Fact]
    public void Adding_data_mirrors_an_existing_key_or_creates_it_with_its_default()
    {
        var prefs = Launch();
        Step();
        Preferences.SetString("old", "9");

        prefs.AddData("old", "0");
        prefs.AddData("new", "5");
        // Asking for a key that does not exist still adds a mirror entry, with an empty value.
        prefs.GetData("missing");

        Assert.Equal("9", Preferences.GetString("old"));
        Assert.Equal("5", Saved().GetString("new"));
        // The first entry is the player id added by the first step, hence the skip.
        Assert.Equal(new[] { "9", "5", "" }, prefs.m_Data.Skip(1).Select(d => d.m_Value));
    }

    [Fact]
    public void Mirror_updates_reload_text_read_integers_and_deleting_everything_empties_the_store()
    {
        var prefs = Launch(Text("score", "0"), Text("name", "x"));
        Step();
        Preferences.SetString("score", "17");
        Preferences.SetString("name", "ann");
        Preferences.Save();

        prefs.UpdateData();
        // UpdateData reads each value as an integer, so "ann" turns into 0 in the mirror; Reload
        // below brings the text back.
        Assert.Equal(new[] { "17", "0" }, prefs.m_Data.Take(2).Select(d => d.m_Value));
        prefs.Reload();
        Assert.Equal(new[] { "17", "ann" }, prefs.m_Data.Take(2).Select(d => d.m_Value));

        prefs.Delete("name");
        // Deleting a key that is not there must pass without an error.
        prefs.Delete("absent");
        Assert.False(prefs.KeyExists("name"));
        Assert.Equal("ann", Saved().GetString("name"));   // deleting does not save

        prefs.Delete();
        Assert.Empty(Preferences.Store.Keys);
        Assert.Equal("17", prefs.m_Data[0].m_Value);      // the mirror was reloaded before the keys went
    }
}
