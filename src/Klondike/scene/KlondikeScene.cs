using System.Numerics;
using Engine;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using ButtonType = kestrel.UI.Quad.CQuadButton._ButtonType;
using Entry = ComponentMessenger.MessageData;
using Origin = enums._ORIGIN;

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

    /// <summary>A card's size in layout units: its art is drawn at twice this.</summary>
    public const float CardWidth = 96f;
    public const float CardHeight = 134f;

    /// <summary>The first table's cards: where they lie (world units from the screen centre), turned
    /// by degrees, and the atlas image they show.</summary>
    public static readonly (string Name, Vector2 Position, float Angle, string Image)[] Cards =
    {
        ("CardFace_1", new Vector2(-150f, 40f), 12f, "cards/hearts_13.png"),
        ("CardFace_2", new Vector2(0f, 60f), 0f, "cards/spades_1.png"),
        ("CardFace_3", new Vector2(150f, 40f), -12f, "cards/diamonds_12.png"),
        ("CardBack", new Vector2(0f, -200f), 0f, "cards/back_1.png"),
    };

    /// <summary>The card that flies to a point beside it and back, one way per tap.</summary>
    public const string FlyingCard = "CardBack";
    public static readonly Vector2 FlightTarget = new(220f, -200f);
    public const float FlightSeconds = 0.45f;

    /// <summary>The string table in the resources folder.</summary>
    public const string StringTable = "localization/strings";

    /// <summary>The first screen's texts: the title between the top buttons, then a heading and a
    /// wrapped paragraph of the help, all in the player's language. Offsets run from the top edge to
    /// a text's first line.</summary>
    public const string TitleKey = "game.title";
    public const float TitleOffset = 60f;
    public const string HeadingKey = "help.heading.6";
    public const float HeadingOffset = 172f;
    public const string ParagraphKey = "help.rules.6";
    public const float ParagraphOffset = 226f;
    public const float ParagraphWidth = 640f;

    public const string FeltImage = "felt/felt_green.png";

    /// <summary>Log channels the first scene shows: General, Game, App, Error and Warning.</summary>
    public const int LogChannels =
        (1 << (int)Logging._LogType.General) | (1 << (int)Logging._LogType.Game) | (1 << (int)Logging._LogType.App) |
        (1 << (int)Logging._LogType.Error) | (1 << (int)Logging._LogType.Warning);

    /// <summary>Lower corners: a card back that a timed sender shows once the scene has run this long.</summary>
    public const float DelayedCardSeconds = 1f;
    public static readonly Vector2 DelayedCardPosition = new(-250f, -400f);

    /// <summary>Lower corners: a card that the toggle key hides and shows again.</summary>
    public const KeyCode ToggleKey = KeyCode.T;
    public static readonly Vector2 ToggledCardPosition = new(250f, -400f);

    public const float CornerCardScale = 0.75f;

    /// <summary>Buttons are drawn at this times the usual half of their art, a comfortable size for a mouse.</summary>
    public const float ButtonScale = 1.5f;
    public const string ClickSound = "click";
    public const float ClickVolume = 0.8f;
    public const string CardSound = "flip";
    public const float CardVolume = 0.6f;

    /// <summary>Buttons in the top corners, their centres this far in from both edges.</summary>
    public const float CornerInset = 60f;
    public const string MenuButtonImage = "ui/button_menu.png";
    public const string SettingsButtonImage = "ui/button_settings.png";

    /// <summary>The nine-sliced toolbar along the bottom edge and its three buttons.</summary>
    public static readonly Vector2 ToolbarSize = new(680f, 120f);
    public const float ToolbarInset = 16f;
    public const float ToolbarSliceCorner = 24f;
    public const string ToolbarImage = "ui/panel.png";
    public const float ToolbarButtonSpacing = 200f;
    public const string NewGameImage = "ui/button_newgame.png";
    public const string DrawToggleImage = "ui/toggle_track_off.png";
    public const string DrawToggleCheckedImage = "ui/toggle_track_on.png";
    public const string SoundOnImage = "ui/button_sound_on.png";
    public const string SoundOffImage = "ui/button_sound_off.png";

    /// <summary>The game's stored counters and settings with the defaults a fresh install starts from.</summary>
    public static readonly (string Key, string Default)[] PreferenceDefaults =
    {
        ("gamesplayed", "0"),
        ("gameswon", "0"),
        ("gameslost", "0"),
        ("gamesdrawn", "0"),
        ("bestmoves", "9999"),
        ("besttime", "359999"),
        ("cardsdealt", "1"),
    };

    /// <summary>The game's sounds by the names the rules and buttons play them with; each is
    /// "sounds/" + name + ".wav" below the streaming-assets folder.</summary>
    public static readonly (string Name, CAudioLibrary._AudioType Type)[] Sounds =
    {
        ("move", CAudioLibrary._AudioType.SFX),
        ("flip", CAudioLibrary._AudioType.SFX),
        ("deal", CAudioLibrary._AudioType.SFX),
        ("click", CAudioLibrary._AudioType.SFX),
        ("shuffle", CAudioLibrary._AudioType.SFX),
        ("win", CAudioLibrary._AudioType.SFX),
        (CSound.MusicEntryName, CAudioLibrary._AudioType.Music),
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
        var (table, felt, cards) = BuildTable(scene, game);
        var reporter = new SceneObject(scene, "TapReporter");
        reporter.transform.SetParent(table.transform, false);
        reporter.AddComponent<TapReporter>(t =>
        {
            t.m_Table = table.transform;
            t.m_Ignore = felt;
        });
        game.m_ProcessGenericClicks.Add(reporter);
        BuildCorners(scene, game);
        var pinned = BuildScreenButtons(scene, game, library);
        var cardClicks = AddClickList(scene, game, "CardClicks", cards);
        var buttonClicks = AddClickList(scene, game, "ButtonClicks", pinned);
        var dialogs = BuildDialogs(scene, game, new[] { cardClicks, buttonClicks });
        var menu = pinned.Find(p => p.name == "MenuButton");
        menu.m_ButtonData.m_OnClick = Wire.List(Wire.Message(dialogs, nameof(CDialogManager.ShowDialog), MenuDialogName));
        var texts = BuildScreenTexts(scene);
        var (_, headerIcons, headerLabels) = BuildHeader(scene);
        var follower = new SceneObject(scene, "FollowLayoutSize");
        follower.AddComponent<FollowLayoutSize>(f =>
        {
            f.m_Sprites.AddRange(pinned);
            f.m_Sprites.AddRange(headerIcons);
            f.m_Texts.AddRange(texts);
            f.m_Texts.AddRange(headerLabels);
        });
    }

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

    /// <summary>The title, a heading and a wrapped paragraph of the help, pinned below the top edge.</summary>
    private static List<CBaseBitmapFont> BuildScreenTexts(Engine.Scene scene)
    {
        var root = new SceneObject(scene, "ScreenTexts").transform;
        var title = Texts.Add(scene, root, "Title", Texts.Title, "@" + TitleKey, t => t.m_ZOrder = -30f)
            .Anchored(Origin.TopCenter, new Vector2(0f, -TitleOffset));
        var heading = Texts.Add(scene, root, "Heading", Texts.OnFelt, "@" + HeadingKey, t => t.m_ZOrder = -30f)
            .Anchored(Origin.TopCenter, new Vector2(0f, -HeadingOffset));
        var paragraph = Texts.Add(scene, root, "Paragraph", Texts.Body, "@" + ParagraphKey, t =>
            {
                t.m_ZOrder = -30f;
                t.m_MaxWordWrapWidth = ParagraphWidth;
                t.m_Alignment = CBaseBitmapFont._Alignment.CENTER;
            })
            .Anchored(Origin.TopCenter, new Vector2(0f, -ParagraphOffset));
        return new List<CBaseBitmapFont> { title, heading, paragraph };
    }

    /// <summary>A relay that passes Game's taps on to the sprites; it can be switched off as a whole.</summary>
    private static kestrel.UI.CGenericClickList AddClickList(Engine.Scene scene, Game game, string name, List<CSprite> sprites)
    {
        var relay = new SceneObject(scene, name).AddComponent<kestrel.UI.CGenericClickList>(l =>
        {
            foreach (var sprite in sprites) l.Add(sprite.sceneObject);
        });
        game.m_ProcessGenericClicks.Add(relay.sceneObject);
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
            foreach (var (name, type) in Sounds)
                l.m_AudioItems.Add(new CAudioLibrary.CAudioItem { m_Name = name, m_Resource = SoundFolder + "/" + name + ".wav", m_AudioType = type });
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

    /// <summary>
    /// Two pieces wired only by message lists: a card back switched on by a timed sender, and a
    /// card that a key toggles through a toggle sender's on and off lists.
    /// </summary>
    private static void BuildCorners(Engine.Scene scene, Game game)
    {
        var corners = new SceneObject(scene, "Corners");
        float scale = Sprites.ArtScale * CornerCardScale;

        var delayed = Sprites.Add(scene, corners.transform, "DelayedCardBack", "cards/back_2.png",
            new Vector3(DelayedCardPosition.X, DelayedCardPosition.Y, -10f), s => s.m_Transforms.m_ScaleOverride = scale).sceneObject;
        delayed.SetActive(false);
        var shower = new SceneObject(scene, "ShowDelayedCard");
        shower.transform.SetParent(corners.transform, false);
        shower.AddComponent<CSendMessages>(s =>
        {
            s.m_OnStart = true;
            s.m_TimedEvent = DelayedCardSeconds;
            s.m_Messages = Wire.List(
                Wire.SwitchOn(delayed),
                Wire.Message(game, nameof(Game.DebugMessage), "Delayed card shown", messageType: Entry._MessageType.Single));
        });

        var toggled = CardSprites.Add(scene, corners.transform, "ToggledCard",
            new Vector3(ToggledCardPosition.X, ToggledCardPosition.Y, -10f), 0f, "cards/clubs_7.png", scale).sceneObject;
        var toggleKey = new SceneObject(scene, "ToggleKey");
        toggleKey.transform.SetParent(corners.transform, false);
        var toggle = toggleKey.AddComponent<CSendMessageToggle>(t =>
        {
            t.m_InitialBool = true;   // the card starts on, so the first press hides it
            t.m_OnMessages = Wire.List(Wire.SwitchOn(toggled));
            t.m_OffMessages = Wire.List(Wire.SwitchOff(toggled));
        });
        toggleKey.AddComponent<KeyMessages>(k =>
        {
            k.m_Key = ToggleKey;
            k.m_Messages = Wire.List(Wire.Message(toggle, nameof(CSendMessageToggle.SetToggle)));
        });
    }

    /// <summary>
    /// Each tap on this card flies it to the target and, the next time, back home along an eased
    /// curve; a toggle sender alternates the two flights.
    /// </summary>
    private static void AddFlight(Engine.Scene scene, Transform table, CSprite card)
    {
        var home = new SceneObject(scene, FlyingCard + "Home");
        home.transform.SetParent(table, false);
        home.transform.localPosition = card.transform.localPosition;
        var target = new SceneObject(scene, FlyingCard + "Target");
        target.transform.SetParent(table, false);
        target.transform.localPosition = new Vector3(FlightTarget, card.transform.localPosition.Z);
        var flight = card.sceneObject.AddComponent<kestrel.UI.CMoveToTargetAnimation>(f =>
        {
            f.m_ObjectToMove = card.sceneObject;
            f.m_StartPosition = home;
            f.m_TargetPosition = target;
            f.m_DistanceToTarget = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
            f.m_Speed = 1f / FlightSeconds;
        });
        var toggle = card.sceneObject.AddComponent<CSendMessageToggle>(t =>
        {
            t.m_OnMessages = Wire.List(Wire.Message(flight, nameof(kestrel.UI.CMoveToTargetAnimation.Play), ""));
            t.m_OffMessages = Wire.List(Wire.Message(flight, nameof(kestrel.UI.CMoveToTargetAnimation.Play), "back"));
        });
        card.m_ButtonData.m_OnClick.Add(Wire.Message(toggle, nameof(CSendMessageToggle.SetToggle)));
    }

    /// <summary>The felt, scaled to cover the view at any window shape, and the cards, each a button.</summary>
    private static (SceneObject Table, SceneObject Felt, List<CSprite> Cards) BuildTable(Engine.Scene scene, Game game)
    {
        var cards = new List<CSprite>();
        var table = new SceneObject(scene, "Table");
        var felt = Sprites.Add(scene, table.transform, "Felt", FeltImage, new Vector3(0, 0, 100f),
            s => s.Sized(new Vector2(DesignWidth, DesignHeight))).sceneObject;
        felt.AddComponent<CoverView>();

        for (int i = 0; i < Cards.Length; i++)
        {
            var (name, pos, angle, image) = Cards[i];
            var card = CardSprites.Add(scene, table.transform, name, new Vector3(pos.X, pos.Y, -i), angle, image, Sprites.ArtScale);
            card.Button(ButtonType.Single, CardSound, CardVolume,
                Wire.Message(game, nameof(Game.DebugMessage), "Card tapped: " + name));
            cards.Add(card);
        }
        AddFlight(scene, table.transform, cards.Find(c => c.name == FlyingCard));
        return (table, felt, cards);
    }

    /// <summary>
    /// Buttons pinned to the screen: menu and settings in the top corners, and along the bottom a
    /// nine-sliced toolbar with a new-game button, a toggle and the sound switch, which the library's
    /// on and off lists keep showing the stored state. Returns the pinned sprites.
    /// </summary>
    private static List<CSprite> BuildScreenButtons(Engine.Scene scene, Game game, CAudioLibrary library)
    {
        var root = new SceneObject(scene, "ScreenButtons").transform;
        CSprite Button(string name, string image, ButtonType type, float z, params Entry[] onClick) =>
            Sprites.Add(scene, root, name, image, new Vector3(0, 0, z), s => s.m_Transforms.m_ScaleOverride = Sprites.ArtScale * ButtonScale)
                .Button(type, ClickSound, ClickVolume, onClick);

        // Each anchor has its own offset signs: these move the corner buttons inwards.
        var menu = Button("MenuButton", MenuButtonImage, ButtonType.Single, -50f)
            .Anchored(Origin.TopLeft, Origin.Center, new Vector2(-CornerInset, -CornerInset));
        var settings = Button("SettingsButton", SettingsButtonImage, ButtonType.Single, -50f,
                Wire.Message(game, nameof(Game.DebugMessage), "Settings pressed"))
            .Anchored(Origin.TopRight, Origin.Center, new Vector2(-CornerInset, -CornerInset));

        var toolbar = Sprites.Add(scene, root, "Toolbar", ToolbarImage, new Vector3(0, 0, -40f),
                s => s.Sized(ToolbarSize, ToolbarSliceCorner))
            .Anchored(Origin.BottomCenter, Origin.BottomCenter, new Vector2(0f, -ToolbarInset));

        // Button centres sit on the toolbar's middle line; BottomCenter offsets in y count downwards.
        float middle = -(ToolbarInset + ToolbarSize.Y * 0.5f);
        var newGame = Button("NewGameButton", NewGameImage, ButtonType.Single, -50f,
                Wire.Message(game, nameof(Game.DebugMessage), "New game pressed"))
            .Anchored(Origin.BottomCenter, Origin.Center, new Vector2(-ToolbarButtonSpacing, middle));
        var drawToggle = Button("DrawToggle", DrawToggleImage, ButtonType.Checked, -50f,
                Wire.Message(game, nameof(Game.DebugMessage)))
            .Anchored(Origin.BottomCenter, Origin.Center, new Vector2(0f, middle));
        drawToggle.m_ButtonData.m_CheckedTexture = DrawToggleCheckedImage;
        drawToggle.sceneObject.AddComponent<ResetClickOnLift>(r => r.m_Sprites.Add(drawToggle));
        var sound = Button("SoundButton", SoundOnImage, ButtonType.Single, -50f,
                Wire.Message(library, nameof(CAudioLibrary.EnableAudio), "flip"))
            .Anchored(Origin.BottomCenter, Origin.Center, new Vector2(ToolbarButtonSpacing, middle));
        library.m_OnVolumeEnabledMessages = Wire.List(Wire.Message(sound, nameof(CSprite.UpdateResource), SoundOnImage));
        library.m_OnVolumeDisabledMessages = Wire.List(Wire.Message(sound, nameof(CSprite.UpdateResource), SoundOffImage));

        return new List<CSprite> { menu, settings, toolbar, newGame, drawToggle, sound };
    }
}
