namespace Klondike.Core;

/// <summary>
/// The names under which the game keeps its counters and settings in the preference store. Stored
/// files written by earlier versions use these exact names, so a name here never changes; a new
/// setting adds a new name.
/// </summary>
public static class PreferenceKeys
{
    // Statistics of the card table.
    public const string GamesPlayed = "gamesplayed";
    public const string GamesWon = "gameswon";
    public const string GamesLost = "gameslost";
    public const string GamesDrawn = "gamesdrawn";
    public const string BestMoves = "bestmoves";
    public const string BestTime = "besttime";
    /// <summary>Hints asked for, over all games.</summary>
    public const string HintsUsed = "hintsused";
    /// <summary>Games won after at least one hint; they count in "gameswon" too.</summary>
    public const string GamesWonWithHints = "gameswonwithhints";
    /// <summary>Wins in a row up to the last result, and the longest such run.</summary>
    public const string CurrentStreak = "currentstreak";
    public const string BestStreak = "beststreak";
    /// <summary>Seconds played over the won games whose time is known, and how many they are: the average time's parts.</summary>
    public const string WonTime = "wontime";
    public const string TimedWins = "timedwins";
    /// <summary>The best standard score and the best Vegas balance of one game.</summary>
    public const string BestScore = "bestscore";
    public const string BestVegas = "bestvegas";
    /// <summary>
    /// The layout of the statistics: missing in files from before games were counted at their
    /// result, "2" since; reading a file without it moves its figures over once.
    /// </summary>
    public const string StatsVersion = "statsversion";

    /// <summary>
    /// A statistic of the games of one draw: "gameswon_draw3" for the games won drawing three.
    /// The unsuffixed key holds all games.
    /// </summary>
    public static string ForDraw(string key, int draw) => draw is 1 or 3 ? key + "_draw" + (draw == 1 ? "1" : "3") : key;

    // Settings.
    /// <summary>"1" draws three cards from the stock, "0" one.</summary>
    public const string CardsDealt = "cardsdealt";
    /// <summary>"1" while the header shows whether the game can still be won, "0" when the player turned it off.</summary>
    public const string LiveCheck = "livecheck";
    /// <summary>"1" deals only games the solver proved winnable with the draw they are played with; "0" (or missing) any shuffle.</summary>
    public const string WinnableOnly = "winnableonly";
    /// <summary>The difficulty a winnable deal is chosen for: "any" (or missing), "easy", "medium" or "hard".</summary>
    public const string DealDifficulty = "dealdifficulty";
    /// <summary>The double-tap time an earlier settings slider kept; no longer read.</summary>
    public const string DoubleTap = "doubletap";
    /// <summary>"1" while sound is on, "0" when the player turned it off.</summary>
    public const string AudioEnabled = "audioenabled";
    /// <summary>Index of the chosen card back.</summary>
    public const string CardReverseId = "cardReverseId";
    /// <summary>"red" or "blue": a card-back colour that overrides the chosen back.</summary>
    public const string CardColour = "cardcolour";
    /// <summary>"1" flies the cards home by themselves once the game can be finished, "0" (or missing) waits for the auto-finish button.</summary>
    public const string AutoFinish = "autofinish";
    /// <summary>"1" deals the four-colour deck (clubs green, diamonds blue), "0" (or missing) the two-colour one.</summary>
    public const string FourColour = "fourcolour";
    /// <summary>"1" deals faces with the large corner index (rank and suit side by side, over half a card wide), "0" (or missing) the usual ones.</summary>
    public const string LargeIndex = "largeindex";
    /// <summary>"1" keeps motion small for players it bothers: short flights, a plain fade for the win, no camera zoom or shake; "0" (or missing) plays it in full.</summary>
    public const string ReduceMotion = "reducemotion";
    /// <summary>How fast cards fly: "slow", "normal" (or missing), "fast", or "off" for no flight at all.</summary>
    public const string AnimationSpeed = "animationspeed";
    /// <summary>"none" (or missing), "standard" or "vegas": how games are scored from the next deal on.</summary>
    public const string Scoring = "scoring";
    /// <summary>Index of the chosen table felt.</summary>
    public const string FeltColourId = "feltcolourId";
    /// <summary>"1" while a game controller may rumble, "0" when the player turned it off.</summary>
    public const string Vibrate = "vibrate";
    /// <summary>"1" when the player wants reminders, "0" when not; missing until asked.</summary>
    public const string Reminders = "reminders";
    /// <summary>"1" once the player was asked whether to have reminders; they are asked once.</summary>
    public const string RemindersAsked = "remindersasked";
    /// <summary>The name the player typed in the settings, as typed; empty or missing when they gave none.</summary>
    public const string PlayerName = "playername";

    // Kept by the application itself.
    public const string PlayerId = "playerId";
    /// <summary>Whole seconds the game has been in focus, over all runs.</summary>
    public const string FocusAppTimer = "focusAppTimer";
    /// <summary>How many times a game was started, over all runs.</summary>
    public const string GamePlayedCounter = "gameplayedcounter";
    /// <summary>"1" asks for non-personalised adverts, "0" allows personalised ones.</summary>
    public const string Npa = "npa";
    /// <summary>Running count of counted full-screen advert requests, as decimal text.</summary>
    public const string FullscreenCounter = "fullscreenCounter";
}
