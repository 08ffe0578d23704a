using System.Globalization;
using System.Numerics;
using Engine;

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
public class Game : Component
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
        // The sprites of a double tap; typed as components until the sprite component exists.
        public Component m_OnClickedQuad;
        public Component m_OnReleasedQuad;

        public float InternalDisableClickTimer { get => m_DisableClickTimer; set => m_DisableClickTimer = value; }
        public Component OnClickedQuad { get => m_OnClickedQuad; set => m_OnClickedQuad = value; }
        public Component OnReleasedQuad { get => m_OnReleasedQuad; set => m_OnReleasedQuad = value; }
    }

    private const string FocusTimeKey = "focusAppTimer";
    private const string GamesPlayedKey = "gameplayedcounter";
    private const string NpaKey = "npa";
    private const int UILayersMask = 0x3000;   // layers 12 and 13
    private const int SceneLayerMask = 256;    // layer 8
    private const float RayLength = 1000f;

    public static Game m_Instance;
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

    public static Game Instance => m_Instance;
    public static Logging Log => m_Instance != null ? m_Instance.m_pLogging : null;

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
        // A Game left over from an earlier run of the engine (tests start several) must not take
        // this run's log lines, and the on-screen view starts empty for the new screen.
        if (m_Instance != null && m_Instance.sceneObject.scene != sceneObject.scene) m_Instance = null;
        Logging.Reset();

        Application.targetFrameRate = m_UIData.m_Set60FPS ? 60 : 9999;
    }

    protected override void OnStart()
    {
        m_Instance = this;
        // The renderer reads the log settings through the instance, so it comes second.
        m_pLogging = new Logging();

        if (!Preferences.HasKey(FocusTimeKey))
        {
            Preferences.SetString(FocusTimeKey, "0");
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

    /// <summary>
    /// Sizes the cameras for the current screen and refreshes the layout sizes; called at the start
    /// of every frame and by elements about to measure themselves. Always true.
    /// </summary>
    public bool CheckOrientation()
    {
        var ui = m_UIData;
        var main = MainCamera;
        if (main != null)
        {
            ui.m_PixelWidth = main.pixelWidth;
            ui.m_PixelHeight = main.pixelHeight;
            ui.m_CalculatedApect = ui.m_DesignedScreenWidth / ui.m_PixelWidth;
            ui.m_CalcPixelWidth = ui.m_PixelWidth * ui.m_CalculatedApect;
            ui.m_CalcPixelHeight = ui.m_PixelHeight * ui.m_CalculatedApect;

            // Fitting the width ignores the size scale on the main camera; the others always take it.
            main.orthographicSize = ui.m_ScaleToFitWidth == CUIData._ScaleType.ScaleToFitHeight
                ? ui.m_PixelHeight * 0.5f * ui.m_OrthoSizeScale
                : ui.m_PixelHeight * ui.m_CalculatedApect * 0.5f;

            int count = Math.Min(m_2DCameraCount, m_2DCameraArray.Count);
            for (int i = 1; i < count; i++)
            {
                var cam = m_2DCameraArray[i];
                if (cam != null) cam.orthographicSize = main.orthographicSize * ui.m_OrthoSizeScale;
            }

            ui.m_OrthographicSize = main.orthographicSize;
            m_LogSize = false;
        }

        if (m_3DCameraArray.Count > 0 && ui.m_3DDesiredFOV > 0f)
        {
            int count = Math.Min(m_3DCameraCount, m_3DCameraArray.Count);
            for (int i = 0; i < count; i++)
            {
                var cam = m_3DCameraArray[i];
                if (cam == null) continue;
                cam.fieldOfView = ui.m_3DDesiredFOV / ((float)cam.pixelWidth / cam.pixelHeight);
            }
        }
        return true;
    }

    // ------------------------------------------------------------------ click pass

    protected override void OnFrame()
    {
        CheckOrientation();

        var controller = CGame_Controller.Instance;
        var camera = MainCamera;
        if (controller != null && camera != null && controller.ClickedPosition != null)
        {
            if (controller.Touch != null) HeldTouchPass(controller, camera);
            else ReleasePass(controller);
        }

        m_FPSTimer += (Time.deltaTime - m_FPSTimer) * 0.1f;
    }

    private static bool WasHeld(CGame_Controller.CTouch t) =>
        t.m_PrevState == CGame_Controller._STATE.Pressing || t.m_PrevState == CGame_Controller._STATE.Swiping;

    private void HeldTouchPass(CGame_Controller controller, Camera camera)
    {
        controller.TouchReleased = false;
        var clicked = controller.ClickedPosition;
        var converted = controller.ConvertedPos;
        m_PreviousPosition = new Vector3(clicked[0], 0f);
        m_PreviousPositionConverted = converted[0];
        m_ClickSettings.m_InternalDoubleClickTimer = m_ClickSettings.m_DoubleClickTimer;

        // Held touches are packed to the front; entries past the last one keep their old values.
        var slots = controller.m_BaseTouch;
        int n = 0;
        for (int s = 0; s < slots.Count && n < clicked.Length; s++)
        {
            var t = slots[s];
            if (!WasHeld(t)) continue;
            clicked[n] = t.m_vPosition;
            converted[n] = camera.ScreenToWorldPoint(new Vector3(t.m_vPosition, 0f));
            n++;
        }

        m_UIBlockerPressed = false;
        var blockers = m_UIData.m_UIBlockers;
        for (int i = 0; i < blockers.Count; i++)
        {
            var blocker = blockers[i];
            if (blocker == null || (blocker is EngineObject e && !e.IsAlive)) continue;
            var so = blocker.sceneObject;
            if (so != null && so.activeInHierarchy) blocker.UIBlockCheck();
        }

        SendGenericClicks();

        if (!m_ClickSettings.m_EnableLayerPickingCollision || m_UIBlockerPressed) return;

        var ray = camera.ScreenPointToRay(new Vector3(clicked[0], 0f));
        bool hitUI = Physics.Raycast(ray, out _, RayLength, UILayersMask);
        if (Physics.Raycast(ray, out var hit, RayLength, SceneLayerMask)) m_LastCollisionPoint = hit.point;
        else if (!hitUI) return;

        object hitRecord = hit;   // boxed once for all receivers
        for (int i = 0; i < m_Process3DClicks.Count; i++)
        {
            var target = m_Process3DClicks[i];
            if (target != null) Messages.SendGuarded(target, "ProcessClicks", hitRecord, true);
        }
    }

    /// <summary>The first pass after a finger lifted: receivers see the controller's release flag still set.</summary>
    private void ReleasePass(CGame_Controller controller)
    {
        var slots = controller.m_BaseTouch;
        for (int s = 0; s < slots.Count && s < CGame_Controller.MaxTouches; s++)
        {
            if (slots[s].m_PrevState != CGame_Controller._STATE.Released) continue;
            SendGenericClicks();
            return;
        }
    }

    private void SendGenericClicks()
    {
        for (int i = 0; i < m_ProcessGenericClicks.Count; i++)
        {
            var target = m_ProcessGenericClicks[i];
            if (target != null) Messages.SendGuarded(target, "ProcessGenericClicks", Messages.False, false);
        }
    }

    // ------------------------------------------------------------------ fixed step

    protected override void OnFixedStep()
    {
        float dt = Time.deltaTime;
        var clicks = m_ClickSettings;

        if (clicks.m_InternalDoubleClickTimer > 0f)
        {
            clicks.m_InternalDoubleClickTimer -= dt;
            if (clicks.m_InternalDoubleClickTimer <= 0f)
            {
                var shared = (m_Instance != null ? m_Instance : this).m_ClickSettings;
                shared.m_OnClickedQuad = null;
                shared.m_OnReleasedQuad = null;
                clicks.m_InternalDoubleClickTimer = 0f;
            }
        }

        if (clicks.m_DisableClickTimer > 0f)
            clicks.m_DisableClickTimer = Math.Max(0f, clicks.m_DisableClickTimer - dt);

        if (m_AreWeInFocus)
        {
            m_FocusTimer += dt;
            // Fifty float steps of 0.02 s add up to a hair under 1: without the tolerance every
            // counted second would take 51 steps and focus time would run 2% slow.
            if (m_FocusTimer >= 1f - FocusSecondTolerance)
            {
                m_FocusTimer = 0f;
                m_TotalTimeInFocus++;
            }
        }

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
                Preferences.DeleteKey(NpaKey);
                break;
            case "0":
                Preferences.SetString(NpaKey, "0");
                break;
            case "1":
                Preferences.SetString(NpaKey, "1");
                break;
        }
        Preferences.Save();
        m_UpdateNPAPLayerPrefs = false;
    }

    // ------------------------------------------------------------------ focus and quit

    protected override void OnFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            m_AreWeInFocus = true;
            if (Preferences.HasKey(FocusTimeKey))
                m_TotalTimeInFocus = ParseCount(Preferences.GetString(FocusTimeKey));
        }
        else
        {
            m_AreWeInFocus = false;
            StoreFocusTime();
        }
    }

    protected override void OnQuit() => StoreFocusTime();

    private void StoreFocusTime()
    {
        Preferences.SetString(FocusTimeKey, m_TotalTimeInFocus.ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
    }

    private static ulong ParseCount(string text) => ulong.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private const float FocusSecondTolerance = 1e-4f;

    // ------------------------------------------------------------------ overlay

    protected override void OnOverlay()
    {
        m_pLogging?.Render();
        if (m_UIData.m_ShowFPS)
        {
            // A desktop window can be resized: the label keeps to the top right corner.
            var camera = MainCamera;
            float right = (camera != null ? camera.pixelWidth : Screen.width) - 150f;
            if (m_FPSRect.x != right) m_FPSRect.x = right;
            GUI.Label(m_FPSRect, FrameTimeText(), m_pStyle);
        }
    }

    private readonly char[] m_FrameTimeChars = new char[128];
    private string m_FrameTimeText = "";

    /// <summary>
    /// "{0:0.0} ms ({1:0.} fps)" of the smoothed frame time, formatted without allocating; a new
    /// string is made only when the text changes.
    /// </summary>
    private string FrameTimeText()
    {
        Span<char> buffer = m_FrameTimeChars;
        int n = 0;
        if (!(m_FPSTimer * 1000f).TryFormat(buffer, out int w, "0.0", CultureInfo.InvariantCulture)) return m_FrameTimeText;
        n += w;
        " ms (".AsSpan().CopyTo(buffer[n..]);
        n += 5;
        if (!(1f / m_FPSTimer).TryFormat(buffer[n..], out w, "0.", CultureInfo.InvariantCulture)) return m_FrameTimeText;
        n += w;
        " fps)".AsSpan().CopyTo(buffer[n..]);
        n += 5;
        var text = buffer[..n];
        if (!text.SequenceEqual(m_FrameTimeText)) m_FrameTimeText = new string(text);
        return m_FrameTimeText;
    }

    // ------------------------------------------------------------------ named messages

    public void UIBlockerPressed(string command = null) => m_UIBlockerPressed = true;

    public void DebugMessage(string text) => Util.Log(this, text, sceneObject, Logging._LogType.General);

    /// <summary>Suspends button presses for the given decimal number of seconds.</summary>
    public void DisableClickTimer(string seconds) =>
        m_ClickSettings.m_DisableClickTimer = float.Parse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The engine frees assets as they are destroyed; it keeps no cache of unused ones to unload.</summary>
    public void DestroyAssets(string command = null) { }

    /// <summary>Counts one more game played in the preference store.</summary>
    public void CheckAndUpdateGamePlayerCounter(string command = null)
    {
        if (!Preferences.HasKey(GamesPlayedKey))
            Preferences.SetString(GamesPlayedKey, "1");
        else
            Preferences.SetString(GamesPlayedKey,
                (ParseCount(Preferences.GetString(GamesPlayedKey)) + 1).ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
    }

    public void CheckGamePlayerAchievements() { }

    public void CheckAndUpdateTimeAchievements() { }
}
