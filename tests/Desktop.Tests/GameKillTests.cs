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

    /// <summary>Runs the player, kills it after the delay, and gives the last deal and plays it reported.</summary>
    private static (int Deal, int Plays) RunAndKill(string folder, TimeSpan delay)
    {
        var last = KilledHelper.RunAndKill("GamePlayer", folder, delay, TimeSpan.FromSeconds(60)).Split(',');
        return (int.Parse(last[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(last[1], System.Globalization.CultureInfo.InvariantCulture));
    }
}
