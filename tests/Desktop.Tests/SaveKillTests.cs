using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Engine;

namespace Desktop.Tests;

/// <summary>
/// A process saving the preference file through the game's own store, killed at random moments: after
/// every kill the file is whole and holds the last save or the one that was under way.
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
            var random = new System.Random(20261223);
            int generation = 0;
            for (int kill = 0; kill < Kills; kill++)
            {
                int printed = RunAndKill(file, TimeSpan.FromMilliseconds(random.Next(0, 40)));

                int saved = ReadWholeFile(file, kill);
                Assert.True(saved >= printed && saved <= printed + 1,
                    $"kill {kill}: the file holds generation {saved}, the saver had reported {printed}");
                Assert.True(saved >= generation, $"kill {kill}: generation {saved} went back from {generation}");
                generation = saved;
            }
            Assert.True(generation > Kills, $"only {generation} saves in {Kills} runs");
            Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
            var store = new PreferenceStore(file);
            Assert.Equal(generation, store.GetInt("generation"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Starts the saver, lets it save at least once and then for the delay, kills it, and gives the last generation it reported.</summary>
    private static int RunAndKill(string file, TimeSpan delay)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(FindSaver());
        start.ArgumentList.Add(file);
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var reader = new Thread(() =>
        {
            int c;
            while ((c = process.StandardOutput.Read()) >= 0)
                lock (output) output.Append((char)c);
        });
        reader.Start();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!HasLine(output) && !process.HasExited && DateTime.UtcNow < until) Thread.Sleep(1);
        if (process.HasExited) Assert.Fail("the saver stopped by itself: " + process.StandardError.ReadToEnd());
        Assert.True(HasLine(output), "the saver saved nothing in 30 s");
        Thread.Sleep(delay);

        process.Kill();
        Assert.True(process.WaitForExit(10_000), "the killed saver did not end");
        reader.Join();
        lock (output)
        {
            // Only lines the saver finished count: a line cut by the kill may be a number's first digits.
            var text = output.ToString();
            var lines = text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries);
            return int.Parse(lines[^1], System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static bool HasLine(StringBuilder output)
    {
        lock (output)
            for (int i = 0; i < output.Length; i++)
                if (output[i] == '\n') return true;
        return false;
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

    /// <summary>The saver from its own output folder, built in the configuration these tests were.</summary>
    private static string FindSaver()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var tests = here.Parent.Parent!.Parent!.Parent!.FullName;
        var saver = Path.Combine(tests, "PreferenceSaver", "bin", configuration, framework, "PreferenceSaver.dll");
        if (!File.Exists(saver)) throw new FileNotFoundException("The preference saver was not built.", saver);
        return saver;
    }
}
