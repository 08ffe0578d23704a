using Klondike.Text;
using System.Globalization;
using Engine;
using Klondike.Core;
using Klondike.Scene;

/// <summary>
/// The stored statistics as figures that make sense. A count is a whole number from 0 below the
/// largest integer, games won are never more than games played, the fewest moves lie between 1 and
/// the fresh install's placeholder and the best time between 0 and its placeholder. A stored value
/// that is none of these is damage: reading logs it once and repairs it in the store (a count to 0,
/// a best value to its placeholder, games played up to the games won), so the next save writes the
/// repaired figures and every plausible one stays as it was. Damage to the player's figures is
/// always logged, whatever log channels the scene shows.
/// </summary>
public static partial class CStatistics
{
    /// <summary>The statistics as shown; a best value is null while its key is missing.</summary>
    public readonly record struct Figures(int Played, int Won, int? BestMoves, double? BestTime)
    {
        /// <summary>Wins in a row up to the last result, and the longest such run.</summary>
        public int CurrentStreak { get; init; }
        public int BestStreak { get; init; }

        /// <summary>The mean time of the won games whose time is known; null before the first.</summary>
        public double? AverageTime { get; init; }

        /// <summary>Games not won, abandoned ones too.</summary>
        public int Lost => Played - Won;

        /// <summary>Games won per hundred played, from 0 to 100; 0 before the first game.</summary>
        public double WinRate => Played > 0 ? 100.0 * Won / Played : 0.0;
    }

    /// <summary>The statistics of all games, with damaged ones repaired in the store and logged by the reporter.</summary>
    public static Figures Read(Component reporter) => Read(reporter, 0);

    /// <summary>
    /// The statistics of the games drawing <paramref name="draw"/> cards (1 or 3; anything else
    /// reads all games), with damaged ones repaired in the store and logged by the reporter. A file
    /// from before games were counted at their result is moved over first.
    /// </summary>
    public static Figures Read(Component reporter, int draw)
    {
        MoveOldFigures(reporter);
        List<string> damage = null;
        string playedKey = PreferenceKeys.ForDraw(PreferenceKeys.GamesPlayed, draw);
        int played = Count(playedKey, ref damage);
        int won = Count(PreferenceKeys.ForDraw(PreferenceKeys.GamesWon, draw), ref damage);
        Count(PreferenceKeys.ForDraw(PreferenceKeys.GamesLost, draw), ref damage);
        if (won > played)
        {
            Note(ref damage, playedKey, played.ToString(CultureInfo.InvariantCulture), "fewer than the games won");
            played = won;
            Preferences.SetString(playedKey, played.ToString(CultureInfo.InvariantCulture));
        }
        int current = Count(PreferenceKeys.ForDraw(PreferenceKeys.CurrentStreak, draw), ref damage);
        string bestStreakKey = PreferenceKeys.ForDraw(PreferenceKeys.BestStreak, draw);
        int bestStreak = Count(bestStreakKey, ref damage);
        if (current > bestStreak)
        {
            Note(ref damage, bestStreakKey, bestStreak.ToString(CultureInfo.InvariantCulture), "shorter than the current streak");
            bestStreak = current;
            Preferences.SetString(bestStreakKey, bestStreak.ToString(CultureInfo.InvariantCulture));
        }
        int timed = Count(PreferenceKeys.ForDraw(PreferenceKeys.TimedWins, draw), ref damage);
        double wonTime = Seconds(PreferenceKeys.ForDraw(PreferenceKeys.WonTime, draw), ref damage);
        int? moves = null;
        if (Best(PreferenceKeys.ForDraw(PreferenceKeys.BestMoves, draw), KlondikeScene.NoBestMoves, ref damage) is { } movesText && IsBestMoves(movesText, out int m)) moves = m;
        double? time = null;
        if (Best(PreferenceKeys.ForDraw(PreferenceKeys.BestTime, draw), KlondikeScene.NoBestTime, ref damage) is { } timeText && IsBestTime(timeText, out double t)) time = t;
        if (damage != null)
            PlatformLog.Warning("[ Damaged Statistics ] " + string.Join("; ", damage) + ". Shown and kept from now on as figures that make sense.",
                reporter?.sceneObject);
        return new Figures(played, won, moves, time)
        {
            CurrentStreak = current,
            BestStreak = bestStreak,
            AverageTime = timed > 0 ? wonTime / timed : null,
        };
    }

