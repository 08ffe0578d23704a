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
    /// <summary>Where this run's log lines go besides the process-wide sinks, from the making of the
    /// runtime on; null for none.</summary>
    public ILogSink Log;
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
/// thread's synchronization context, so its awaits continue on the main loop.
/// Everything a run keeps for its whole length (the clock, input, screen, singletons, caches) is
/// the runtime's own (<see cref="RunState"/>, <see cref="RunLocal{T}"/>): the static facades read the
/// runtime current on the calling flow, so several runtimes can run side by side, each on its own
/// threads, and a new runtime starts afresh.
/// </summary>
[SharedByCopies]
public sealed class Runtime : IDisposable
{
    private static readonly AsyncLocal<Runtime> s_Current = new();
    public const string PreferencesFileName = "preferences.json";

    /// <summary>How long frames go on at the display's rate after the last change or input, for what
    /// follows them soon without showing anything first (a message sent after a delay, say).</summary>
    public const double LingerSeconds = 0.5;
    /// <summary>The longest the host waits between frames when nothing moves and nothing is due
    /// sooner: timers that nothing announces are seen at least this often.</summary>
    public const double IdleCheckSeconds = 0.25;

    private readonly RenderPipeline m_Pipeline = new();
    private readonly Picture m_Picture = new();
    private double m_LastBusyAt = double.NegativeInfinity;
    private readonly ConcurrentQueue<Action> m_Posted = new();
    private readonly List<Action> m_AfterPresent = new();
    private readonly List<Action> m_Presenting = new();
    private bool m_StartupFocusSent;
    private bool m_HostFocused = true;

    /// <summary>Makes the run and makes it current on the calling flow (see <see cref="MakeCurrent"/>).</summary>
    public Runtime(RuntimeOptions options)
    {
        Options = options ?? new RuntimeOptions();
        State = new RunState
        {
            m_Platform = Options.Platform,
            m_PersistentDataPath = Options.DataFolder ?? "",
            m_StreamingAssetsPath = Options.StreamingAssetsFolder ?? "",
            m_ResourcesPath = Options.ResourcesFolder ?? "",
            m_Device = Options.Device,
            m_SystemLanguageCode = Application.NormaliseLanguage(Options.Language ?? System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName),
            m_ScreenWidth = Options.ScreenWidth,
            m_ScreenHeight = Options.ScreenHeight,
            m_Random = Options.RandomSeed.HasValue ? new System.Random(Options.RandomSeed.Value) : new System.Random(),
            m_DataFolder = Options.DataFolder,
            m_Log = Options.Log,
        };
        // Current before the preferences are read, so what reading them logs goes to this run's log.
        MakeCurrent();
        Preferences = string.IsNullOrEmpty(Options.DataFolder)
            ? new PreferenceStore()
            : new PreferenceStore(Path.Combine(Options.DataFolder, PreferencesFileName));
        State.m_Preferences = Preferences;

        Audio = Options.Audio ?? new SilentMixer();
        Scene = new Scene(this);
        Context = new MainLoopContext(this);
    }

    /// <summary>The runtime current on the calling flow: the one made or last made current there,
    /// flowing into the tasks and awaits it starts; null outside any run.</summary>
    public static Runtime Current => s_Current.Value;

    internal static RunState CurrentState => s_Current.Value?.State;

    /// <summary>
    /// Makes this runtime current on the calling thread, and in the tasks and awaits started from it
    /// from here on. The thread that makes a runtime has it current already; a host that runs frames
    /// on another thread calls this there first. Each frame, and each call of the host into the
    /// runtime, makes it current for its own length in any case.
    /// </summary>
    public void MakeCurrent()
    {
        if (s_Current.Value != this) s_Current.Value = this;
    }

    /// <summary>Puts back the runtime that was current before a scope of another one.</summary>
    internal static void Restore(Runtime previous) => s_Current.Value = previous;

    /// <summary>Ends the run: it stops being current on the calling flow, and its state goes with it.</summary>
    public void Dispose()
    {
        if (s_Current.Value == this) s_Current.Value = null;
    }
    internal static Scene CurrentScene => Current?.Scene;

    /// <summary>What this run keeps for its whole length.</summary>
    internal RunState State { get; }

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
        State.m_ScreenWidth = Math.Max(1, width);
        State.m_ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Queues an action for the main loop and wakes a host that waits; safe from any thread.</summary>
    public void Post(Action action)
    {
        m_Posted.Enqueue(action);
        WakeHost?.Invoke();
    }

