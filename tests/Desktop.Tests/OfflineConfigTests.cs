using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The real executable with no network at all, in a fresh network namespace: the privacy question still comes, with the configuration it can have.</summary>
public class OfflineConfigTests
{
    private static readonly TimeSpan s_Wait = TimeSpan.FromSeconds(30);

    /// <summary>Why no network namespace can be made here, or null when one can.</summary>
    internal static string NamespaceRefusal()
    {
        if (!OperatingSystem.IsLinux()) return "network namespaces are Linux's";
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("unshare", "-rn true") { RedirectStandardError = true, UseShellExecute = false })!;
            probe.WaitForExit(10_000);
            return probe.ExitCode == 0 ? null : "unshare -rn was refused: " + probe.StandardError.ReadToEnd().Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "unshare cannot be run: " + e.Message;
        }
    }

    /// <summary>The game, started by unshare in a network namespace of its own, which has only a loopback device.</summary>
    private static GameWindow LaunchOffline(params string[] args) =>
        GameWindow.Launch(GameWindow.NewDataFolder(), args.Concat(new[] { "--size", "540x960" }).ToArray(), configure: start =>
        {
            start.ArgumentList.Insert(0, start.FileName);
            start.ArgumentList.Insert(0, "-rn");
            start.FileName = "unshare";
        });

    // With an address, the system's verdict decides: a namespace without a network is offline, but a
    // network manager reached over the system bus speaks for the host, and then the fetch fails at once.
    [SkippableTheory]
    [InlineData(false, "[ RemoteConfig: applying the bundled configuration ]")]
    [InlineData(true, "[ RemoteConfig: offline; the consent flow starts with the scene's values ]|[ RemoteConfig: applying the bundled configuration ]")]
    public void Offline_the_consent_question_comes_with_the_configuration_there_is(bool withAddress, string expected)
    {
        var missing = GameWindow.MissingRequirement() ?? NamespaceRefusal();
        Skip.If(missing != null, $"Offline test skipped: {missing}.");
        using var game = withAddress ? LaunchOffline("--config-url", "https://config.example.org/klondike.json") : LaunchOffline();
        game.WaitForLog("Dialog opened: consent", s_Wait);
        string log = File.ReadAllText(game.LogPath);
        Assert.Contains(expected.Split('|'), line => log.Contains(line, StringComparison.Ordinal));
        Assert.DoesNotContain("TimeOut so just move on", File.ReadAllText(game.LogPath));
        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit(s_Wait));
    }
}
