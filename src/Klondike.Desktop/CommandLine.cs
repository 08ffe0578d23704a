/*
 * Turns the program's arguments into one object of checked options and names the per-user folder
 * used when none is given. Program calls Parse first: a null result means the error text is set,
 * and Program prints it with Usage and exits with 2. Otherwise Program reads the fields and acts
 * on them, as Parse itself starts nothing. A field left null or false means the option was absent,
 * and Program then chooses the fallback, such as DefaultDataFolder for the data folder.
 */
using System.Globalization;

namespace Klondike.Desktop;

/// <summary>The executable's options. Parse errors carry a message for the user.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// The languages and number ranges are written out here by hand, so a change to KnownLanguages
    /// or to a check in Parse needs the same change in this text.
    /// </summary>
    public const string Usage =
        "Usage: Klondike [options]\n" +
        "  --help            show this text\n" +
        "  --seed N          deal deal N (0 or more) first, and make every other random choice repeatable\n" +
        "  --lang CODE       play in this language (en, fr, de, it, es) instead of the system's\n" +
        "  --data-dir PATH   keep settings, statistics and the log in PATH\n" +
        "  --size WxH        open the window at this size in pixels, e.g. --size 540x960\n" +
        "  --offline         play as if the machine had no network (adverts fail as offline)\n" +
        "  --config-url URL  fetch the remote configuration from URL (https) instead of the built-in address\n" +
        "  --blackjack N     simulate N games of blackjack without a window, print the results and exit\n" +
        "  --show-reminder ID  show the scheduled reminder ID as a desktop notification; a click on it starts the game\n" +
        "  --remove-reminders  remove every reminder timer and file the game made, and exit";

    /// <summary>The most games one simulation run plays.</summary>
    public const int MaxBlackJackGames = 100_000_000;

    /// <summary>The languages the game has strings for.</summary>
    public static readonly string[] KnownLanguages = { "en", "fr", "de", "it", "es" };

    public bool ShowHelp;
    /// <summary>
    /// Nullable because 0 is a valid deal number and must differ from "not given".
    /// </summary>
    public int? Seed;
    /// <summary>
    /// The code as typed, region included (fr-CA stays fr-CA).
    /// </summary>
    public string Language;
    public string DataFolder;
    public (int Width, int Height)? WindowSize;
    public int? BlackJackGames;
    public bool Offline;
    public int? ShowReminder;
    public bool RemoveReminders;
    /// <summary>
    /// Null makes Program fall back to Deployment.RemoteConfigAddress.
    /// </summary>
    public string ConfigUrl;

    /// <summary>
    /// Reads left to right and stops at the first bad argument, returning null with the error set;
    /// on success the error is null. An option given twice keeps its later value.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args, out string error)
    {
        var result = new CommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string value = null;
            // Splits at the first '=', so a URL value may hold further '=' signs: "--size=540x960"
            // becomes "--size" and "540x960".
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                value = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Advances the loop's own index, so the value is not read again as an option; call it
            // once per option. With nothing left it returns null, which the cases must refuse.
            // "--data-dir=" yields an empty value and leaves the following argument alone.
            string Next()
            {
                if (value != null) return value;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    result.ShowHelp = true;
                    break;
                case "--offline":
                    result.Offline = true;
                    break;
                case "--seed":
                {
                    var v = Next();
                    if (!Klondike.Dialogs.DealNumberEntry.TryParseDeal(v, out int seed))
                    {
                        error = $"--seed needs a deal number, 0 to {int.MaxValue}, not '{v}'.";
                        return null;
                    }
                    result.Seed = seed;
                    break;
                }
                case "--lang":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v) || v.Length < 2 || v.Length > 8 || !v.All(c => char.IsAsciiLetter(c) || c == '-' || c == '_'))
                    {
                        error = $"--lang needs a language code such as en or fr, not '{v}'.";
                        return null;
                    }
                    // A regional form (fr-CA, de_AT) plays in its language.
                    var language = v.Split('-', '_')[0].ToLowerInvariant();
                    // "de_AT" is looked up as "de". A code such as "-fr" passes the character
                    // check, but its first part is empty and is refused here.
                    if (Array.IndexOf(KnownLanguages, language) < 0)
                    {
                        error = $"--lang {v} is not a language the game knows; it knows {string.Join(", ", KnownLanguages)}.";
                        return null;
                    }
                    result.Language = v;
                    break;
                }
                case "--data-dir":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = "--data-dir needs a folder.";
                        return null;
                    }
                    // Made absolute now, so a relative folder no longer depends on the current
                    // directory later.
                    result.DataFolder = Path.GetFullPath(v);
                    break;
                }
                case "--size":
                {
                    var v = Next();
                    // Lower-casing lets "540X960" split too; a missing value stays null and fails
                    // the next test.
                    var parts = v?.ToLowerInvariant().Split('x');
                    // NumberStyles.None takes digits alone, so signs and spaces fail. The order
                    // matters: the part count is checked before indexing, and both numbers are
                    // parsed before the range test, which accepts 200 and 10000 themselves.
                    if (parts == null || parts.Length != 2 ||
                        !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) ||
                        w < 200 || h < 200 || w > 10000 || h > 10000)
                    {
                        error = $"--size needs WIDTHxHEIGHT in pixels (200 to 10000), not '{v}'.";
                        return null;
                    }
                    result.WindowSize = (w, h);
                    break;
                }
                case "--config-url":
                {
                    var v = Next();
                    // Any non-null answer from Refusal rejects the address.
                    if (string.IsNullOrEmpty(v) || Engine.RemoteConfigClient.Refusal(v) is { } refused)
                    {
                        error = $"--config-url needs an https address, not '{v}'.";
                        return null;
                    }
                    result.ConfigUrl = v;
                    break;
                }
                case "--blackjack":
                {
                    var v = Next();
                    // A number too large for an int fails to parse and gets the same message as
                    // one outside the range.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int games) || games < 1 || games > MaxBlackJackGames)
                    {
                        error = $"--blackjack needs a number of games from 1 to {MaxBlackJackGames}, not '{v}'.";
                        return null;
                    }
                    result.BlackJackGames = games;
                    break;
                }
                case "--show-reminder":
                {
                    var v = Next();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                    {
                        error = $"--show-reminder needs a reminder's number, not '{v}'.";
                        return null;
                    }
                    result.ShowReminder = id;
                    break;
                }
                case "--remove-reminders":
                    result.RemoveReminders = true;
                    break;
                case "-ToastActivated":
                    // Windows starts the game so when a reminder's toast is clicked: it is just a start.
                    break;
                default:
                    // Quotes the whole argument, including any "=value" cut from arg.
                    error = $"Unknown option '{args[i]}'.";
                    return null;
            }
        }
        return result;
    }

    /// <summary>The per-user data folder of the operating system.</summary>
    public static string DefaultDataFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Klondike");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Klondike");
        // A relative XDG_DATA_HOME is ignored like an unset one, giving .local/share/klondike
        // under the home folder.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "klondike");
    }
}
