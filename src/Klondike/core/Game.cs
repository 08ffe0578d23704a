using System.Globalization;
using System.Numerics;
using Advertising;
using Engine;
using kestrel.UI.Quad;
using Klondike.Core;

/// <summary>How the device is held. The desktop window reports no orientation; the value is kept for layout code.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>
/// The central component of the scene and the application singleton. Each frame it sizes the
/// cameras for the screen, turns the controller's touches into screen and world points, lets UI
/// blockers claim the tap and routes it by named message ("ProcessGenericClicks", then after a
/// ray cast "ProcessClicks"). Each fixed step it runs the click timers, counts the time in focus
/// and serves the requests other code leaves for the main loop.
/// </summary>
public partial class Game : Component
{
    public class CLoggingData
    {
        public bool m_Enabled = true;
        public bool m_OnScreen = true;
        public Color m_Colour = new(1f, 1f, 1f, 1f);
        public int m_EditorFontSize = 10;
        public int m_GenericFontSize = 16;
        public int m_VerticalPadding = 5;
        /// <summary>Bit n enables channel n of <see cref="Logging._LogType"/>; the scene turns the wanted ones on.</summary>
        public int m_LogTypes;
    }

    public class CTextureSettings
    {
        /// <summary>When set, replaces the built-in UI shader for UI, atlas and font materials.</summary>
        public Shader m_DefaultShader;
    }

    /// <summary>Screenshot settings; nothing captures screenshots at run time.</summary>
    public class CScreenShotData
    {
        public string m_Folder = "c:/screenshots";
        public string m_Filename = "screenshot";
        public int m_SizeMultiplier = 5;
        public bool m_ShowDateTime = true;
        public bool m_ShowSize = true;
    }

    public class CClickSetings
    {
        public bool m_SameClickObject;
        public bool m_EnableLayerPickingCollision = true;
        public float m_DoubleClickTimer = 0.2f;
        public float m_InternalDoubleClickTimer;
        public float m_DisableClickTimer;
        // The sprites of a double tap.
        public CSprite m_OnClickedQuad;
        public CSprite m_OnReleasedQuad;

        public float InternalDisableClickTimer { get => m_DisableClickTimer; set => m_DisableClickTimer = value; }
        public CSprite OnClickedQuad { get => m_OnClickedQuad; set => m_OnClickedQuad = value; }
        public CSprite OnReleasedQuad { get => m_OnReleasedQuad; set => m_OnReleasedQuad = value; }
    }

    private static readonly RunLocal<Game> s_Instance = new();
    public Logging m_pLogging;
    public List<Camera> m_2DCameraArray = new();
    public List<Camera> m_3DCameraArray = new();
    public List<SceneObject> m_Process3DClicks = new();
    public List<SceneObject> m_ProcessGenericClicks = new();
    public CUIData m_UIData = new();
    public CLoggingData m_LogSettings = new();
    public CTextureSettings m_TextureSettings = new();
    public CScreenShotData m_ScreenShotData = new();
    public CClickSetings m_ClickSettings = new();
    public float m_MinDistanceDraggedClick = 10f;
    public bool m_UIBlockerPressed;
    /// <summary>The advert mediation server; it implements <see cref="IAdvertMediationServer"/>.</summary>
    public Component m_AdvertMediationServerComp;
    public bool m_ShowAdvertOnMainThread;
    public bool m_UpdateNPAPLayerPrefs;
    public string m_NPAPlayerPrefsString = "";
    public Collider m_LastClickedCollider;
    public Vector3 m_LastCollisionPoint;
    public Vector3 m_PreviousPosition;
    public Vector3 m_PreviousPositionConverted;
    public ulong m_TotalTimeInFocus;
    public float m_FocusTimer;
    public bool m_AreWeInFocus = true;
    public Rect m_FPSRect;
    public GUIStyle m_pStyle = new();
    public float m_FPSTimer;
    public bool m_PassedRules;
    public Plane[] m_Planes = new Plane[6];
    public ScreenOrientation m_Orientation;
    public float m_NewSize = 1f;
    public float m_ActualSize;
    public bool m_FoundSize;
    public int m_2DCameraCount;
    public int m_3DCameraCount;
    public bool m_LogSize = true;

    public override int ExecutionOrder => ExecutionOrders.Game;

    public static Game Instance { get => s_Instance.Value; internal set => s_Instance.Value = value; }
    public static Logging Log => Instance != null ? Instance.m_pLogging : null;

