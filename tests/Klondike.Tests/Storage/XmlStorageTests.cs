/*
 * Starts the XML storage on a real folder and checks both the elements it holds in memory and the
 * files it leaves behind. A test puts any existing file in place first, then calls Start, because
 * the storage reads or creates its files as the scene starts. Read parses the file again from
 * disk, independent of the storage. The read-only tests use ReadOnlyFolder to block the folder for
 * the length of a using block, and are skipped where that cannot be done.
 */
using System.Xml;
using Engine;
using Klondike.Tests.Core;

namespace Klondike.Tests.Storage;

/// <summary>
/// The XML storage in the test's own data folder: the files a first start writes in either mode,
/// finding groups and elements, attributes, saving and reading back, and files that are missing,
/// empty, cut short, not XML or not files at all.
/// </summary>
public sealed class XmlStorageTests : IDisposable
{
    private readonly TestScene m_S = new();

    /// <summary>
    /// The folder has to exist before the scene starts, since several tests write a file into it
    /// first.
    /// </summary>
    public XmlStorageTests() => Directory.CreateDirectory(m_S.Host.DataFolder);

    public void Dispose() => m_S.Dispose();

    private string DataFolder => m_S.Host.DataFolder;

    /// <summary>
    /// Two groups are always set up. Later calls name a group by its place in the list, so 0 is
    /// "audio" and 1 is "game", although their ids are 1 and 2.
    /// </summary>
    private CXMLStorage Start(bool split = false, Action<CXMLStorage> configure = null)
    {
        var storage = new SceneObject("Storage").AddComponent<CXMLStorage>(x =>
        {
            x.m_SplitGroupsIntoFiles = split;
            x.m_Groups.Add(new CXMLStorage.CGroup { m_ID = 1, m_Name = "audio" });
            x.m_Groups.Add(new CXMLStorage.CGroup { m_ID = 2, m_Name = "game" });
            // Runs after the two groups are added, so a group added here gets place 2.
            configure?.Invoke(x);
        });
        m_S.Start();
        return storage;
    }

    /// <summary>
    /// Loads from disk each time, so it shows only what has been saved; it throws if the file is
    /// missing or not XML.
    /// </summary>
    private XmlDocument Read(string name)
    {
        var doc = new XmlDocument();
        doc.Load(Path.Combine(DataFolder, name));
        return doc;
    }

    [Fact]
    public void A_first_start_writes_one_file_with_the_root_and_an_empty_node_per_group()
    {
        var storage = Start();

        Assert.Same(storage, CXMLStorage.Instance);
        Assert.True(storage.IsDataLoaded);
        var root = Read("playerprefs.xml").DocumentElement;
        Assert.Equal("settings", root.Name);
        // Compares name and id together and in order, so the nodes must follow the order of the
        // group list.
        Assert.Equal(new[] { ("audio", "1"), ("game", "2") },
            root.ChildNodes.Cast<XmlElement>().Select(e => (e.Name, e.GetAttribute("id"))));
        Assert.All(root.ChildNodes.Cast<XmlElement>(), e => Assert.False(e.HasChildNodes));
    }

    [Fact]
    public void With_a_file_per_group_each_group_is_the_root_of_its_own_file()
    {
        var storage = Start(split: true);
        storage.AddNodeData(1, "volume", new List<CXMLStorage.CAttributeData> { new() { m_Label = "music", m_Value = "0.5" } });
        // Adding changes the document in memory; this call is what puts the attribute in the
        // group's file.
        storage.SaveLoadData(1);

        Assert.False(File.Exists(Path.Combine(DataFolder, "playerprefs.xml")));
        // The element sits directly under the root, with no group node between as there is in the
        // single file.
        Assert.Equal("0.5", Read("game.xml").DocumentElement.SelectSingleNode("volume")?.Attributes["music"]?.Value);
        Assert.Equal("settings", Read("audio.xml").DocumentElement.Name);
        Assert.True(storage.DoesGroupFileExist(0));
    }