    /// <summary>Set by a host that waits between frames: ends its wait early, from any thread.</summary>
    public Action WakeHost { get; set; }

    /// <summary>
    /// True when the frame just built looks different from the one before it (see <see cref="Picture"/>):
    /// only then does a host need to draw and present it. Always true for the first frame.
    /// </summary>
    public bool PictureChanged { get; private set; }

    /// <summary>
    /// Where the frame just built may look different from the one before, when <see cref="PictureChanged"/>:
    /// a box in whole screen pixels from the bottom-left corner, the whole screen unless only vertices of
    /// the screen's own passes changed, and empty when they changed where nothing shows. A host that
    /// keeps the frame it drew may draw only this box of the next one.
    /// </summary>
    public Rect ChangedArea => m_Picture.ChangedArea;

    /// <summary>
    /// Seconds of real time the host may wait before the next frame unless input comes first: 0 (the
    /// next frame at the display's rate) while the picture changes, motion or routines run, work is
    /// posted, the player touches or holds something, and for <see cref="LingerSeconds"/> after;
    /// otherwise until the next routine or announced wake-up (<see cref="Application.WakeIn"/>), and
    /// never longer than <see cref="IdleCheckSeconds"/>.
    /// </summary>
    public double SecondsToNextFrame { get; private set; }

    /// <summary>Forgets what was presented, so the next frame counts as changed (the window was
    /// exposed, or its contents lost).</summary>
    public void ForgetPicture() => m_Picture.Forget();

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
        var clock = State.m_Clock;
        float real = (float)Math.Max(0, elapsedSeconds);
        float delta = Math.Min(real, clock.m_MaximumDeltaTime);
        clock.m_FrameCount++;
        clock.m_RealTime += real;
        clock.m_UnscaledFrameDelta = real;
        clock.m_FrameDelta = delta;
        Input.Advance(State, PendingInput);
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

        clock.m_Time += delta;
        double step = clock.m_FixedDeltaTime;
        while (clock.m_FixedTime + step <= clock.m_Time + 1e-7)
        {
            clock.m_FixedTime += step;
            clock.m_FixedStepCount++;
            // A wake-up due before this step was served by the steps before it; timers ask again.
            if (State.m_WakeAt < clock.m_FixedTime - step * 0.5) State.m_WakeAt = double.PositiveInfinity;
            clock.m_InFixedStep = true;
            try
            {
                Scene.RunFixedStep();
            }
            finally
            {
                clock.m_InFixedStep = false;
            }
        }

        Scene.RunFrame();
        Scene.Routines.ResumeAll(clock.m_Time);
        RunPosted();

        m_Pipeline.Build(Scene, DrawList, StepFraction(clock));

        Overlay.Clear();
        State.m_OverlayTarget = Overlay;
        try
        {
            Scene.RunOverlay();
        }
        finally
        {
            State.m_OverlayTarget = null;
        }

        Scene.FlushDestroyed();

        PictureChanged = m_Picture.Take(DrawList, Overlay, State.m_ScreenWidth, State.m_ScreenHeight);
        SecondsToNextFrame = NextFrameDelay(clock);
    }

    private double NextFrameDelay(Clock clock)
    {
        bool busy = PictureChanged || !m_Posted.IsEmpty || m_AfterPresent.Count > 0 || clock.AnyMotionInLatestStep ||
                    State.m_Input.AnyActivity() || State.m_InputString.Length > 0;
        if (busy) m_LastBusyAt = clock.m_RealTime;
        if (clock.m_RealTime - m_LastBusyAt < LingerSeconds) return 0;
        double wait = Math.Min(IdleCheckSeconds, Scene.Routines.NextWake() - clock.m_Time);
        // A fixed step late, so the step that a timer counts to has run by then, even when its
        // count comes out a rounding short and it ends one step later than it said.
        wait = Math.Min(wait, State.m_WakeAt - clock.m_Time + clock.m_FixedDeltaTime);
        return Math.Max(0, wait);
    }

    /// <summary>How far game time has run into the next fixed step, 0 to 1: where between the last
    /// two fixed steps' poses the draw list shows what the fixed steps move.</summary>
    private static float StepFraction(Clock clock)
    {
        double into = (clock.m_Time - clock.m_FixedTime) / clock.m_FixedDeltaTime;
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
        State.m_IsFocused = focused;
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
