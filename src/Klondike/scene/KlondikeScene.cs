using System.Numerics;
using Engine;
using Gambling;
using Klondike.Table;
using kestrel.UI;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using ButtonType = kestrel.UI.Quad.CQuadButton._ButtonType;
using Entry = ComponentMessenger.MessageData;
using Origin = enums._ORIGIN;
using Klondike.Layout;
using Klondike.Diagnostics;
using Klondike.Core;
using Klondike.Dialogs;
using Klondike.Audio;
using Klondike.Atlas;
using Klondike.Text;
using Klondike.Solving;

namespace Klondike.Scene;

/// <summary>
/// Builds the game's one scene in code: the root managers and the 2D camera, the preferences, the
/// sounds, the table of sprite cards, the buttons pinned to the screen's edges and corners, and two
/// corner pieces that only message lists drive.
/// The desktop executable and the tests build the same scene.
/// </summary>
public static partial class KlondikeScene
{
    /// <summary>The table is laid out for this portrait size in layout units.</summary>
    public const int DesignWidth = 720;
    public const int DesignHeight = 1280;

    /// <summary>
    /// The smallest window the game allows: at this size a card is still about 48 pixels wide, in a
    /// portrait window (fitted to its height) and in a landscape one (whose table is scaled up).
    /// </summary>
    public static readonly (int Width, int Height) MinimumWindowSize = (400, 700);

    /// <summary>The string table in the resources folder.</summary>
    public const string StringTable = "localization/strings";

    /// <summary>The table felts a player can choose between; a fresh install shows the green one.</summary>
    public const int DefaultFelt = 1;

    /// <summary>Log channels the first scene shows: General, Game, App, Error and Warning.</summary>
    public const int LogChannels =
        (1 << (int)Logging._LogType.General) | (1 << (int)Logging._LogType.Game) | (1 << (int)Logging._LogType.App) |
        (1 << (int)Logging._LogType.Error) | (1 << (int)Logging._LogType.Warning);

    /// <summary>Buttons are drawn at this times the usual half of their art, a comfortable size for a mouse.</summary>
    public const float ButtonScale = 1.5f;
    public const string ClickSound = SoundNames.Click;
    public const float ClickVolume = 0.8f;
    public static readonly string ShuffleSound = SoundNames.Play(SoundNames.Shuffle, 0.8f);

    /// <summary>Buttons in the top corners, their centres this far in from both edges.</summary>
    public const float CornerInset = 60f;

    /// <summary>The nine-sliced toolbar along the bottom edge and its three buttons.</summary>
    public static readonly Vector2 ToolbarSize = new(680f, 104f);
    public const float ToolbarInset = 12f;
    public const float ToolbarSliceCorner = 24f;
    public const float ToolbarButtonSpacing = 96f;
    public static readonly Vector2 AutoFinishButtonSize = new(300f, 76f);
    /// <summary>The toolbar's buttons from left to right, their centres this many spacings from the middle.</summary>
    public const float NewGameButtonX = -3f * ToolbarButtonSpacing;
    public const float UndoButtonX = -2f * ToolbarButtonSpacing;
    public const float RedoButtonX = -1f * ToolbarButtonSpacing;
    public const float HintButtonX = 0f;
    public const float StatsButtonX = 1f * ToolbarButtonSpacing;
    public const float HelpButtonX = 2f * ToolbarButtonSpacing;
    public const float SoundButtonX = 3f * ToolbarButtonSpacing;
    /// <summary>Height of the toolbar's middle line above the bottom edge.</summary>
    public const float ToolbarMiddle = 12f + 104f * 0.5f;

    /// <summary>The best values before any win: larger than any real result, so the first win beats them.</summary>
    public const string NoBestMoves = "9999";
    public const string NoBestTime = "359999";