    public bool ShowAdvertOnMainThread { get => m_ShowAdvertOnMainThread; set => m_ShowAdvertOnMainThread = value; }
    public bool UpdateNPAPLayerPrefs { get => m_UpdateNPAPLayerPrefs; set => m_UpdateNPAPLayerPrefs = value; }
    public string NPAPlayerPrefsString { get => m_NPAPlayerPrefsString; set => m_NPAPlayerPrefsString = value; }
    public Collider LastClickedCollider => m_LastClickedCollider;
    public Vector3 LastCollisionPoint { get => m_LastCollisionPoint; set => m_LastCollisionPoint = value; }
    public Vector3 PreviousPosition => m_PreviousPosition;
    public Vector3 PreviousPositionConverted => m_PreviousPositionConverted;
    public bool PassedRules { get => m_PassedRules; set => m_PassedRules = value; }
    public Plane[] CameraPlanes => m_Planes;
    public ScreenOrientation Orientation => m_Orientation;
    public float NewSize => m_NewSize;
    public float ActualSize => m_ActualSize;
    public bool FoundScreenSize => m_FoundSize;

    // ------------------------------------------------------------------ lifecycle

    protected override void OnCreate()
    {
        Application.targetFrameRate = m_UIData.m_Set60FPS ? 60 : 9999;
    }

    protected override void OnStart()
    {
        s_Instance.Value = this;
        // The renderer reads the log settings through the instance, so it comes second.
        m_pLogging = new Logging();

        if (!Preferences.HasKey(PreferenceKeys.FocusAppTimer))
        {
            Preferences.SetString(PreferenceKeys.FocusAppTimer, "0");
            Preferences.Save();
        }

        var camera = MainCamera;
        float width = camera != null ? camera.pixelWidth : Screen.width;
        m_FPSRect = new Rect(width - 150f, 8f, 128f, 16f);
        m_pStyle.textColor = m_LogSettings.m_Colour;
        m_pStyle.alignment = TextAnchor.MiddleRight;
        m_pStyle.fontSize = 20;

        m_2DCameraCount = m_2DCameraArray.Count;
        m_3DCameraCount = m_3DCameraArray.Count;
    }

    private Camera MainCamera => m_2DCameraArray.Count > 0 && m_2DCameraArray[0] != null ? m_2DCameraArray[0] : null;

    // ------------------------------------------------------------------ fixed step

    protected override void OnFixedStep()
    {
        float dt = Time.deltaTime;
        StepClickTimers(dt);
        StepFocusTime(dt);
        if (m_ShowAdvertOnMainThread) ShowAdvertisingObject();
        if (m_UpdateNPAPLayerPrefs) UpdateNPAPlayerPrefs();
    }

    /// <summary>
    /// Switches the mediation server on from the main loop. While it is already on the request
    /// waits; without a server reference it waits too, rather than failing every step.
    /// </summary>
    private void ShowAdvertisingObject()
    {
        var server = m_AdvertMediationServerComp;
        if (server == null || server.sceneObject.activeInHierarchy) return;
        Util.Log(this, "[ ShowAdvertisingObjectUsingMainThread ]", sceneObject, Logging._LogType.General);
        server.sceneObject.SetActive(true);
        m_ShowAdvertOnMainThread = false;
        (server as IAdvertMediationServer)?.AllowOpenAtStart();
    }

    private void UpdateNPAPlayerPrefs()
    {
        string value = m_NPAPlayerPrefsString;
        Util.Log(this, "[ Game: UpdateNPAPlayerPrefs ] ( " + value + " )", sceneObject, Logging._LogType.General);
        switch (value)
        {
            case "D":
            case "d":
                Preferences.DeleteKey(PreferenceKeys.Npa);
                break;
            case "0":
                Preferences.SetString(PreferenceKeys.Npa, "0");
                break;
            case "1":
                Preferences.SetString(PreferenceKeys.Npa, "1");
                break;
        }
        Preferences.Save();
        m_UpdateNPAPLayerPrefs = false;
    }

    // ------------------------------------------------------------------ named messages

    /// <summary>Receiver: a blocker sprite took this frame's tap, so the ray-cast pass is skipped.</summary>
    public void UIBlockerPressed(string command = null) => m_UIBlockerPressed = true;

    /// <summary>Receiver: logs the text on the General channel under this object's name.</summary>
    public void DebugMessage(string text) => Util.Log(this, text, sceneObject, Logging._LogType.General);

    /// <summary>Receiver: logs the text as DebugMessage does, once the frame now being built is on screen.</summary>
    public void LogWhenPresented(string text) => Runtime.Current?.AfterPresent(() => DebugMessage(text));

    /// <summary>Receiver: suspends button presses for the given decimal number of seconds.</summary>
    public void DisableClickTimer(string seconds)
    {
        if (Util.TryReadCommandNumber(this, nameof(DisableClickTimer), seconds, out float value)) m_ClickSettings.m_DisableClickTimer = value;
    }

    /// <summary>Receiver: nothing to do, as the engine frees assets as they are destroyed and keeps no cache of unused ones.</summary>
    public void DestroyAssets(string command = null) { }

    /// <summary>Receiver: a hook for achievements; the desktop game has none.</summary>
    public void CheckGamePlayerAchievements() { }

    /// <summary>Receiver: a hook for time achievements; the desktop game has none.</summary>
    public void CheckAndUpdateTimeAchievements() { }
}
