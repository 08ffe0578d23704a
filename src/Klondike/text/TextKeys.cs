/*
 * Holds the names under which the game's on-screen texts are found in the string table, so that
 * code can share one spelling of each. Nothing here reads the table: CLocalization finds a key by
 * comparing whole names, ignoring case, and then picks the translation for the current language.
 * Values that start with "@" are for texts that resolve a key themselves, while those without it
 * can go straight to a look-up. Two arrays keep related keys in order and two methods build
 * numbered keys. No order of calls is needed, but the compiler cannot catch a misspelt key, which
 * shows up only when it is looked up.
 */
namespace Klondike.Text;

/// <summary>
/// The string-table keys the scene shows, in the form a text takes them: "@" and the key. The asset
/// builder writes every key in all five languages; a scene test checks that each one the scene names is there.
/// </summary>
public static class TextKeys
{
    /// <summary>
    /// A constant's value is copied into the code that uses it when that code is compiled, so after
    /// a change here the users in other assemblies must be rebuilt too. A key renamed here must
    /// also be renamed in the string table, or CLocalization.Get gives "NONE" and Label gives the
    /// key itself.
    /// </summary>
    public const string BlackJackDealer = "@blackjack.dealer";
    public const string BlackJackPlayer = "@blackjack.player";
    public const string BlackJackTitle = "@blackjack.title";
    public const string TableViewTitle = "@tableview.title";
    public const string TableViewHint = "@tableview.hint";
    /// <summary>The stick's reading: "{0}" the angle in degrees, "{1}" the distance.</summary>
    public const string TableViewReading = "@tableview.reading";

    public const string CommonClose = "@common.close";
    /// <summary>
    /// The constant's name leaves out the key's "table." prefix. SettingsAutoFinish names another
    /// entry, "settings.autofinish", so the two texts are worded and translated separately.
    /// </summary>
    public const string AutoFinish = "@table.autofinish";
    public const string CommonMainMenu = "@common.mainmenu";
    public const string CommonNewGame = "@common.newgame";
    public const string CommonResume = "@common.resume";

    /// <summary>
    /// A new key needs its translations checked by hand: when one is absent or empty,
    /// GetCorrectStringFromLanguage returns the default text and logs nothing, so a forgotten
    /// language shows only as default wording on the screen.
    /// </summary>
    public const string ConsentAccept = "@consent.accept";
    public const string ConsentChoose = "@consent.choose";
    public const string ConsentReject = "@consent.reject";
    public const string ConsentSave = "@consent.save";
    public const string ConsentText = "@consent.text";
    public const string ConsentTitle = "@consent.title";
    public const string CommonBack = "@common.back";
    /// <summary>
    /// Its prefix puts it with the "title." keys at the end of the class. The order of the
    /// constants has no effect on a look-up.
    /// </summary>
    public const string TitlePrivacy = "@title.privacy";

    /// <summary>The purpose switches of the consent dialog: a name and its one-line explanation ("@consent.storage.text").</summary>
    public static readonly string[] ConsentPurposes = { "@consent.storage", "@consent.basic", "@consent.personal", "@consent.measure" };

    public const string CommonNo = "@common.no";
    public const string CommonOk = "@common.ok";
    public const string CommonYes = "@common.yes";

    public const string DailyGift = "@daily.gift";
    public const string DailyPurse = "@daily.purse";
    public const string DailyStreak = "@daily.streak";
    public const string DailyText = "@daily.text";
    public const string DailyTitle = "@daily.title";

    public const string FailedText = "@failed.text";
    public const string FailedLostAt = "@failed.lostat";
    /// <summary>
    /// The key begins with the whole of the one for FailedLostAt, yet the two cannot be confused:
    /// the string table matches full names, unlike CDialogManager, where a part of a dialog's name
    /// is enough.
    /// </summary>
    public const string FailedLostAtDeal = "@failed.lostatdeal";
    public const string FailedUndoTo = "@failed.undoto";
    public const string FailedTitle = "@failed.title";
    public const string FailedUndo = "@failed.undo";
    public const string FailedReplay = "@failed.replay";

