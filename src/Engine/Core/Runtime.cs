using System.Collections.Concurrent;

namespace Engine;

/// <summary>Where the running game keeps its files, and what the host provides.</summary>
[SharedByCopies]
public sealed class RuntimeOptions
{
    /// <summary>The per-user data folder: preferences, the device id, files the game writes.</summary>
    public string DataFolder;
    public string StreamingAssetsFolder = "";
    public string ResourcesFolder = "";
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;
    public IDeviceServices Device;
    public RuntimePlatform Platform = RuntimePlatform.Android;
    /// <summary>Seed of the engine's shared random source; null picks one from the clock.</summary>
    public int? RandomSeed;
    /// <summary>Two-letter language code the device reports; null takes the system's.</summary>
    public string Language;
    /// <summary>Where sound goes; null keeps it silent, with playing state on the engine clock.</summary>
    public IAudioMixer Audio;
    /// <summary>The local date and time the device reports; null takes the system's.</summary>
    public Func<DateTimeOffset> Clock;
}

/// <summary>
/// The engine's main loop. Each frame: the host's input becomes current, fixed steps run for the
/// elapsed time (capped), then frame call-backs, routines and posted actions, the draw list is
/// built camera by camera (what the fixed steps moved is drawn between its last two fixed-step
/// poses, so motion stays even at any display rate), the overlay is collected, and destructions
/// asked for during the frame are carried out. Game code runs with <see cref="Context"/> as the
/// thread's synchronization context, so its awaits continue on the main loop. Static state that lives for a whole run (singletons, caches) is owned here:
/// each class that keeps some registers how to clear it, and a new or disposed runtime clears it all.
/// </summary>
[SharedByCopies]
public sealed class Runtime : IDisposable
{
    private static readonly List<Action> s_Resets = new();
    public const string PreferencesFileName = "preferences.json";

    private readonly RenderPipeline m_Pipeline = new();
    private readonly ConcurrentQueue<Action> m_Posted = new();
    private readonly List<Action> m_AfterPresent = new();
    private readonly List<Action> m_Presenting = new();
    private bool m_StartupFocusSent;
    private bool m_HostFocused = true;

    public Runtime(RuntimeOptions options)
    {
        Options = options ?? new RuntimeOptions();
        Application.targetFrameRate = -1;
        Application.s_QuitRequested = false;
        Application.isFocused = false;
        Application.platform = Options.Platform;
        Application.persistentDataPath = Options.DataFolder ?? "";
        Application.streamingAssetsPath = Options.StreamingAssetsFolder ?? "";
        Application.resourcesPath = Options.ResourcesFolder ?? "";
        Application.s_Device = Options.Device;
        Application.systemLanguageCode = Application.NormaliseLanguage(Options.Language ?? System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);
        Screen.width = Options.ScreenWidth;
        Screen.height = Options.ScreenHeight;
        Random.Reset(Options.RandomSeed);
        // After the settings above, so that a reset that measures the screen sees this run's.
        RunResets();

        Preferences = string.IsNullOrEmpty(Options.DataFolder)
            ? new PreferenceStore()
            : new PreferenceStore(Path.Combine(Options.DataFolder, PreferencesFileName));
        Engine.Preferences.s_Store = Preferences;
        SystemInfo.s_DataFolder = Options.DataFolder;
        SystemInfo.s_DeviceId = null;

        Audio = Options.Audio ?? new SilentMixer();
        Scene = new Scene(this);
        Context = new MainLoopContext(this);
        Current = this;
    }

    public static Runtime Current { get; private set; }