    /// <summary>The game's stored counters and settings with the defaults a fresh install starts from.</summary>
    public static readonly (string Key, string Default)[] PreferenceDefaults =
    {
        (PreferenceKeys.GamesPlayed, "0"),
        (PreferenceKeys.GamesWon, "0"),
        (PreferenceKeys.GamesLost, "0"),
        (PreferenceKeys.GamesDrawn, "0"),
        (PreferenceKeys.BestMoves, NoBestMoves),
        (PreferenceKeys.BestTime, NoBestTime),
        (PreferenceKeys.CardsDealt, "1"),
        (PreferenceKeys.AutoFinish, "0"),
        (PreferenceKeys.LiveCheck, "1"),
    };

    /// <summary>The game's sounds by the names the rules and buttons play them with; each is
    /// "sounds/" + name + its extension below the streaming-assets folder: ".wav" for the effects,
    /// ".opus" for the music, which stays compressed and is decoded as it plays.</summary>
    public static readonly (string Name, CAudioLibrary._AudioType Type, string Extension)[] Sounds =
    {
        (SoundNames.Move, CAudioLibrary._AudioType.SFX, ".wav"),
        (SoundNames.Flip, CAudioLibrary._AudioType.SFX, ".wav"),
        (SoundNames.Deal, CAudioLibrary._AudioType.SFX, ".wav"),
        (SoundNames.Click, CAudioLibrary._AudioType.SFX, ".wav"),
        (SoundNames.Shuffle, CAudioLibrary._AudioType.SFX, ".wav"),
        (SoundNames.Win, CAudioLibrary._AudioType.SFX, ".wav"),
        (SoundNames.Music, CAudioLibrary._AudioType.Music, ".opus"),
    };

    public const string SoundFolder = "sounds";

    /// <summary>The music loop plays at this volume, below the effects' full volume.</summary>
    public const float MusicVolume = 0.5f;

