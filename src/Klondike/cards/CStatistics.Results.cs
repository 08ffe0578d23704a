using System.Globalization;
using Engine;
using Klondike.Core;
using Klondike.Scene;

/// <summary>
/// The statistics as games end. A game counts once, at its result: won, or lost to a dead end or by
/// being left (a new deal or the title once a card has moved); a game with no card moved never
/// counts. Each result goes into the figures of all games and into those of its draw, so games
/// played always equal games won and lost, and the win rate is never above 100 %.
/// </summary>
public static partial class CStatistics
{
    /// <summary>The version <see cref="PreferenceKeys.StatsVersion"/> holds once the figures are in this layout.</summary>
    public const string Version = "2";

    /// <summary>What a loss changed beyond its counts, so that a loss taken back leaves the figures as they were.</summary>
    public readonly record struct Loss(int Draw, int StreakOfAll, int StreakOfDraw);

    /// <summary>Records a won game of that draw, its time and moves; returns whether it beat the best time or the fewest moves of all games.</summary>
    public static bool RecordWin(Component reporter, int draw, double seconds, int moves)
    {
        bool best = false;
        foreach (int scope in Scopes(draw))
        {
            var before = Read(reporter, scope);
            Add(PreferenceKeys.GamesPlayed, scope, before.Played + 1);
            Add(PreferenceKeys.GamesWon, scope, before.Won + 1);
            Add(PreferenceKeys.CurrentStreak, scope, before.CurrentStreak + 1);
            Add(PreferenceKeys.BestStreak, scope, Math.Max(before.BestStreak, before.CurrentStreak + 1));
            if (double.IsFinite(seconds) && seconds >= 0)
            {
                string wonTime = PreferenceKeys.ForDraw(PreferenceKeys.WonTime, scope);
                double sum = (double.TryParse(Preferences.GetString(wonTime), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : 0) + seconds;
                Preferences.SetString(wonTime, sum.ToString("0.0##", CultureInfo.InvariantCulture));
                Add(PreferenceKeys.TimedWins, scope, ReadCount(PreferenceKeys.ForDraw(PreferenceKeys.TimedWins, scope)) + 1);
                if (seconds < (before.BestTime ?? double.MaxValue) || !Preferences.HasKey(PreferenceKeys.ForDraw(PreferenceKeys.BestTime, scope)))
                {
                    Preferences.SetString(PreferenceKeys.ForDraw(PreferenceKeys.BestTime, scope), seconds.ToString("0.0##", CultureInfo.InvariantCulture));
                    best |= scope == 0;
                }
            }
            if (moves > 0 && (moves < (before.BestMoves ?? int.MaxValue) || !Preferences.HasKey(PreferenceKeys.ForDraw(PreferenceKeys.BestMoves, scope))))
            {
                Add(PreferenceKeys.BestMoves, scope, moves);
                best |= scope == 0;
            }
        }
        Preferences.Save();
        return best;
    }

    /// <summary>Records a lost game of that draw; the streaks start again. The answer takes the loss back.</summary>
    public static Loss RecordLoss(Component reporter, int draw)
    {
        int streakOfAll = 0, streakOfDraw = 0;
        foreach (int scope in Scopes(draw))
        {
            var before = Read(reporter, scope);
            if (scope == 0) streakOfAll = before.CurrentStreak;
            else streakOfDraw = before.CurrentStreak;
            Add(PreferenceKeys.GamesPlayed, scope, before.Played + 1);
            Add(PreferenceKeys.GamesLost, scope, ReadCount(PreferenceKeys.ForDraw(PreferenceKeys.GamesLost, scope)) + 1);
            Add(PreferenceKeys.CurrentStreak, scope, 0);
        }
        Preferences.Save();
        return new Loss(draw, streakOfAll, streakOfDraw);
    }

    /// <summary>Takes back a loss <see cref="RecordLoss"/> recorded: the game goes on as if it had not ended.</summary>
    public static void TakeBack(Component reporter, Loss loss)
    {
        foreach (int scope in Scopes(loss.Draw))
        {
            var now = Read(reporter, scope);
            Add(PreferenceKeys.GamesPlayed, scope, Math.Max(now.Won, now.Played - 1));
            Add(PreferenceKeys.GamesLost, scope, Math.Max(0, ReadCount(PreferenceKeys.ForDraw(PreferenceKeys.GamesLost, scope)) - 1));
            Add(PreferenceKeys.CurrentStreak, scope, scope == 0 ? loss.StreakOfAll : loss.StreakOfDraw);
        }
        Preferences.Save();
    }

    /// <summary>Every figure of every draw back to a fresh install's, and saved.</summary>
    public static void Reset()
    {
        foreach (int scope in new[] { 0, 1, 3 })
        {
            foreach (var key in s_Counts) Add(key, scope, 0);
            Preferences.SetString(PreferenceKeys.ForDraw(PreferenceKeys.WonTime, scope), "0");
            Preferences.SetString(PreferenceKeys.ForDraw(PreferenceKeys.BestMoves, scope), KlondikeScene.NoBestMoves);
            Preferences.SetString(PreferenceKeys.ForDraw(PreferenceKeys.BestTime, scope), KlondikeScene.NoBestTime);
        }
        foreach (var key in new[] { PreferenceKeys.HintsUsed, PreferenceKeys.GamesWonWithHints, PreferenceKeys.BestScore, PreferenceKeys.BestVegas })
            Preferences.DeleteKey(key);
        Preferences.SetString(PreferenceKeys.StatsVersion, Version);
        Preferences.Save();
    }

    private static readonly string[] s_Counts =
    {
        PreferenceKeys.GamesPlayed, PreferenceKeys.GamesWon, PreferenceKeys.GamesLost, PreferenceKeys.CurrentStreak,
        PreferenceKeys.BestStreak, PreferenceKeys.TimedWins,
    };

    /// <summary>
    /// Moves the figures of a file from before games were counted at their result, once. Games were
    /// counted as dealt then, and the dialog showed every game not won as lost, as the figures still
    /// show it: games played, won, the bests and every other figure stay as they are, and a sound
    /// count of lost games becomes what was shown. Damaged figures are left to the reading that
    /// repairs them. The draw of those games was not kept, so the figures of each draw start here.
    /// </summary>
    private static void MoveOldFigures(Component reporter)
    {
        if (Preferences.HasKey(PreferenceKeys.StatsVersion)) return;
        Preferences.SetString(PreferenceKeys.StatsVersion, Version);
        if (IsCount(PreferenceKeys.GamesPlayed, out int played) && IsCount(PreferenceKeys.GamesWon, out int won) && won <= played && played > 0)
        {
            if (IsCount(PreferenceKeys.GamesLost, out _)) Add(PreferenceKeys.GamesLost, 0, played - won);
            PlatformLog.Info($"[ Statistics ] Kept the figures of {played} games ({won} won); from now on a game counts at its result.",
                reporter?.sceneObject);
        }
        Preferences.Save();
    }

    private static bool IsCount(string key, out int count) =>
        int.TryParse(Preferences.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out count) && count >= 0 && count < int.MaxValue;

    /// <summary>
    /// Keeps a game's final score under the best-score key when it beats the stored one (or none is
    /// stored yet); returns whether it did.
    /// </summary>
    public static bool RecordScore(string key, int score)
    {
        if (int.TryParse(Preferences.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int best) && best >= score) return false;
        Preferences.SetString(key, score.ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
        return true;
    }

    /// <summary>The best score under the key as the player's language writes it, or a dash before the first scored game.</summary>
    public static string BestScoreText(string key) =>
        int.TryParse(Preferences.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int best)
            ? Klondike.Text.ShownNumbers.Count(best)
            : Klondike.Dialogs.NoBestYet.Dash;

    /// <summary>The figures a result goes into: all games, and those of its draw when it is one or three.</summary>
    private static int[] Scopes(int draw) => draw is 1 or 3 ? new[] { 0, draw } : new[] { 0 };

    private static void Add(string key, int scope, int value) =>
        Preferences.SetString(PreferenceKeys.ForDraw(key, scope), value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A stored count, 0 when missing or damaged (the reading before it has already repaired and logged damage).</summary>
    internal static int ReadCount(string key) =>
        int.TryParse(Preferences.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 ? n : 0;
}
