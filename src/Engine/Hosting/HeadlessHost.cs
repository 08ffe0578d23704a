using System.Numerics;

namespace Engine;

/// <summary>
/// Runs the engine without a window, on a fixed clock: tests build a scene, start it, step frames,
/// inject touches and keys, and read the draw list and the log.
/// </summary>
[SharedByCopies]
public sealed class HeadlessHost : IDisposable
{
    private sealed class Finger
    {
        public Vector2 position;
        public Vector2 lastReported;
        public bool began = true;
        public bool ended;
        public bool cancelled;
        public int tapCount = 1;
    }

    // Indexed in finger order without an enumerator, so a steady frame of the host allocates nothing.
    private readonly SortedList<int, Finger> m_Fingers = new();
    private readonly List<int> m_Lifted = new();
    private readonly bool m_OwnsDataFolder;
    private readonly HashSet<KeyCode> m_Keys = new();
    private bool m_MouseHeld;

    public HeadlessHost(int width = 540, int height = 960, string dataFolder = null, int? randomSeed = 1234,
        IDeviceServices device = null, string language = null)
    {
        if (dataFolder == null)
        {
            dataFolder = Path.Combine(Path.GetTempPath(), "klondike-test-" + Guid.NewGuid().ToString("N"));
            m_OwnsDataFolder = true;
        }
        DataFolder = dataFolder;
        Device = device as RecordingDevice ?? new RecordingDevice();
        Log = new MemoryLogSink();
        Runtime = new Runtime(new RuntimeOptions
        {
            Log = Log,
            DataFolder = dataFolder,
            ScreenWidth = width,
            ScreenHeight = height,
            Device = device ?? Device,
            RandomSeed = randomSeed,
            Language = language,
        });
    }

    public Runtime Runtime { get; }
    /// <summary>This run's log lines: those written while it is current, on its thread or in work
    /// started from there; other runs' lines never reach it.</summary>
    public MemoryLogSink Log { get; }
    public string DataFolder { get; }
    public RecordingDevice Device { get; }
    public Scene Scene => Runtime.Scene;
    public DrawList DrawList => Runtime.DrawList;
    public OverlayList Overlay => Runtime.Overlay;

    /// <summary>Real time each frame stands for; 1/60 s unless a test says otherwise.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public void Start() => Runtime.Start();

    /// <summary>Points the resources and streaming-assets folders at a test's own files.</summary>
    public void SetAssetFolders(string resourcesFolder, string streamingAssetsFolder)
    {
        Runtime.State.m_ResourcesPath = resourcesFolder ?? "";
        Runtime.State.m_StreamingAssetsPath = streamingAssetsFolder ?? "";
    }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Frames presented so far: as the desktop host does, only those whose picture changed.</summary>
    public int PresentedFrames { get; private set; }

    public void Frame(float? elapsed = null)
    {
        FillInput();
        Runtime.Frame(elapsed ?? FrameTime);
        FramesRun++;
        if (Runtime.PictureChanged) PresentedFrames++;
        if (UploadsTextures) UploadDrawnTextures();
        // An unchanged frame is on screen already: what waited for it runs as after a present.
        Runtime.FramePresented();
        AfterFrame();
    }

    /// <summary>
    /// Whether each frame hands the textures it draws to a stand-in graphics side, as the desktop
    /// renderer uploads them: their pixels are then released unless they are readable. Off by
    /// default, so tests can read any texture's pixels.
    /// </summary>
    public bool UploadsTextures { get; set; }

    private void UploadDrawnTextures()
    {
        var batches = DrawList.Batches;
        for (int b = 0; b < batches.Length; b++)
            if (batches[b].texture is Texture2D t && t && t.PixelArray != null) t.OnUploaded();
    }

    /// <summary>
    /// Runs <paramref name="seconds"/> of game time with no input as the desktop loop does: after
    /// each frame it waits what the runtime allows (<see cref="Runtime.SecondsToNextFrame"/>, at
    /// least <see cref="FrameTime"/>). Returns the game time of each frame presented meanwhile.
    /// </summary>
    public List<double> RunWaiting(float seconds)
    {
        var presented = new List<double>();
        double until = Runtime.State.m_Clock.m_Time + seconds;
        float wait = FrameTime;
        while (Runtime.State.m_Clock.m_Time + FrameTime <= until + 1e-6)
        {
            int before = PresentedFrames;
            Frame((float)Math.Min(wait, until - Runtime.State.m_Clock.m_Time));
            if (PresentedFrames != before) presented.Add(Runtime.State.m_Clock.m_Time);
            wait = (float)Math.Max(FrameTime, Runtime.SecondsToNextFrame);
        }
        return presented;
    }

    public void Frames(int count, float? elapsed = null)
    {
        for (int i = 0; i < count; i++) Frame(elapsed);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds or <paramref name="timeout"/> of real time has
    /// passed, pausing a moment between frames for work on other threads (fetches, decoding); true
    /// when the condition held.
    /// </summary>
    public bool RunUntil(Func<bool> done, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!done())
        {
            if (DateTime.UtcNow >= until) return false;
            Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// The nearest assets/ folder (with its Resources and StreamingAssets) above the running
    /// program, which for tests and benchmarks is the repository's; null when there is none.
    /// </summary>
    public static string FindRepositoryAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Resources")) && Directory.Exists(Path.Combine(candidate, "StreamingAssets")))
                return candidate;
        }
        return null;
    }