    public const string GameOverBestMoves = "@gameover.bestmoves";
    public const string GameOverBestTime = "@gameover.besttime";
    public const string GameOverMoves = "@gameover.moves";
    public const string GameOverPlayAgain = "@gameover.playagain";
    public const string GameOverText = "@gameover.text";
    public const string GameOverTime = "@gameover.time";
    public const string GameOverTitle = "@gameover.title";

    public const string HelpTitle = "@help.title";

    public const string HintThinking = "@hint.thinking";
    public const string HintLost = "@hint.lost";
    public const string HintNone = "@hint.none";

    public const string WinnableYes = "@winnable.yes";
    public const string WinnableNo = "@winnable.no";
    public const string WinnableNoSince = "@winnable.nosince";
    public const string WinnableUnknown = "@winnable.unknown";

    public const string MoveCards = "@move.cards";
    public const string MoveDraw = "@move.draw";
    public const string MoveRecycle = "@move.recycle";
    public const string MoveFoundation = "@move.foundation";
    public const string MoveEmptyColumn = "@move.emptycolumn";
    public const string CardName = "@card.name";
    /// <summary>
    /// Of the ranks, only ace, jack, queen and king have keys here; there is none for two to ten,
    /// so code that names a card must treat those ranks differently.
    /// </summary>
    public const string CardAce = "@card.ace";
    public const string CardJack = "@card.jack";
    public const string CardQueen = "@card.queen";
    public const string CardKing = "@card.king";
    /// <summary>The suits in the game's order: hearts, diamonds, clubs, spades.</summary>
    public static readonly string[] CardSuits = { "@card.hearts", "@card.diamonds", "@card.clubs", "@card.spades" };

    public const string QuitGameText = "@quitgame.text";
    public const string QuitGameTitle = "@quitgame.title";

    public const string RemindersAsk = "@reminders.ask";
    public const string RemindersTitle = "@reminders.title";
    /// <summary>The reminder's own texts, taken from the table as it is scheduled.</summary>
    public const string ReminderText = "@reminder.text";
    public const string ReminderTitle = "@reminder.title";

    public const string SettingsCardBack = "@settings.cardback";
    public const string SettingsDraw = "@settings.draw";
    public const string SettingsFelt = "@settings.felt";
    public const string SettingsLiveCheck = "@settings.livecheck";
    public const string SettingsName = "@settings.name";
    public const string SettingsNextGame = "@settings.nextgame";
    public const string SettingsSound = "@settings.sound";
    public const string SettingsTitle = "@settings.title";
    public const string SettingsReminders = "@settings.reminders";
    public const string SettingsUnsupported = "@settings.unsupported";
    public const string SettingsVibration = "@settings.vibration";

    public const string ShareCopied = "@share.copied";
    public const string ShareCopy = "@share.copy";
    public const string ShareEmail = "@share.email";
    public const string ShareNotCopied = "@share.notcopied";
    public const string ShareOpen = "@share.open";
    public const string ShareStore = "@share.store";
    public const string ShareText = "@share.text";
    public const string ShareTitle = "@share.title";

    public const string StatsBestMoves = "@stats.bestmoves";
    public const string StatsBestTime = "@stats.besttime";
    public const string StatsLost = "@stats.lost";
    public const string StatsPlayed = "@stats.played";
    public const string StatsTitle = "@stats.title";
    public const string StatsWinRate = "@stats.winrate";
    public const string StatsWon = "@stats.won";

    public const string StatsHistory = "@stats.history";
    public const string StatsAll = "@stats.all";
    public const string StatsDrawOne = "@stats.drawone";
    public const string StatsDrawThree = "@stats.drawthree";
    public const string StatsStreak = "@stats.streak";
    public const string StatsBestStreak = "@stats.beststreak";
    public const string StatsAverageTime = "@stats.averagetime";
    public const string StatsBestScore = "@stats.bestscore";
    public const string StatsBestVegas = "@stats.bestvegas";
    public const string StatsReset = "@stats.reset";
    public const string StatsResetConfirm = "@stats.resetconfirm";
    public const string StatsResetYes = "@stats.resetyes";

