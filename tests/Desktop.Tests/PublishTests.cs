/*
 * Publishes the desktop project once with `dotnet publish` and checks that the result runs without
 * the machine's .NET. xUnit builds the fixture before the first test of the class, hands the same
 * instance to each test, and disposes it after the last, which deletes the temporary folder. One
 * test starts the executable directly for its help text, the other opens its window through
 * GameWindow. Both only read the published folder's path from the fixture.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// One self-contained linux-x64 build of the game, made as the README says, for every test of the class.
/// Its intermediate and output files go to a temporary folder, so the build the other tests run stays as it was.
/// </summary>
public sealed class SelfContainedBuild : IDisposable
{
    private static readonly TimeSpan s_PublishTime = TimeSpan.FromMinutes(10);
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "klondike-publish-" + Guid.NewGuid().ToString("N"));

    /// <summary>The folder a player would be given.</summary>
    public string OutputFolder => Path.Combine(m_Root, "linux-x64");
    public string Executable => Path.Combine(OutputFolder, "Klondike");

    public SelfContainedBuild()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", Path.Combine(RepositoryRoot(), "src", "Klondike.Desktop"), "-c", "Release", "-r", "linux-x64",
                     "--self-contained", "-o", OutputFolder, "--artifacts-path", Path.Combine(m_Root, "build") })
            start.ArgumentList.Add(a);
        using var publish = Process.Start(start)!;
        // Both pipes are drained while the process runs: a child that fills an unread pipe blocks
        // on its next write and would never exit.
        var output = publish.StandardOutput.ReadToEndAsync();
        var error = publish.StandardError.ReadToEndAsync();
        if (!publish.WaitForExit(s_PublishTime))
        {
            // Kills the whole process tree, because publish starts child processes that would
            // otherwise go on writing to the folder.
            publish.Kill(true);
            throw new TimeoutException($"dotnet publish did not finish within {s_PublishTime.TotalMinutes} minutes.");
        }
        if (publish.ExitCode != 0)
            throw new InvalidOperationException($"dotnet publish failed ({publish.ExitCode}):\n{output.Result}\n{error.Result}");
    }

    /// <summary>
    /// Climbs from the test assembly's folder until a folder holds Klondike.slnx. At the file
    /// system's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Klondike.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The tests do not run from inside the repository.");
    }

    public void Dispose()
    {
        // Leftover files must not fail the tests, so an IOException is swallowed. That covers a
        // folder that was never created too, since DirectoryNotFoundException derives from it.
        try
        {
            Directory.Delete(m_Root, true);
        }
        catch (IOException) { }
    }
}

/// <summary>The self-contained build runs on its own, with no .NET on the path.</summary>
[Trait("Category", "Window")]
public class PublishTests : IClassFixture<SelfContainedBuild>
{
    private readonly SelfContainedBuild m_Build;

    public PublishTests(SelfContainedBuild build) => m_Build = build;

    /// <summary>Runs the build's executable from another folder with an empty PATH and no .NET variables.</summary>
    private ProcessStartInfo Isolated(params string[] args)
    {
        var start = new ProcessStartInfo(m_Build.Executable)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["PATH"] = "";
        // The child starts with a copy of this process's environment, where the test runner may
        // have set DOTNET_ variables. ToList fixes the names first, so the removal does not alter
        // the collection being walked.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);
        return start;
    }

    [SkippableFact]
    public void The_linux_build_prints_its_usage_for_help_and_exits_with_zero()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the test publishes for linux-x64");
        using var game = Process.Start(Isolated("--help"))!;
        var output = game.StandardOutput.ReadToEndAsync();
        Assert.True(game.WaitForExit(30000), "the published game did not exit after --help");

        Assert.Equal(0, game.ExitCode);
        // Result waits for the end of the stream, so the text is complete here.
        Assert.Contains("Usage: Klondike [options]", output.Result);
        Assert.Contains("--data-dir PATH", output.Result);
    }

    [SkippableFact]
    public void The_linux_build_carries_its_assets_and_opens_the_title_in_a_window()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the test publishes for linux-x64");
        var missing = GameWindow.MissingRequirement();
        Skip.If(missing != null, $"Real-window test skipped: {missing}.");
        Assert.True(Directory.Exists(Path.Combine(m_Build.OutputFolder, "assets")), "no assets folder beside the executable");

        // The working folder is the temp folder, so assets looked up relative to it would not be
        // found; they have to come from beside the executable.
        using var game = GameWindow.Launch(GameWindow.NewDataFolder(), new[] { "--size", "540x960" }, configure: start =>
        {
            start.WorkingDirectory = Path.GetTempPath();
            start.Environment["PATH"] = "";
        }, executable: m_Build.Executable);
        game.WaitForLog("Title shown", TimeSpan.FromSeconds(30));

        Assert.DoesNotContain("ERROR", game.ReadLog());
    }
}