    /// <summary>Seconds summed over games, or 0 with the damage noted and repaired; a missing key reads 0 and stays missing.</summary>
    private static double Seconds(string key, ref List<string> damage)
    {
        if (!Preferences.HasKey(key)) return 0;
        string text = Preferences.GetString(key);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && double.IsFinite(seconds) && seconds >= 0)
            return seconds;
        Note(ref damage, key, text, "which is no time");
        Preferences.SetString(key, "0");
        return 0;
    }

    /// <summary>
    /// Readies a count for one more: text that is no count, a negative one or the largest integer
    /// is logged and starts again from 0, so the game that asks for it counts.
    /// </summary>
    public static void RepairCount(string key, Component reporter)
    {
        List<string> damage = null;
        Count(key, ref damage);
        if (damage != null)
            PlatformLog.Warning("[ Damaged Statistics ] " + damage[0] + "; it counts again from 0.", reporter?.sceneObject);
    }

    /// <summary>The count, or 0 with the damage noted and repaired; a missing key counts 0 and stays missing.</summary>
    private static int Count(string key, ref List<string> damage)
    {
        if (!Preferences.HasKey(key)) return 0;
        string text = Preferences.GetString(key);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) && count >= 0 && count < int.MaxValue)
            return count;
        Note(ref damage, key, text, "which is not a count");
        Preferences.SetString(key, "0");
        return 0;
    }

    /// <summary>The stored best value, or its placeholder with the damage noted and repaired; null while missing.</summary>
    private static string Best(string key, string placeholder, ref List<string> damage)
    {
        if (!Preferences.HasKey(key)) return null;
        string text = Preferences.GetString(key);
        if (placeholder == KlondikeScene.NoBestMoves ? IsBestMoves(text, out _) : IsBestTime(text, out _)) return text;
        Note(ref damage, key, text, "which is no best result");
        Preferences.SetString(key, placeholder);
        return placeholder;
    }

    private static bool IsBestMoves(string text, out int moves) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out moves) && moves >= 1 &&
        moves <= int.Parse(KlondikeScene.NoBestMoves, CultureInfo.InvariantCulture);

    private static bool IsBestTime(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= 0 &&
        seconds <= double.Parse(KlondikeScene.NoBestTime, CultureInfo.InvariantCulture);

    private static void Note(ref List<string> damage, string key, string text, string why)
    {
        var shown = text.Length <= 32 ? text : text[..32] + "...";
        (damage ??= new List<string>()).Add($"\"{key}\" held \"{shown}\", {why}");
    }

    /// <summary>The win rate with two decimals and "%" as the player's language writes it: "40.00%", "40,00 %".</summary>
    public static string Percent(double rate) => ShownNumbers.Percent(rate);

    /// <summary>
    /// A time as a clock: minutes (no leading zero) and seconds with two digits, "2:05" for 125.5
    /// seconds; from an hour on the hours come first, "1:05:30". A time that is no time shows "0:00".
    /// </summary>
    public static string Clock(double seconds) => new(AppendClock(new TextBuffer(16), seconds).AsSpan());

    /// <summary>Writes <see cref="Clock"/> into the buffer without allocating.</summary>
    public static TextBuffer AppendClock(TextBuffer buffer, double seconds)
    {
        long whole = double.IsFinite(seconds) && seconds >= 0 && seconds < long.MaxValue ? (long)seconds : 0;
        long hours = whole / 3600, minutes = whole / 60 % 60, rest = whole % 60;
        if (hours > 0) buffer.Append(hours).Append(":").Append(minutes, "00");
        else buffer.Append(minutes);
        return buffer.Append(":").Append(rest, "00");
    }
}
