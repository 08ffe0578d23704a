using System.Numerics;
using Engine;
using Entry = ComponentMessenger.MessageData;

namespace Klondike.Scene;

/// <summary>
/// Builds the game's one scene in code: the root managers and the 2D camera, the preferences, the
/// table, and two corner pieces that only message lists drive.
/// The desktop executable and the tests build the same scene.
/// </summary>
public static class KlondikeScene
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
        ("CardFace_1", new Vector2(-150f, 150f), 12f, "cards/hearts_13.png"),
        ("CardFace_2", new Vector2(0f, 170f), 0f, "cards/spades_1.png"),
        ("CardFace_3", new Vector2(150f, 150f), -12f, "cards/diamonds_12.png"),
        ("CardBack", new Vector2(0f, -200f), 0f, "cards/back_1.png"),
    };

    public const string FeltImage = "felt/felt_green.png";

    /// <summary>Log channels the first scene shows: General, Game, App, Error and Warning.</summary>
    public const int LogChannels =
        (1 << (int)Logging._LogType.General) | (1 << (int)Logging._LogType.Game) | (1 << (int)Logging._LogType.App) |
        (1 << (int)Logging._LogType.Error) | (1 << (int)Logging._LogType.Warning);

    /// <summary>Lower corners: a card back that a timed sender shows once the scene has run this long.</summary>
    public const float DelayedCardSeconds = 1f;
    public static readonly Vector2 DelayedCardPosition = new(-300f, -560f);

    /// <summary>Lower corners: a card that the toggle key hides and shows again.</summary>
    public const KeyCode ToggleKey = KeyCode.T;
    public static readonly Vector2 ToggledCardPosition = new(300f, -560f);

    public const float CornerCardScale = 0.75f;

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
        var camera = BuildCamera();
        BuildManagers(camera, out var game);
        BuildPreferences(game);
        var loader = BuildAssets();
        BuildAudio(loader);
        var table = BuildTable();
        var reporter = new SceneObject("TapReporter");
        reporter.transform.SetParent(table.transform, false);
        reporter.AddComponent<TapReporter>(t => t.m_Table = table.transform);
        game.m_ProcessGenericClicks.Add(reporter);
        BuildCorners(game);
    }

    /// <summary>The asset loader fetches the sheets; once the atlases are in, the table's images build.</summary>
    private static CAssetBundleManager BuildAssets()
    {
        var (atlases, loader) = AssetSetup.Build();
        loader.m_OnPreAssetsLoadedMessages = Wire.List(Wire.Message(atlases, "ReportLoad"));
        return loader;
    }

    /// <summary>The sound library fetches every sound; the music loop starts once its clip is in.</summary>
    private static void BuildAudio(CAssetBundleManager loader)
    {
        var library = new SceneObject("AudioLibrary").AddComponent<CAudioLibrary>(l =>
        {
            l.m_AssetBundleManager = loader;
            foreach (var (name, type) in Sounds)
                l.m_AudioItems.Add(new CAudioLibrary.CAudioItem { m_Name = name, m_Resource = SoundFolder + "/" + name + ".wav", m_AudioType = type });
        });
        loader.m_AudioLibrary = library;
        new SceneObject("Music").AddComponent<CSound>(s =>
        {
            s.m_ResourceName = CSound.MusicEntryName;
            s.m_PlayOnCreate = true;
            s.m_Loop = true;
            s.m_Volume = MusicVolume;
        });
    }

    private static Camera BuildCamera()
    {
        var obj = new SceneObject("UICamera");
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

    private static void BuildManagers(Camera camera, out Game game)
    {
        var root = new SceneObject("Game");
        game = root.AddComponent<Game>(g =>
        {
            g.m_2DCameraArray.Add(camera);
            g.m_UIData.m_DesignedScreenWidth = DesignWidth;
            g.m_UIData.m_DesignedScreenHeight = DesignHeight;
            g.m_UIData.m_ScaleToFitWidth = CUIData._ScaleType.ScaleToFitWidth;
            g.m_LogSettings.m_LogTypes = LogChannels;
        });
        root.AddComponent<AspectFit>();
        var controller = new SceneObject("GameController");
        controller.AddComponent<CGame_Controller>();
    }

    private static void BuildPreferences(Game game)
    {
        var obj = new SceneObject("PlayerPrefs");
        obj.AddComponent<CPlayerPrefs>(p =>
        {
            foreach (var (key, value) in PreferenceDefaults)
                p.m_Data.Add(new CPlayerPrefs.CUserData { m_Type = CPlayerPrefs._Type._String, m_ValueLabel = key, m_Value = value });
            p.m_OnDataLoadedMessages = Wire.List(Wire.Message(game, "DebugMessage", "Preferences loaded"));
        });
    }

    /// <summary>
    /// Two pieces wired only by message lists: a card back switched on by a timed sender, and a
    /// card that a key toggles through a toggle sender's on and off lists.
    /// </summary>
    private static void BuildCorners(Game game)
    {
        var corners = new SceneObject("Corners");
        var size = new Vector2(CardWidth, CardHeight) * CornerCardScale;

        var delayed = CardQuad.Add(corners.transform, "DelayedCardBack",
            new Vector3(DelayedCardPosition.X, DelayedCardPosition.Y, -10f), 0f, "cards/back_2.png", size);
        delayed.SetActive(false);
        var shower = new SceneObject("ShowDelayedCard");
        shower.transform.SetParent(corners.transform, false);
        shower.AddComponent<CSendMessages>(s =>
        {
            s.m_OnStart = true;
            s.m_TimedEvent = DelayedCardSeconds;
            s.m_Messages = Wire.List(
                Wire.SwitchOn(delayed),
                Wire.Message(game, "DebugMessage", "Delayed card shown", messageType: Entry._MessageType.Single));
        });

        var toggled = CardQuad.Add(corners.transform, "ToggledCard",
            new Vector3(ToggledCardPosition.X, ToggledCardPosition.Y, -10f), 0f, "cards/clubs_7.png", size);
        var toggleKey = new SceneObject("ToggleKey");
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
            k.m_Messages = Wire.List(Wire.Message(toggle, "SetToggle"));
        });
    }

    private static SceneObject BuildTable()
    {
        var table = new SceneObject("Table");
        // The felt is drawn at half the layout size and scaled to cover the view at any window shape.
        var felt = new SceneObject("Felt");
        felt.transform.SetParent(table.transform, false);
        felt.transform.localPosition = new Vector3(0, 0, 100f);
        felt.AddComponent<AtlasQuad>(q =>
        {
            q.m_ImageName = FeltImage;
            q.m_Size = new Vector2(DesignWidth, DesignHeight);
        });
        felt.AddComponent<CoverView>();

        var size = new Vector2(CardWidth, CardHeight);
        for (int i = 0; i < Cards.Length; i++)
        {
            var (name, pos, angle, image) = Cards[i];
            CardQuad.Add(table.transform, name, new Vector3(pos.X, pos.Y, -i), angle, image, size);
        }
        return table;
    }
}