    [Fact]
    public void A_group_finds_an_element_whose_name_contains_the_group_name_in_any_case()
    {
        // The id 9 belongs to neither group, so the match can only come from "GameData" containing
        // "game" when case is ignored.
        File.WriteAllText(Path.Combine(DataFolder, "playerprefs.xml"),
            "<settings><GameData id=\"9\"><best moves=\"80\"/></GameData></settings>");
        var storage = Start();

        Assert.Equal("GameData", storage.GetRootNodeForGroup(1).Name);
        Assert.Equal("80", storage.GetAttributeValue(1, "best", "moves"));
    }

    [Fact]
    public void Elements_are_added_once_found_again_with_the_continue_flag_and_their_attributes_updated_and_saved()
    {
        var storage = Start();
        var first = storage.AddNodeData(1, "row", new List<CXMLStorage.CAttributeData> { new() { m_Label = "a", m_Value = "1" } });
        // Adding a name that exists returns the element already there, and null is accepted for no
        // attributes.
        Assert.Same(first, storage.AddNodeData(1, "row", null));
        // With a second element behind it, "row" is no longer the last one added when it is looked
        // up.
        storage.AddNodeData(1, "other", null);

        var found = storage.FindData(1, "row", false);
        Assert.Same(first, found);
        Assert.Same(found, storage.FindData(1, "row", true));
        Assert.Null(storage.FindData(1, "missing", false));

        // No save is called between this and reading the file below, so the update with true has
        // to write the change itself.
        storage.UpdateAttribute(1, "row", "a", "2", true);
        storage.UpdateAttribute(1, "row", "absent", "x", true);   // an attribute it lacks is not made
        Assert.Equal("2", storage.GetAttributeValue(first, "a"));
        Assert.False(storage.AttributeExist(first, "absent"));
        Assert.Equal("2", Read("playerprefs.xml").SelectSingleNode("/settings/game/row")?.Attributes["a"]?.Value);

        storage.RemoveNode(1, first);
        // Only "other" is left in the group.
        Assert.Equal(1, storage.ChildCount(1));
    }