    public const string AbandonTitle = "@abandon.title";
    public const string AbandonText = "@abandon.text";
    public const string AbandonYes = "@abandon.yes";
    public const string AbandonNo = "@abandon.no";

    public const string SettingsMore = "@settings.more";
    public const string SettingsMoreTitle = "@settings.moretitle";
    public const string SettingsFourColour = "@settings.fourcolour";
    public const string SettingsLargeIndex = "@settings.largeindex";
    public const string SettingsReduceMotion = "@settings.reducemotion";
    public const string SettingsSpeed = "@settings.speed";
    public const string SettingsSpeedSlow = "@settings.speedslow";
    public const string SettingsSpeedNormal = "@settings.speednormal";
    public const string SettingsSpeedFast = "@settings.speedfast";
    public const string SettingsSpeedOff = "@settings.speedoff";
    public const string SettingsAutoFinish = "@settings.autofinish";
    public const string SettingsScoring = "@settings.scoring";
    public const string SettingsScoringNone = "@settings.scoringnone";
    public const string SettingsScoringStandard = "@settings.scoringstandard";
    public const string SettingsScoringVegas = "@settings.scoringvegas";
    public const string HeaderScore = "@header.score";

    public const string MenuDealNumber = "@menu.dealnumber";
    public const string MenuDeal = "@menu.deal";
    public const string DealsTitle = "@deals.title";
    public const string DealsWinnableOnly = "@deals.winnableonly";
    public const string DealsDifficulty = "@deals.difficulty";
    public const string DealsAny = "@deals.any";
    public const string DealsEasy = "@deals.easy";
    public const string DealsMedium = "@deals.medium";
    public const string DealsHard = "@deals.hard";
    public const string DealsNote = "@deals.note";
    /// <summary>
    /// Three similar prefixes meet here: "menu.dealnumber", "deals." and "dealnumber.". Check the
    /// full key when adding one, since a wrong prefix still compiles.
    /// </summary>
    public const string DealNumberTitle = "@dealnumber.title";
    public const string DealNumberText = "@dealnumber.text";
    public const string DealNumberError = "@dealnumber.error";
    public const string DealNumberPlay = "@dealnumber.play";
    public const string CommonCancel = "@common.cancel";

    public const string HistoryTitle = "@history.title";
    public const string HistoryEmpty = "@history.empty";
    public const string HistoryDate = "@history.date";
    public const string HistoryDeal = "@history.deal";
    public const string HistoryDraw = "@history.draw";
    public const string HistoryResult = "@history.result";
    public const string HistoryTime = "@history.time";
    public const string HistoryMoves = "@history.moves";

    /// <summary>Keys looked up by code rather than shown by a text: no "@".</summary>
    public const string HistoryWonKey = "history.won";
    public const string HistoryLostKey = "history.lost";
    public const string HistoryReplayKey = "history.replay";

    public const string AdvertTag = "@advert.tag";
    public const string AdvertOpen = "@advert.open";
    public const string AdvertWatch = "@advert.watch";
    /// <summary>Looked up by code: the count-downs' formats, and the reward line shown with its mark.</summary>
    public const string AdvertCloseIn = "advert.closein";
    /// <summary>
    /// A format has to be fetched before its value can be filled in, so its translations must all
    /// keep the same placeholders.
    /// </summary>
    public const string AdvertRewardIn = "advert.rewardin";
    public const string AdvertRewarded = "advert.rewarded";

    public const string TitleHelp = "@title.help";
    public const string TitlePlay = "@title.play";
    public const string TitleSettings = "@title.settings";
    public const string TitleSubtitle = "@title.subtitle";
    public const string TitleStatistics = "@title.statistics";

    /// <summary>The help's headings and paragraphs are numbered from 1.</summary>
    public static string HelpHeading(int number) => "@help.heading." + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string HelpRules(int number) => "@help.rules." + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
