/*
 * Checks the preference store against real files in the host's data folder: typed values, culture,
 * saving, damaged or unreadable files, links, the size cap and saves made by the host. Most tests
 * put something at FilePath, open a store on it with Reload, change and save it, then look at the
 * disk and at the host's log. They tell apart a file that is corrupt and gets moved aside, one
 * value that is wrong and gets dropped, and a path that can't be read and must be left as it is.
 */
using System.Globalization;
using Engine;

namespace Engine.Tests;

public sealed class PreferenceTests : EngineTest
{
    private string FilePath => Path.Combine(Host.DataFolder, Runtime.PreferencesFileName);

    /// <summary>
    /// Opens a separate store on the same path, so what it returns came from the disk and not from
    /// the first store's memory. Loading has effects of its own: it can move a corrupt file aside
    /// and remove a leftover temporary file.
    /// </summary>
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
        // Text that looks like a number stays text after the reload, as the saved file keeps the
        // two kinds apart.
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

    /// <summary>
    /// The default of -1 tells a failed parse from a stored zero. Blanks around the digits are
    /// accepted, so " 8 " reads as 8.
    /// </summary>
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
        // The culture belongs to the thread and would leak into other work on it, so the finally
        // block puts it back even when an assertion fails.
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
            // In German a dot separates groups of digits, so a read bound to the culture could
            // turn "1.5" into 15.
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
        // Lists the names that start like the preferences file, so a stray temporary file or a
        // copy kept aside would show up here as an extra entry.
        Assert.Equal(new[] { Runtime.PreferencesFileName },
            Directory.GetFiles(Host.DataFolder).Select(Path.GetFileName).Where(n => n.StartsWith("preferences")));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// Finds the copies by the name they get when moved aside. The ordinal sort gives a fixed
    /// order, since a folder listing promises none.
    /// </summary>
    private string[] CopiesKeptAside() =>
        Directory.GetFiles(Host.DataFolder, Runtime.PreferencesFileName + ".corrupt-*").Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// "[1, 2, 3]" is valid JSON but not an object, and the last row has text after a complete
    /// object. Both condemn the whole file, unlike a single bad value inside a good object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"a\": 1} trailing")]
    public void A_file_that_does_not_parse_is_kept_aside_and_the_store_starts_empty(string contents)
    {
        // The file is written before any store has saved, so the folder may not exist yet.
        Directory.CreateDirectory(Host.DataFolder);
        File.WriteAllText(FilePath, contents);

        var store = Reload();

        Assert.Empty(store.Keys);
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(CopiesKeptAside());
        // The file is moved with its contents unchanged, which leaves its path free for the next
        // save and lets a user recover the text.
        Assert.Equal(contents, File.ReadAllText(aside));
        // One error line names both the old path and the copy, so the log alone is enough to find
        // the data.
        var line = Assert.Single(Host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(FilePath, line.Message);
        Assert.Contains(aside, line.Message);

        // The store works and saves normally afterwards.
        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, Reload().GetInt("fresh"));
    }

