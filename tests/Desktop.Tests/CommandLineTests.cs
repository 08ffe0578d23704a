/*
 * Checks how CommandLine.Parse turns arguments into options, and what BlackJackCommand and
 * DefaultDataFolder do with theirs. A good line gives an object and a null error; a bad one gives
 * null and a message, so the tests look at both. The simulation writes to a StringWriter, whose
 * text is then searched for counts.
 */
using Klondike.Desktop;

namespace Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Parses_every_option_in_both_spellings()
    {
        // Both spellings are mixed: "--seed" takes the next argument as its value, "--lang=fr"
        // takes what follows the equals sign.
        var cl = CommandLine.Parse(new[] { "--seed", "42", "--lang=fr", "--data-dir", "/tmp/k", "--size", "540x960", "--blackjack=500", "--offline", "--config-url=https://config.example.org/k.json" }, out var error);
        Assert.Null(error);
        Assert.Equal(42, cl.Seed);
        Assert.Equal("fr", cl.Language);
        // The folder is stored as a full path, so the expected value goes through GetFullPath as
        // well.
        Assert.Equal(Path.GetFullPath("/tmp/k"), cl.DataFolder);
        Assert.Equal((540, 960), cl.WindowSize);
        Assert.Equal(500, cl.BlackJackGames);
        Assert.True(cl.Offline);
        Assert.Equal("https://config.example.org/k.json", cl.ConfigUrl);
        Assert.False(cl.ShowHelp);
    }

    /// <summary>
    /// The third column is text the message must contain. 2147483648 is int.MaxValue plus one, so
    /// it tests overflow, and "1e6" shows that exponent notation is refused for a count.
    /// </summary>
    [Theory]
    [InlineData("--seed", "abc", "--seed")]
    [InlineData("--seed", "", "--seed")]
    [InlineData("--seed", "-1", "--seed")]
    [InlineData("--seed", "2147483648", "--seed")]
    [InlineData("--size", "540", "--size")]
    [InlineData("--size", "10x10", "--size")]
    [InlineData("--size", "-5x900", "--size")]
    [InlineData("--lang", "f", "--lang")]
    [InlineData("--lang", "fr;rm", "--lang")]
    [InlineData("--blackjack", "0", "--blackjack")]
    [InlineData("--blackjack", "-5", "--blackjack")]
    [InlineData("--blackjack", "1e6", "--blackjack")]
    [InlineData("--blackjack", "100000001", "--blackjack")]
    [InlineData("--config-url", "http://config.example.org/k.json", "--config-url")]
    [InlineData("--config-url", "file:///etc/passwd", "--config-url")]
    [InlineData("--config-url", "config.example.org", "--config-url")]
    [InlineData("--bogus", "1", "Unknown option")]
    public void Rejects_bad_values_with_a_message_naming_the_option(string option, string value, string expected)
    {
        var cl = CommandLine.Parse(new[] { option, value }, out var error);
        Assert.Null(cl);
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData("xx")]
    [InlineData("zh")]
    [InlineData("xx-FR")]
    public void An_unknown_language_is_refused_with_the_codes_the_game_knows(string code)
    {
        Assert.Null(CommandLine.Parse(new[] { "--lang", code }, out var error));
        Assert.Contains(code, error);
        Assert.Contains("en, fr, de, it, es", error);
    }

    [Theory]
    [InlineData("de")]
    [InlineData("FR")]
    [InlineData("es-MX")]
    [InlineData("it_IT")]
    public void A_known_language_is_taken_also_in_capitals_or_a_regional_form(string code)
    {
        // The code is kept as typed: "FR" stays "FR" and is not turned into "fr".
        Assert.Equal(code, CommandLine.Parse(new[] { "--lang", code }, out _).Language);
    }

    [Fact]
    public void An_option_without_its_value_is_an_error()
    {
        Assert.Null(CommandLine.Parse(new[] { "--seed" }, out var error));
        Assert.Contains("--seed", error);
    }

    [Fact]
    public void The_blackjack_simulation_prints_counts_that_add_up_and_repeats_itself_for_a_seed()
    {
        string Simulate(int? seed)
        {
            var output = new StringWriter();
            Assert.Equal(0, BlackJackCommand.Run(3000, seed, output));
            return output.ToString();
        }

        string text = Simulate(9);
        Assert.Equal(text, Simulate(9));
        Assert.NotEqual(text, Simulate(10));
        // Single throws unless exactly one line starts with the label. The cut counts from the
        // start of the untrimmed line: for "wins" it drops 4 + 2 = 6 characters, so indentation
        // and label must fit in those.
        int Count(string label) =>
            int.Parse(text.Split('\n').Single(l => l.TrimStart().StartsWith(label, StringComparison.Ordinal))[(label.Length + 2)..].Trim(),
                System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(3000, Count("wins") + Count("losses") + Count("draws"));
        Assert.Contains("seed 9", text);
        Assert.Contains("win %", text);
    }

    [Fact]
    public void Help_is_recognised()
    {
        Assert.True(CommandLine.Parse(new[] { "--help" }, out _).ShowHelp);
    }

    [SkippableFact]
    public void The_default_data_folder_follows_XDG_DATA_HOME_on_linux()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even when an assert throws.
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/klondike", CommandLine.DefaultDataFolder());
            // A relative path is not used; the folder falls back to .local/share.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.EndsWith(Path.Combine(".local", "share", "klondike"), CommandLine.DefaultDataFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }
}