    /// <summary>
    /// An empty file, one cut off inside a tag, plain text, and a document type with an external
    /// entity: the last is refused like the rest, so its entity is never filled in.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<settings><game id=\"2\"><row a=\"1\"")]
    [InlineData("this is not XML")]
    [InlineData("<!DOCTYPE settings [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><settings>&x;</settings>")]
    public void A_file_that_does_not_parse_is_kept_aside_and_a_new_one_started(string content)
    {
        var path = Path.Combine(DataFolder, "playerprefs.xml");
        File.WriteAllText(path, content);

        var storage = Start();

        // Exactly one file is set aside, under the old name with a suffix, and it must still hold
        // the old text unchanged.
        var aside = Assert.Single(Directory.GetFiles(DataFolder, "playerprefs.xml.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal("settings", Read("playerprefs.xml").DocumentElement.Name);
        // The new document has its group nodes at once, so the run can go on without the old data.
        Assert.NotNull(storage.GetRootNodeForGroup(1));
        Assert.True(m_S.Host.Log.Contains("kept it as"));
    }

    [Fact]
    public void Something_that_is_not_a_file_in_its_place_is_left_alone_and_never_saved_over()
    {
        var path = Path.Combine(DataFolder, "playerprefs.xml");
        // A folder under the file's name: it can be neither read as XML nor replaced by a save.
        Directory.CreateDirectory(path);

        var storage = Start();
        storage.AddNodeData(1, "row", null);
        storage.SaveLoadData(1);

        Assert.True(Directory.Exists(path));
        Assert.NotNull(storage.FindData(1, "row", false));   // kept in memory for the run
        Assert.True(m_S.Host.Log.Contains("nothing is saved over it"));
    }

    [Fact]
    public void A_group_name_that_is_not_a_plain_file_name_gets_no_file()
    {
        // With a file per group the name becomes a file name, and this one would lead out of the
        // data folder.
        Start(split: true, x => x.m_Groups.Add(new CXMLStorage.CGroup { m_ID = 3, m_Name = "../outside" }));

        // Looks one level up, where the path would have ended had the name been used as it stands.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(DataFolder)!, "outside.xml")));
        Assert.True(m_S.Host.Log.Contains("not a plain file name"));
    }
}

/// <summary>A data folder that cannot be written: the stored file is read, saves fail with a line in the log and the file keeps what it held.</summary>
public sealed class XmlStorageReadOnlyTests : IDisposable
{
    private readonly TestScene m_S = new();

    public XmlStorageReadOnlyTests() => Directory.CreateDirectory(m_S.Host.DataFolder);

    public void Dispose() => m_S.Dispose();

    /// <summary>
    /// Skippable, because ReadOnlyFolder.Make skips the test on systems where it cannot block the
    /// folder.
    /// </summary>
    [SkippableFact]
    public void In_a_read_only_folder_the_file_is_read_saves_are_refused_and_the_file_is_left_as_it_was()
    {
        var folder = m_S.Host.DataFolder;
        var path = Path.Combine(folder, "playerprefs.xml");
        // Complete with both group nodes, so the storage has nothing to add on start and the text
        // can be compared exactly.
        const string stored = "<settings><audio id=\"1\" /><game id=\"2\"><row a=\"1\" /></game></settings>";
        File.WriteAllText(path, stored);
        // The stored file is written before this line, while the folder still takes new files. The
        // block ends before the final checks, so the folder is writable again when the scene is
        // disposed.
        using (ReadOnlyFolder.Make(folder))
        {
            var storage = new SceneObject("Storage").AddComponent<CXMLStorage>(x =>
            {
                x.m_Groups.Add(new CXMLStorage.CGroup { m_ID = 1, m_Name = "audio" });
                x.m_Groups.Add(new CXMLStorage.CGroup { m_ID = 2, m_Name = "game" });
            });
            m_S.Start();
            const int game = 1;   // groups go by their place in the list
            Assert.Equal("1", storage.GetAttributeValue(game, "row", "a"));

            storage.AddNodeData(game, "later", null);
            // Blocking a folder does not stop writing into a file already in it, so this save
            // fails only because it needs a new file or a rename. Writing straight into
            // playerprefs.xml would succeed and change the stored text.
            storage.SaveLoadData(game);

            Assert.NotNull(storage.FindData(game, "later", false));   // kept for the run
        }
        Assert.Equal(stored, File.ReadAllText(path));
        // The stored file is the only one, so the failed save has left no temporary file.
        Assert.Equal(new[] { path }, Directory.GetFiles(folder));
        Assert.True(m_S.Host.Log.Contains("Could not save " + path));
    }
}

/// <summary>
/// Makes a folder refuse every new file and rename until disposed: immutable for root, whom the
/// permission bits do not stop, read-only by its bits for anyone else.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string m_Path;
    /// <summary>
    /// Remembers which way the folder was blocked, since each has to be undone in its own way.
    /// </summary>
    private readonly bool m_Immutable;

    private ReadOnlyFolder(string path, bool immutable)
    {
        m_Path = path;
        m_Immutable = immutable;
    }

    /// <summary>
    /// Skip.IfNot ends the test as skipped by throwing, so a folder is returned only when it has
    /// really been blocked. The caller must dispose it, or the folder can't be deleted.
    /// </summary>
    public static ReadOnlyFolder Make(string path)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a read-only folder is made the Linux way");
        if (Environment.UserName != "root" && !OperatingSystem.IsWindows())
        {
            // Without the write bit no entry can be added, renamed or removed; read and execute
            // stay, so files inside can still be listed and opened.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new ReadOnlyFolder(path, false);
        }
        // Even root may be refused here, for instance by a file system without this attribute.
        Skip.IfNot(Run("+i", path), "chattr cannot make the folder immutable here");
        return new ReadOnlyFolder(path, true);
    }

    public void Dispose()
    {
        if (m_Immutable) Run("-i", m_Path);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(m_Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// True only if chattr ran and reported success; "+i" sets the immutable attribute and "-i"
    /// takes it off.
    /// </summary>
    private static bool Run(string change, string path)
    {
        try
        {
            // The arguments go over as a list and without a shell, so a path with spaces stays one
            // argument.
            using var chattr = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", new[] { change, path })
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            chattr.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;   // no chattr on this machine
        }
    }
}