    [Fact]
    public void Every_corrupt_file_is_kept_aside_under_a_name_of_its_own()
    {
        Directory.CreateDirectory(Host.DataFolder);
        var contents = new[] { "{ first", "{ second", "{ third" };
        foreach (var text in contents)
        {
            File.WriteAllText(FilePath, text);
            // Called only for its effect of moving the corrupt file away. The three loads follow
            // each other quickly, so the names have to differ even within the same moment.
            Reload();
        }

        // Compares sorted contents because the order of the copies' names need not be the order of
        // writing. The three texts are already in ordinal order.
        Assert.Equal(contents, CopiesKeptAside().Select(File.ReadAllText).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// 3000000000 lies beyond the int range, which ends at 2147483647, and 1.5 is not whole. The
    /// other rows are neither text nor number. Only that key is dropped, with a warning instead of
    /// an error, and the file stays where it is.
    /// </summary>
    [Theory]
    [InlineData("3000000000")]
    [InlineData("-3000000000")]
    [InlineData("1.5")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("[1]")]
    public void A_value_of_the_wrong_kind_falls_back_alone_and_every_other_key_is_kept(string badValue)
    {
        Directory.CreateDirectory(Host.DataFolder);
        File.WriteAllText(FilePath, $"{{\"gameswon\": 12, \"bad\": {badValue}, \"besttime\": \"83.25\"}}");

        var store = Reload();

        Assert.Equal(12, store.GetInt("gameswon"));
        Assert.Equal("83.25", store.GetString("besttime"));
        Assert.False(store.HasKey("bad"));
        Assert.Equal(7, store.GetInt("bad", 7));
        Assert.True(File.Exists(FilePath));
        Assert.Empty(CopiesKeptAside());
        var line = Assert.Single(Host.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("\"bad\"", line.Message);
    }

    [Fact]
    public void A_file_far_larger_than_preferences_is_kept_aside_unread()
    {
        Directory.CreateDirectory(Host.DataFolder);
        // SetLength gives the file its size without writing any text. One byte over the cap is
        // enough to refuse it, and the error speaks of bytes, so the size was the reason and not
        // the parsing.
        using (var f = new FileStream(FilePath, FileMode.Create)) f.SetLength(PreferenceStore.MaxFileBytes + 1);

        var store = Reload();

        Assert.Empty(store.Keys);
        Assert.Equal(PreferenceStore.MaxFileBytes + 1, new FileInfo(Assert.Single(CopiesKeptAside())).Length);
        Assert.Contains(Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("bytes"));
    }

    /// <summary>
    /// These strings select the cases in MakeUnreadable. One without a case there would put nothing
    /// at the path, and the test would then run against a missing file.
    /// </summary>
    public static TheoryData<string> UnreadableKinds => new() { "folder", "dangling link", "pipe", "no permission" };

    /// <summary>Puts something that cannot be read at the path.</summary>
    internal static void MakeUnreadable(string kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                // The file inside gives Describe something to list, so a folder that was emptied
                // or replaced would be noticed.
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                break;
            case "dangling link":
                // The link points into a folder that is never created, as happens when a drive is
                // not mounted.
                File.CreateSymbolicLink(path, Path.Combine(Path.GetDirectoryName(path)!, "unmounted", "preferences.json"));
                break;
            case "pipe":
                Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "pipes in place of files need a Unix system");
                // Opening a pipe for reading blocks until something opens it for writing, so a
                // store that simply opened the path would hang. LoadAndSaveOneKey guards against
                // this with a time limit.
                RunTool("mkfifo", path);
                break;
            case "no permission":
                // Root reads files whatever their permission bits say, so the case would prove
                // nothing for that user.
                Skip.If(OperatingSystem.IsWindows() || Environment.UserName == "root", "the permission bits do not stop this user from reading");
                File.WriteAllText(path, "{\"gameswon\": 12}");
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
                break;
        }
    }

    /// <summary>
    /// Waits for the tool and fails the test on a non-zero exit code, so a test can't go on without
    /// the pipe it asked for.
    /// </summary>
    internal static void RunTool(string tool, params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(tool, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [SkippableTheory]
    [MemberData(nameof(UnreadableKinds))]
    public void A_file_that_cannot_be_read_is_never_saved_over_and_the_run_plays_on_defaults(string kind)
    {
        MakeUnreadable(kind, FilePath);
        var before = Describe(FilePath);

        var store = LoadAndSaveOneKey();

        // The store still takes values in memory, but its Save leaves the disk alone. Its only key
        // is the one just set, so nothing of the unreadable content, such as the 12 in the file
        // without permissions, has got in.
        Assert.False(store.CanSave);
        Assert.Equal(new[] { "gameswon" }, store.Keys);
        Assert.Equal(before, Describe(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));
        var line = Assert.Single(Host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(FilePath, line.Message);
        Assert.Contains("nothing is saved over it", line.Message);
    }

    /// <summary>Loads the store, failing when that hangs, then sets one key and saves.</summary>
    private PreferenceStore LoadAndSaveOneKey()
    {
        // Loading runs on another thread so that a blocked open fails the test after ten seconds
        // instead of stalling the whole run. The save comes after, on the calling thread.
        var loading = Task.Run(Reload);
        Assert.True(loading.Wait(TimeSpan.FromSeconds(10)), "opening the preferences hung");
        var store = loading.Result;
        store.SetInt("gameswon", 1);
        store.Save();
        return store;
    }

    /// <summary>What stands at a path, without reading a pipe.</summary>
    private static string Describe(string path)
    {
        // Looks only at metadata and never opens the path, so a pipe can't block it. The link
        // check has to come first, because Directory.Exists follows links and would report a link
        // to a folder as the folder itself.
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "link to " + info.LinkTarget + (File.Exists(info.LinkTarget) ? " (there)" : " (missing)");
        if (Directory.Exists(path)) return "folder of " + string.Join(",", Directory.GetFileSystemEntries(path).Select(Path.GetFileName));
        return $"{info.Attributes} {info.UnixFileMode} {info.Length}";
    }

    [Fact]
    public void A_link_to_the_file_is_followed_and_kept_when_saving()
    {
        var real = Path.Combine(Host.DataFolder, "synced", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, "{\"gameswon\": 12}");
        File.CreateSymbolicLink(FilePath, real);

        var store = Reload();
        store.SetInt("gameswon", 13);
        store.Save();

        // Renaming a new file over FilePath would have replaced the link by a plain file. The save
        // has to reach the target instead, which the next line reads directly.
        Assert.Equal(real, new FileInfo(FilePath).LinkTarget);
        Assert.Equal(13, new PreferenceStore(real).GetInt("gameswon"));
    }

    private readonly Links m_Links = new();

    /// <summary>
    /// xUnit calls this after each test, failed ones included. The links are released before the
    /// base class cleans up.
    /// </summary>
    public override void Dispose()
    {
        m_Links.Dispose();
        base.Dispose();
    }

    [SkippableTheory]
    [MemberData(nameof(Links.Foreign), MemberType = typeof(Links))]
    public void A_link_out_of_the_folder_or_one_that_loops_is_left_alone_and_the_run_plays_on_defaults(string kind)
    {
        m_Links.Make(kind, FilePath);
        // Both the link and what lies outside are described before loading and compared after the
        // save, so a change made by either step is caught.
        var outside = m_Links.DescribeOutside();
        var link = Describe(FilePath);

        var store = LoadAndSaveOneKey();

        Assert.False(store.CanSave);
        Assert.Equal(outside, m_Links.DescribeOutside());
        Assert.Equal(link, Describe(FilePath));
        // A foreign link is not treated as a corrupt file: it isn't even renamed, and the store
        // only stops saving.
        Assert.Empty(CopiesKeptAside());
        var line = Assert.Single(Host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("nothing is saved over it", line.Message);
    }

    [Fact]
    public void A_spoilt_file_behind_a_link_inside_the_folder_is_kept_aside_by_renaming_the_link_and_saves_go_to_a_new_file()
    {
        var target = m_Links.Make("link to a file inside", FilePath);

        var store = Reload();
        store.SetInt("gameswon", 1);
        store.Save();

        Assert.Equal(Links.OwnText, File.ReadAllText(target));
        // The copy kept aside is the link itself under a new name, still pointing to the same
        // target, whose text is unchanged. FilePath then becomes a plain file, whereas a healthy
        // file behind a link is saved through the link.
        Assert.Equal(target, new FileInfo(Assert.Single(CopiesKeptAside())).LinkTarget);
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.Equal(1, Reload().GetInt("gameswon"));
    }

    /// <summary>A file of many keys holding text outside ASCII, compact and just under the cap.</summary>
    private static string FileNearTheCap(int keys, out int valueLength)
    {
        const int entryOverhead = 14;   // "k0000000":"", and a comma
        // Two bytes go to the braces, and é takes two bytes in UTF-8, hence the halving. With a
        // cap of 1002 bytes and 10 keys, 1000 / 10 - 14 = 86 leaves 43 letters. Both divisions
        // round down, so the file stays below the cap, short of it by at most two bytes a key.
        valueLength = (int)((PreferenceStore.MaxFileBytes - 2) / keys - entryOverhead) / 2;
        var value = new string('é', valueLength);
        var json = new System.Text.StringBuilder("{");
        // Seven digits give the keys one width, which entryOverhead counts on. The first entry has
        // no comma before it.
        for (int i = 0; i < keys; i++) json.Append(i == 0 ? "" : ",").Append("\"k").Append(i.ToString("0000000", CultureInfo.InvariantCulture)).Append("\":\"").Append(value).Append('"');
        return json.Append('}').ToString();
    }

    [Fact]
    public void A_file_just_under_the_cap_is_saved_compactly_and_reads_back_whole()
    {
        Directory.CreateDirectory(Host.DataFolder);
        var json = FileNearTheCap(40000, out int valueLength);
        File.WriteAllText(FilePath, json);
        // Checks the setup itself: a file well below the cap would make the rest of the test prove
        // nothing.
        Assert.InRange(new FileInfo(FilePath).Length, PreferenceStore.MaxFileBytes - 65536, PreferenceStore.MaxFileBytes);

        var store = Reload();
        store.SetInt("gamesplayed", 3);
        store.Save();

        Assert.InRange(new FileInfo(FilePath).Length, 0, PreferenceStore.MaxFileBytes);
        var again = Reload();
        Assert.Empty(CopiesKeptAside());
        Assert.Equal(40001, again.Keys.Count());
        Assert.Equal(new string('é', valueLength), again.GetString("k0039999"));
        Assert.Equal(3, again.GetInt("gamesplayed"));
    }

    [Fact]
    public void Above_the_cap_keys_this_run_never_used_are_dropped_largest_first_and_the_file_reads_back()
    {
        Directory.CreateDirectory(Host.DataFolder);
        // Seven more letters make k0000000 the largest entry, and so the first to go.
        File.WriteAllText(FilePath, FileNearTheCap(40000, out _).Replace("\"k0000000\":\"", "\"k0000000\":\"longest", StringComparison.Ordinal));
        var store = Reload();
        store.SetString("gamesplayed", "12");
        // This pushes the file over the cap, but both keys set here count as used in this run and
        // have to survive. Room comes from the loaded keys that were never touched, and dropping
        // stops before it reaches k0039999.
        store.SetString("note", new string('x', 200_000));
        store.Save();

        var again = Reload();
        Assert.InRange(new FileInfo(FilePath).Length, 0, PreferenceStore.MaxFileBytes);
        Assert.Empty(CopiesKeptAside());
        Assert.Equal("12", again.GetString("gamesplayed"));
        Assert.Equal(200_000, again.GetString("note").Length);
        Assert.False(again.HasKey("k0000000"));
        Assert.True(again.HasKey("k0039999"));
        var line = Assert.Single(Host.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("\"k0000000\"", line.Message);
    }

    [Fact]
    public void When_the_keys_in_use_alone_pass_the_cap_nothing_is_saved_and_the_old_file_stays()
    {
        Directory.CreateDirectory(Host.DataFolder);
        File.WriteAllText(FilePath, "{\"gameswon\":12}");
        var store = Reload();
        // The value alone fills the cap, so with its key and the braces it can't fit, even if the
        // untouched gameswon were dropped. The save is given up as a whole and the old file keeps
        // its exact text.
        store.SetString("note", new string('x', (int)PreferenceStore.MaxFileBytes));
        store.Save();

        Assert.Equal("{\"gameswon\":12}", File.ReadAllText(FilePath));
        Assert.Contains(Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("not saved"));
    }

    [Fact]
    public void The_temporary_file_of_an_interrupted_save_is_removed_at_the_next_start()
    {
        Directory.CreateDirectory(Host.DataFolder);
        File.WriteAllText(FilePath, "{\"gameswon\": 12}");
        // Half a file, as a save cut off before the rename would leave it. The values have to come
        // from the finished file, and loading clears this one away.
        File.WriteAllText(FilePath + ".tmp", "{\"gamesw");

        var store = Reload();

        Assert.Equal(12, store.GetInt("gameswon"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_save_that_fails_leaves_the_old_file_whole_and_no_temporary_file()
    {
        Directory.CreateDirectory(Host.DataFolder);
        File.WriteAllText(FilePath, "{\"gameswon\": 12}");
        // The store has to load while the file is still good. With the folder already in place it
        // would refuse to save from the start, and the failing rename would never be reached.
        var store = Reload();
        // A folder in the way of the rename makes the save fail after the temporary file is written.
        File.Delete(FilePath);
        Directory.CreateDirectory(FilePath);
        // A folder with something in it can't be replaced by a rename, and the file makes it plain
        // that the folder belongs to someone.
        File.WriteAllText(Path.Combine(FilePath, "inside.txt"), "kept");

        store.SetInt("gameswon", 13);
        store.Save();

        Assert.True(Directory.Exists(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Contains(Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Could not save"));
    }

    [Fact]
    public void Losing_focus_and_quitting_save_writes_that_were_never_saved()
    {
        Host.Start();
        Host.Frame();
        Preferences.SetString("cardReverseId", "1");
        // A set alone stays in memory, so the file that appears next can only come from the loss
        // of focus.
        Assert.False(File.Exists(FilePath));

        Host.Focus(false);
        Assert.Equal("1", Reload().GetString("cardReverseId"));

        // Written after the save on losing focus, so only quitting can bring it to the disk.
        Preferences.SetInt("gameswon", 3);
        Host.Quit();
        Assert.Equal(3, Reload().GetInt("gameswon"));
    }
}
