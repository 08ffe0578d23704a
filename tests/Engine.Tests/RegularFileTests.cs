/*
 * Checks how RegularFile classifies, reads and replaces what it finds on disk, using real entries
 * made in the host's data folder. Kinds pairs a kind of entry with the FileState expected for it,
 * and Make turns that name into an entry on disk and returns its path. Links that lead outside the
 * folder come from m_Links, which lives as long as the test and is released before the base class
 * cleans up. Work on a pipe could block, so those checks run against a ten-second limit and fail
 * with a message instead of hanging the run.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Only regular files are read, within bounds, and replacements are written whole.</summary>
public sealed class RegularFileTests : EngineTest
{
    private string Folder
    {
        get
        {
            // Does nothing when the folder already exists, so a test can use Folder repeatedly and
            // without a setup step.
            Directory.CreateDirectory(Host.DataFolder);
            return Host.DataFolder;
        }
    }

    public static TheoryData<string, FileState> Kinds => new()
    {
        { "nothing", FileState.Missing },
        { "file", FileState.Regular },
        { "link to a file", FileState.Regular },
        { "folder", FileState.Unusable },
        { "dangling link", FileState.Unusable },
        { "pipe", FileState.Unusable },
        { "link that loops", FileState.Unusable },
    };

    /// <summary>
    /// The kind "nothing" matches no case on purpose of its row: the path comes back with no entry
    /// behind it, which is what Missing means.
    /// </summary>
    private string Make(string kind)
    {
        var path = Path.Combine(Folder, "thing");
        switch (kind)
        {
            case "file":
                File.WriteAllText(path, "text");
                break;
            case "link to a file":
                File.WriteAllText(path + ".real", "text");
                File.CreateSymbolicLink(path, path + ".real");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "dangling link":
                // Nothing creates "gone", so the link itself exists while its target does not.
                // That must come out as Unusable, not Missing.
                File.CreateSymbolicLink(path, Path.Combine(Folder, "gone"));
                break;
            case "pipe":
                // Skipping works by throwing, so a test that reaches this case has to be a
                // SkippableFact or SkippableTheory, or the skip would count as a failure.
                Skip.If(OperatingSystem.IsWindows(), "pipes in place of files need a Unix system");
                PreferenceTests.RunTool("mkfifo", path);
                break;
            case "link that loops":
                m_Links.Make(kind, path);
                break;
        }
        return path;
    }

    private readonly Links m_Links = new();

    public override void Dispose()
    {
        m_Links.Dispose();
        base.Dispose();
    }

    [SkippableTheory]
    [InlineData("link to a file outside", FileState.Unusable)]
    [InlineData("link to a pipe outside", FileState.Unusable)]
    [InlineData("link that loops", FileState.Unusable)]
    [InlineData("link to a file inside", FileState.Regular)]
    public void A_data_file_may_be_a_link_only_to_a_regular_file_inside_its_folder(string kind, FileState expected)
    {
        var path = Path.Combine(Folder, "thing");
        var target = m_Links.Make(kind, path);

        var state = RegularFile.InspectDataFile(path, out var problem, out var file);

        Assert.Equal(expected, state);
        // A usable link must resolve to the very target Make returned; a refused one must come
        // with a reason.
        if (expected == FileState.Regular) Assert.Equal(target, file);
        else Assert.False(string.IsNullOrEmpty(problem));
    }

    [Fact]
    public void A_write_replaces_a_link_at_the_target_or_the_temporary_name_and_never_writes_through_it()
    {
        var path = Path.Combine(Folder, "target");
        var outside = Path.Combine(m_Links.Outside, "notes.txt");
        File.WriteAllText(outside, Links.OwnText);
        File.CreateSymbolicLink(path, outside);
        // Both names lead to the same outside file, so following either link during the write
        // would change notes.txt.
        File.CreateSymbolicLink(path + RegularFile.TempSuffix, outside);

        RegularFile.WriteAtomically(path, "new"u8);

        Assert.Equal(Links.OwnText, File.ReadAllText(outside));
        // LinkTarget is null for an entry that is not a link, which shows that the link itself was
        // replaced.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(File.Exists(path + RegularFile.TempSuffix));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void Inspect_tells_a_regular_file_from_anything_else_without_opening_a_pipe_for_good(string kind, FileState expected)
    {
        var path = Make(kind);

        // Runs on another thread because opening a pipe for reading can block until a writer
        // appears. State and problem are joined into one string, state first.
        var inspecting = Task.Run(() => RegularFile.Inspect(path, out var problem) + " " + problem);

        Assert.True(inspecting.Wait(TimeSpan.FromSeconds(10)), "the inspection hung");
        Assert.StartsWith(expected.ToString(), inspecting.Result);
        // Demands a real explanation: "Unusable" has 8 characters, so the string needs at least
        // 14, which is the state, a space and 5 characters of problem.
        if (expected == FileState.Unusable) Assert.True(inspecting.Result.Length > expected.ToString().Length + 5, inspecting.Result);
    }

    [Fact]
    public void A_read_above_the_bound_throws_before_reading()
    {
        var path = Path.Combine(Folder, "big");
        // SetLength gives the size without writing content, and the using closes the file before
        // it is read. At 1001 bytes it is one over the first bound and exactly at the second, so
        // the bound is inclusive.
        using (var f = new FileStream(path, FileMode.Create)) f.SetLength(1001);

        var e = Assert.Throws<FileTooLargeException>(() => RegularFile.ReadAllBytes(path, 1000));
        Assert.Equal(1001, e.Length);
        Assert.Equal(1001, RegularFile.ReadAllBytes(path, 1001).Length);
    }

    [Fact]
    public void A_write_that_fails_removes_its_temporary_file_and_leaves_the_target_alone()
    {
        var path = Path.Combine(Folder, "target");
        // A folder that is not empty stands at the target, so the new file cannot take its place
        // and the write has to fail.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside"), "kept");

        Assert.ThrowsAny<IOException>(() => RegularFile.WriteAtomically(path, "new"u8));

        Assert.False(File.Exists(path + RegularFile.TempSuffix));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside")));
    }

    [SkippableFact]
    public void A_pipe_among_the_assets_is_reported_as_missing_instead_of_hanging_the_fetch()
    {
        var path = Make("pipe");
        Host.SetAssetFolders(Folder, Application.streamingAssetsPath);

        var fetch = StreamingAssets.Fetch(path);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!fetch.IsDone && DateTime.UtcNow < until) Thread.Sleep(10);

        Assert.True(fetch.IsDone, "the fetch hung");
        Assert.Contains("pipe", fetch.error);
        Assert.Null(Resources.Load<TextAsset>("thing"));
    }
}