    /// <summary>Runs frames until at least the given seconds of game time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Frames(Math.Max(1, frames));
    }

    public void TouchBegin(int finger, Vector2 screen) => m_Fingers[finger] = new Finger { position = screen, lastReported = screen };

    public void TouchMove(int finger, Vector2 screen)
    {
        if (m_Fingers.TryGetValue(finger, out var f)) f.position = screen;
    }

    public void TouchEnd(int finger, int tapCount = 1)
    {
        if (!m_Fingers.TryGetValue(finger, out var f)) return;
        f.ended = true;
        f.tapCount = tapCount;
    }

    /// <summary>The system takes the touch away (the platform's cancelled phase).</summary>
    public void TouchCancel(int finger)
    {
        if (!m_Fingers.TryGetValue(finger, out var f)) return;
        f.ended = true;
        f.cancelled = true;
    }

    /// <summary>Finger 0 goes down for one frame and lifts in the next.</summary>
    public void Tap(Vector2 screen)
    {
        TouchBegin(0, screen);
        Frame();
        TouchEnd(0);
        Frame();
    }

    /// <summary>Taps the screen point of an object's renderer centre (or its position) through a camera.</summary>
    public void TapObject(SceneObject target, Camera camera)
    {
        Tap(ScreenPointOf(target, camera));
    }

    public static Vector2 ScreenPointOf(SceneObject target, Camera camera)
    {
        var r = target.GetComponent<MeshRenderer>();
        var world = r != null && r.mesh != null ? r.bounds.center : target.transform.position;
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void SetKey(KeyCode key, bool held)
    {
        if (held) m_Keys.Add(key);
        else m_Keys.Remove(key);
    }

    /// <summary>The key is held for one frame, then released in the next.</summary>
    public void PressKey(KeyCode key)
    {
        SetKey(key, true);
        Frame();
        SetKey(key, false);
        Frame();
    }

    /// <summary>Text typed in the window before the next frame, as the window's text input gives it.</summary>
    public void TypeText(string text) => Runtime.PendingInput.AddText(text);

    public void SetMouse(Vector2 position, bool leftHeld)
    {
        Runtime.PendingInput.mousePosition = position;
        m_MouseHeld = leftHeld;
    }

    public void Focus(bool focused) => Runtime.SetFocus(focused);

    public void Quit() => Runtime.Quit();

    private void FillInput()
    {
        var input = Runtime.PendingInput;
        input.ClearTouches();
        for (int i = 0; i < m_Fingers.Count; i++)
        {
            int id = m_Fingers.Keys[i];
            var f = m_Fingers.Values[i];
            var phase = f.began ? TouchPhase.Began
                : f.cancelled ? TouchPhase.Canceled
                : f.ended ? TouchPhase.Ended
                : f.position != f.lastReported ? TouchPhase.Moved
                : TouchPhase.Stationary;
            input.AddTouch(new Touch
            {
                fingerId = id,
                phase = phase,
                position = f.position,
                deltaPosition = f.began ? Vector2.Zero : f.position - f.lastReported,
                tapCount = f.tapCount,
            });
            f.lastReported = f.position;
        }
        for (int k = 1; k < (int)KeyCode.Count; k++) input.SetKey((KeyCode)k, m_Keys.Contains((KeyCode)k));
        input.SetMouseButton(0, m_MouseHeld);
    }

    private void AfterFrame()
    {
        m_Lifted.Clear();
        for (int i = 0; i < m_Fingers.Count; i++)
        {
            int id = m_Fingers.Keys[i];
            var f = m_Fingers.Values[i];
            if (f.ended && !f.began) m_Lifted.Add(id);
            // A finger that began and ended before a frame ran reports its end next frame.
            f.began = false;
        }
        for (int i = 0; i < m_Lifted.Count; i++) m_Fingers.Remove(m_Lifted[i]);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (m_OwnsDataFolder)
        {
            try
            {
                if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, true);
            }
            catch (IOException) { }
        }
    }
}

/// <summary>Device services that record what the game asked for.</summary>
public sealed class RecordingDevice : IDeviceServices
{
    public List<string> OpenedUrls { get; } = new();
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public void OpenURL(string url) => OpenedUrls.Add(url);
    public RecordingRumble RecordingRumble { get; } = new();
    public IRumbleSink Rumble => RecordingRumble;
    /// <summary>What the clipboard holds; null until something was put there.</summary>
    public string Clipboard { get; set; }
    public bool ClipboardWorks { get; set; } = true;

    public RecordingNotifications RecordingNotifications { get; } = new();
    public ILocalNotifications Notifications => RecordingNotifications;

    public bool SetClipboardText(string text)
    {
        if (!ClipboardWorks) return false;
        Clipboard = text;
        return true;
    }
}

/// <summary>Notifications that record what was scheduled, cancelled and removed, in order.</summary>
public sealed class RecordingNotifications : ILocalNotifications
{
    public string Unsupported { get; set; }
    public List<string> Calls { get; } = new();
    public Dictionary<int, LocalNotification> Scheduled { get; } = new();

    public void Send(LocalNotification notification)
    {
        Calls.Add("send " + notification.Id);
        Scheduled[notification.Id] = notification;
    }

    public void Cancel(int id)
    {
        Calls.Add("cancel " + id);
        Scheduled.Remove(id);
    }

    public void RemoveAll()
    {
        Calls.Add("remove all");
        Scheduled.Clear();
    }
}

/// <summary>A controller that records when it was told to rumble and to stop, on the engine's game clock.</summary>
public sealed class RecordingRumble : IRumbleSink
{
    public bool Connected { get; set; } = true;
    public bool Available => Connected;
    public List<(double Time, bool On)> Calls { get; } = new();
    public bool On { get; private set; }

    public bool Start(float strength)
    {
        if (!Connected) return false;
        On = true;
        Calls.Add((Time.time, true));
        return true;
    }

    public void Stop()
    {
        On = false;
        Calls.Add((Time.time, false));
    }
}
