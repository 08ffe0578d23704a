namespace Engine.Tests;

/// <summary>
/// Links in place of a data file, as a hostile or careless environment leaves them: to a file or a
/// pipe outside the folder (the pipe stands in for a device), to a file inside it, and loops. The
/// folder outside is the test's own and is removed with it.
/// </summary>
public sealed class Links : IDisposable
{
    public const string OwnText = "the player's own notes, not preferences\n";

    public static TheoryData<string> Foreign => new() { "link to a file outside", "link to a pipe outside", "link that loops" };

    public string Outside { get; } = Directory.CreateTempSubdirectory("klondike-outside-").FullName;

    /// <summary>Puts the link at the path; the file it leads to, or null for a loop.</summary>
    public string Make(string kind, string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        switch (kind)
        {
            case "link to a file outside":
            {
                var target = Path.Combine(Outside, "notes.txt");
                File.WriteAllText(target, OwnText);
                File.CreateSymbolicLink(path, target);
                return target;
            }
            case "link to a pipe outside":
            {
                Skip.If(OperatingSystem.IsWindows(), "pipes in place of files need a Unix system");
                var target = Path.Combine(Outside, "pipe");
                PreferenceTests.RunTool("mkfifo", target);
                File.CreateSymbolicLink(path, target);
                return target;
            }
            case "link to a file inside":
            {
                var target = Path.Combine(folder, "kept", "real");
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllText(target, OwnText);
                File.CreateSymbolicLink(path, target);
                return target;
            }
            case "link that loops":
                File.CreateSymbolicLink(path, path + ".other");
                File.CreateSymbolicLink(path + ".other", path);
                return null;
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>What the outside holds, each entry with its kind and a file's text: nothing may change it.</summary>
    public string DescribeOutside() => string.Join("; ", Directory.GetFileSystemEntries(Outside).Order(StringComparer.Ordinal).Select(e =>
    {
        var info = new FileInfo(e);
        bool regular = RegularFile.Inspect(e, out _) == FileState.Regular;
        return Path.GetFileName(e) + (regular ? " = " + File.ReadAllText(e) : " (" + info.Attributes + ")");
    }));

    public void Dispose() => Directory.Delete(Outside, recursive: true);
}