    public static void Build(Runtime runtime)
    {
        var scene = runtime.Scene;
        var camera = BuildCamera(scene);
        var game = BuildManagers(scene, camera);
        BuildPreferences(scene, game);
        var loader = BuildAssets(scene);
        var library = BuildAudio(scene, loader);
        BuildLanguage(scene, loader, runtime.Options.Language);
        var table = BuildTable(scene, camera);
        BuildCameraMotion(scene, camera, game, table);
        var reporter = new SceneObject(scene, "TapReporter");
        reporter.transform.SetParent(table.Root.transform, false);
        reporter.AddComponent<TapReporter>(t => t.m_Table = table.Root.transform);
        game.m_ProcessGenericClicks.Add(reporter);

        var (header, headerIcons, headerLabels) = BuildHeader(scene);
        new SceneObject(scene, "ScoreLabel").AddComponent<ScoreLabel>(s =>
        {
            s.m_Rules = table.Rules;
            s.m_Label = headerLabels[2];
        });
        var hints = BuildSolver(scene, table, headerLabels);
        var buttons = BuildScreenButtons(scene, library);
        var buttonClicks = AddClickList(scene, null, "ButtonClicks", buttons.All);
        // Everything of play hears taps through one relay, which the title switches off as a whole;
        // the stock's button hears them before the cards lying on it. All of it is buttons that act
        // on a press or a lift, so a card dragged across the table is not tested against each.
        var playClicks = new SceneObject(scene, "PlayClicks").AddComponent<CGenericClickList>(l =>
        {
            l.m_PressAndLiftOnly = true;
            l.Add(table.StockClicks.sceneObject);
            l.Add(table.CardClicks.sceneObject);
            l.Add(buttonClicks.sceneObject);
        });
        game.m_ProcessGenericClicks.Add(playClicks.sceneObject);
        var titleClicks = AddClickList(scene, game, "TitleClicks", new List<CSprite>());

        var menus = new SceneObject(scene, "GameMessages").AddComponent<CGameMessages>(m =>
        {
            m.m_CardManager = table.Manager;
            m.m_SolitaireComp = table.Rules;
        });
        var newGame = NewGameMessages(table, header, library);
        // The header's own object stays on: it hears the dialogs' "Paused" on the title too.
        var playChrome = headerIcons.Select(i => i.sceneObject).Concat(headerLabels.Select(l => l.sceneObject))
            .Append(buttons.Menu.transform.parent.sceneObject).ToArray();
        // Play on the title resumes the game kept from the last run, if there is one.
        var play = DealMessages(table, header, library, Wire.Message(table.Saver, nameof(GameSaver.DealOrResume)));
        var title = BuildTitle(scene, game, loader, playClicks, titleClicks, menus, play, playChrome, table.Manager);
        var toTitle = Wire.List(
            Wire.Message(table.Rules, nameof(CSolitaire.LeaveGame)),
            Wire.Message(table.Manager, nameof(CCardManager.ResetCards)),
            Wire.Message(header, nameof(CUI.ResetUI)),
            Wire.SwitchOff(table.WinEffect),
            Wire.SwitchOn(title));
        BuildHistory(scene);
        var abandon = BuildAbandonQuestion(scene, table, newGame, toTitle);
        var askNewGame = Wire.List(Wire.Message(abandon, nameof(AbandonQuestion.Ask), NewGameWayOut));
        var replay = ReplayMessages(table, header, library);
        // A finished game's dialogs deal through the break, where a full-screen advert may come first.
        var advertBreak = BuildAdvertBreak(scene, newGame, replay);
        var dialogs = BuildDialogs(scene, game, loader, table, hints, header, library, newGame, replay, abandon,
            new[] { table.StockClicks, table.CardClicks, buttonClicks, titleClicks }, advertBreak);

        buttons.Menu.m_ButtonData.m_OnClick = Wire.List(Wire.Message(menus, nameof(CGameMessages.ShowSettingsDialog)));
        // The gear opens the settings at any time, pausing play meanwhile; the menu offers them only off the table.
        buttons.Settings.m_ButtonData.m_OnClick = Wire.List(
            Wire.Message(table.Manager, nameof(CCardManager.SetState), nameof(CCardManager._State.Paused)),
            Wire.Message(dialogs, nameof(CDialogManager.ShowDialog), SettingsDialogName));
        buttons.Stats.m_ButtonData.m_OnClick = Wire.List(Wire.Message(menus, nameof(CGameMessages.ShowStatsDialog)));
        buttons.Help.m_ButtonData.m_OnClick = Wire.List(Wire.Message(menus, nameof(CGameMessages.ShowHelpDialog)));
        buttons.NewGame.m_ButtonData.m_OnClick = askNewGame;
        buttons.Hint.m_ButtonData.m_OnClick = Wire.List(Wire.Message(hints, nameof(SolverHints.Hint)));
        buttons.Undo.m_ButtonData.m_OnClick = Wire.List(Wire.Message(table.Rules, nameof(CSolitaire.Undo)));
        buttons.Redo.m_ButtonData.m_OnClick = Wire.List(Wire.Message(table.Rules, nameof(CSolitaire.Redo)));
        buttons.AutoFinish.m_ButtonData.m_OnClick = Wire.List(Wire.Message(table.Rules, nameof(CSolitaire.AutoFinish)));
        new SceneObject(scene, "AutoFinishShown").AddComponent<AutoFinishButton>(a =>
        {
            a.m_Rules = table.Rules;
            a.m_Button = buttons.AutoFinish.sceneObject;
        });
        buttons.Undo.sceneObject.AddComponent<HistoryButtons>(h =>
        {
            h.m_Rules = table.Rules;
            h.m_Undo = buttons.Undo;
            h.m_Redo = buttons.Redo;
        });
        BuildKeys(scene, table, hints, library, menus, dialogs, askNewGame, playClicks, buttonClicks);

        table.Root.AddComponent<WindowShapeLayout>(l =>
        {
            l.m_Table = table.Root.transform;
            l.m_StackBottom = table.StackBottom;
            l.m_Spread.AddRange(table.Spread);
            l.m_Toolbar = buttons.Toolbar;
            l.m_ToolbarButtons.AddRange(buttons.ToolbarButtons);
            l.m_BottomPinned.Add(buttons.AutoFinish);
            l.m_ToolbarInset = ToolbarInset;
            l.m_ToolbarButtonSpacing = ToolbarButtonSpacing;
            l.m_ClockIcon = headerIcons[0];
            l.m_MovesIcon = headerIcons[1];
            l.m_Time = headerLabels[0];
            l.m_Moves = headerLabels[1];
            l.m_WinnableMark = hints.m_Mark;
        });
        var follower = new SceneObject(scene, "FollowLayoutSize");
        follower.AddComponent<FollowLayoutSize>(f =>
        {
            f.m_Sprites.AddRange(buttons.All);
            f.m_Sprites.AddRange(headerIcons);
            f.m_Texts.AddRange(headerLabels);
        });
        // Last, so the overlay knows every relay it silences.
        BuildAdverts(scene, game, camera, menus, dialogs, table, advertBreak);
    }