    /// <summary>
    /// Registers how to clear static state that belongs to one run; call it once, from the static
    /// constructor of the class that holds the state. It runs when a runtime is made and disposed.
    /// </summary>
    public static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_Resets) s_Resets.Add(reset);
    }

    private static void RunResets()
    {
        Action[] resets;
        lock (s_Resets) resets = s_Resets.ToArray();
        foreach (var reset in resets) reset();
    }

    /// <summary>Ends the run: its static state is cleared and it stops being current.</summary>
    public void Dispose()
    {
        if (Current != this) return;
        RunResets();
        Current = null;
    }
    internal static Scene CurrentScene => Current?.Scene;

    public RuntimeOptions Options { get; }
    public Scene Scene { get; }
    public MainLoopContext Context { get; }
    public PreferenceStore Preferences { get; }

    /// <summary>The mixer that audio sources play through; a host with a sound card sets its own before the scene starts.</summary>
    public IAudioMixer Audio { get; set; }
    public DrawList DrawList { get; } = new();
    public OverlayList Overlay { get; } = new();

    /// <summary>The host writes this frame's device readings here before calling <see cref="Frame"/>.</summary>
    public InputFrame PendingInput { get; } = new();

    /// <summary>Runs created and enabled call-backs of the built scene.</summary>
    public void Start()
    {
        using var loop = Context.Enter();
        Scene.Load();
    }

    public void SetScreenSize(int width, int height)
    {
        Screen.width = Math.Max(1, width);
        Screen.height = Math.Max(1, height);
    }

    /// <summary>Queues an action for the main loop; safe from any thread.</summary>
    public void Post(Action action) => m_Posted.Enqueue(action);

    /// <summary>
    /// Runs the action on the main loop once the frame being built has been presented on screen;
    /// a host without a screen runs it right after the frame.
    /// </summary>
    public void AfterPresent(Action action) => m_AfterPresent.Add(action);

    /// <summary>The host has presented the last frame built: runs what waited for it.</summary>
    public void FramePresented()
    {
        if (m_AfterPresent.Count == 0) return;
        // Swapped out first, so an action that queues another waits for the next frame.
        m_Presenting.AddRange(m_AfterPresent);
        m_AfterPresent.Clear();
        using var loop = Context.Enter();
        foreach (var action in m_Presenting)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                PlatformLog.Error($"{e.GetType().Name} in an action after a frame was presented: {e.Message}\n{e.StackTrace}");
            }
        }
        m_Presenting.Clear();
    }

    /// <summary>Runs one frame that follows <paramref name="elapsedSeconds"/> of real time.</summary>
    public void Frame(double elapsedSeconds)
    {
        using var loop = Context.Enter();
        if (!Scene.IsLoaded) Scene.Load();
        float real = (float)Math.Max(0, elapsedSeconds);
        float delta = Math.Min(real, Time.maximumDeltaTime);
        Time.frameCount++;
        Time.s_RealTime += real;
        Time.s_UnscaledFrameDelta = real;
        Time.s_FrameDelta = delta;
        Input.Advance(PendingInput);
        TextKeyboard.Step();

        if (!m_StartupFocusSent)
        {
            m_StartupFocusSent = true;
            Scene.BeginPhase();
            // Gained first in any case: the game loads what it keeps across focus changes on
            // gaining focus and stores it on losing it.
            DeliverFocus(true);
            if (!m_HostFocused) DeliverFocus(false);
        }

        Time.s_Time += delta;
        double step = Time.fixedDeltaTime;
        while (Time.s_FixedTime + step <= Time.s_Time + 1e-7)
        {
            Time.s_FixedTime += step;
            Time.s_FixedStepCount++;
            Time.s_InFixedStep = true;
            try
            {
                Scene.RunFixedStep();
            }
            finally
            {
                Time.s_InFixedStep = false;
            }
        }

        Scene.RunFrame();
        Scene.Routines.ResumeAll(Time.s_Time);
        RunPosted();

        m_Pipeline.Build(Scene, DrawList, StepFraction());

        Overlay.Clear();
        GUI.s_Target = Overlay;
        try
        {
            Scene.RunOverlay();
        }
        finally
        {
            GUI.s_Target = null;
        }

        Scene.FlushDestroyed();
    }

    /// <summary>How far game time has run into the next fixed step, 0 to 1: where between the last
    /// two fixed steps' poses the draw list shows what the fixed steps move.</summary>
    private static float StepFraction()
    {
        double into = (Time.s_Time - Time.s_FixedTime) / Time.fixedDeltaTime;
        return (float)Math.Clamp(into, 0.0, 1.0);
    }

    private void RunPosted()
    {
        int budget = m_Posted.Count;
        while (budget-- > 0 && m_Posted.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                PlatformLog.Error($"{e.GetType().Name} in a posted action: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    /// <summary>
    /// Focus gained or lost; losing it saves the preferences. Before the first frame this only
    /// records the window's state: the first frame delivers focus gained, then focus lost if the
    /// window is not focused by then.
    /// </summary>
    public void SetFocus(bool focused)
    {
        m_HostFocused = focused;
        if (m_StartupFocusSent) DeliverFocus(focused);
    }

    private void DeliverFocus(bool focused)
    {
        using var loop = Context.Enter();
        Application.isFocused = focused;
        Scene.SendFocus(focused);
        if (!focused) Preferences.Save();
    }

    /// <summary>The application is closing: quit call-backs, then the preferences are saved.</summary>
    public void Quit()
    {
        using var loop = Context.Enter();
        Scene.SendQuit();
        Preferences.Save();
    }
}
