using System.Diagnostics;
using System.Text;
using Gambling;

namespace Desktop.Tests;

/// <summary>
/// A process playing the game headless, killed at random moments: after every kill the kept game is
/// whole, replays from its deal, holds the last play the player reported or the one under way, and
/// the next run resumes it.
/// </summary>
public class GameKillTests
{
    private const int Kills = 6;

    [Fact]
    public void A_kill_while_playing_leaves_a_kept_game_that_is_whole_and_resumes_to_the_last_or_the_next_play()
    {
        var folder = Directory.CreateTempSubdirectory("klondike-gamekill-").FullName;
        try
        {
            var file = Path.Combine(folder, CSavedGame.FileName);
            var random = new Random(20261225);
            int? deal = null;
            for (int kill = 0; kill < Kills; kill++)
            {
                var (printedDeal, printedPlays) = RunAndKill(folder, TimeSpan.FromMilliseconds(random.Next(0, 300)));
                // The run resumed the game the kill before left, so the deal never changes.
                if (deal != null) Assert.Equal(deal, printedDeal);
                deal = printedDeal;

                var kept = CSavedGame.FromBytes(File.ReadAllBytes(file), out string problem);
                Assert.True(kept != null, $"kill {kill}: the kept game is refused: {problem}");
                Assert.Equal(printedDeal, kept.Deal);
                Assert.InRange(kept.History.Count, printedPlays - 1, printedPlays + 1);
            }
            Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Starts the player, lets it report a play and then play on for the delay, kills it, and gives the last deal and plays it reported.</summary>
    private static (int Deal, int Plays) RunAndKill(string folder, TimeSpan delay)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(FindPlayer());
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var reader = new Thread(() =>
        {
            int c;
            while ((c = process.StandardOutput.Read()) >= 0)
                lock (output) output.Append((char)c);
        });
        reader.Start();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!HasLine(output) && !process.HasExited && DateTime.UtcNow < until) Thread.Sleep(1);
        if (process.HasExited) Assert.Fail("the player stopped by itself: " + process.StandardError.ReadToEnd());
        Assert.True(HasLine(output), "the player reported no play in 60 s");
        Thread.Sleep(delay);

        process.Kill();
        Assert.True(process.WaitForExit(10_000), "the killed player did not end");
        reader.Join();
        lock (output)
        {
            // Only lines the player finished count: a line cut by the kill may be a number's first digits.
            var text = output.ToString();
            var last = text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Split(',');
            return (int.Parse(last[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(last[1], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private static bool HasLine(StringBuilder output)
    {
        lock (output)
            for (int i = 0; i < output.Length; i++)
                if (output[i] == '\n') return true;
        return false;
    }

    /// <summary>The player from its own output folder, built in the configuration these tests were.</summary>
    private static string FindPlayer()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var tests = here.Parent.Parent!.Parent!.Parent!.FullName;
        var player = Path.Combine(tests, "GamePlayer", "bin", configuration, framework, "GamePlayer.dll");
        if (!File.Exists(player)) throw new FileNotFoundException("The game player was not built.", player);
        return player;
    }
}