    /// <summary>
    /// A new game: the game left counts as lost once a card has moved, every card visual back to the pool, the clock and moves cleared, the celebration
    /// over, then a fresh shuffle and deal with its sound.
    /// </summary>
    private static List<Entry> NewGameMessages(TableParts table, CUI header, CAudioLibrary library) =>
        DealMessages(table, header, library, Wire.Message(table.Manager, nameof(CCardManager.SetState), nameof(CCardManager._State.ShuffleAndDeal)));

    /// <summary>The same deal again: as a new game, but the card manager deals the last shuffle once more.</summary>
    private static List<Entry> ReplayMessages(TableParts table, CUI header, CAudioLibrary library) =>
        DealMessages(table, header, library, Wire.Message(table.Manager, nameof(CCardManager.ReplayDeal)));

    private static List<Entry> DealMessages(TableParts table, CUI header, CAudioLibrary library, Entry deal) => Wire.List(
        Wire.Message(table.Rules, nameof(CSolitaire.LeaveGame)),
        Wire.Message(table.Manager, nameof(CCardManager.ResetCards)),
        Wire.Message(header, nameof(CUI.ResetUI)),
        Wire.SwitchOff(table.WinEffect),
        deal,
        Wire.Message(table.DealZoom, nameof(FullMotionOnly.Send)),
        Wire.Message(library, nameof(CAudioLibrary.Play), ShuffleSound));

    /// <summary>
    /// The fonts and the string table. The language follows the system's, unless the command line
    /// named one: then it is forced for the whole run.
    /// </summary>
    private static void BuildLanguage(Engine.Scene scene, CAssetBundleManager loader, string forcedLanguageCode)
    {
        Texts.BuildFontManager(scene, loader);
        new SceneObject(scene, "Localization").AddComponent<CLocalization>(l =>
        {
            l.m_LocalizationData = Resources.Load<TextAsset>(StringTable);
            if (forcedLanguageCode != null) l.m_ForcedLanguage = SystemLanguages.FromCode(forcedLanguageCode);
        });
    }

    /// <summary>
    /// A relay that passes taps on to the sprites; it can be switched off as a whole. Game feeds it
    /// when given, otherwise another relay does.
    /// </summary>
    private static CGenericClickList AddClickList(Engine.Scene scene, Game game, string name, List<CSprite> sprites)
    {
        var relay = new SceneObject(scene, name).AddComponent<CGenericClickList>(l =>
        {
            foreach (var sprite in sprites) l.Add(sprite.sceneObject);
        });
        game?.m_ProcessGenericClicks.Add(relay.sceneObject);
        return relay;
    }

    /// <summary>The asset loader fetches the sheets; once the atlases are in, the table's images build.</summary>
    private static CAssetBundleManager BuildAssets(Engine.Scene scene)
    {
        var (atlases, loader) = AssetSetup.Build(scene);
        loader.m_OnPreAssetsLoadedMessages = Wire.List(Wire.Message(atlases, nameof(vellum.CAtlasManager.ReportLoad)));
        return loader;
    }

