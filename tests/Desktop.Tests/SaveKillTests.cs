using System.Text.Json;
using Engine;

namespace Desktop.Tests;

/// <summary>
/// A process saving through the game's own storage, killed at random moments: the preference file,
/// and the history file of the XML storage. After every kill the file is whole and holds the last
/// save or the one that was under way.
/// </summary>
public class SaveKillTests
{
    private const int Kills = 25;

    [Fact]
    public void A_kill_while_saving_leaves_the_latest_or_the_previous_preferences_never_a_torn_file()
    {
        var folder = Directory.CreateTempSubdirectory("klondike-kill-").FullName;
        try
        {
            var file = Path.Combine(folder, Runtime.PreferencesFileName);
            int generation = KillRepeatedly("PreferenceSaver", file, 20261223, kill => ReadWholeFile(file, kill));
            Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
            var store = new PreferenceStore(file);
            Assert.Equal(generation, store.GetInt("generation"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_kill_while_the_history_is_saved_leaves_it_whole_with_the_latest_or_the_previous_game()
    {
        var folder = Directory.CreateTempSubdirectory("klondike-kill-history-").FullName;
        try
        {
            var file = Path.Combine(folder, "history.xml");
            KillRepeatedly("HistorySaver", folder, 20261225, kill => ReadWholeHistory(file, kill));
            Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs the saver and kills it at random moments, <see cref="Kills"/> times: after each kill the
    /// file reads whole (<paramref name="readWhole"/> gives the number it holds) and holds the save the
    /// saver reported last or the one under way, never an older one. Gives the last number.
    /// </summary>
    private static int KillRepeatedly(string saver, string argument, int seed, Func<int, int> readWhole)
    {
        var random = new System.Random(seed);
        int last = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            int printed = int.Parse(KilledHelper.RunAndKill(saver, argument, TimeSpan.FromMilliseconds(random.Next(0, 40)), TimeSpan.FromSeconds(30)),
                System.Globalization.CultureInfo.InvariantCulture);

            int saved = readWhole(kill);
            Assert.True(saved >= printed && saved <= printed + 1, $"kill {kill}: the file holds save {saved}, the saver had reported {printed}");
            Assert.True(saved >= last, $"kill {kill}: save {saved} went back from {last}");
            last = saved;
        }
        Assert.True(last > Kills, $"only {last} saves in {Kills} runs");
        return last;
    }

    /// <summary>The last deal of a history that parses as a whole and holds every game in turn, the oldest dropped past the cap.</summary>
    private static int ReadWholeHistory(string file, int kill)
    {
        var document = new System.Xml.XmlDocument();
        document.Load(file);
        var deals = document.DocumentElement!.ChildNodes.OfType<System.Xml.XmlElement>()
            .Select(row => int.Parse(row.GetAttribute("deal"), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(deals.Count is > 0 and <= Klondike.Storage.GameHistory.MaxGames, $"kill {kill}: {deals.Count} games in the history");
        for (int i = 1; i < deals.Count; i++)
            Assert.True(deals[i] == deals[i - 1] + 1, $"kill {kill}: deal {deals[i]} follows deal {deals[i - 1]}");
        Assert.True(deals[0] == 1 || deals.Count == Klondike.Storage.GameHistory.MaxGames, $"kill {kill}: the history starts at deal {deals[0]}");
        return deals[^1];
    }

    /// <summary>The generation of a file that parses as a whole and holds that generation in every key.</summary>
    private static int ReadWholeFile(string file, int kill)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        int generation = document.RootElement.GetProperty("generation").GetInt32();
        int keys = 0;
        foreach (var property in document.RootElement.EnumerateObject())
        {
            keys++;
            if (property.Name == "generation") continue;
            Assert.True(property.Value.GetString() == generation.ToString(System.Globalization.CultureInfo.InvariantCulture),
                $"kill {kill}: \"{property.Name}\" holds {property.Value} in a file of generation {generation}");
        }
        Assert.Equal(206, keys);
        return generation;
    }
}