    /// <summary>The sound library fetches every sound; the music loop starts once its clip is in.</summary>
    private static CAudioLibrary BuildAudio(Engine.Scene scene, CAssetBundleManager loader)
    {
        var library = new SceneObject(scene, "AudioLibrary").AddComponent<CAudioLibrary>(l =>
        {
            l.m_AssetBundleManager = loader;
            foreach (var (name, type, extension) in Sounds)
                l.m_AudioItems.Add(new CAudioLibrary.CAudioItem { m_Name = name, m_Resource = SoundFolder + "/" + name + extension, m_AudioType = type });
        });
        loader.m_AudioLibrary = library;
        new SceneObject(scene, "Music").AddComponent<CSound>(s =>
        {
            s.m_ResourceName = CSound.MusicEntryName;
            s.m_PlayOnCreate = true;
            s.m_Loop = true;
            s.m_Volume = MusicVolume;
        });
        return library;
    }

    private static Camera BuildCamera(Engine.Scene scene)
    {
        var obj = new SceneObject(scene, "UICamera");
        obj.transform.position = Vector3.Zero;
        return obj.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.orthographicSize = DesignHeight * 0.5f;
            c.nearClipPlane = -500f;
            c.farClipPlane = 500f;
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = new Color(0.04f, 0.16f, 0.08f);
            c.cullingMask = ~(1 << ListLayer | 1 << TableViewLayer);
            c.depth = 0;
        });
    }

    private static Game BuildManagers(Engine.Scene scene, Camera camera)
    {
        var root = new SceneObject(scene, "Game");
        var game = root.AddComponent<Game>(g =>
        {
            g.m_2DCameraArray.Add(camera);
            g.m_UIData.m_DesignedScreenWidth = DesignWidth;
            g.m_UIData.m_DesignedScreenHeight = DesignHeight;
            g.m_UIData.m_ScaleToFitWidth = CUIData._ScaleType.ScaleToFitWidth;
            g.m_LogSettings.m_LogTypes = LogChannels;
            // Debug views start hidden; F1 shows the on-screen log.
            g.m_LogSettings.m_OnScreen = false;
            g.m_UIData.m_ShowFPS = false;
        });
        root.AddComponent<AspectFit>();
        var controller = new SceneObject(scene, "GameController");
        controller.AddComponent<CGame_Controller>();
        return game;
    }

    private static void BuildPreferences(Engine.Scene scene, Game game)
    {
        var obj = new SceneObject(scene, "PlayerPrefs");
        obj.AddComponent<CPlayerPrefs>(p =>
        {
            foreach (var (key, value) in PreferenceDefaults)
                p.m_Data.Add(new CPlayerPrefs.CUserData { m_Type = CPlayerPrefs._Type._String, m_ValueLabel = key, m_Value = value });
            p.m_OnDataLoadedMessages = Wire.List(Wire.Message(game, nameof(Game.DebugMessage), "Preferences loaded"));
        });
    }

    private sealed class ScreenButtons
    {
        public CSprite Menu, Settings, Hint, NewGame, Undo, Redo, Stats, Help, Sound, AutoFinish, Toolbar;
        public List<CSprite> All = new();
        /// <summary>The toolbar's buttons from left to right.</summary>
        public List<CSprite> ToolbarButtons => new() { NewGame, Undo, Redo, Hint, Stats, Help, Sound };
    }

    /// <summary>
    /// Buttons pinned to the screen: menu and settings in the top corners, and along the bottom a
    /// nine-sliced toolbar with new game, undo, redo, statistics, help and the sound switch, which
    /// shows the stored state. The caller wires what most of them send.
    /// </summary>
    private static ScreenButtons BuildScreenButtons(Engine.Scene scene, CAudioLibrary library)
    {
        var root = new SceneObject(scene, "ScreenButtons").transform;
        var buttons = new ScreenButtons();
        CSprite Button(string name, string image, params Entry[] onClick)
        {
            var sprite = Sprites.Add(scene, root, name, image, new Vector3(0, 0, -50f),
                    s => s.m_Transforms.m_ScaleOverride = Sprites.ArtScale * ButtonScale)
                .Button(ButtonType.Single, ClickSound, ClickVolume, onClick);
            buttons.All.Add(sprite);
            return sprite;
        }

        // Each anchor has its own offset signs: these move the corner buttons inwards.
        buttons.Menu = Button("MenuButton", ImageNames.MenuButton)
            .Anchored(Origin.TopLeft, Origin.Center, new Vector2(-CornerInset, -CornerInset));
        buttons.Settings = Button("SettingsButton", ImageNames.SettingsButton)
            .Anchored(Origin.TopRight, Origin.Center, new Vector2(-CornerInset, -CornerInset));

        var toolbar = Sprites.Add(scene, root, "Toolbar", ImageNames.Toolbar, new Vector3(0, 0, -40f),
                s => s.Sized(ToolbarSize, ToolbarSliceCorner))
            .Anchored(Origin.BottomCenter, Origin.BottomCenter, new Vector2(0f, -ToolbarInset));
        buttons.All.Add(toolbar);
        buttons.Toolbar = toolbar;

        // Button centres sit on the toolbar's middle line; BottomCenter offsets in y count downwards.
        float middle = -ToolbarMiddle;
        buttons.NewGame = Button("NewGameButton", ImageNames.NewGameButton)
            .Anchored(Origin.BottomCenter, Origin.Center, new Vector2(NewGameButtonX, middle));
        buttons.Undo = Button("UndoButton", ImageNames.UndoButton)
            .Anchored(Origin.BottomCenter, Origin.Center, new Vector2(UndoButtonX, middle));
        buttons.Redo = Button("RedoButton", ImageNames.RedoButton)
            .Anchored(Origin.BottomCenter, Origin.Center, new Vector2(RedoButtonX, middle));
        buttons.Hint = Button("HintButton", ImageNames.HintButton)
            .Anchored(Origin.BottomCenter, Origin.Center, new Vector2(HintButtonX, middle));
        buttons.Stats = Button("StatsButton", ImageNames.StatsButton)
            .Anchored(Origin.BottomCenter, Origin.Center, new Vector2(StatsButtonX, middle));
        buttons.Help = Button("HelpButton", ImageNames.HelpButton)
            .Anchored(Origin.BottomCenter, Origin.Center, new Vector2(HelpButtonX, middle));
        buttons.Sound = Button("SoundButton", ImageNames.SoundOn, Wire.Message(library, nameof(CAudioLibrary.EnableAudio), "flip"))
            .Anchored(Origin.BottomCenter, Origin.Center, new Vector2(SoundButtonX, middle));
        ShowsSoundSwitch(library, buttons.Sound);

        // Above the toolbar's middle, shown only while the game can be finished by flying the cards home.
        buttons.AutoFinish = Sprites.Add(scene, root, "AutoFinishButton", ImageNames.GreenButton, new Vector3(0, 0, -50f),
                s => s.Sized(AutoFinishButtonSize, 24f))
            .Button(ButtonType.Single, ClickSound, ClickVolume)
            .Anchored(Origin.BottomCenter, Origin.Center, new Vector2(0f, -(ToolbarInset + ToolbarSize.Y + AutoFinishButtonSize.Y * 0.5f + 16f)));
        Texts.Add(scene, buttons.AutoFinish.transform, "AutoFinishLabel", Texts.Bold, TextKeys.AutoFinish, t => t.m_Scale = Texts.ArtScale * 0.8f)
            .OneLine(AutoFinishButtonSize.X - LabelMargin).transform.localPosition = new Vector3(0, 0, -1f);
        buttons.AutoFinish.sceneObject.SetActive(false);
        buttons.All.Add(buttons.AutoFinish);
        return buttons;
    }
}
